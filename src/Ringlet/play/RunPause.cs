using Ringlet.Platform;

namespace Ringlet;

public enum PauseState { Running, Paused, CountingDown }

/// <summary>
/// Holds a run still for the host: while paused or counting down the host does not step the
/// scene at all, so the marker, the bar and every timer keep exactly where they were (the game's
/// own time scale is left alone). A run pauses when the window loses focus, with P, Escape or a
/// gamepad's Start; any press, Space, Enter or A then counts 3-2-1 and the run goes on. Only a run
/// pauses: the home screen, the game-over panels and the video are not held.
/// </summary>
public sealed class RunPause
{
    /// <summary>Seconds of the 3-2-1 count before the marker moves again.</summary>
    public const float CountdownSeconds = 3f;

    private readonly Scene scene;
    private float countdownLeft;
    private int numberSounded;

    public RunPause(Scene scene) => this.scene = scene;

    public PauseState State { get; private set; }

    /// <summary>True while the host must not step the scene.</summary>
    public bool HoldsGame => State != PauseState.Running;

    /// <summary>The number the count shows now (3, 2 or 1); 0 when not counting.</summary>
    public int CountdownNumber => State == PauseState.CountingDown ? Math.Clamp((int)MathF.Ceiling(countdownLeft), 1, 3) : 0;

    /// <summary>True while a run is under way: its tap button is shown and nothing lies in front of it.</summary>
    public bool InRun
    {
        get
        {
            var tap = scene.Input.TapKeyButton;
            if (tap == null || tap.Object.IsDestroyed || !tap.Object.ActiveInHierarchy || !tap.Interactable) return false;
            var hit = scene.Input.HitTest(scene.Input.CenterOf(tap.Object));
            return hit.Kind == HitKind.Button && hit.Button == tap;
        }
    }

    /// <summary>Pauses a run; false (and nothing changes) outside a run.</summary>
    public bool Pause()
    {
        if (State == PauseState.CountingDown) { State = PauseState.Paused; return true; }
        if (State == PauseState.Paused) return true;
        if (!InRun) return false;
        State = PauseState.Paused;
        return true;
    }

    /// <summary>P, Escape in a run and Start: pause a run, or start the count when paused.</summary>
    public bool Toggle()
    {
        if (State == PauseState.Paused) return Resume();
        if (State == PauseState.CountingDown) return true;
        return Pause();
    }

    /// <summary>Starts the 3-2-1 count; false when not paused.</summary>
    public bool Resume()
    {
        if (State != PauseState.Paused) return false;
        State = PauseState.CountingDown;
        countdownLeft = CountdownSeconds;
        numberSounded = 0;
        SoundTheCount();
        return true;
    }

    /// <summary>The window's focus: losing it (or being minimised) pauses a run; regaining it waits for the player.</summary>
    public void FocusChanged(bool focused)
    {
        if (!focused) Pause();
    }

    /// <summary>
    /// A press, Space, Enter or A: while held it resumes (or is swallowed by the count) and must not
    /// reach the game, so a resume is never also a tap. True when the pause took it.
    /// </summary>
    public bool TakePress()
    {
        if (State == PauseState.Paused) { Resume(); return true; }
        return State == PauseState.CountingDown;
    }

    /// <summary>Runs the count on the host's clock; the game goes on once it reaches zero.</summary>
    public void Advance(float hostSeconds)
    {
        if (State != PauseState.CountingDown) return;
        countdownLeft -= hostSeconds;
        if (countdownLeft <= 0f) State = PauseState.Running;
        SoundTheCount();
    }

    /// <summary>Each number of the count beeps once, through the presentation's sounds (which obey "sfx").</summary>
    private void SoundTheCount()
    {
        int n = CountdownNumber;
        if (n != 0 && n != numberSounded) scene.Find(EffectSoundsScript.ObjectName)?.Get<EffectSoundsScript>()?.PlayCount(n);
        numberSounded = n;
    }
}
