/*
 * Provides behaviours whose traces let the engine tests see which callbacks ran, in what order and
 * how often. Recorder notes its callbacks as short strings and offers two endless routines that
 * log time or frame numbers, while KeptOne registers a single instance in the scene that outlives
 * reloads.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Behaviours that write down what the engine did to them.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Events { get; } = new();
    public List<string>? Shared { get; set; }
    public int Updates;

    private void Note(string e)
    {
        // The shared list gets the object's name in front, so several recorders can write to one
        // list and their relative order stays readable.
        Events.Add(e);
        Shared?.Add(Object.Name + ":" + e);
    }

    protected internal override void Awake() => Note("awake");
    protected internal override void Start() => Note("start");
    protected internal override void Update() => Updates++;
    protected internal override void OnPress() => Note("press");
    protected internal override void OnTriggerEnter(SceneObject other) => Note("enter " + other.Name);
    protected internal override void OnTriggerExit(SceneObject other) => Note("exit " + other.Name);
    protected internal override void OnDestroy() => Note("destroy");

    public void Ping() => Note("ping");
#pragma warning disable IDE0051 // called by name through a delayed call
    private void Secret() => Note("secret");
#pragma warning restore IDE0051

    public IEnumerator<Wait> Counter(List<double> at)
    {
        while (true)
        {
            // The entry is added before the wait, so starting the routine already yields one, and
            // n further waits give n + 1.
            at.Add(Scene.Clock.Time);
            yield return Wait.ForSeconds(0.05f);
        }
    }

    public IEnumerator<Wait> EveryFrame(List<long> frames)
    {
        while (true)
        {
            frames.Add(Scene.Clock.FrameCount);
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>A survivor like the game's single managers.</summary>
public sealed class KeptOne : Behaviour
{
    public int Starts;

    protected internal override void Awake()
    {
        // The first instance to wake registers itself and is kept; a later one finds the place
        // taken and destroys its own object.
        if (Scene.GetInstance<KeptOne>() == null)
        {
            Scene.SetInstance(this);
            Object.KeepAcrossReloads();
        }
        else if (Scene.GetInstance<KeptOne>() != this) Object.Destroy();
    }

    protected internal override void Start() => Starts++;
}
