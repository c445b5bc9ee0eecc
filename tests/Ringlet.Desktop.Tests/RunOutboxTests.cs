/*
 * Checks RunOutbox against a scripted Sender and a clock that stands still until a test advances
 * it. A run comes in through Keep, which has the outbox send it after a delay, or through Claim,
 * which leaves the attempt to the caller until Settle brings its answer. Start hands over the send
 * function; the outbox then works in the background, so tests wait with Eventually before they
 * move the clock again. The folder on disk is what two outboxes share when a test plays a second
 * launch.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Services;
using Ringlet.Runs;

namespace Ringlet.Desktop.Tests;

/// <summary>The outbox of runs the service has not acknowledged: kept on disk, sent again with a growing pause, across launches.</summary>
public sealed class RunOutboxTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly FakeTimeProvider clock = new();
    private readonly LockedLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The same arguments encode to the same bytes, which the tests count on when they build a run
    /// twice.
    /// </summary>
    private static RunRecording Run(ulong seed, int score) => new()
    {
        Seed = seed,
        Member = "device",
        Start = new RunStart { TargetSize = 3, TargetAngle = 10, Skin = "avocado" },
        Events = [new RunEvent(10, RunEventKind.Tap)],
        Outcome = new RunOutcome(score, score, 0, 11, seed),
    };

    private string Folder => Path.Combine(dir.Path, RunOutbox.FolderName);

    /// <summary>
    /// The folder may not exist yet, and that counts as no files.
    /// </summary>
    private string[] Files() => Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// Each call plays a launch of its own over the same folder, clock and log.
    /// </summary>
    private RunOutbox Open() => new(dir.Path, log, clock);

    /// <summary>
    /// Acknowledged and Refused end the run's stay in the outbox, while TryLater keeps it. Among
    /// the 4xx answers, 401, 408 and 429 speak of the moment and not of the run, so they do not
    /// count as a refusal.
    /// </summary>
    [Theory]
    [InlineData(200, DeliveryOutcome.Acknowledged)]
    [InlineData(202, DeliveryOutcome.Acknowledged)] // held for review: taken, not ranked yet
    [InlineData(400, DeliveryOutcome.Refused)]
    [InlineData(403, DeliveryOutcome.Refused)] // no ticket, another's ticket, an expired one
    [InlineData(409, DeliveryOutcome.Refused)] // a ticket used for another run
    [InlineData(413, DeliveryOutcome.Refused)]
    [InlineData(422, DeliveryOutcome.Refused)] // does not replay to its claim, too fast
    [InlineData(0, DeliveryOutcome.TryLater)] // no answer, a timeout, nothing listening
    [InlineData(401, DeliveryOutcome.TryLater)] // a session that could not be renewed
    [InlineData(408, DeliveryOutcome.TryLater)]
    [InlineData(429, DeliveryOutcome.TryLater)]
    [InlineData(500, DeliveryOutcome.TryLater)]
    [InlineData(503, DeliveryOutcome.TryLater)]
    public void What_an_answer_means_for_the_run_behind_it(int status, DeliveryOutcome outcome) =>
        Assert.Equal(outcome, DeliveryResult.Classify(status));

    [Fact]
    public void A_run_not_acknowledged_is_kept_and_sent_again_with_a_growing_pause_until_it_is()
    {
        // These answer the outbox's own attempts in order; the game's attempt is settled by hand
        // below and uses up none of them.
        var sender = new Sender(Later(503), Later(0), Ok());
        using var outbox = Open();
        // Claim writes the file at once, so the run is on disk while its attempt is still open.
        var parcel = outbox.Claim("19334", Run(7, 40), RunCodec.Encode(Run(7, 40)));
        Assert.Single(Files());
        outbox.Settle(parcel, Later(0)); // the game's own attempt: the service is down
        outbox.Start(sender.Send);
        // The pause must have begun before the clock moves, or the advance could fall ahead of it
        // and be lost.
        Eventually(() => outbox.Idle);

        sender.NoneWithin(clock, TimeSpan.FromSeconds(4.9));
        // 4.9 + 1.1 = 6.0 s: the first pause is 5 s, and the test allows a fifth more for the
        // spread. The same margin gives 12 s for the 10 s pause and 24 s for the 20 s one.
        Assert.Equal(40, sender.NextAfter(clock, TimeSpan.FromSeconds(1.1)).Run.Outcome.Score);
        Eventually(() => parcel.Tries == 2 && outbox.Idle);
        // The pause has doubled: 10 s (and a little spread).
        sender.NoneWithin(clock, TimeSpan.FromSeconds(9.9));
        sender.NextAfter(clock, TimeSpan.FromSeconds(2.1));
        Eventually(() => parcel.Tries == 3 && outbox.Idle);
        sender.NoneWithin(clock, TimeSpan.FromSeconds(19.9));
        sender.NextAfter(clock, TimeSpan.FromSeconds(4.1));

        Eventually(() => outbox.Pending.Count == 0 && Files().Length == 0);
        Assert.False(outbox.Holds("device"));
    }

    [Fact]
    public void A_refused_run_leaves_the_outbox_with_one_line_and_a_limit_is_waited_out()
    {
        // This answer names its own pause of 60 s, which takes the place of the 5 s that a first
        // failure would bring.
        var sender = new Sender(new DeliveryResult(DeliveryOutcome.TryLater, 429, "Too many submissions", TimeSpan.FromSeconds(60)),
            DeliveryResult.Of(422, "the replay comes to another outcome"));
        using var outbox = Open();
        outbox.Keep("19334", Run(8, 12), RunCodec.Encode(Run(8, 12)), TimeSpan.Zero);
        outbox.Start(sender.Send);
        sender.NextAfter(clock, TimeSpan.Zero);
        Eventually(() => outbox.Pending[0].Tries == 1 && outbox.Idle);

        sender.NoneWithin(clock, TimeSpan.FromSeconds(59));
        // 59 + 14 = 73 s, just past 60 s with a fifth added (72 s).
        sender.NextAfter(clock, TimeSpan.FromSeconds(14));

        Eventually(() => outbox.Pending.Count == 0 && Files().Length == 0);
        Assert.Contains(log.Errors, l => l.Contains("refused the run of score 12 (422: the replay comes to another outcome)"));
    }

    [Fact]
    public void A_run_kept_at_one_launch_is_sent_at_the_start_of_the_next()
    {
        using (var first = Open())
        {
            var parcel = first.Claim("19334", Run(9, 55), RunCodec.Encode(Run(9, 55)));
            Assert.True(first.Holds("device"));
            // The game quits before any answer: the attempt never settles.
        }
        var sender = new Sender(Ok());
        using var next = Open();
        // The open claim ended with its outbox. The file makes it an ordinary waiting run that is
        // due at once, so the attempt comes without moving the clock.
        Assert.True(next.Holds("device"));
        next.Start(sender.Send);

        var sent = sender.NextAfter(clock, TimeSpan.Zero);
        // The key is handed over beside the recording, so it too has to survive the restart.
        Assert.Equal(("19334", 55, 9ul), (sent.Key, sent.Run.Outcome.Score, sent.Run.Seed));
        Assert.Equal(RunCodec.Encode(Run(9, 55)), sent.Bytes);
        Eventually(() => Files().Length == 0);
    }

    [Fact]
    public void A_best_kept_for_later_waits_for_the_games_own_attempt_which_takes_it_over()
    {
        var sender = new Sender();
        using var outbox = Open();
        outbox.Start(sender.Send);
        var run = Run(10, 70);
        // Not due for 30 s, which leaves the game's own attempt time to claim the run; Claim then
        // takes over this entry instead of adding a second.
        outbox.Keep("19334", run, RunCodec.Encode(run), TimeSpan.FromSeconds(30));
        var own = outbox.Claim("19334", run, RunCodec.Encode(run));
        outbox.Keep("19334", run, RunCodec.Encode(run), TimeSpan.FromSeconds(30)); // already there: nothing more
        outbox.Settle(own, Ok());
        Eventually(() => outbox.Idle);

        // A minute is well past the 30 s, so an entry left behind by either Keep would have been
        // sent by now.
        sender.NoneWithin(clock, TimeSpan.FromMinutes(1));
        Assert.Empty(outbox.Pending);
        Assert.Empty(Files());
    }

    [Fact]
    public void At_most_twenty_wait_and_the_lowest_scores_give_way()
    {
        using (var outbox = Open())
        {
            // With room for twenty, 22 runs scoring 10 to 220 come in, and the two lowest, 10 and
            // 20, have to go.
            for (int i = 1; i <= RunOutbox.MaxPending + 2; i++)
                outbox.Keep("19334", Run((ulong)i, i * 10), RunCodec.Encode(Run((ulong)i, i * 10)), TimeSpan.FromHours(1));
            Assert.Equal(RunOutbox.MaxPending, outbox.Pending.Count);
            Assert.DoesNotContain(outbox.Pending, p => p.Run.Outcome.Score is 10 or 20);
        }
        // A run that gives way loses its file as well, or the next launch would bring it back.
        Assert.Equal(RunOutbox.MaxPending, Files().Length);
        using var again = Open();
        Assert.Equal(RunOutbox.MaxPending, again.Pending.Count);
    }

    [Fact]
    public void Files_of_the_folder_are_read_as_outside_input()
    {
        Directory.CreateDirectory(Folder);
        var good = Run(11, 30);
        // The name is made of the seed in 16 hex digits, the score and the key. This is the one
        // file here whose content is a readable run.
        File.WriteAllBytes(Path.Combine(Folder, $"{good.Seed:x16}-30.19334.run"), RunCodec.Encode(good));
        File.WriteAllBytes(Path.Combine(Folder, "00000000000000aa-99.19334.run"), [0x52, 0x52, 1, 2, 3]); // cut off
        File.WriteAllBytes(Path.Combine(Folder, "00000000000000bb-5.19334.run"), new byte[RunCodec.MaxBytes + 1]);
        File.WriteAllBytes(Path.Combine(Folder, $"00000000000000cc-5.19334.run.{Guid.NewGuid():N}.tmp"), [1]); // a killed writer's
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "mine");

        using var outbox = Open();

        var kept = Assert.Single(outbox.Pending);
        Assert.Equal(30, kept.Run.Outcome.Score);
        var files = Files();
        // The cut-off and the oversized file are set aside, the leftover .tmp is removed, and a
        // file that is not the outbox's stays as it was.
        Assert.Equal(2, files.Count(f => f.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.Contains("notes.txt", files);
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Equal(2, log.Errors.Count(l => l.StartsWith("Outbox:", StringComparison.Ordinal) && l.Contains("it is not sent")));
    }

    private static DeliveryResult Ok() => DeliveryResult.Of(200, "");

    private static DeliveryResult Later(int status) => DeliveryResult.Of(status, status == 0 ? "the leaderboard service cannot be reached" : "busy");

    /// <summary>
    /// Polls in real time because the outbox finishes its work beside the test. Ten seconds bound
    /// the wait, and the fake clock does not move meanwhile.
    /// </summary>
    private static void Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the outbox never got there");
            Thread.Sleep(2);
        }
    }

    /// <summary>The service, as the outbox sees it: each attempt takes the next answer (acknowledged once they run out).</summary>
    private sealed class Sender(params DeliveryResult[] answers)
    {
        /// <summary>
        /// The constructor parameter fills this queue; inside the methods the shared name means the
        /// field.
        /// </summary>
        private readonly ConcurrentQueue<DeliveryResult> answers = new(answers);
        private readonly BlockingCollection<RunOutbox.Parcel> sent = new();

        public Task<DeliveryResult> Send(RunOutbox.Parcel parcel, CancellationToken ct)
        {
            // Recorded before the answer is returned, so NextAfter can come back while the outbox
            // has yet to act on that answer. Tests therefore follow it with Eventually before
            // checking the result.
            sent.Add(parcel, ct);
            return Task.FromResult(answers.TryDequeue(out var a) ? a : Ok());
        }

        /// <summary>Moves the clock on and waits (in real time) for the attempt that brings.</summary>
        public RunOutbox.Parcel NextAfter(FakeTimeProvider clock, TimeSpan by)
        {
            clock.Advance(by);
            Assert.True(sent.TryTake(out var parcel, TimeSpan.FromSeconds(10)), "no attempt came");
            return parcel!;
        }

        /// <summary>Moves the clock on and sees that no attempt comes.</summary>
        public void NoneWithin(FakeTimeProvider clock, TimeSpan by)
        {
            clock.Advance(by);
            // An absence cannot be waited for, so a wrong attempt gets 150 ms of real time to show
            // itself.
            Assert.False(sent.TryTake(out _, TimeSpan.FromMilliseconds(150)), "an attempt came too early");
        }
    }
}
