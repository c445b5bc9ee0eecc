using System.Globalization;

namespace Ringlet.Desktop;

/// <summary>How the ad service answers: normally, or failing every show or every load.</summary>
public enum AdMode { Normal, FailShow, FailLoad }

/// <summary>
/// One option of the game's command line: its name, the placeholder of its value (null for a
/// switch) and what it does, in the words of <c>--help</c> and the README's table.
/// </summary>
public sealed record OptionDefinition(string Name, string? Value, string Help)
{
    /// <summary>A second name (<c>-h</c> for <c>--help</c>).</summary>
    public string? Alias { get; init; }

    /// <summary>Takes the value (null for a switch) into the options; returns the player's one-line error, or null.</summary>
    internal Func<Options, string?, string?> Apply { get; init; } = (_, _) => null;

    /// <summary>The option as the help shows it: "--size WxH", "-h, --help".</summary>
    public string Usage => (Alias != null ? $"{Alias}, " : "") + Name + (Value != null ? $" {Value}" : "");
}

/// <summary>The command line of the desktop game, parsed and checked before any window opens.</summary>
public sealed class Options
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    /// <summary>The longest frame the engine takes in one step, in seconds.</summary>
    public const float MaxStep = 0.1f;

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>True when --size was given: the window then opens at that size, not where it was last time.</summary>
    public bool SizeGiven { get; private set; }
    public int? Seed { get; private set; }
    public float? Step { get; private set; }
    public bool Offline { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ReplayPath { get; private set; }
    public bool Autoplay { get; private set; }
    public Uri? LeaderboardUrl { get; private set; }
    public AdMode Ads { get; private set; } = AdMode.Normal;
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>
    /// Every option, in the order the help lists them: the parser, <c>--help</c> and the README's
    /// table all read this one list (a test holds the README to it).
    /// </summary>
    public static readonly IReadOnlyList<OptionDefinition> All =
    [
        new("--data", "DIR", "the data folder, where the game keeps everything; default `$XDG_DATA_HOME/ringlet` or `~/.local/share/ringlet` on Linux, the user's application data folder elsewhere")
        {
            Apply = (o, v) =>
            {
                if (string.IsNullOrWhiteSpace(v)) return "option --data needs a folder: --data DIR";
                o.DataDir = v;
                return null;
            },
        },
        new("--size", "WxH", "the window's size in pixels (default 450x800); the window then forgets its last place")
        {
            Apply = (o, v) =>
            {
                if (!TryParseSize(v, out int w, out int h))
                    return $"option --size needs WIDTHxHEIGHT in pixels, each from 100 to 16384 (for example 450x800), not \"{v}\"";
                (o.Width, o.Height, o.SizeGiven) = (w, h, true);
                return null;
            },
        },
        new("--seed", "N", "seeds every random draw of the game (a 32-bit integer)")
        {
            Apply = (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return $"option --seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{v}\"";
                o.Seed = seed;
                return null;
            },
        },
        new("--step", "SECONDS", "every frame advances game time by exactly SECONDS (more than 0, at most 0.1) and frames are not capped, for exact replays; the game steps 120 times a second of game time either way")
        {
            Apply = (o, v) =>
            {
                if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float step) || !float.IsFinite(step) || step <= 0f || step > MaxStep)
                    return $"option --step needs seconds per frame, more than 0 and at most {MaxStep.ToString(CultureInfo.InvariantCulture)} (for example 0.0166667), not \"{v}\"";
                o.Step = step;
                return null;
            },
        },
        new("--offline", null, "the network counts as unreachable") { Apply = (o, _) => { o.Offline = true; return null; } },
        new("--script", "FILE", "plays a script of input events (see `docs/scripting.md`)")
        {
            Apply = (o, v) =>
            {
                if (string.IsNullOrWhiteSpace(v)) return "option --script needs a file: --script FILE";
                o.ScriptPath = v;
                return null;
            },
        },
        new("--replay", "FILE", "plays a recorded run (a `.run` file) in the window; Escape leaves")
        {
            Apply = (o, v) =>
            {
                if (string.IsNullOrWhiteSpace(v)) return "option --replay needs a recording: --replay FILE";
                o.ReplayPath = v;
                return null;
            },
        },
        new("--autoplay", null, "the game plays itself") { Apply = (o, _) => { o.Autoplay = true; return null; } },
        new("--leaderboard", "URL", "the leaderboard service at URL (http or https) instead of the local leaderboard kept in the data folder")
        {
            Apply = (o, v) =>
            {
                if (!TryParseServiceUrl(v, out var url))
                    return $"option --leaderboard needs an http or https address (for example http://127.0.0.1:5080/), not \"{v}\"";
                o.LeaderboardUrl = url;
                return null;
            },
        },
        new("--ads", "MODE", "the local rewarded-ad service: `normal`, `fail-show` or `fail-load`")
        {
            Apply = (o, v) =>
            {
                AdMode? mode = v switch { "normal" => AdMode.Normal, "fail-show" => AdMode.FailShow, "fail-load" => AdMode.FailLoad, _ => null };
                if (mode == null) return $"option --ads needs normal, fail-show or fail-load, not \"{v}\"";
                o.Ads = mode.Value;
                return null;
            },
        },
        new("--version", null, "prints \"Ringlet\" and the version, then exits") { Apply = (o, _) => { o.Version = true; return null; } },
        new("--help", null, "this list of options, controls and script commands, then exits") { Alias = "-h", Apply = (o, _) => { o.Help = true; return null; } },
    ];

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is one line for the player.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }

            var option = Find(name);
            if (option == null)
            {
                error = arg.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument \"{arg}\" (see --help)";
                return null;
            }
            if (option.Value == null && inline != null)
            {
                error = $"option {name} takes no value";
                return null;
            }
            string? value = option.Value == null ? null : inline ?? (i + 1 < args.Count ? args[++i] : null);
            error = option.Apply(o, value);
            if (error != null) return null;
        }
        return o;
    }

    private static OptionDefinition? Find(string name)
    {
        foreach (var option in All)
            if (option.Name == name || option.Alias == name) return option;
        return null;
    }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool TryParseServiceUrl(string? text, out Uri? url)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        url = u;
        return true;
    }
}
