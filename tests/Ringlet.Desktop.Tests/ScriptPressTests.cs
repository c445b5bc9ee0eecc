/*
 * Plays one-line automation scripts on a scene composed by MainScene and checks the error lines
 * they log. Each case builds its own scene and services around one queue, may play a first line to
 * change the screen, then plays the press under test. Both plays use the same scene and router, so
 * what the first one opened is still there for the second.
 */
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>A script's press on the real home screen: what it reaches, and the line it prints when it misses.</summary>
public class ScriptPressTests
{
    [Theory]
    [InlineData("", "1 press settingsButton", null)]
    [InlineData("", "1 press playButton", null)]
    [InlineData("", "1 press nothingByThatName", "Script line 1: no active object named \"nothingByThatName\" at frame 1; the press is skipped.")]
    [InlineData("", "1 press musicButton", "Script line 1: \"musicButton\" is inactive at frame 1; the press is skipped.")]
    // A fading panel's backdrop holds presses; a fully shown one lets them reach the home screen's buttons.
    [InlineData("1 press settingsButton", "3 press shopButton", "Script line 1: press shopButton at frame 3: \"settingsBackdrop\" covers it and takes the press.")]
    [InlineData("1 press settingsButton", "60 press shopButton", null)]
    [InlineData("1 press settingsButton", "60 press musicButton", null)]
    public void A_press_that_misses_its_object_says_so(string before, string press, string? expected)
    {
        using var dir = new TempFolder();
        var queue = new MainThreadQueue();
        var log = new ListLog();
        var leaderboard = new EmbeddedLeaderboardClient(dir.File("leaderboard.json"), queue);
        var ads = new LocalAdService(AdMode.Normal, queue);
        var scene = new Scene(new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new DesktopDevice("test-device", offline: true), WallClock = new SystemWallClock(),
            Random = new SeededRandom(1), Log = log, Leaderboard = leaderboard, Ads = ads, Queue = queue,
        }, MainScene.Compose);
        var router = new PressRouter(scene, ads);
        if (before != "") Play(scene, router, before, log);
        // Drops what the setup line logged, so the check below sees only the press under test.
        log.ErrorLines.Clear();

        Play(scene, router, press, log);

        if (expected == null) Assert.Empty(log.ErrorLines);
        else Assert.Equal(expected, Assert.Single(log.ErrorLines));
    }

    private static void Play(Scene scene, PressRouter router, string line, ListLog log)
    {
        var script = AutomationScript.Parse(line, out var error)!;
        Assert.Null(error);
        var runner = new ScriptRunner(script, scene, router, new AutoplaySwitch(scene), log);
        // Frames count from 1 again in each play, but the scene runs on. After a setup line at
        // frame 1, a press at frame 3 comes when 1 + 2 scene frames have passed (0.05 s), one at
        // frame 60 after 1 + 59 (1 s).
        for (long frame = 1; frame <= script.Events[^1].Frame; frame++)
        {
            runner.BeforeFrame(frame);
            scene.Frame(1f / 60f);
        }
    }
}
