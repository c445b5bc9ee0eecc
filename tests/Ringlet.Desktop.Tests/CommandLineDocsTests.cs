/*
 * Keeps the README, the docs, the help text and the bench's argument parser in step with the
 * definitions in code. The doc tests find the repository's root through Repo, read the markdown
 * files there and compare them with HelpText, Options and BenchModes. The scanning tests gather
 * each mismatch in a list and assert that it is empty, so one failure names them together. The
 * other tests call HelpText and Ringlet.Bench.Args directly and need no files.
 */
using System.Text.RegularExpressions;
using Ringlet.Desktop.Automation;

namespace Ringlet.Desktop.Tests;

/// <summary>The README and docs say what the command line's one definition says, word for word.</summary>
public class CommandLineDocsTests
{
    /// <summary>
    /// Found once, when the class is first used; the tests that read files build their paths on it.
    /// </summary>
    public static string Repo { get; } = FindRepo();

    private static string FindRepo()
    {
        // The tests run from a build folder somewhere below the root, so the search climbs parent
        // by parent; Parent is null above the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ringlet.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Ringlet.sln above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Tables => new()
    {
        { "README.md", HelpText.OptionsTable() },
        { "README.md", HelpText.ControlsTable() },
        { "docs/scripting.md", HelpText.ScriptTable() },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_docs_hold_the_tables_of_the_definition(string file, string table)
    {
        // A checkout may carry Windows line endings, so they are folded to \n before the ordinal
        // comparison, in which every space and dash of the table counts.
        string text = File.ReadAllText(Path.Combine(Repo, file)).Replace("\r\n", "\n");
        Assert.True(text.Contains(table, StringComparison.Ordinal), $"{file} should hold this table, as the definition writes it:\n{table}");
    }

    /// <summary>Every markdown file of the repository's root and docs/.</summary>
    public static IEnumerable<string> DocFiles() =>
        Directory.GetFiles(Repo, "*.md").Concat(Directory.GetFiles(Path.Combine(Repo, "docs"), "*.md"));

    [Fact]
    public void Every_game_command_in_the_docs_uses_options_the_game_knows()
    {
        // An option may have no alias; OfType drops those nulls. The names are held with their
        // dashes, as the pattern below matches them.
        var known = Options.All.SelectMany(o => new[] { o.Name, o.Alias }).OfType<string>().ToHashSet();
        var unknown = new List<string>();
        foreach (var file in DocFiles())
            foreach (var line in File.ReadLines(file))
            {
                // Cutting the line here leaves dotnet's own --project out of the check, since it
                // stands before the marker.
                int at = line.IndexOf("src/Ringlet.Desktop -- ", StringComparison.Ordinal);
                if (at < 0) continue;
                // The game's own options, not those of a shell command inside it ("$(mktemp -d)").
                string args = Regex.Replace(line[at..], @"\$\([^)]*\)", "");
                // A letter must follow the dashes, so the bare "--" separator is no match, and the
                // space before them keeps the hyphen inside a word from counting as an option.
                foreach (Match m in Regex.Matches(args, @"(?<=\s)--?[a-z][a-z0-9-]*"))
                    if (!known.Contains(m.Value)) unknown.Add($"{Path.GetFileName(file)}: {m.Value} in \"{line.Trim()}\"");
            }
        Assert.Empty(unknown);
    }

    [Fact]
    public void Every_bench_command_in_the_docs_names_a_mode_and_options_it_has()
    {
        var wrong = new List<string>();
        foreach (var file in DocFiles())
            foreach (var line in File.ReadLines(file))
            {
                // The second group ends at a backtick, so prose after an inline command is not
                // read as its options.
                var m = Regex.Match(line, @"bench/Ringlet\.Bench -- ([a-z]+)([^`]*)");
                if (!m.Success) continue;
                var mode = Ringlet.Bench.BenchModes.Find(m.Groups[1].Value);
                // Without a mode there is no option list to check against, so the line is reported
                // once and left.
                if (mode == null) { wrong.Add($"{Path.GetFileName(file)}: no mode {m.Groups[1].Value}"); continue; }
                foreach (Match o in Regex.Matches(m.Groups[2].Value, @"--[a-z][a-z0-9-]*"))
                    if (mode.Find(o.Value) == null) wrong.Add($"{Path.GetFileName(file)}: {mode.Name} has no {o.Value}");
            }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Each row is a bench command line and the exact message it is refused with; null means that
    /// it is accepted.
    /// </summary>
    [Theory]
    [InlineData("logic --seed 3 --explain 5", null)]
    [InlineData("fault --no-window", null)]
    [InlineData("logic --frames 10", "The logic mode has no option --frames.")]
    [InlineData("logic --seed", "--seed needs a value: --seed N.")]
    [InlineData("soak 600", "Unexpected argument \"600\" after the soak mode.")]
    public void The_bench_refuses_what_its_modes_do_not_know(string line, string? error)
    {
        var words = line.Split(' ');
        var mode = Ringlet.Bench.BenchModes.Find(words[0])!;
        // Record.Exception gives null when nothing is thrown, so one comparison serves both the
        // accepted and the refused rows. The mode's name is cut off first, as Args takes only what
        // follows it.
        var e = Record.Exception(() => new Ringlet.Bench.Args(mode, words[1..]));
        Assert.Equal(error, e?.Message);
    }

    [Fact]
    public void A_bench_option_falls_back_to_its_definitions_default_and_an_undeclared_read_is_a_fault()
    {
        var args = new Ringlet.Bench.Args(Ringlet.Bench.BenchModes.Find("logic")!, ["--seed", "3"]);
        // --seed comes from the command line; --steps was not given, so its 72000 can only come
        // from the logic mode's definition.
        Assert.Equal((3, 72000), (args.Int("--seed"), args.Int("--steps")));
        Assert.Throws<InvalidOperationException>(() => args.Int("--rounds"));
    }

    [Fact]
    public void The_help_lists_every_key_button_command_and_control()
    {
        string help = HelpText.For("Ringlet");
        foreach (var (name, _) in ScriptCommands.Keys) Assert.Contains(name, help);
        foreach (var (name, _) in ScriptCommands.PadButtons) Assert.Contains(name, help);
        foreach (var c in ScriptCommands.All) Assert.Contains(c.Usage, help);
        foreach (var c in Controls.All) Assert.Contains(c.Keys, help);
        // A terminal prints a backtick as it stands, so markdown's code marks must not reach the
        // help.
        Assert.DoesNotContain("`", help);
    }

    /// <summary>
    /// A process named Ringlet or Ringlet.exe is called by its bare file name, whatever its folder.
    /// The development build, the dotnet host and an unknown path give the dotnet run command
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("/opt/Ringlet-1.2.0-linux-x64/Ringlet", "Ringlet")]
    [InlineData("/Applications/Ringlet.app/Contents/MacOS/Ringlet", "Ringlet")]
    [InlineData("Ringlet.exe", "Ringlet.exe")]
    [InlineData("/work/src/Ringlet.Desktop/bin/Debug/net10.0/Ringlet.Desktop", "dotnet run --project src/Ringlet.Desktop --")]
    [InlineData("/usr/share/dotnet/dotnet", "dotnet run --project src/Ringlet.Desktop --")]
    [InlineData(null, "dotnet run --project src/Ringlet.Desktop --")]
    public void The_help_names_how_this_build_is_started(string? processPath, string invocation)
    {
        Assert.Equal(invocation, HelpText.Invocation(processPath));
        var first = HelpText.For(HelpText.Invocation(processPath)).Split('\n')[0];
        Assert.Equal($"Usage: {invocation} [options]", first);
    }

    /// <summary>
    /// Checked with the longest of the invocations above, since the usage line grows with it; the
    /// line itself is the failure message.
    /// </summary>
    [Fact]
    public void Help_lines_fit_a_terminal() =>
        Assert.All(HelpText.For("dotnet run --project src/Ringlet.Desktop --").Split('\n'), line => Assert.True(line.Length <= 80, line));
}
