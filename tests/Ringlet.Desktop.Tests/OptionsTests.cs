/*
 * Checks the command line in two ways. Options.Parse is called directly for values, defaults and
 * refusals; it returns null with an error text when an argument is bad, and an Options with a null
 * error otherwise. ConsoleCollection.RunMain runs the whole Program.Main inside the test process
 * and returns its exit code and both output streams, for the paths that end before a window opens.
 * Because RunMain replaces the console's writers, which the whole process shares, the tests that
 * use it belong to a collection that does not run in parallel.
 */
using Ringlet.Desktop.Services;

namespace Ringlet.Desktop.Tests;

/// <summary>
/// Needed by a class that calls RunMain: without it, another test could write to the swapped
/// console, or swap it again, while Main runs.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // The null-forgiving mark fits here because Parse returns null only for refused arguments;
        // if these were refused, the test would stop with a null reference.
        var o = Options.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal((450, 800), (o.Width, o.Height));
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.Step);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.LeaderboardUrl);
        Assert.False(o.Offline);
        Assert.False(o.Autoplay);
        Assert.Equal(AdMode.Normal, o.Ads);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The seed's value begins with a dash and must still be taken as the value of --seed, not
        // as another option.
        var o = Options.Parse(["--data", "/tmp/d", "--size", "1000x700", "--seed", "-42", "--step", "0.0166667", "--offline",
            "--script", "s.txt", "--autoplay", "--leaderboard", "http://127.0.0.1:5080/", "--ads", "fail-show"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((1000, 700), (o.Width, o.Height));
        Assert.Equal(-42, o.Seed);
        Assert.Equal(0.0166667f, o.Step);
        Assert.True(o.Offline);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.True(o.Autoplay);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.LeaderboardUrl);
        Assert.Equal(AdMode.FailShow, o.Ads);
    }

    /// <summary>
    /// The separator may be x or X. A side of 100 is the smallest accepted, as 99 is refused among
    /// the bad options below.
    /// </summary>
    [Theory]
    [InlineData("--size=600x900", 600, 900)]
    [InlineData("--size=100X100", 100, 100)]
    [InlineData("--size=16384x16384", 16384, 16384)]
    public void Sizes_in_the_equals_form(string arg, int w, int h)
    {
        var o = Options.Parse([arg], out _)!;
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    [InlineData("--offline")]
    [InlineData("--autoplay")]
    public void Switches_take_no_value_and_set_their_flag(string arg)
    {
        var o = Options.Parse([arg], out var error)!;
        Assert.Null(error);
        // The last arm serves both --help and -h, which set the same flag.
        Assert.True(arg switch { "--version" => o.Version, "--offline" => o.Offline, "--autoplay" => o.Autoplay, _ => o.Help });
    }

    [Theory]
    [InlineData("--ads", "fail-load", AdMode.FailLoad)]
    [InlineData("--ads", "normal", AdMode.Normal)]
    public void Ad_modes(string name, string value, AdMode mode) =>
        Assert.Equal(mode, Options.Parse([name, value], out _)!.Ads);

    /// <summary>
    /// Each line is split at blanks into arguments, so a lone "--size" tests a missing value and
    /// "--size 450" a malformed one. 99999999999 is a whole number but does not fit in 32 bits. NaN
    /// needs care in a range check, since every ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--size", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size 450", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size 450x", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x800", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size 99x800", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size -450x800", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--size 450x800x2", "option --size needs WIDTHxHEIGHT")]
    [InlineData("--seed", "option --seed needs a whole number")]
    [InlineData("--seed 1.5", "option --seed needs a whole number")]
    [InlineData("--seed 99999999999", "option --seed needs a whole number")]
    [InlineData("--step 0", "option --step needs seconds per frame")]
    [InlineData("--step -0.01", "option --step needs seconds per frame")]
    [InlineData("--step 0.5", "option --step needs seconds per frame")]
    [InlineData("--step NaN", "option --step needs seconds per frame")]
    [InlineData("--step fast", "option --step needs seconds per frame")]
    [InlineData("--data", "option --data needs a folder")]
    [InlineData("--script", "option --script needs a file")]
    [InlineData("--replay", "option --replay needs a recording")]
    [InlineData("--leaderboard ftp://example.org/", "option --leaderboard needs an http or https address")]
    [InlineData("--leaderboard not-a-url", "option --leaderboard needs an http or https address")]
    [InlineData("--ads sometimes", "option --ads needs normal, fail-show or fail-load")]
    [InlineData("--offline=yes", "option --offline takes no value")]
    [InlineData("--version=2", "option --version takes no value")]
    public void Bad_options_are_refused_with_one_clear_line(string line, string expected)
    {
        var o = Options.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        // Only the start is compared, so the message may go on with a hint such as "(see --help)",
        // but it must stay on one line.
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--size 1x1", "Ringlet: option --size needs WIDTHxHEIGHT")]
    [InlineData("--frobnicate", "Ringlet: unknown option --frobnicate (see --help)")]
    public void A_bad_option_exits_with_code_2_before_any_window(string line, string expected)
    {
        var (code, stdout, stderr) = ConsoleCollection.RunMain(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Single makes sure that nothing else, such as a stack trace, is written beside the
        // message.
        var only = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, only);
    }

    [Fact]
    public void A_bad_script_exits_with_code_2_and_names_the_line()
    {
        using var dir = new TempFolder();
        var script = dir.File("bad.txt");
        File.WriteAllText(script, "# fine\n10 press playButton\n20 jump\n");
        var (code, _, stderr) = ConsoleCollection.RunMain(["--script", script]);
        Assert.Equal(2, code);
        // The whole message is compared, including the list of commands, so adding or renaming a
        // script command means changing this text as well.
        Assert.Equal($"Ringlet: bad script: {script}:3: unknown command \"jump\" (press, click, key, pad, focus, screenshot, texts, autoplay, wait, quit)", stderr.Trim());
    }

    [Fact]
    public void A_missing_script_exits_with_code_2()
    {
        var (code, _, stderr) = ConsoleCollection.RunMain(["--script", "/nonexistent/ringlet/script.txt"]);
        Assert.Equal(2, code);
        // Only the start is fixed, leaving room for a reason after the path.
        Assert.StartsWith("Ringlet: bad script: cannot read script /nonexistent/ringlet/script.txt", stderr.Trim());
    }

    [Theory]
    [InlineData("missing", "there is no such file")]
    [InlineData("junk", "this is not a run recording")]
    [InlineData("cut", "truncated or altered")]
    public void A_recording_that_cannot_be_replayed_exits_with_code_2_before_any_window(string kind, string says)
    {
        using var dir = new TempFolder();
        var path = dir.File("run.run");
        // A small but valid recording made by the real codec, so the "cut" case differs from a
        // good file only in its last three bytes. The "missing" case writes nothing at all.
        var good = Ringlet.Runs.RunCodec.Encode(new Ringlet.Runs.RunRecording { Member = "m", Start = new Ringlet.Runs.RunStart { TargetSize = 2, Skin = "avocado" } });
        if (kind == "junk") File.WriteAllText(path, "not a run at all");
        if (kind == "cut") File.WriteAllBytes(path, good[..^3]);
        var (code, _, stderr) = ConsoleCollection.RunMain(["--replay", path]);
        Assert.Equal(2, code);
        // The prefix is the same for the three kinds; the text after it tells them apart.
        Assert.StartsWith($"Ringlet: cannot replay {path}: ", stderr.Trim());
        Assert.Contains(says, stderr);
    }

    [Fact]
    public void Version_prints_one_line_and_exits_before_any_window()
    {
        var (code, stdout, stderr) = ConsoleCollection.RunMain(["--version"]);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Main ends the line with the platform's newline, so the Windows pair is reduced to \n
        // before matching.
        Assert.Matches(@"^Ringlet \d+\.\d+\.\d+\n$", stdout.Replace("\r\n", "\n"));
        // One version for every project: the game's executable and its library agree.
        Assert.Equal(Ringlet.Platform.BuildVersion.Of(typeof(Program).Assembly), Ringlet.Platform.BuildVersion.Text);
        Assert.Equal($"Ringlet {Ringlet.Platform.BuildVersion.Text}", stdout.Trim());
    }

    [Fact]
    public void Help_lists_every_option_and_the_settings_file()
    {
        var (code, stdout, stderr) = ConsoleCollection.RunMain(["--help"]);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Options are looked up together with their value names, and the list also holds several
        // script commands. A new option has to be added here by hand.
        foreach (var option in new[] { "--data DIR", "--size WxH", "--seed N", "--step SECONDS", "--offline", "--script FILE", "--replay FILE",
                     "--autoplay", "--leaderboard URL", "--ads MODE", "--version", "--help", "press NAME", "click X Y", "key NAME",
                     "screenshot PATH", "autoplay on|off", "quit" })
            Assert.Contains(option, stdout);
        // The settings keys come from the program's own list, so a new key without help text fails
        // here unasked. The quotes keep a key from matching as part of a longer word.
        foreach (var key in OperatorSettings.KnownKeys) Assert.Contains($"\"{key}\"", stdout);
    }
}

/// <summary>Tests that swap the console's writers run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "console";

    /// <summary>
    /// Runs Program.Main with both writers captured and gives back its exit code and texts. An
    /// exception from Main is not turned into a code; it passes on to the test.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) RunMain(string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            int code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // Restored in a finally block, so that a throwing Main does not leave later tests
            // writing into these buffers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
