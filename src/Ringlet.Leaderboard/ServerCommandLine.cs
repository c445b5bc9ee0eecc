/*
 * Turns the process arguments into configuration arguments for the web host, or stops at the first
 * bad one with a StartupException whose message is a single line. Parse makes one pass from left
 * to right: help and version only set booleans, while flags, valued options and "--Section:Key"
 * settings each become one "--key=value" string. Two tables map the short options to their
 * configuration keys, so a new option needs an entry in the right table as well as a line in the
 * usage text. Nothing is read or opened here; values are checked only for form.
 */
namespace Ringlet.Leaderboard;

/// <summary>A command line the server cannot start with; Program prints its message as one line and exits 2.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// The server's own options, checked before anything starts. What the web host reads goes on as
/// configuration arguments: the short options become their settings, and flags become
/// "Section:Key=true" so that the host never takes the next argument as a flag's value.
/// </summary>
public sealed record ServerCommandLine(bool Help, bool Version, string[] ConfigurationArgs)
{
    public const string BenchCommand = "dotnet run -c Release --project bench/Ringlet.Leaderboard.Bench --";

    public const string Usage = """
        usage: Ringlet.Leaderboard [options]          serve the leaderboards over HTTP
        (the load benchmark: dotnet run -c Release --project bench/Ringlet.Leaderboard.Bench -- --help)

          --urls URL[;URL]          listen addresses; without it, ASPNETCORE_URLS, ASPNETCORE_HTTP_PORTS
                                    or Kestrel:Endpoints, http://127.0.0.1:5080
          --store sqlite|redis|memory
                                    where the leaderboards live (default sqlite)
          --data DIR                the SQLite folder (default ~/.local/share/ringlet/leaderboard on Linux)
          --redis CONFIG            the Redis address, e.g. 127.0.0.1:6379 (with --store redis)
          --allow-volatile-redis    start even when Redis keeps no append-only file (acknowledged
                                    writes may be lost when Redis stops); warns once
          --known-proxy ADDRESS     trust X-Forwarded-For and X-Forwarded-Proto from this proxy only,
                                    so limits count each player's own address (may be repeated)
          --request-log             one log line per request: method, path, status, time
          --accept-unverified       accept scores sent without a run recording to re-play
          --settings FILE           an extra JSON settings file
          --Leaderboard:NAME=VALUE  any other setting (docs/leaderboard-api.md)
          -h, --help                this list
          --version                 the server's version
        Environment: RINGLET_ADMIN_KEY (operator writes), RINGLET_SESSION_KEY (shared by all servers).
        """;

    /// <summary>
    /// Options that must have a value, with the configuration key each one becomes. Names match by
    /// exact case, so "--Store" is unknown.
    /// </summary>
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--urls"] = "urls",
        ["--store"] = "Leaderboard:Store",
        ["--data"] = "Leaderboard:DataDir",
        ["--redis"] = "Leaderboard:Redis",
        ["--settings"] = "settings",
        ["--environment"] = "environment",
    };

    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--allow-volatile-redis"] = "Leaderboard:AllowVolatileRedis",
        ["--request-log"] = "Leaderboard:RequestLog",
        [RunVerification.AcceptUnverifiedFlag] = "Leaderboard:AcceptUnverified",
    };

    /// <summary>
    /// Lower case, because Parse lowers and trims the given value before looking it up here; the
    /// configuration still receives the value as typed.
    /// </summary>
    private static readonly string[] Stores = { "sqlite", "redis", "memory" };

    /// <summary>Checks every argument; throws <see cref="StartupException"/> with one plain line for the first bad one.</summary>
    public static ServerCommandLine Parse(string[] args)
    {
        bool help = false, version = false;
        var configuration = new List<string>();
        // Next index in the KnownProxies list: two "--known-proxy" options become KnownProxies:0
        // and KnownProxies:1, so the second doesn't overwrite the first.
        int proxies = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg, value;
            int equals = arg.IndexOf('=');
            // Splits at the first "=", so later ones stay in the value: "--redis=host,ssl=true"
            // gives the name "--redis" and the value "host,ssl=true". An argument such as "--=x"
            // has no name and stays whole.
            bool inline = arg.StartsWith("--", StringComparison.Ordinal) && equals > 2;
            if (inline) name = arg[..equals];

            // No early return: the arguments after it are still checked, and a bad one throws even
            // when help was asked for.
            if (arg is "-h" or "--help") { help = true; continue; }
            if (arg == "--version") { version = true; continue; }
            if (Flags.TryGetValue(name, out string? flagKey))
            {
                // A bare flag never takes the next argument, so in "--request-log false" the
                // "false" is refused as unexpected; only "--request-log=false" turns it off.
                value = inline ? arg[(equals + 1)..] : "true";
                if (!bool.TryParse(value, out _)) throw new StartupException($"{name} takes no value, or true or false (got \"{value}\")");
                configuration.Add($"--{flagKey}={value}");
                continue;
            }
            bool proxy = name == "--known-proxy";
            // Looks for the colon in the name alone, so a URL after "=" doesn't make an unknown
            // option pass as a setting.
            bool setting = name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':');
            if (!proxy && !setting && !Valued.ContainsKey(name))
                throw new StartupException(arg.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument \"{arg}\" (see --help)");

            // A separate value may not start with "--", so "--store --data x" reports "--store" as
            // lacking its value instead of swallowing "--data". The increment of i skips the value
            // just taken.
            if (inline) value = arg[(equals + 1)..];
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new StartupException($"{name} needs a value (see --help)");
            if (value.Trim().Length == 0) throw new StartupException($"{name} needs a value (see --help)");

            if (name == "--store" && !Stores.Contains(value.Trim().ToLowerInvariant()))
                throw new StartupException($"unknown store \"{value}\": use sqlite, redis or memory");
            if (proxy)
            {
                if (!System.Net.IPAddress.TryParse(value.Trim(), out _))
                    throw new StartupException($"--known-proxy needs an IP address, not \"{value}\"");
                configuration.Add($"--Leaderboard:KnownProxies:{proxies++}={value.Trim()}");
                continue;
            }
            string key = setting ? name[2..] : Valued[name];
            configuration.Add($"--{key}={value}");
        }
        return new ServerCommandLine(help, version, configuration.ToArray());
    }
}
