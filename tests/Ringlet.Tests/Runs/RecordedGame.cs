using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>
/// The real scene with a run recorder, stepped at a fixed step, and a small player that plays runs
/// the way people do: autoplayed hits, then a deliberate miss, the game-over buttons and the ads.
/// </summary>
internal sealed class RecordedGame
{
    public RecordedGame(ulong seed = 1, MemoryPreferenceStore? prefs = null, IRunFetch? fetch = null, IRunTickets? tickets = null, bool effects = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Random = new RunRandom(seed);
        Recorder = new RunRecorder();
        var queue = new MainThreadQueue();
        Leaderboard = new FakeLeaderboard(queue);
        Ads = new FakeAds(queue);
        var services = new GameServices
        {
            Prefs = Prefs, Device = new FakeDevice { UniqueIdentifier = "player-one" },
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = Random, Log = new ListLog(), Leaderboard = Leaderboard, Ads = Ads, Queue = queue, Runs = Recorder, Seeds = new SeedSequence(seed), Tickets = tickets, RunFetch = fetch, Replays = new ReplayRequests(RecordingCheck.Of),
            Effects = effects,
        };
        Scene = new Scene(services, MainScene.Compose);
        Recorder.Attach(Scene);
        Recorder.RunEnded += Ended.Add;
        Autoplay = new Autoplay(Scene);
    }

    public float StepLength => FixedStep.Default;
    public Scene Scene { get; }
    public MemoryPreferenceStore Prefs { get; }
    public RunRandom Random { get; }
    public RunRecorder Recorder { get; }
    public FakeLeaderboard Leaderboard { get; }
    public FakeAds Ads { get; }
    public Autoplay Autoplay { get; }
    public List<RunRecording> Ended { get; } = new();
    public GameServices Services => Scene.Services;

    public GameplayManagerScript Gameplay => Scene.Find("GameplayManager")!.Get<GameplayManagerScript>()!;
    public ProgressBarScript Bar => Scene.FindIncludingInactive("Slider")!.Get<ProgressBarScript>()!;
    public bool GameOverShown => Scene.FindIncludingInactive("GameManager")!.Get<GameManagerScript>()!.gameOverCanvas.ActiveInHierarchy;

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Scene.Frame(StepLength);
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / StepLength));

    public void Press(string name)
    {
        var o = Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active \"{name}\".");
        Scene.Input.QueuePress(Scene.Input.CenterOf(o));
        Step();
    }

    /// <summary>Autoplays until the score reaches <paramref name="score"/> (or the level <paramref name="level"/>), then misses.</summary>
    public void PlayUntil(int score = int.MaxValue, int level = 5, float maxSeconds = 120f)
    {
        Autoplay.Enabled = true;
        int limit = (int)(maxSeconds / StepLength);
        for (int i = 0; i < limit && Gameplay.score < score && Bar.currentLevel < level && !GameOverShown; i++) Step();
        Autoplay.Enabled = false;
        Miss();
    }

    /// <summary>Waits for the marker to be off every target, then taps: a miss.</summary>
    public void Miss()
    {
        var marker = Scene.Find("Triangle")!.Get<CircleMovementScript>()!;
        // The marker may reach a target in the very step of the press: then it was a hit, try again.
        for (int tries = 0; tries < 20 && !GameOverShown; tries++)
        {
            for (int i = 0; i < 2000 && marker.isInTrigger != ""; i++) Step();
            Press("tapButton");
        }
        Seconds(0.6f);
    }

    public void WatchAd(string button)
    {
        Press(button);
        Ads.ShowCompletes();
        Seconds(0.3f);
    }
}
