/*
 * Holds the bench's command line as data: immutable records for options and modes, and one table
 * that pairs each mode with the method that runs it. A mode is looked up by name in the table;
 * Args then resolves each option through that mode's own Find and takes missing values from the
 * same records. The usage text walks the same table, so one entry here makes an option accepted,
 * gives it its default and documents it. Defaults are kept as text and are parsed only when a mode
 * reads them.
 */
using System.Text;

namespace Ringlet.Bench;

/// <summary>One option of a bench mode: its name, its value's placeholder (null for a switch), its default and what it does.</summary>
public sealed record BenchOption(string Name, string? Value, string Help, string? Default = null)
{
    /// <summary>The option as the usage shows it: "[--rounds 5]", "[--game PATH]", "[--no-window]".</summary>
    public string Usage => Value == null ? $"[{Name}]" : $"[{Name} {Default ?? Value}]";
}

/// <summary>One mode of the bench: its name, what it measures, its options and what runs it.</summary>
public sealed record BenchMode(string Name, string Help, IReadOnlyList<BenchOption> Options, Func<Args, int> Run)
{
    /// <summary>
    /// Compares names exactly, case included, and the first match wins, so names must be unique
    /// within a mode. Args turns the null into a usage error for something the user typed, or an
    /// InvalidOperationException for a name the mode's own code asked for.
    /// </summary>
    public BenchOption? Find(string name)
    {
        foreach (var o in Options)
            if (o.Name == name) return o;
        return null;
    }
}

/// <summary>
/// The bench's command line, written once: the parser (<see cref="Args"/>), <c>--help</c> and the
/// docs' commands all follow this list (a test holds the docs to it).
/// </summary>
public static class BenchModes
{
    /// <summary>
    /// One instance shared by several modes, so a new default here changes them all.
    /// </summary>
    private static readonly BenchOption Display = new("--display", "auto|:N|current", "the X display: an Xvfb of its own on a free number, a given one, or $DISPLAY", "auto");
    /// <summary>
    /// Read as a whole number of seconds through Args.Int, so this default must parse as an
    /// integer.
    /// </summary>
    private static readonly BenchOption Timeout = new("--timeout", "SECONDS", "the longest a launch may take", "120");
    /// <summary>
    /// Has no Default, so Args.Get returns null and FaultRun falls back to Launcher.DefaultGame(),
    /// while Args.Str would throw. The usage shows the placeholder instead: "[--game PATH]".
    /// </summary>
    private static readonly BenchOption Game = new("--game", "PATH", "the game: the built .dll (default: src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll) or a published executable");

    /// <summary>
    /// Shared by the window and all modes, so both accept the same options.
    /// </summary>
    private static readonly BenchOption[] WindowOptions =
    [
        Game,
        new("--bare", "PATH", "the bare window: the built .dll (default) or one published ahead of time like the game (see docs/performance.md)"),
        new("--rounds", "N", "rounds, the game and the bare window alternating in each", "5"),
        new("--frames", "N", "measured frames per long launch", "600"),
        new("--size", "WxH", "only this size (default: 450x800 and 1080x1920)"),
        Display, Timeout,
    ];

    /// <summary>
    /// Must stay below the fields it uses: static initialisers run in textual order, and an option
    /// declared further down would enter these lists as null and break Find. The order here is also
    /// the order of the usage text.
    /// </summary>
    public static readonly IReadOnlyList<BenchMode> All =
    [
        new("logic", "the game's logic per step, headless, at the fixed step: µs and bytes per step",
        [
            new("--steps", "N", "measured steps (ten minutes of game time)", "72000"),
            new("--warmup", "N", "warm-up steps per pass (two passes)", "7200"),
            new("--seed", "N", "the seed of the game and the player", "1"),
            new("--explain", "N", "print the first N measured steps that allocate", "0"),
        ], LogicBench.Run),
        new("soak", "ten minutes of autoplayed play with menus, in under a second; exit 1 on any error",
        [
            new("--seconds", "N", "game time", "600"),
            new("--seed", "N", "the seed", "7"),
            new("--steps-per-second", "N", "the step", "120"),
        ], Soak.Run),
        new("bare", "the bare window (its own program), uncapped",
        [
            new("--frames", "N", "frames", "600"),
            new("--size", "WxH", "the window", "450x800"),
            new("--screenshot", "F.png", "the last frame as a PNG"),
            Display, Timeout,
        ], BareRun.Run),
        new("window", "start-up, frame time and peak memory of the game beside the bare window, at 450x800 and 1080x1920, each figure with its goal",
            WindowOptions, WindowCompare.Run),
        new("fault", "the game with its leaderboard stopped or slow, and failing ads, in-process and in the real window",
        [
            Game,
            new("--no-window", null, "in-process only"),
            Display,
        ], FaultRun.Run),
        new("all", "logic, soak and window in one run, then the tables", WindowOptions, Summary.RunAll),
        new("replay", "verifying a recorded run on one thread: ms per run; or --file: verifies recordings and prints each",
        [
            new("--seconds", "N", "the length of the recorded run", "300"),
            new("--rounds", "N", "timed replays after 3 warm-up rounds", "15"),
            new("--seed", "N", "the seed", "1"),
            new("--file", "F.run|FOLDER", "verify these recordings (a data folder's runs/) instead"),
        ], ReplayBench.Run),
        new("starts", "what a forged start angle buys a perfect bot on ticketed runs, beside an honest player's wait before Play",
        [
            new("--seeds", "N", "tickets", "10"),
            new("--angles", "N", "forged start angles per ticket, evenly round the ring", "36"),
            new("--waits", "N", "honest home waits per ticket, evenly over one turn (432 is every one)", "36"),
            new("--seconds", "N", "game time per run", "60"),
        ], StartsBench.Run),
        new("verify", "the cost of verifying a five-minute run on one thread, and verified submissions per second of one server on Redis",
        [
            new("--rounds", "N", "timed verifications", "30"),
            new("--redis", "HOST:PORT", "the Redis (else RINGLET_TEST_REDIS; without either, no submissions are measured)"),
            new("--submissions", "N", "submitted runs", "600"),
            new("--concurrency", "N", "clients at once", "32"),
            new("--members", "N", "distinct members", "64"),
            new("--run-seconds", "N", "the length of each submitted run", "30"),
        ], VerifyBench.Run),
    ];

    /// <summary>
    /// Null means no mode has exactly this name; the caller has to handle it.
    /// </summary>
    public static BenchMode? Find(string name)
    {
        foreach (var m in All)
            if (m.Name == name) return m;
        return null;
    }

    public static string Usage()
    {
        var b = new StringBuilder("usage: dotnet run -c Release --project bench/Ringlet.Bench -- MODE [options]\n");
        foreach (var m in All)
        {
            b.Append("\n  ").Append(m.Name).Append("  ").Append(m.Help).Append('\n');
            // Pads the option to a column of 30 without cutting: "[--steps 72000]" is 15
            // characters and gets 15 spaces, while a text over 30 would push its help to the
            // right.
            foreach (var o in m.Options)
                b.Append("      ").Append(o.Usage.PadRight(30)).Append(' ').Append(o.Help).Append('\n');
        }
        // Written by hand because no mode declares these two, so the loop above cannot print them.
        b.Append("\n  --help, --version");
        return b.ToString();
    }
}
