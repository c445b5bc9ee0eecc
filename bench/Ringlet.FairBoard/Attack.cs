using Ringlet.Runs;

namespace Ringlet.FairBoard;

/// <summary>
/// The bots against a running service, as the game's library lets anyone make them: a perfect run
/// on a seed the bot chose (offline), the same with someone's ticket pasted in, a run on a real
/// ticket sent the moment it is computed, and runs on tickets sent after waiting the run's own
/// length (a real-time bot); beside them a person's run, sent the same way.
/// </summary>
public static class Attack
{
    public static async Task<int> RunAsync(Options o)
    {
        using var http = new HttpClient { BaseAddress = new Uri(o.Required("url").TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(60) };
        string prefix = o.Text("member-prefix", "bot") + "-" + Environment.ProcessId;
        double fixedWait = o.Double("wait-seconds", 0);
        var rows = new List<(string What, int Status, string Answer)>();

        // Offline: the best of a few client-chosen seeds, no ticket.
        var offline = new ServiceClient(http, prefix + "-offline");
        await offline.StartAsync();
        var best = Enumerable.Range(1, 20).Select(s => HeadlessPlay.Play(offline.Member, Player.Autoplay, s, new ChosenSeed((ulong)s * 7919), maxHits: 400))
            .MaxBy(r => r.Outcome.Score)!;
        rows.Add(Row("perfect bot, best of 20 client-chosen seeds, no ticket", await offline.SendRunAsync(RunCodec.Encode(best))));
        var pasted = await offline.TicketAsync();
        rows.Add(Row("the same run with a real ticket pasted in", await offline.SendRunAsync(RunCodec.Encode(best with { Ticket = pasted.Token }))));

        // On a real ticket, sent as soon as it is computed.
        var hasty = new ServiceClient(http, prefix + "-hasty");
        await hasty.StartAsync();
        var ticket = await hasty.TicketAsync();
        var quick = HeadlessPlay.Play(hasty.Member, Player.Autoplay, 1, new ChosenSeed(1), new OneTicket(ticket.Token, ticket.Seed), maxHits: 120);
        rows.Add(Row("perfect bot on a ticket, sent at once", await hasty.SendRunAsync(RunCodec.Encode(quick))));
        rows.Add(Row("the same with its seed swapped for a chosen one", await hasty.SendRunAsync(RunCodec.Encode(quick with { Seed = best.Seed }))));

        // In real time: each waits out its run's length after its ticket, then sends.
        var realTime = new[] { (Player.Autoplay, "perfect bot"), (Player.Staller, "level-3 staller"), (Player.Jitter, "jitter bot"), (Player.Person, "person") };
        var sends = realTime.Select(async (p, i) =>
        {
            var client = new ServiceClient(http, $"{prefix}-{p.Item1.ToString().ToLowerInvariant()}");
            await client.StartAsync();
            var t = await client.TicketAsync();
            var run = HeadlessPlay.Play(client.Member, p.Item1, 100 + i, new ChosenSeed(1), new OneTicket(t.Token, t.Seed), maxHits: p.Item1 == Player.Person ? int.MaxValue : 90);
            double seconds = fixedWait > 0 ? fixedWait : run.Outcome.Steps / (double)FixedStep.PerSecond;
            var due = t.IssuedAt + TimeSpan.FromSeconds(seconds);
            var wait = due - DateTimeOffset.UtcNow;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            var (status, answer) = await client.SendRunAsync(RunCodec.Encode(run));
            return ($"{p.Item2} in real time ({seconds:0} s, score {run.Outcome.Score})", status, answer);
        });
        rows.AddRange(await Task.WhenAll(sends));

        Console.WriteLine("| run | status | answer |");
        Console.WriteLine("|---|---|---|");
        foreach (var (what, status, answer) in rows) Console.WriteLine($"| {what} | {status} | {answer.Replace("|", "\\|")} |");
        return 0;
    }

    private static (string What, int Status, string Answer) Row(string what, (int Status, string Answer) sent) => (what, sent.Status, sent.Answer);
}
