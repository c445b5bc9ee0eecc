/*
 * Checks how script text becomes a list of events, or a single error when it is refused. Most
 * tests pass text to Parse and compare the command, frame and arguments of the events it returns;
 * the refusals expect null and a message that starts with the line number. Load is tried on a real
 * file, where the path stands before that number. No script is run here, so no scene or clock is
 * needed.
 */
using Ringlet.Desktop.Automation;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

public class ScriptTests
{
    [Fact]
    public void Good_lines_become_events_in_order()
    {
        var script = AutomationScript.Parse(
            """
            # a short game
            1 press playButton
              2   click 0.5 0.25   # the middle of the top half
            2 key space
            3 key enter
            3 key escape
            4 key f11

            5 autoplay on
            6 autoplay off
            7 screenshot shots/home screen.png
            7 press Lucky Wheel Button
            8 quit
            """, out var error)!;
        Assert.Null(error);
        var e = script.Events;
        Assert.Equal(11, e.Count);
        Assert.Equal(new ScriptEvent(2, 1, ScriptCommand.Press) { Text = "playButton" }, e[0]);
        Assert.Equal(new ScriptEvent(3, 2, ScriptCommand.Click) { X = 0.5f, Y = 0.25f }, e[1]);
        // A key event carries two keys, the script's own and the one the game receives, and both
        // are compared.
        Assert.Equal((ScriptKey.Space, InputKey.Space), (e[2].Key, e[2].GameKey));
        Assert.Equal((ScriptKey.Enter, InputKey.Enter), (e[3].Key, e[3].GameKey));
        Assert.Equal((ScriptKey.Escape, InputKey.Escape), (e[4].Key, e[4].GameKey));
        Assert.Equal(ScriptKey.F11, e[5].Key);
        Assert.Equal((ScriptCommand.Autoplay, true), (e[6].Command, e[6].On));
        Assert.Equal((ScriptCommand.Autoplay, false), (e[7].Command, e[7].On));
        Assert.Equal(new ScriptEvent(11, 7, ScriptCommand.Screenshot) { Text = "shots/home screen.png" }, e[8]);
        // Screenshot and quit are marked to be done once the frame is drawn, while a press is not.
        // A runner has to handle the two kinds at different points of a frame.
        Assert.True(e[8].AfterDraw);
        Assert.Equal("Lucky Wheel Button", e[9].Text);
        Assert.Equal(new ScriptEvent(13, 8, ScriptCommand.Quit), e[10]);
        Assert.True(e[10].AfterDraw);
        Assert.False(e[0].AfterDraw);
    }

    /// <summary>
    /// The seed is 1 unless a number follows "person"; plain "on" reports 1 as well, with Person
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1 autoplay on", true, false, 1)]
    [InlineData("1 autoplay person", true, true, 1)]
    [InlineData("1 autoplay person 42", true, true, 42)]
    public void Autoplay_switches_on_the_perfect_play_or_a_persons(string line, bool on, bool person, int seed)
    {
        // The error is discarded: a refused line gives null, and reading Events from it fails the
        // test.
        var ev = Assert.Single(AutomationScript.Parse(line, out _)!.Events);
        Assert.Equal((ScriptCommand.Autoplay, on, person, seed), (ev.Command, ev.On, ev.Person, ev.Seed));
    }

    /// <summary>
    /// "shift+tab" is one word in the script and becomes one key, BackTab, rather than Tab with a
    /// modifier.
    /// </summary>
    [Theory]
    [InlineData("1 key tab", ScriptKey.Tab, InputKey.Tab)]
    [InlineData("1 key shift+tab", ScriptKey.BackTab, InputKey.BackTab)]
    [InlineData("1 key up", ScriptKey.Up, InputKey.Up)]
    [InlineData("1 key down", ScriptKey.Down, InputKey.Down)]
    [InlineData("1 key left", ScriptKey.Left, InputKey.Left)]
    [InlineData("1 key right", ScriptKey.Right, InputKey.Right)]
    public void Focus_keys_become_the_games_keys(string line, ScriptKey key, InputKey gameKey)
    {
        var ev = Assert.Single(AutomationScript.Parse(line, out _)!.Events);
        Assert.Equal((ScriptCommand.Key, key, gameKey), (ev.Command, ev.Key, ev.GameKey));
    }

    /// <summary>
    /// Pad lines set Button and have a command of their own, so "pad up" and "key up" give
    /// different events.
    /// </summary>
    [Theory]
    [InlineData("1 pad a", PadButton.A)]
    [InlineData("1 pad b", PadButton.B)]
    [InlineData("1 pad start", PadButton.Start)]
    [InlineData("1 pad up", PadButton.Up)]
    [InlineData("1 pad down", PadButton.Down)]
    [InlineData("1 pad left", PadButton.Left)]
    [InlineData("1 pad right", PadButton.Right)]
    public void Pad_lines_name_a_gamepad_button(string line, PadButton button)
    {
        var ev = Assert.Single(AutomationScript.Parse(line, out _)!.Events);
        Assert.Equal((ScriptCommand.Pad, button), (ev.Command, ev.Button));
    }

    [Fact]
    public void Focus_and_the_pause_key_parse()
    {
        // On holds the direction of the focus change: false for lost, true for gained. It is the
        // same property that autoplay uses for off and on.
        var e = AutomationScript.Parse("1 focus lost\n2 focus gained\n3 key p", out _)!.Events;
        Assert.Equal((ScriptCommand.Focus, false), (e[0].Command, e[0].On));
        Assert.Equal((ScriptCommand.Focus, true), (e[1].Command, e[1].On));
        Assert.Equal((ScriptCommand.Key, ScriptKey.P), (e[2].Command, e[2].Key));
    }

    /// <summary>
    /// Both ends of 0 to 1 are allowed, and a number may start with its point. The fractions used
    /// here are exact in binary, so the floats can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("1 click 0 0", 0f, 0f)]
    [InlineData("1 click 1 1", 1f, 1f)]
    [InlineData("1 click 0.125 .75", 0.125f, 0.75f)]
    public void Clicks_take_the_whole_unit_square(string line, float x, float y)
    {
        var ev = Assert.Single(AutomationScript.Parse(line, out _)!.Events);
        Assert.Equal((x, y), (ev.X, ev.Y));
    }

    [Fact]
    public void An_empty_script_or_only_comments_is_fine()
    {
        // A script without events is still a script: Parse returns an empty list, not null, which
        // is kept for refusals.
        Assert.Empty(AutomationScript.Parse("", out _)!.Events);
        // Covers a blank line, an indented comment and a Windows line ending.
        Assert.Empty(AutomationScript.Parse("# nothing\n\n   # at all\r\n", out _)!.Events);
    }

    [Theory]
    [InlineData("press playButton", 1, "\"press\" is not a frame number")]
    [InlineData("0 quit", 1, "\"0\" is not a frame number")]
    [InlineData("-3 quit", 1, "\"-3\" is not a frame number")]
    [InlineData("1.5 quit", 1, "\"1.5\" is not a frame number")]
    [InlineData("99999999999 quit", 1, "\"99999999999\" is not a frame number")]
    [InlineData("# ok\n7", 2, "a command is missing")]
    [InlineData("1 jump", 1, "unknown command \"jump\"")]
    [InlineData("1 PRESS playButton", 1, "unknown command \"PRESS\"")]
    [InlineData("1 press", 1, "press needs an object name")]
    [InlineData("1 click 0.5", 1, "click needs two numbers from 0 to 1")]
    [InlineData("1 click 0.5 1.5", 1, "click needs two numbers from 0 to 1")]
    [InlineData("1 click -0.1 0.5", 1, "click needs two numbers from 0 to 1")]
    [InlineData("1 click 0.5 0.5 0.5", 1, "click needs two numbers from 0 to 1")]
    [InlineData("1 click a b", 1, "click needs two numbers from 0 to 1")]
    [InlineData("1 key home", 1, "key needs space, enter, escape, tab, shift+tab, up, down, left, right, p or f11, not \"home\"")]
    [InlineData("1 key", 1, "key needs space, enter, escape, tab")]
    [InlineData("1 key Space", 1, "key needs space, enter, escape, tab")]
    [InlineData("1 pad x", 1, "pad needs a, b, start, up, down, left or right, not \"x\"")]
    [InlineData("1 pad", 1, "pad needs a, b, start")]
    [InlineData("1 focus", 1, "focus needs lost or gained")]
    [InlineData("1 focus away", 1, "focus needs lost or gained")]
    [InlineData("1 screenshot", 1, "screenshot needs a file ending in .png")]
    [InlineData("1 screenshot shot.jpg", 1, "screenshot needs a file ending in .png")]
    [InlineData("1 autoplay", 1, "autoplay needs on or off")]
    [InlineData("1 autoplay yes", 1, "autoplay needs on or off")]
    [InlineData("1 autoplay person x", 1, "autoplay needs on or off, or person [SEED]")]
    [InlineData("1 quit now", 1, "quit takes nothing after it")]
    [InlineData("1 wait", 1, "wait needs ticket and, if given, seconds more than 0 and at most 300")]
    [InlineData("1 wait coffee", 1, "wait needs ticket")]
    [InlineData("1 wait ticket 0", 1, "wait needs ticket")]
    [InlineData("1 wait ticket 301", 1, "wait needs ticket")]
    [InlineData("1 wait ticket soon", 1, "wait needs ticket")]
    [InlineData("1 press a\n\n# c\n5 quit\n4 press b", 5, "frame 4 comes after frame 5")]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line, string expected)
    {
        // One bad line refuses the whole script, even when the lines before it are good, as in the
        // last row.
        Assert.Null(AutomationScript.Parse(text, out var error));
        // Only the start is compared, so rows can stop before the end of a long message, as "1
        // key" does.
        Assert.StartsWith($"{line}: {expected}", error);
    }

    [Fact]
    public void A_script_file_error_names_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.txt");
        // The first line is valid, so the error must come from the second: the path, then 2, then
        // the same message Parse gives.
        File.WriteAllText(path, "1 quit\n2 quit please\n");
        Assert.Null(AutomationScript.Load(path, out var error));
        Assert.Equal($"{path}:2: quit takes nothing after it", error);
    }
}
