using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Desktop.Automation;

/// <summary>
/// Plays an <see cref="AutomationScript"/> against the running game. Input events of a frame are
/// handed in before that frame runs, the same way as the player's input; screenshots and quit
/// happen after the frame is drawn. An event naming an object that is not active at its frame
/// prints one error line and the script goes on; so does a press that another object covers.
/// <para>
/// <c>wait ticket</c> holds the script while the game goes on: no later line runs until a run
/// ticket is in hand (or the wait gives up), and the lines after it keep their distance in frames
/// from it, so a script reads the same however long the ticket took.
/// </para>
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptEvent> events;
    private readonly Scene scene;
    private readonly PressRouter router;
    private readonly AutoplaySwitch autoplay;
    private readonly ILog log;
    private readonly Func<int>? ticketsInHand;
    private readonly TimeProvider time;
    private int beforeIndex;
    private int afterIndex;

    // The frames the script was held by waits so far, and the wait holding it now (-1: none).
    private long held;
    private int waiting = -1;
    private long waitFrame, waitStarted;

    /// <param name="ticketsInHand">
    /// How many run tickets are in hand now, or -1 when the service gives this install none; null
    /// when the game has no shared board.
    /// </param>
    public ScriptRunner(AutomationScript script, Scene scene, PressRouter router, AutoplaySwitch autoplay, ILog log,
        Func<int>? ticketsInHand = null, TimeProvider? time = null)
    {
        events = script.Events;
        this.scene = scene;
        this.router = router;
        this.autoplay = autoplay;
        this.log = log;
        this.ticketsInHand = ticketsInHand;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>True once a <c>quit</c> event has run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Hands in the input events of <paramref name="frame"/> (frames count from 1).</summary>
    public void BeforeFrame(long frame)
    {
        if (waiting >= 0 && !WaitEnds(frame)) return;
        for (; beforeIndex < events.Count && events[beforeIndex].Frame <= frame - held; beforeIndex++)
        {
            var ev = events[beforeIndex];
            if (ev.AfterDraw) continue;
            switch (ev.Command)
            {
                case ScriptCommand.WaitTicket:
                    if (StartsWaiting(ev, frame))
                    {
                        beforeIndex++;
                        return;
                    }
                    break;
                case ScriptCommand.Press:
                {
                    var target = scene.Find(ev.Text);
                    if (target == null)
                    {
                        log.Error(scene.FindIncludingInactive(ev.Text) == null
                            ? $"Script line {ev.Line}: no active object named \"{ev.Text}\" at frame {frame}; the press is skipped."
                            : $"Script line {ev.Line}: \"{ev.Text}\" is inactive at frame {frame}; the press is skipped.");
                        break;
                    }
                    var point = scene.Input.CenterOf(target);
                    // The press goes where a player's finger would; a script that meant another
                    // object hears about it instead of silently pressing what lies on top.
                    string? missed = router.IsVideoShowing ? "the rewarded video covers it"
                        : router.Pause.HoldsGame ? "the pause screen covers it"
                        : Missed(target, scene.Input.HitTest(point));
                    if (missed != null) log.Error($"Script line {ev.Line}: press {ev.Text} at frame {frame}: {missed}.");
                    router.Press(point);
                    break;
                }
                case ScriptCommand.Click:
                    router.Press(new Vector2(ev.X * Scene.ReferenceSize.X, ev.Y * Scene.ReferenceSize.Y));
                    break;
                case ScriptCommand.Key:
                    if (ev.Key == ScriptKey.F11) router.ToggleFullscreen();
                    else if (ev.Key == ScriptKey.P) router.PauseKey();
                    else router.Key(ev.GameKey);
                    break;
                case ScriptCommand.Pad:
                    router.Pad(ev.Button);
                    break;
                case ScriptCommand.Focus:
                    router.Focus(ev.On);
                    break;
                case ScriptCommand.Autoplay:
                    autoplay.Set(ev.On, ev.Person, ev.Seed);
                    break;
            }
        }
    }

    // A ticket in hand already, or none to come, lets the script go straight on.
    private bool StartsWaiting(ScriptEvent ev, long frame)
    {
        if (ticketsInHand == null)
        {
            log.Error($"Script line {ev.Line}: wait ticket: this game has no shared board (no --leaderboard), so no ticket comes; the script goes on.");
            return false;
        }
        int inHand = ticketsInHand();
        if (inHand != 0)
        {
            if (inHand > 0) log.Debug($"Script line {ev.Line}: a run ticket is in hand.");
            else log.Error(NoneComes(ev));
            return false;
        }
        (waiting, waitFrame, waitStarted) = (beforeIndex, frame, time.GetTimestamp());
        return true;
    }

    private static string NoneComes(ScriptEvent ev) =>
        $"Script line {ev.Line}: wait ticket: the leaderboard service gives this install no tickets, so none comes; the script goes on.";

    // The wait holding the script ends when a ticket is in hand or its time is up; the frames it held shift the rest.
    private bool WaitEnds(long frame)
    {
        var ev = events[waiting];
        var waited = time.GetElapsedTime(waitStarted);
        int inHand = ticketsInHand!();
        if (inHand > 0)
            log.Debug($"Script line {ev.Line}: a run ticket is in hand after {waited.TotalSeconds:0.0} s.");
        else if (inHand < 0)
            log.Error(NoneComes(ev));
        else if (waited >= ev.Within)
            log.Error($"Script line {ev.Line}: no run ticket came within {ev.Within.TotalSeconds:0.###} s; the script goes on, and the next run is not ticketed.");
        else
            return false;
        held += frame - waitFrame;
        waiting = -1;
        return true;
    }

    /// <summary>Why a press at <paramref name="target"/>'s centre does not reach it, or null when it does.</summary>
    public static string? Missed(SceneObject target, HitResult hit)
    {
        if (hit.Kind == HitKind.Nothing) return "nothing there takes presses";
        var reached = hit.Target!;
        if (!Related(target, reached)) return $"\"{reached.Name}\" covers it and takes the press";
        if (hit.Kind == HitKind.Button && !hit.Button!.Interactable) return $"\"{reached.Name}\" is not interactable";
        return null;
    }

    // A press on a button's label or icon is a press on the button, and the other way round.
    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var o = a; o != null; o = o.Parent) if (o == b) return true;
        for (var o = b; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }

    /// <summary>Takes the screenshots of <paramref name="frame"/> and notes a quit; <paramref name="capture"/> saves the drawn frame.</summary>
    public void AfterDraw(long frame, Func<string, string?> capture, Func<string, string?>? writeTexts = null)
    {
        // While a wait holds the script, only the lines before it may still run.
        int end = waiting >= 0 ? waiting : events.Count;
        for (; afterIndex < end && events[afterIndex].Frame <= frame - held; afterIndex++)
        {
            var ev = events[afterIndex];
            if (ev.Command == ScriptCommand.Screenshot)
            {
                string? problem = capture(ev.Text);
                if (problem != null) log.Error($"Script line {ev.Line}: screenshot {ev.Text} failed: {problem}");
            }
            else if (ev.Command == ScriptCommand.Texts && writeTexts != null)
            {
                string? problem = writeTexts(ev.Text);
                if (problem != null) log.Error($"Script line {ev.Line}: texts {ev.Text} failed: {problem}");
            }
            else if (ev.Command == ScriptCommand.Quit)
            {
                QuitRequested = true;
            }
        }
    }
}
