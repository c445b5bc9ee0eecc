using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard;

try
{
    if (args.Length > 0 && args[0] == "bench")
        return await Benchmark.RunAsync(args[1..]);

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
    var app = LeaderboardServer.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is StartupException or InvalidOperationException or IOException or UnauthorizedAccessException or SqliteException or FormatException)
{
    // Start-up problems (a bad option or setting, a taken port, an unwritable data folder) get one plain line.
    Console.Error.WriteLine($"The leaderboard server could not start: {OneLine(e)}");
    return 2;
}

static string OneLine(Exception e)
{
    string message = e is SqliteException sqlite ? $"the SQLite store: {sqlite.Message}" : e.Message;
    return message.ReplaceLineEndings(" ").Trim();
}
