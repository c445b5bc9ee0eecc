/*
 * Drives a TicketPool with a fake clock and a fake ticket service, and checks when it asks, for
 * how many tickets, and what it hands out. The pool works in the background, so a test waits for
 * the next ask, lets the pool become idle, and only then reads its state or moves the clock.
 * Service notes each ask in a queue that NextAsk and Asked take from, and it can hold its answers
 * back.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>The run tickets kept in hand: filled at start, topped up after each run, never waited for, never stale.</summary>
public sealed class TicketPoolTests : IDisposable
{
    private readonly FakeTimeProvider clock = new();
    private readonly LockedLog log = new();
    private readonly Service service = new();
    private readonly TicketPool pool;
    /// <summary>
    /// Read through a delegate, so a test can change it after the pool is built.
    /// </summary>
    private bool online = true;

    /// <summary>
    /// The pool is built but not started, which lets a test set up answers, lifetime or connection
    /// before it calls Start.
    /// </summary>
    public TicketPoolTests() => pool = new TicketPool(service.Fetch, log, clock, () => online);

    public void Dispose() => pool.Dispose();

    [Fact]
    public void The_pool_fills_at_start_hands_tickets_out_at_once_and_tops_up_after_each()
    {
        pool.Start();
        Assert.Equal(TicketPool.Ahead, service.NextAsk());
        // The ask is noted before its answer arrives, so the tickets are in hand only once the
        // pool is idle.
        Settled();
        Assert.Equal((TicketPool.Ahead, TicketSupply.Issued), (pool.InHand, pool.Supply));

        service.Hold(); // the next answer is slow: taking never waits for it
        Assert.True(pool.TryTake(out var first));
        Assert.Equal(new RunTicket("ticket-1", 1), first);
        Assert.Contains("Run ticket: this run is ticketed and goes to the shared board (2 more in hand).", log.Debugs);
        // Taking one ticket asks for one replacement, and that answer is now held back.
        Assert.Equal(1, service.NextAsk());
        Assert.True(pool.TryTake(out var second));
        Assert.True(pool.TryTake(out var third));
        Assert.Equal((2ul, 3ul), (second.Seed, third.Seed));
        Assert.False(pool.TryTake(out _));
        Assert.Contains("Run ticket: none in hand, so this run is not ticketed: it counts on this device only and is not sent to the shared board.", log.Debugs);

        service.Release();
        // The held answer fills one of the three empty places, so the next ask is for the other
        // two.
        Assert.Equal(2, service.NextAsk()); // then the two places taken meanwhile
        Eventually(() => pool.InHand == TicketPool.Ahead);
    }

    /// <summary>
    /// Both rows fit half the lifetime with a cap of 12 hours: half a week is 84 hours, so the cap
    /// decides, while half of 30 minutes is 15.
    /// </summary>
    [Theory]
    [InlineData(7 * 24 * 60, 12 * 60)] // the service's week: used within 12 hours of its issue
    [InlineData(30, 15)] // a short one: within the first half of its life
    public void A_ticket_is_handed_out_only_while_it_is_fresh(int lifetimeMinutes, int usableMinutes)
    {
        service.Lifetime = TimeSpan.FromMinutes(lifetimeMinutes);
        pool.Start();
        service.NextAsk();
        Settled();
        // Holds back the refill, or new tickets could arrive before the check that none can be
        // taken.
        service.Hold();

        clock.Advance(TimeSpan.FromMinutes(usableMinutes) - TimeSpan.FromSeconds(1));
        Assert.Equal(TicketPool.Ahead, pool.InHand);
        // The limit itself is already too late: a second earlier all three tickets still counted.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(pool.TryTake(out _));
        Assert.Equal(TicketPool.Ahead, service.NextAsk()); // all three places are filled anew
    }

    [Fact]
    public void Failed_requests_are_made_again_with_a_growing_pause_and_a_limit_is_waited_out()
    {
        // Three failures are queued, and the fourth ask finds the queue empty and gets real
        // tickets. The pauses are 2 s, then 4 s, then the 60 s that the 429 answer names.
        service.Answers.Enqueue(new TicketFetch(503, [], "busy"));
        service.Answers.Enqueue(new TicketFetch(0, [], "the leaderboard service cannot be reached"));
        service.Answers.Enqueue(new TicketFetch(429, [], "Too many requests", TimeSpan.FromSeconds(60)));
        pool.Start();
        service.NextAsk();
        Settled();

        NoAskWithin(TimeSpan.FromSeconds(1.9));
        AskAfter(TimeSpan.FromSeconds(0.1));
        NoAskWithin(TimeSpan.FromSeconds(3.9));
        AskAfter(TimeSpan.FromSeconds(0.1));
        NoAskWithin(TimeSpan.FromSeconds(59.9));
        AskAfter(TimeSpan.FromSeconds(0.1));
        Eventually(() => pool.InHand == TicketPool.Ahead);
    }

    /// <summary>
    /// The two refusals differ for the player's run: after 404 it is sent without a ticket, after
    /// 403 it is not sent.
    /// </summary>
    [Theory]
    [InlineData(404, TicketSupply.NotIssued, "Run ticket: the leaderboard service issues no tickets; this run is sent without one.")]
    [InlineData(403, TicketSupply.Refused, "Run ticket: none in hand, so this run is not ticketed: it counts on this device only and is not sent to the shared board.")]
    public void A_service_that_gives_no_tickets_is_asked_again_only_now_and_then(int status, TicketSupply supply, string runLine)
    {
        service.Answers.Enqueue(new TicketFetch(status, [], "no"));
        pool.Start();
        service.NextAsk();
        Settled();

        Assert.Equal(supply, pool.Supply);
        Assert.False(pool.TryTake(out _));
        Assert.Contains(runLine, log.Debugs);
        Settled();
        // The next ask must fall after 9 minutes and no later than 11, even though a ticket was
        // wanted in between.
        NoAskWithin(TimeSpan.FromMinutes(9));
        AskAfter(TimeSpan.FromMinutes(2));
        Eventually(() => pool.Supply == TicketSupply.Issued);
    }

    [Fact]
    public void Nothing_is_asked_while_the_device_is_offline()
    {
        online = false;
        pool.Start();
        Settled();
        NoAskWithin(TimeSpan.FromMinutes(1));
        online = true;
        // Once the device is online again, five seconds are enough for the first ask.
        AskAfter(TimeSpan.FromSeconds(5));
    }

    private void Settled() => Eventually(() => pool.Idle);

    /// <summary>
    /// Takes the ask it waited for and lets the pool settle, so the next pause is measured from a
    /// clock that stands still.
    /// </summary>
    private void AskAfter(TimeSpan by)
    {
        clock.Advance(by);
        service.NextAsk();
        Settled();
    }

    /// <summary>
    /// The fake time jumps at once; the 150 ms are real time in which the background work could
    /// show a wrong ask.
    /// </summary>
    private void NoAskWithin(TimeSpan by)
    {
        clock.Advance(by);
        Assert.False(service.Asked(TimeSpan.FromMilliseconds(150)), "the pool asked too early");
    }

    private static void Eventually(Func<bool> condition)
    {
        // Uses the real clock, because the fake one does not move while this polls.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the pool never got there");
            Thread.Sleep(2);
        }
    }

    /// <summary>The ticket service: each request takes the next queued answer, or that many fresh tickets.</summary>
    private sealed class Service
    {
        private readonly BlockingCollection<int> asks = new();
        /// <summary>
        /// Starts out completed, so requests are answered at once until Hold is called.
        /// </summary>
        private TaskCompletionSource held = Done();
        private ulong issued;

        public ConcurrentQueue<TicketFetch> Answers { get; } = new();
        public TimeSpan Lifetime { get; set; } = TimeSpan.FromDays(7);

        public async Task<TicketFetch> Fetch(int count, CancellationToken ct)
        {
            // Noted before the wait below, so a test can see an ask whose answer is still held
            // back.
            asks.Add(count, ct);
            await held.Task.WaitAsync(ct);
            if (Answers.TryDequeue(out var answer)) return answer;
            var tickets = new List<IssuedTicket>();
            for (int i = 0; i < count; i++)
            {
                // The number is used for both name and seed and keeps rising across requests, so a
                // test can tell which ticket it was given.
                ulong n = Interlocked.Increment(ref issued);
                tickets.Add(new IssuedTicket($"ticket-{n}", n, Lifetime));
            }
            return new TicketFetch(200, tickets);
        }

        /// <summary>
        /// Affects only later requests, as earlier ones wait on the previous source. Continuations
        /// run asynchronously, so Release does not run the pool's work on the test's thread.
        /// </summary>
        public void Hold() => held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => held.TrySetResult();

        public int NextAsk()
        {
            Assert.True(asks.TryTake(out int count, TimeSpan.FromSeconds(10)), "the pool asked for nothing");
            return count;
        }

        public bool Asked(TimeSpan within) => asks.TryTake(out _, within);

        private static TaskCompletionSource Done()
        {
            var done = new TaskCompletionSource();
            done.SetResult();
            return done;
        }
    }
}
