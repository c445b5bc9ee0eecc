using Ringlet.Leaderboard;

if (args.Length > 0 && args[0] == "bench")
    return await Benchmark.RunAsync(args[1..]);

try
{
    var app = LeaderboardServer.Build(args);
    await app.RunAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
