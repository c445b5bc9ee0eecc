using System.Globalization;

namespace Ringlet.Desktop;

/// <summary>How the ad service answers: normally, or failing every show or every load.</summary>
public enum AdMode { Normal, FailShow, FailLoad }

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

    public const string HelpText =
        """
        Usage: Ringlet [options]
          (from the repository: dotnet run --project src/Ringlet.Desktop -- [options])

        Ringlet, a one-touch arcade game: tap while the marker is on the target.

        Options:
          --data DIR           the data folder (preferences.json, the device identifier,
                               leaderboard.json, ringlet.json); default $XDG_DATA_HOME/ringlet
                               or ~/.local/share/ringlet on Linux, the user's application data
                               folder elsewhere
          --size WxH           window size in pixels (default 450x800)
          --seed N             seeds every random draw of the game (a 32-bit integer)
          --step SECONDS       every frame advances game time by exactly one step of SECONDS
                               (more than 0, at most 0.1) and frames are not capped, for exact
                               replays; without it the game steps 120 times a second
          --offline            the network counts as unreachable
          --script FILE        plays a script of input events (format below)
          --replay FILE        plays a recorded run (a .run file) in the window; Escape leaves
          --autoplay           the game plays itself
          --leaderboard URL    use the leaderboard service at URL (http or https) instead of
                               the local leaderboard kept in the data folder
          --ads MODE           the local rewarded-ad service: normal, fail-show or fail-load
          --version            prints the version and exits
          -h, --help           this text

        Controls: left mouse button or touch presses; Space or Enter taps during a run;
        Escape closes the open panel; F11 toggles fullscreen.

        Script: one event a line, FRAME COMMAND [ARGS], frames counted from 1 and never going
        back, '#' starts a comment. Commands:
          press NAME           a press at the on-screen centre of the active object NAME
          click X Y            a press at a point of the scene, X and Y from 0 to 1 (0 0 top left)
          key NAME             space, enter, escape or f11
          screenshot PATH      the frame as a PNG (PATH ends in .png), after it is drawn
          autoplay on|off      switch the self-playing mode
          quit                 exit with code 0
        A bad line stops with its line number and exit code 2 before the window opens.

        ringlet.json in the data folder (optional) is a JSON object of strings or booleans for
        the operator: "androidGameId", "iosGameId", "adsTestMode", "leaderboardUrl".

        Environment: RINGLET_RAYLIB_LOG=1 adds raylib's own log lines to standard output.

        Exit codes: 0 done, 1 no display, no OpenGL or another fatal error, 2 bad option or script.
        """;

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

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    if (inline != null) { error = $"option {name} takes no value"; return null; }
                    o.Help = true;
                    break;
                case "--version":
                    if (inline != null) { error = $"option {name} takes no value"; return null; }
                    o.Version = true;
                    break;
                case "--offline":
                    if (inline != null) { error = $"option {name} takes no value"; return null; }
                    o.Offline = true;
                    break;
                case "--autoplay":
                    if (inline != null) { error = $"option {name} takes no value"; return null; }
                    o.Autoplay = true;
                    break;
                case "--data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --data needs a folder: --data DIR"; return null; }
                    o.DataDir = v;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out int w, out int h))
                    {
                        error = $"option --size needs WIDTHxHEIGHT in pixels, each from 100 to 16384 (for example 450x800), not \"{v}\"";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"option --seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{v}\"";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                }
                case "--step":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float step)
                        || !float.IsFinite(step) || step <= 0f || step > MaxStep)
                    {
                        error = $"option --step needs seconds per frame, more than 0 and at most {MaxStep.ToString(CultureInfo.InvariantCulture)} (for example 0.0166667), not \"{v}\"";
                        return null;
                    }
                    o.Step = step;
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --script needs a file: --script FILE"; return null; }
                    o.ScriptPath = v;
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --replay needs a recording: --replay FILE"; return null; }
                    o.ReplayPath = v;
                    break;
                }
                case "--leaderboard":
                {
                    var v = Value();
                    if (!TryParseServiceUrl(v, out var url))
                    {
                        error = $"option --leaderboard needs an http or https address (for example http://127.0.0.1:5080/), not \"{v}\"";
                        return null;
                    }
                    o.LeaderboardUrl = url;
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    switch (v)
                    {
                        case "normal": o.Ads = AdMode.Normal; break;
                        case "fail-show": o.Ads = AdMode.FailShow; break;
                        case "fail-load": o.Ads = AdMode.FailLoad; break;
                        default:
                            error = $"option --ads needs normal, fail-show or fail-load, not \"{v}\"";
                            return null;
                    }
                    break;
                }
                default:
                    error = arg.StartsWith('-')
                        ? $"unknown option {name} (see --help)"
                        : $"unexpected argument \"{arg}\" (see --help)";
                    return null;
            }
        }
        return o;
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
