using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Ringlet.Leaderboard;

if (args.Length > 0 && args[0] == "bench")
{
    // The load benchmark is a program of its own now, never shipped with the service.
    bool help = args.Contains("--help") || args.Contains("-h");
    (help ? Console.Out : Console.Error).WriteLine($"usage: Ringlet.Leaderboard bench moved to its own program: {ServerCommandLine.BenchCommand} [options] (--help lists them)");
    return help ? 0 : 2;
}

try
{
    var commandLine = ServerCommandLine.Parse(args);
    if (commandLine.Help)
    {
        Console.WriteLine(ServerCommandLine.Usage);
        return 0;
    }
    if (commandLine.Version)
    {
        Console.WriteLine($"Ringlet.Leaderboard {ServiceVersion.Text}");
        return 0;
    }
    await LeaderboardServer.Build(args).RunAsync();
    return 0;
}
catch (Exception e) when (e is StartupException or OptionsValidationException or InvalidOperationException or IOException
    or UnauthorizedAccessException or SqliteException or FormatException)
{
    // Start-up problems (a bad option or setting, a taken port, an unwritable data folder) get one plain line.
    string message = e is SqliteException sqlite ? $"the SQLite store: {sqlite.Message}" : e.Message;
    Console.Error.WriteLine($"The leaderboard server could not start: {message.ReplaceLineEndings(" ").Trim()}");
    return 2;
}
