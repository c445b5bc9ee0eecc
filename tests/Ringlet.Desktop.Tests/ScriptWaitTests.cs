/*
 * Runs one script with a wait in it through a ScriptRunner, frame by frame, and records when its
 * screenshots are taken. The cases differ in how the wait ends: a ticket comes, one is there
 * already, time runs out, or none can come. The runner gets its ticket count from a delegate and
 * its time from a fake clock, so the test decides both.
 */
using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>A script's <c>wait ticket</c>: it holds the later lines, not the game, until a ticket is in hand or the wait gives up.</summary>
public class ScriptWaitTests
{
    /// <summary>
    /// The wait stands between two lines of its own frame: before.png is taken at frame 2 in every
    /// case, while at.png moves with the end of the wait.
    /// </summary>
    private const string Script = """
        2 screenshot before.png
        2 wait ticket 5
        2 screenshot at.png
        4 screenshot later.png
        5 quit
        """;

    [Theory]
    [InlineData(10, null, true, 10, "Script line 2: a run ticket is in hand after")]
    [InlineData(1, null, true, 2, "Script line 2: a run ticket is in hand.")]
    [InlineData(null, 20, true, 20, "Script line 2: no run ticket came within 5 s; the script goes on, and the next run is not ticketed.")]
    [InlineData(-1, null, true, 2, "Script line 2: wait ticket: the leaderboard service gives this install no tickets, so none comes; the script goes on.")]
    [InlineData(null, null, false, 2, "Script line 2: wait ticket: this game has no shared board (no --leaderboard), so no ticket comes; the script goes on.")]
    public void The_lines_after_a_wait_keep_their_distance_from_where_it_ended(int? ticketFrom, int? giveUpAt, bool board, int resumesAt, string line)
    {
        using var dir = new TempFolder();
        var queue = new MainThreadQueue();
        var log = new ListLog();
        var ads = new LocalAdService(AdMode.Normal, queue);
        var scene = new Scene(new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new DesktopDevice("test-device", offline: true), WallClock = new SystemWallClock(),
            Random = new SeededRandom(1), Log = log, Leaderboard = new EmbeddedLeaderboardClient(dir.File("leaderboard.json"), queue), Ads = ads, Queue = queue,
        }, MainScene.Compose);
        var clock = new FakeTimeProvider();
        long frame = 0;
        // The delegate reads the loop's current frame: 1 from ticketFrom on, 0 before it, -1 for a
        // service that gives no tickets. A null delegate means there is no shared board.
        var runner = new ScriptRunner(AutomationScript.Parse(Script, out _)!, scene, new PressRouter(scene, ads), new AutoplaySwitch(scene), log,
            board ? () => ticketFrom is < 0 ? -1 : ticketFrom is { } from && frame >= from ? 1 : 0 : null, clock);
        var shots = new List<(string File, long Frame)>();

        // The bound of 100 ends the loop if the runner never asks to quit; the frame check below
        // then fails.
        for (frame = 1; frame < 100 && !runner.QuitRequested; frame++)
        {
            // The fake clock moves only here, by the script's whole 5 seconds, so frames alone
            // never use up the wait.
            if (frame == giveUpAt) clock.Advance(TimeSpan.FromSeconds(5));
            runner.BeforeFrame(frame);
            scene.Frame(1f / 60f); // the game goes on while the script waits
            runner.AfterDraw(frame, file => { shots.Add((file, frame)); return null; });
        }

        // Later lines shift by the length of the wait: resuming at 10 puts at.png at 10 and
        // later.png, two frames on in the script, at 12.
        Assert.Equal(new[] { ("before.png", 2L), ("at.png", (long)resumesAt), ("later.png", resumesAt + 2L) }, shots);
        Assert.Equal(resumesAt + 4, frame); // quit at resumesAt + 3, then the loop's step
        Assert.Contains(log.DebugLines.Concat(log.ErrorLines), l => l.StartsWith(line, StringComparison.Ordinal));
    }
}
