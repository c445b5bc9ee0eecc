using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>A ticket as the service issued it: the token, its seed, and how long the service takes a run made from it.</summary>
public readonly record struct IssuedTicket(string Token, ulong Seed, TimeSpan Lifetime);

/// <summary>What one request for tickets came to: the status (0: no answer), the tickets of a 200, the service's words otherwise.</summary>
public readonly record struct TicketFetch(int Status, IReadOnlyList<IssuedTicket> Tickets, string Error = "", TimeSpan? RetryAfter = null);

/// <summary>Where the pool's tickets come from, as far as it knows.</summary>
public enum TicketSupply
{
    /// <summary>Not asked yet, or no answer so far.</summary>
    Unknown,

    /// <summary>The service issues tickets to this install.</summary>
    Issued,

    /// <summary>The service has no tickets to give (an older service): runs go to it without one, as before.</summary>
    NotIssued,

    /// <summary>The service refuses tickets to this install (its member belongs to another install).</summary>
    Refused,
}

/// <summary>
/// Keeps a few of the service's run tickets in hand, so that a run started with Play or Play Again
/// takes one at once and never waits for the network. It asks for <see cref="Ahead"/> at the start
/// of the session and tops up after each ticket taken; a ticket is used only while it is fresh
/// (issued less than <see cref="UseWithin"/> ago and within the first half of its life, both by this
/// machine's own steady clock, so a wrong wall clock changes nothing), so the run it starts has
/// ample time to reach the service. Failed requests are tried again with a growing pause; nothing
/// is asked while the device is offline.
/// </summary>
public sealed class TicketPool : IRunTickets, IDisposable
{
    public const int Ahead = 3;
    public static readonly TimeSpan UseWithin = TimeSpan.FromHours(12);
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan OfflineRecheck = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Recheck = TimeSpan.FromMinutes(10);

    private readonly Func<int, CancellationToken, Task<TicketFetch>> fetch;
    private readonly ILog log;
    private readonly TimeProvider time;
    private readonly Func<bool> online;
    private readonly object gate = new();
    private readonly List<(RunTicket Ticket, long UsableUntil)> hand = new();
    private readonly WakeableLoop loop;
    private TicketSupply supply;
    private long retryAt;

    /// <param name="fetch">Asks the service for that many tickets (1 to 5).</param>
    /// <param name="online">Whether the network is worth trying; nothing is fetched while it is false.</param>
    public TicketPool(Func<int, CancellationToken, Task<TicketFetch>> fetch, ILog log, TimeProvider? time = null, Func<bool>? online = null)
    {
        this.fetch = fetch;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.online = online ?? (() => true);
        loop = new WakeableLoop(gate, this.time);
    }

    /// <summary>Tickets that a run could start on now.</summary>
    public int InHand
    {
        get
        {
            lock (gate)
            {
                DropStale();
                return hand.Count;
            }
        }
    }

    public TicketSupply Supply
    {
        get { lock (gate) return supply; }
    }

    /// <summary>Fires (on any thread) when tickets arrive.</summary>
    public event Action? Arrived;

    /// <summary>Asks for the first tickets and keeps the hand full from then on.</summary>
    public void Start() => loop.Start(Keep);

    /// <summary>The next fresh ticket, at once; says in the log, once per run, whether this run is ticketed.</summary>
    public bool TryTake(out RunTicket ticket)
    {
        bool taken;
        int left;
        TicketSupply now;
        lock (gate)
        {
            DropStale();
            taken = hand.Count > 0;
            ticket = taken ? hand[0].Ticket : default;
            if (taken) hand.RemoveAt(0);
            left = hand.Count;
            now = supply;
        }
        loop.Wake();
        log.Debug(taken
            ? $"Run ticket: this run is ticketed and goes to the shared board ({left} more in hand)."
            : now == TicketSupply.NotIssued
                ? "Run ticket: the leaderboard service issues no tickets; this run is sent without one."
                : "Run ticket: none in hand, so this run is not ticketed: it counts on this device only and is not sent to the shared board.");
        return taken;
    }

    /// <summary>Asks again now, whatever the pause: the service has just answered something else.</summary>
    public void TrySoon()
    {
        lock (gate) retryAt = 0;
        loop.Wake();
    }

    public void Dispose() => loop.Stop();

    /// <summary>True while the pool waits: for a place to fill, a pause to end or the network to come back.</summary>
    public bool Idle => loop.Idle;

    private async Task Keep(CancellationToken ct)
    {
        var pause = FirstRetry;
        while (!ct.IsCancellationRequested)
        {
            bool reachable = online();
            int need = 0;
            Task? sleep = null;
            lock (gate)
            {
                // The wait is measured and its timer set in one piece, so no moment of the clock slips between.
                long now = time.GetTimestamp(), wakeAt = long.MaxValue;
                DropStale();
                // A ticket that goes stale leaves a place to fill.
                foreach (var h in hand) wakeAt = Math.Min(wakeAt, h.UsableUntil);
                int missing = Ahead - hand.Count;
                if (missing > 0 && retryAt > now) wakeAt = Math.Min(wakeAt, retryAt);
                else if (missing > 0 && !reachable) wakeAt = Math.Min(wakeAt, now + Ticks(OfflineRecheck));
                else need = missing;
                if (need <= 0) sleep = loop.SleepUntil(wakeAt, ct);
            }
            if (sleep != null)
            {
                await loop.Awake(sleep);
                continue;
            }
            TicketFetch answer;
            try
            {
                answer = await fetch(need, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                answer = new TicketFetch(0, [], e.Message);
            }
            pause = Take(answer, pause);
        }
    }

    // What an answer means for the hand and for the next question; returns the next pause after a failure.
    private TimeSpan Take(TicketFetch answer, TimeSpan pause)
    {
        long now = time.GetTimestamp();
        if (answer.Status == 200)
        {
            bool first;
            int added = 0;
            lock (gate)
            {
                first = supply != TicketSupply.Issued;
                supply = TicketSupply.Issued;
                foreach (var t in answer.Tickets)
                {
                    var usable = t.Lifetime / 2 < UseWithin ? t.Lifetime / 2 : UseWithin;
                    if (usable <= TimeSpan.Zero) continue;
                    hand.Add((new RunTicket(t.Token, t.Seed), now + Ticks(usable)));
                    added++;
                }
                if (added > 0) retryAt = 0;
            }
            if (added > 0)
            {
                if (first) log.Debug($"Run tickets: {added} in hand from the leaderboard service.");
                Arrived?.Invoke();
                return FirstRetry;
            }
            answer = answer with { Error = "the answer held no ticket that can still be used" };
        }
        if (answer.Status is 403 or 404 or 405)
        {
            // Not a passing trouble: asked again only now and then, in case the service changes.
            var was = Supply;
            var found = answer.Status == 403 ? TicketSupply.Refused : TicketSupply.NotIssued;
            lock (gate)
            {
                supply = found;
                retryAt = now + Ticks(Recheck);
            }
            if (was != found && found == TicketSupply.NotIssued) log.Debug("Run tickets: the leaderboard service issues none; runs are sent to it without one.");
            if (was != found && found == TicketSupply.Refused)
                log.Error($"Run tickets: the leaderboard service refuses them to this install ({answer.Error}); runs count on this device only.");
            return pause;
        }
        var wait = answer.RetryAfter is { } after && after > pause ? after : pause;
        lock (gate) retryAt = now + Ticks(wait);
        return pause * 2 < LastRetry ? pause * 2 : LastRetry;
    }

    private void DropStale()
    {
        long now = time.GetTimestamp();
        for (int i = hand.Count - 1; i >= 0; i--)
            if (hand[i].UsableUntil <= now) hand.RemoveAt(i);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * time.TimestampFrequency);

}
