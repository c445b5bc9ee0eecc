/*
 * Checks that RunCodec gives back what it was given, keeps long runs small, still reads the first
 * format and refuses damaged or out-of-range input with a reason. The codec tests vary one shared
 * Sample by copying it with a changed field, so Sample itself must stay valid. Encode writes bad
 * values as they stand and the refusal comes from decoding, which is why bad recordings can be
 * built by encoding them. A second class pins the trigonometry and the random draws, which must
 * not vary between machines if a replay is to match its recording.
 */
using Ringlet.Runs;

namespace Ringlet.Tests;

public class RunCodecTests
{
    /// <summary>
    /// Values sit close to the rules on purpose for a maintainer to keep: the last event is at step
    /// 900 and the run has 901 steps, and the Continue at step 600 comes before the Tap of the same
    /// step. The score is negative so that signs are covered too.
    /// </summary>
    private static readonly RunRecording Sample = new()
    {
        Seed = 0xDEADBEEF12345678UL,
        Step = FixedStep.Default,
        Member = "0123456789abcdef0123456789abcdef",
        Start = new RunStart { HomeSteps = 240, MarkerAngle = 123.456f, TargetSize = 3, TargetAngle = 270, OnTargetAtFirstStep = true, Skin = "avocado", Coins = 1500, Best = 42 },
        Events = [new(40, RunEventKind.Tap), new(90, RunEventKind.Tap), new(600, RunEventKind.Continue), new(600, RunEventKind.Tap), new(700, RunEventKind.NoThanks), new(900, RunEventKind.DoubleScore)],
        Outcome = new RunOutcome(-7, 13, 2, 901, 0x0123456789ABCDEFUL),
    };

    [Fact]
    public void Encoding_and_decoding_give_back_every_field()
    {
        var back = RunCodec.Decode(RunCodec.Encode(Sample));
        // Record equality compares the event lists by reference, so the decoded list is put into
        // the copy here and the events are compared one by one on the next line.
        Assert.Equal(Sample with { Events = back.Events }, back);
        Assert.Equal(Sample.Events, back.Events);
        Assert.Equal(RunCodec.Encode(Sample), RunCodec.Encode(back));
    }

    [Fact]
    public void A_ticket_travels_unchanged_and_the_first_format_still_reads_as_a_run_without_one()
    {
        // The target's size and angle are zeroed because a run with a ticket may not claim a first
        // placement; with Sample's 3 and 270 the decoder would refuse it.
        var ticketed = Sample with { Ticket = "v1.Zm9vYmFy.c2lnbmVk_-", Start = Sample.Start with { TargetSize = 0, TargetAngle = 0 } };
        Assert.Equal(ticketed.Ticket, RunCodec.Decode(RunCodec.Encode(ticketed)).Ticket);

        // The stored file is only decoded, not replayed, so its outcome is simply what the bytes
        // say. Encoding it again writes the current format, whose version is the byte at index 2.
        var old = RunCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Runs", "formats", "first-format.run")));
        Assert.Equal(1, old.FormatVersion);
        Assert.Equal("", old.Ticket);
        Assert.Equal(new RunOutcome(5, 5, 0, 389, 4651568922335046971UL), old.Outcome);
        Assert.Equal(RunCodec.FormatVersion, RunCodec.Encode(old)[2]);
    }

    /// <summary>
    /// 4096 bytes over 1500 taps leaves less than three bytes a tap, header included. Storing each
    /// step as a plain four-byte integer would already take 6000.
    /// </summary>
    [Fact]
    public void A_five_minute_run_of_fast_taps_fits_in_four_kibibytes()
    {
        // A tap every 0.2 s for five minutes, at 120 steps a second.
        var taps = Enumerable.Range(1, 1500).Select(i => new RunEvent(i * 24, RunEventKind.Tap)).ToArray();
        var r = Sample with { Events = taps, Outcome = Sample.Outcome with { Steps = 36_000 } };
        Assert.True(RunCodec.Encode(r).Length <= 4096, $"{RunCodec.Encode(r).Length} bytes");
    }

    [Fact]
    public void Every_truncation_and_every_altered_byte_is_refused()
    {
        var bytes = RunCodec.Encode(Sample);
        for (int n = 0; n < bytes.Length; n++)
            Assert.False(RunCodec.TryDecode(bytes.AsSpan(0, n), out _, out _), $"truncated to {n}");
        for (int i = 0; i < bytes.Length; i++)
        {
            var altered = (byte[])bytes.Clone();
            // Flips one bit of one byte in a fresh copy. In a field such as the seed the result is
            // still a plausible value, so range checks alone could not refuse it.
            altered[i] ^= 0x10;
            Assert.False(RunCodec.TryDecode(altered, out _, out string reason), $"byte {i}");
            Assert.NotEmpty(reason);
        }
    }

    [Fact]
    public void An_oversized_input_is_refused_before_it_is_read()
    {
        var big = new byte[RunCodec.MaxBytes + 1];
        Assert.False(RunCodec.TryDecode(big, out _, out string reason));
        // The wording ties the refusal to the size and not to the content, which is no recording
        // either.
        Assert.Contains("more than", reason);
    }

    public static TheoryData<string, string> BadFields => new()
    {
        { "step", "step" },
        { "member", "member" },
        { "placement", "placement" },
        { "event-after-end", "after the run" },
        { "reward-after-tap", "reward after a press" },
        { "too-long", "longer than" },
        { "level", "level" },
        { "ticket-too-long", "ticket" },
        { "ticket-not-ascii", "ticket" },
        { "ticketed-placement", "placement" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void Fields_out_of_range_are_refused_with_a_reason(string field, string reason)
    {
        // Each arm breaks one rule and leaves the rest of Sample valid, so the reason can be
        // matched to it. With Steps at 900 the event at step 900 is already outside, since steps
        // count from 0. The reward case reverses the order Sample uses at step 600. 3601 * 120
        // steps are one second over an hour.
        var bad = field switch
        {
            "step" => Sample with { Step = 0.5f },
            "member" => Sample with { Member = "" },
            "placement" => Sample with { Start = Sample.Start with { TargetSize = 9 } },
            "event-after-end" => Sample with { Outcome = Sample.Outcome with { Steps = 900 } },
            "reward-after-tap" => Sample with { Events = [new(40, RunEventKind.Tap), new(40, RunEventKind.Continue)] },
            "too-long" => Sample with { Outcome = Sample.Outcome with { Steps = 3601 * 120 } },
            "level" => Sample with { Outcome = Sample.Outcome with { Level = 5 } },
            "ticket-too-long" => Sample with { Ticket = new string('t', RunCodec.MaxTicketBytes + 1) },
            "ticket-not-ascii" => Sample with { Ticket = "ticket with a space" },
            // A ticketed run draws its first target from the ticket's seed: a claimed one is refused.
            _ => Sample with { Ticket = "t" },
        };
        Assert.False(RunCodec.TryDecode(RunCodec.Encode(bad), out _, out string why));
        Assert.Contains(reason, why);
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Compared without tolerance: the platform's cosine of a rounded π/2 is a tiny non-zero number
    /// and would fail here. The last row, 990 degrees, is two full turns and 270, so it also covers
    /// angles beyond one turn.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 1.0)]
    [InlineData(90.0, 1.0, 0.0)]
    [InlineData(180.0, 0.0, -1.0)]
    [InlineData(-90.0, -1.0, 0.0)]
    [InlineData(720.0 + 270.0, -1.0, 0.0)]
    public void Quarter_turns_are_exact(double degrees, double sin, double cos)
    {
        Ringlet.Platform.Trig.SinCosDegrees(degrees, out double s, out double c);
        Assert.Equal(sin, s + 0.0); // + 0.0 folds a negative zero
        Assert.Equal(cos, c + 0.0);
    }

    /// <summary>
    /// The 0.37 step visits about 5400 angles on both sides of zero. The tolerance is needed
    /// because the conversion to radians rounds and the platform's own last bits may differ.
    /// </summary>
    [Fact]
    public void Sine_and_cosine_agree_with_the_platform_to_the_last_bits()
    {
        for (double d = -1000; d <= 1000; d += 0.37)
        {
            Ringlet.Platform.Trig.SinCosDegrees(d, out double s, out double c);
            double r = d * Math.PI / 180;
            Assert.True(Math.Abs(s - Math.Sin(r)) < 1e-13 && Math.Abs(c - Math.Cos(r)) < 1e-13, $"{d}°");
        }
    }

    /// <summary>
    /// Pins the mapping into the range as well as the generator: a change to either alters the
    /// draws, and recorded seeds would then lead to other runs.
    /// </summary>
    [Fact]
    public void The_run_generator_gives_the_same_draws_for_a_seed_on_every_machine()
    {
        var r = new RunRandom(42);
        var draws = Enumerable.Range(0, 6).Select(_ => r.Range(0, 360)).ToArray();
        // The same values from an independent implementation of xoshiro128** seeded by SplitMix64.
        Assert.Equal(new[] { 148, 349, 1, 194, 234, 214 }, draws);
    }
}
