using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard;

if (args.Length > 0 && args[0] == "bench")
    return await Benchmark.RunAsync(args[1..]);

try
{
    var app = LeaderboardServer.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or SqliteException)
{
    // Start-up problems (bad settings, a taken port, an unwritable data folder) get one plain line.
    Console.Error.WriteLine($"The leaderboard server could not start: {e.Message}");
    return 2;
}
