/*
 * Drives a PlaySession frame by frame with made-up frame times and judges it by step counts. The
 * nested Game builds a live scene, its services and its PressRouter; Session hands these to a
 * PlaySession, and a test then calls Frame with a length in seconds and a callback that stands for
 * the frame's input. The default step is 1/120 s, so a 1/60 s frame comes to two steps, and the
 * counts below build on that. A run to watch over the live game is asked for through the
 * ReplayRequests that services and session share, and it begins within the next Frame.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Tests;

/// <summary>The window's session without a window: its steps, where the frame's input falls, the swap to a watched run and back, the pause, a fault.</summary>
public class PlaySessionTests
{
    /// <summary>
    /// Owns the temporary folder behind the leaderboard file, so a test holds it in a using and the
    /// folder is disposed with it.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly TempFolder dir = new();

        public Game(Action<Scene>? compose = null, bool containFaults = true)
        {
            var queue = new MainThreadQueue();
            Ads = new LocalAdService(AdMode.Normal, queue);
            Services = new GameServices
            {
                Prefs = new MemoryPreferenceStore(), Device = new DesktopDevice("test-device", offline: true), WallClock = new SystemWallClock(),
                Random = new SeededRandom(1), Log = Log, Leaderboard = new EmbeddedLeaderboardClient(dir.File("leaderboard.json"), queue), Ads = Ads, Queue = queue,
                ContainBehaviourFaults = containFaults, Replays = new ReplayRequests(RecordingCheck.Of),
            };
            Scene = new Scene(Services, compose ?? MainScene.Compose);
            Router = new PressRouter(Scene, Ads);
        }

        public ListLog Log { get; } = new();
        public LocalAdService Ads { get; }
        public GameServices Services { get; }
        public Scene Scene { get; }
        public PressRouter Router { get; }

        /// <summary>
        /// Passes on the same ReplayRequests that Services carries; with another instance, a run
        /// asked for through the services would not reach the session.
        /// </summary>
        public PlaySession Session(float step = FixedStep.Default, bool oneStepPerFrame = false) =>
            new(Scene, Router, Log, step, oneStepPerFrame, Services.Replays);

        public void Press(string name) => Router.Press(Scene.Input.CenterOf(Scene.Find(name)!));

        public void Dispose() => dir.Dispose();
    }

    private static readonly Action NoInput = () => { };

    /// <summary>
    /// With steps of 1/120 s, a 1/240 s frame holds none, but its half step is carried over and the
    /// second such frame completes one. Three frames of 1/30 s give four steps each, so the last
    /// input comes after 8 + 3 = 11 of the 12. The stalled frame, cut to 0.1 s, holds 12. Zero,
    /// negative and NaN times add nothing.
    /// </summary>
    [Theory]
    // frame seconds, steps in all, steps run before that frame's input
    [InlineData(new[] { 1f / 60 }, 2, 1)]
    [InlineData(new[] { 1f / 240 }, 0, 0)]
    [InlineData(new[] { 1f / 240, 1f / 240 }, 1, 0)]
    [InlineData(new[] { 1f / 30, 1f / 30, 1f / 30 }, 12, 11)]
    [InlineData(new[] { 2f }, 12, 11)] // a stalled window's frame counts as 0.1 s at most
    [InlineData(new[] { 0f, -1f, float.NaN }, 0, 0)]
    public void A_frame_runs_the_whole_steps_its_time_holds_and_its_input_falls_in_the_last(float[] frames, int steps, int beforeLastInput)
    {
        using var g = new Game();
        var session = g.Session();
        // No frame count is -1, so an expected 0 also proves that a frame without a step still
        // hands over its input.
        long atInput = -1;
        foreach (var seconds in frames) session.Frame(seconds, () => atInput = g.Scene.Clock.FrameCount);
        Assert.Equal(steps, g.Scene.Clock.FrameCount);
        Assert.Equal(beforeLastInput, atInput);
    }

    [Fact]
    public void A_scripted_session_runs_one_step_a_frame_whatever_its_time()
    {
        using var g = new Game();
        var session = g.Session(step: 1f / 60, oneStepPerFrame: true);
        // The lengths, zero included, are ignored: three frames make three steps of 1/60 s, and
        // the clock reads 0.05 s.
        foreach (var seconds in new[] { 0.001f, 0.1f, 0f }) session.Frame(seconds, NoInput);
        Assert.Equal(3, g.Scene.Clock.FrameCount);
        Assert.Equal(3 / 60.0, g.Scene.Clock.Time, 6);
    }

    [Fact]
    public void A_run_asked_for_plays_in_place_of_the_game_until_escape_gives_the_game_back_where_it_was()
    {
        using var g = new Game();
        var session = g.Session();
        for (int i = 0; i < 5; i++) session.Frame(1f / 60, NoInput);
        long liveSteps = g.Scene.Clock.FrameCount;

        Assert.Equal(RecordingVerdict.Playable, g.Services.Replays.Watch(RunCodec.Encode(Recording(step: 1f / 60))));
        // The request is taken up within this frame, and the recording's own step of 1/60 s
        // replaces the default, so the frame plays one step and not two.
        session.Frame(1f / 60, NoInput);
        var watched = Assert.IsType<RunReplay>(session.Watching);
        Assert.Same(watched.Scene, session.Scene);
        Assert.Equal(1f / 60, session.Step);
        Assert.Equal(1, watched.Frames);
        session.Frame(1f / 30, NoInput);
        Assert.Equal(3, watched.Frames);
        Assert.Equal(liveSteps, g.Scene.Clock.FrameCount); // the live game waits

        // Presses go nowhere while a run plays; Escape leaves it, in the frame's input.
        session.Frame(1f / 60, () =>
        {
            g.Press("playButton");
            g.Router.Key(InputKey.Escape);
        });
        Assert.Null(session.Watching);
        Assert.Same(g.Scene, session.Scene);
        // The leaving frame held one replay step, due after the input; Escape had ended the replay
        // by then, so the count stays at 3.
        Assert.Equal(3, watched.Frames);
        Assert.Equal(liveSteps, g.Scene.Clock.FrameCount); // the leaving frame steps neither
        Assert.Null(g.Router.LeaveReplay);

        session.Frame(1f / 60, NoInput);
        Assert.Equal(liveSteps + 2, g.Scene.Clock.FrameCount);
        Assert.True(g.Scene.Find("playButton")!.ActiveInHierarchy); // the press during the replay never reached the game
        Assert.False(session.Ended);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 0)]
    public void A_watched_run_sounds_and_moves_as_the_watching_player_chose(int music, int sfx, int reducedMotion)
    {
        using var g = new Game();
        g.Services.Prefs.SetInt(PreferenceKeys.Music, music);
        g.Services.Prefs.SetInt(PreferenceKeys.Sfx, sfx);
        g.Services.Prefs.SetInt(PreferenceKeys.ReducedMotion, reducedMotion);
        var session = g.Session();
        g.Services.Replays.Watch(RunCodec.Encode(Recording(step: FixedStep.Default)));
        session.Frame(1f / 60, NoInput);

        // The replay has preferences of its own. The fallback -1 matches no value in the cases, so
        // a choice that was not carried over fails here.
        var prefs = Assert.IsType<RunReplay>(session.Watching).Services.Prefs;
        Assert.Equal(music, prefs.GetInt(PreferenceKeys.Music, -1));
        Assert.Equal(sfx, prefs.GetInt(PreferenceKeys.Sfx, -1));
        Assert.Equal(reducedMotion, prefs.GetInt(PreferenceKeys.ReducedMotion, -1));
    }

    [Fact]
    public void A_recording_that_cannot_be_read_leaves_the_live_game_playing()
    {
        using var g = new Game();
        // The leaderboard panel checks what it asks for; a request that slips past is still never played.
        var session = new PlaySession(g.Scene, g.Router, g.Log, FixedStep.Default, requests: Unchecked([1, 2, 3]));
        session.Frame(1f / 60, NoInput);
        Assert.Null(session.Watching);
        Assert.Same(g.Scene, session.Scene);
        // Both steps of the frame went to the live game, so a request that is turned down costs it
        // no time.
        Assert.Equal(2, g.Scene.Clock.FrameCount);
        Assert.Null(g.Router.LeaveReplay);
    }

    [Fact]
    public void A_watch_only_session_ends_when_its_run_is_left()
    {
        using var g = new Game();
        var replay = new RunReplay(Recording(step: 1f / 120), watched: true);
        var router = new PressRouter(replay.Scene, g.Ads);
        // There is no live game to go back to, so leaving the run sets Ended, and a later frame
        // steps nothing.
        var session = PlaySession.Watch(replay, router, g.Log);
        session.Frame(1f / 60, NoInput);
        Assert.Same(replay, session.Watching);
        Assert.Equal(2, replay.Frames);
        session.Frame(1f / 60, () => router.Key(InputKey.Escape));
        Assert.True(session.Ended);
        Assert.Equal(3, replay.Frames); // the step before the input ran; the last one did not
        session.Frame(1f / 60, NoInput);
        Assert.Equal(3, replay.Frames);
    }

    [Fact]
    public void A_paused_run_is_not_stepped_and_the_count_runs_on_frame_time()
    {
        using var g = new Game();
        var session = g.Session();
        session.Frame(1f / 60, () => g.Press("playButton"));
        // The press does not start the run at once. The bound of 120 frames, two seconds, lets a
        // start that never comes fail at the assert below instead of hanging.
        for (int i = 0; i < 120 && !g.Router.Pause.InRun; i++) session.Frame(1f / 60, NoInput);
        Assert.True(g.Router.Pause.InRun);

        session.Frame(1f / 60, () => g.Router.Key(InputKey.Escape));
        // Read after the pausing frame, since a step of that frame can still run before Escape
        // arrives.
        long held = g.Scene.Clock.FrameCount;
        for (int i = 0; i < 30; i++) session.Frame(1f / 60, NoInput);
        Assert.Equal(held, g.Scene.Clock.FrameCount);

        session.Frame(1f / 60, () => g.Router.Key(InputKey.Space)); // 3-2-1
        // The Space frame is itself the first of the count, hence 1. Three seconds at 60 frames a
        // second make 180, with one either way for rounding, and the bound of 400 ends the loop if
        // the hold never lifts.
        int counted = 1;
        for (; counted < 400 && g.Router.Pause.HoldsGame; counted++) session.Frame(1f / 60, NoInput);
        Assert.InRange(counted, 179, 181); // three seconds of frames
        Assert.Equal(held, g.Scene.Clock.FrameCount);
        session.Frame(1f / 60, NoInput);
        Assert.Equal(held + 2, g.Scene.Clock.FrameCount);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("the marker fell off");
    }

    [Fact]
    public void A_fault_in_a_step_is_logged_once_with_a_count_and_the_steps_go_on()
    {
        // Containment is off so that the exception leaves the scene and the session has to deal
        // with it.
        using var g = new Game(s => s.CreateObject("faulty").Add<Faulty>(), containFaults: false);
        var session = g.Session();
        for (int i = 0; i < 6; i++) session.Frame(1f / 60, NoInput);
        // Six frames of two steps throw twelve times, and each step still counts. Exactly two
        // lines come of it: one for the first fault and one for ten repeats.
        Assert.Equal(12, g.Scene.Clock.FrameCount);
        Assert.Collection(g.Log.ErrorLines,
            l => Assert.StartsWith("Game error: InvalidOperationException: the marker fell off", l),
            l => Assert.Equal("Game error repeated 10 times: InvalidOperationException: the marker fell off", l));
    }

    private static RunRecording Recording(float step) => new()
    {
        Member = "watched-player",
        Step = step,
        Start = new RunStart { TargetSize = 3, TargetAngle = 90, Skin = "avocado", HomeSteps = 1 },
        Outcome = new RunOutcome(0, 0, 1, 600, 0),
    };

    /// <summary>
    /// Made without a check, so Watch lets through bytes that are no recording, and the session has
    /// to turn them down itself.
    /// </summary>
    private static ReplayRequests Unchecked(byte[] bytes)
    {
        var r = new ReplayRequests();
        r.Watch(bytes);
        return r;
    }
}
