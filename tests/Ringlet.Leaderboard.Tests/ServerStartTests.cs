/*
 * Checks how the server starts, in two ways. The rules for arguments, listen addresses and the
 * data folder are tested by calling ServerCommandLine, LeaderboardServer and ServerSettings
 * directly. What an operator sees is tested by running the real program as a child process:
 * RunProgramAsync starts it in a TempHome, waits for it to exit and hands back exit code, output
 * and trimmed error text. The test of the http ports variable starts its own process instead,
 * because that server keeps running and has to be killed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The server's command line and start-up, as an operator meets them.</summary>
public class ServerStartTests
{
    /// <summary>
    /// Each row packs its arguments into one string, split at '|', so "--data|  " is two arguments,
    /// the second blank. A blank value counts as missing, and so does a following option: in
    /// "--store|--urls|..." the store must not become "--urls".
    /// </summary>
    [Theory]
    [InlineData("--store", "--store needs a value (see --help)")]
    [InlineData("--store|--urls|http://127.0.0.1:0", "--store needs a value (see --help)")]
    [InlineData("--data|  ", "--data needs a value (see --help)")]
    [InlineData("--store|mongo", "unknown store \"mongo\": use sqlite, redis or memory")]
    [InlineData("--stor|sqlite", "unknown option --stor (see --help)")]
    [InlineData("-x", "unknown option -x (see --help)")]
    [InlineData("serve", "unexpected argument \"serve\" (see --help)")]
    [InlineData("--known-proxy|proxy.example", "--known-proxy needs an IP address, not \"proxy.example\"")]
    [InlineData("--allow-volatile-redis=perhaps", "--allow-volatile-redis takes no value, or true or false (got \"perhaps\")")]
    public void A_bad_command_line_is_one_plain_message(string args, string message)
    {
        // Assert.Throws wants exactly this exception type and Assert.Equal the whole message, so
        // rewording a message means changing its row too.
        var error = Assert.Throws<StartupException>(() => ServerCommandLine.Parse(args.Split('|')));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// A flag standing before another option must leave that option alone: "--allow-volatile-redis
    /// --store redis" gives true for the flag and redis for the store.
    /// </summary>
    [Fact]
    public void Options_become_settings_and_flags_never_take_the_next_argument()
    {
        var line = ServerCommandLine.Parse(new[]
        {
            "--allow-volatile-redis", "--store", "redis", "--redis=127.0.0.1:6379", "--known-proxy", "10.0.0.5",
            "--known-proxy=::1", "--request-log", "--Leaderboard:SessionMinutes", "30", "--urls", "http://127.0.0.1:0",
        });
        // The settings come out in the order of the arguments. A repeated option becomes a list:
        // the two --known-proxy values take the indexes 0 and 1, whether written with a space or
        // with '='. Full setting names and --urls keep their names and are joined to their values.
        Assert.Equal(new[]
        {
            "--Leaderboard:AllowVolatileRedis=true", "--Leaderboard:Store=redis", "--Leaderboard:Redis=127.0.0.1:6379",
            "--Leaderboard:KnownProxies:0=10.0.0.5", "--Leaderboard:KnownProxies:1=::1", "--Leaderboard:RequestLog=true",
            "--Leaderboard:SessionMinutes=30", "--urls=http://127.0.0.1:0",
        }, line.ConfigurationArgs);
        Assert.False(line.Help || line.Version);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the expected text, which is a
    /// fragment where the rest varies or runs on. Keep the misspelt SesionMinutes: spelt correctly,
    /// 30 is an accepted value, the server would start, and the row would end in a timeout.
    /// </summary>
    public static TheoryData<string, int, string> Launches => new()
    {
        { "--help", 0, "--allow-volatile-redis" },
        { "-h", 0, "--known-proxy ADDRESS" },
        { "--version", 0, $"Ringlet.Leaderboard {ServiceVersion.Text}" },
        { "bench|--help", 0, "usage: Ringlet.Leaderboard bench" },
        { "--store", 2, "The leaderboard server could not start: --store needs a value (see --help)" },
        { "--urls|http://127.0.0.1:0|--Leaderboard:SessionMinutes=soon", 2, "The leaderboard server could not start: Failed to convert configuration value 'soon'" },
        { "--store|redis", 2, "The leaderboard server could not start: the redis store needs an address: --redis HOST:PORT" },
        { "--settings|missing.json", 2, "The leaderboard server could not start: the settings file " },
        { "--store|memory|--Leaderboard:SesionMinutes=30", 2, "The leaderboard server could not start: unknown setting Leaderboard:SesionMinutes; the settings are Store, DataDir, Redis," },
        { "--store|memory|--Leaderboard:Leaderboards:0:Key=weekly|--Leaderboard:Leaderboards:0:Kept=latest", 2,
            "The leaderboard server could not start: unknown setting Leaderboard:Leaderboards:0:Kept; a leaderboard has Key, Keep, OperatorsOnly" },
        { "--store|memory|--Leaderboard:SessionMinutes=0", 2, "The leaderboard server could not start: Leaderboard:SessionMinutes takes 1 to 10080 minutes, not 0" },
        { "--store|memory|--Leaderboard:RedisTimeoutMs=5", 2, "The leaderboard server could not start: Leaderboard:RedisTimeoutMs takes 100 to 60000 milliseconds, not 5" },
        { "--store|memory|--Leaderboard:Leaderboards:0:Key=weekly|--Leaderboard:Leaderboards:0:Keep=worst", 2,
            "The leaderboard server could not start: leaderboard \"weekly\": Keep must be \"best\" or \"latest\"" },
    };

    /// <summary>
    /// A refused start has to fail before it touches the disk, so these rows also guard the order
    /// of work at start-up: arguments and settings are checked before a data folder or database is
    /// made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launches))]
    public async Task The_program_answers_help_version_and_bad_starts_with_one_line_and_creates_nothing(string args, int exitCode, string expected)
    {
        using var home = new TempHome();
        var (code, output, error) = await RunProgramAsync(home, args.Split('|'));
        Assert.Equal(exitCode, code);
        Assert.Contains(expected, exitCode == 0 ? output : error);
        // Help runs over several lines, so the one-line rule is checked for failed starts alone.
        if (exitCode != 0) Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The working folder, HOME and XDG_DATA_HOME all lie in this folder, so a data folder made
        // at its default place would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    [Fact]
    public async Task A_taken_port_is_one_line_without_a_stack_trace_and_exit_code_2()
    {
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // the server's own bind to the same address must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        using var home = new TempHome();
        var (code, _, error) = await RunProgramAsync(home, "--store", "memory", "--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}");
        Assert.Equal(2, code);
        Assert.StartsWith("The leaderboard server could not start: Failed to bind to address", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Stack trace lines in .NET begin with "   at ".
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>
    /// Addresses, port lists and Kestrel endpoints count as saying where to listen. An empty port
    /// list does not, nor does a Kestrel setting that names no endpoint.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("urls=http://0.0.0.0:8080", true)]
    [InlineData("http_ports=8080", true)]
    [InlineData("https_ports=8443", true)]
    [InlineData("Kestrel:Endpoints:Main:Url=http://0.0.0.0:8080", true)]
    [InlineData("http_ports=", false)]
    [InlineData("Kestrel:Limits:MaxRequestLineSize=8192", false)]
    public void The_server_listens_where_the_hosts_own_settings_say_and_else_on_the_loopback(string setting, bool configured)
    {
        var values = new Dictionary<string, string?>();
        // Splits at the first '=', so a later one would stay in the value. "http_ports=" gives the
        // key with an empty value, while the empty row adds no setting at all.
        if (setting.Length > 0) values[setting[..setting.IndexOf('=')]] = setting[(setting.IndexOf('=') + 1)..];
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        Assert.Equal(configured, LeaderboardServer.ListensWhereConfigured(configuration));
    }

    [Fact]
    public async Task With_only_the_http_ports_variable_it_answers_on_that_port_of_every_interface()
    {
        int port;
        // The probe finds a free port and must let go of it before the server starts, hence the
        // inner using block.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var home = new TempHome();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home.Path };
        start.ArgumentList.Add(typeof(ServerCommandLine).Assembly.Location);
        foreach (string arg in new[] { "--store", "memory" }) start.ArgumentList.Add(arg);
        start.Environment["HOME"] = home.Path;
        // The child inherits this process's variables, and ASPNETCORE_URLS would take precedence
        // over the ports variable under test.
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment["ASPNETCORE_HTTP_PORTS"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            string? line;
            // Reads past earlier log lines. If the server exits first, the stream ends, line is
            // null and the next assertion fails; if it hangs, the 20-second limit cancels the
            // read.
            while ((line = await process.StandardOutput.ReadLineAsync(limit.Token)) != null && !line.Contains("Now listening on:")) { }
            Assert.Equal($"Now listening on: http://[::]:{port}", line?.Trim());
            using var http = new HttpClient();
            using var health = await http.GetAsync($"http://127.0.0.1:{port}/v1/health", limit.Token);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        finally
        {
            // This server would run on by itself. It is ended and waited for here, before the
            // using declarations delete its home folder.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public void The_default_data_folder_is_the_games_lower_case_name_and_an_older_folder_stays_in_use()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // one folder name there, in either case
        using var home = new TempHome();
        string share = Path.Combine(home.Path, ".local", "share");
        // The first argument stands for XDG_DATA_HOME: an absolute path is used, while null or a
        // relative path falls back to the share folder in the last argument.
        Assert.Equal(Path.Combine(share, "ringlet", "leaderboard"), ServerSettings.DefaultDataDir(null, home.Path, share));
        Assert.Equal(Path.Combine(home.Path, "xdg", "ringlet", "leaderboard"), ServerSettings.DefaultDataDir(Path.Combine(home.Path, "xdg"), home.Path, share));
        Assert.Equal(Path.Combine(share, "ringlet", "leaderboard"), ServerSettings.DefaultDataDir("relative/ignored", home.Path, share));

        // A board made by an earlier version under "Ringlet" is still found ...
        string older = Path.Combine(share, "Ringlet", "leaderboard");
        Directory.CreateDirectory(older);
        // An older folder without a database does not count.
        Assert.Equal(Path.Combine(share, "ringlet", "leaderboard"), ServerSettings.DefaultDataDir(null, home.Path, share));
        // The file's presence decides, not its content: an empty leaderboard.db is enough to keep
        // the older folder in use.
        File.WriteAllText(Path.Combine(older, "leaderboard.db"), "");
        Assert.Equal(older, ServerSettings.DefaultDataDir(null, home.Path, share));
        // ... until the new folder exists.
        Directory.CreateDirectory(Path.Combine(share, "ringlet", "leaderboard"));
        // The new folder wins even though it is empty and the database still lies in the older
        // one.
        Assert.Equal(Path.Combine(share, "ringlet", "leaderboard"), ServerSettings.DefaultDataDir(null, home.Path, share));
    }

    /// <summary>Runs the server's program in a fresh home and working folder, with a time limit.</summary>
    private static async Task<(int Code, string Output, string Error)> RunProgramAsync(TempHome home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home.Path,
        };
        // The dotnet host runs the assembly that holds ServerCommandLine. ArgumentList passes each
        // argument on as it is, so blanks and quotes need no escaping.
        start.ArgumentList.Add(typeof(ServerCommandLine).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment["HOME"] = home.Path;
        // Keeps the default data folder inside the temporary home, away from the data of whoever
        // runs the tests.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, ".local", "share");
        start.Environment.Remove("ASPNETCORE_URLS");
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait for exit: a child that fills an
        // unread pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Reached when a command line that should have been refused starts a server instead.
            // The process is killed first, so that it does not outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the server did not exit: {string.Join(' ', args)}");
        }
        return (process.ExitCode, await output, (await error).Trim());
    }

    /// <summary>
    /// A folder with a random name for each test, so that runs side by side do not see each other's
    /// files.
    /// </summary>
    private sealed class TempHome : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

        public TempHome() => Directory.CreateDirectory(Path);

        public void Dispose()
        {
            // A file may still be held for a moment after the process ends. A folder left behind
            // must not fail a test that passed.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
