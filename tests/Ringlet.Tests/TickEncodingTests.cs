/*
 * Checks how TickEncoding turns a local time into a 64-bit integer and its decimal text, and how
 * DailySpin decides from two times whether a spin is due. The low 62 bits hold UTC ticks and the
 * top bit marks a local time, which makes the stored number negative. The zone is passed in nearly
 * everywhere, so results do not depend on the machine running the tests; one test uses the
 * machine's zone to compare with DateTime.ToBinary. The last test joins both halves by feeding a
 * decoded time to the daily rule.
 */
using System.Globalization;

namespace Ringlet.Tests;

/// <summary>The stored form of the last spin's time, and the once-a-day rule on it.</summary>
public sealed class TickEncodingTests
{
    /// <summary>
    /// Fixed offsets without summer time. +14 and -12 hours are wide enough to push a local time
    /// near either end of the calendar outside the range of DateTime once it is converted to UTC.
    /// </summary>
    private static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;
    private static readonly TimeZoneInfo Kolkata = TimeZoneInfo.CreateCustomTimeZone("Test+0530", TimeSpan.FromMinutes(330), "Test+0530", "Test+0530");
    private static readonly TimeZoneInfo Kiritimati = TimeZoneInfo.CreateCustomTimeZone("Test+14", TimeSpan.FromHours(14), "Test+14", "Test+14");
    private static readonly TimeZoneInfo Baker = TimeZoneInfo.CreateCustomTimeZone("Test-12", TimeSpan.FromHours(-12), "Test-12", "Test-12");

    /// <summary>A zone with summer time (last Sunday of March to last Sunday of October, +1 h), like central Europe.</summary>
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(1), "TestSummer", "TestStd", "TestDst",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Each name picks a zone in ZoneOf. The extra 1234567 ticks check that fractions of a second
    /// survive. The last two rows lie outside DateTime's range in UTC: 11 hours before year 1, and
    /// 8 hours past the end of year 9999.
    /// </summary>
    public static TheoryData<string, DateTime> Readings => new()
    {
        { "utc", new DateTime(2026, 12, 23, 12, 0, 0) },
        { "+0530", new DateTime(2026, 12, 23, 12, 0, 0).AddTicks(1234567) },
        { "summer winter", new DateTime(2026, 1, 15, 8, 30, 0) },
        { "summer summer", new DateTime(2026, 7, 15, 8, 30, 0) },
        { "+14 first hours of year 1", new DateTime(1, 1, 1, 3, 0, 0) },
        { "-12 last hours of year 9999", new DateTime(9999, 12, 31, 20, 0, 0) },
    };

    /// <summary>
    /// A name without its own arm falls through to the -12 zone, so a new row in Readings usually
    /// needs an arm here too.
    /// </summary>
    private static TimeZoneInfo ZoneOf(string name) => name switch
    {
        "utc" => Utc,
        "+0530" => Kolkata,
        "summer winter" or "summer summer" => Summer,
        "+14 first hours of year 1" => Kiritimati,
        _ => Baker,
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_reading_comes_back_exactly_through_its_text(string zoneName, DateTime reading)
    {
        var zone = ZoneOf(zoneName);
        // Sets the kind without moving the ticks, so the reading is taken as wall-clock time in
        // the zone under test.
        var local = DateTime.SpecifyKind(reading, DateTimeKind.Local);

        string text = TickEncoding.ToText(local, zone);

        Assert.Matches("^-[0-9]+$", text);
        Assert.True(TickEncoding.TryParse(text, out var back, zone));
        Assert.Equal(local.Ticks, back.Ticks);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Fact]
    public void The_bits_hold_utc_ticks_and_the_local_mark()
    {
        var local = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

        long value = TickEncoding.Encode(local, Kolkata);

        // Noon at +05:30 is 06:30 in UTC, so the stored ticks are 330 minutes fewer than the local
        // ones.
        long utcTicks = local.Ticks - TimeSpan.FromMinutes(330).Ticks;
        Assert.Equal(utcTicks, value & 0x3FFF_FFFF_FFFF_FFFFL);
        Assert.Equal(0L, value & 0x4000_0000_0000_0000L);
        Assert.True(value < 0);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), TickEncoding.ToText(local, Kolkata));
    }

    [Fact]
    public void An_instant_before_year_1_in_utc_wraps_into_the_top_of_the_tick_range()
    {
        var local = new DateTime(1, 1, 1, 3, 0, 0, DateTimeKind.Local); // 11:00 the day before, in UTC

        long value = TickEncoding.Encode(local, Kiritimati);

        // 03:00 minus 14 hours is 11 hours below zero. Kept in 62 bits, that becomes 2^62 minus 11
        // hours of ticks, far above the ticks of any real date, which is how decoding can tell it
        // apart.
        long expected = (1L << 62) + local.Ticks - TimeSpan.FromHours(14).Ticks;
        Assert.Equal(expected, value & 0x3FFF_FFFF_FFFF_FFFFL);
    }

    /// <summary>
    /// With no zone argument the machine's own zone applies, and the integer must be the one
    /// DateTime.ToBinary gives, so either form can be read as the other.
    /// </summary>
    [Fact]
    public void The_machine_zone_gives_the_same_integer_as_the_runtime_binary_form()
    {
        var local = new DateTime(2026, 6, 1, 9, 15, 0, DateTimeKind.Local);

        Assert.Equal(local.ToBinary(), TickEncoding.Encode(local));
        Assert.True(TickEncoding.TryDecode(local.ToBinary(), out var back));
        Assert.Equal(local, back);
    }

    /// <summary>
    /// The first six rows fail as text: empty, not a number, a fraction, a space, too large for 64
    /// bits, a double sign. The last three are valid integers whose ticks fit no date, so they must
    /// be refused by the decoding and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-12.5")]
    [InlineData("1 000")]
    [InlineData("99999999999999999999")]
    [InlineData("--5")]
    [InlineData("9223372036854775807")] // no local mark and more ticks than any date has
    [InlineData("-6067993060854775808")] // local mark, one tick past the last date
    [InlineData("-4611686018427387905")] // local mark in the wrap band: one tick before year 1
    public void A_text_that_does_not_parse_or_decode_is_refused(string text)
    {
        Assert.False(TickEncoding.TryParse(text, out _, Utc));
    }

    [Fact]
    public void An_unmarked_value_holds_its_ticks_as_they_are()
    {
        var reading = new DateTime(2026, 12, 23, 12, 0, 0);

        // The +05:30 zone is passed on purpose: without the local mark no offset may be added, so
        // the ticks come back as written.
        Assert.True(TickEncoding.TryParse(reading.Ticks.ToString(CultureInfo.InvariantCulture), out var back, Kolkata));
        Assert.Equal(reading.Ticks, back.Ticks);
    }

    /// <summary>
    /// The difference is signed and counted in total hours: 300 hours is due, and a clock set back
    /// by 24 hours is not. The 24:00 row would fail if the hours part of the span, which is 0
    /// there, were used.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(23, 59, false)]
    [InlineData(24, 0, true)]
    [InlineData(24, 59, true)]
    [InlineData(300, 0, true)]
    [InlineData(-1, 0, false)] // the clock was set back an hour
    [InlineData(-24, 0, false)]
    public void A_spin_waits_for_24_whole_hours(int hours, int minutes, bool available)
    {
        var last = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        var now = last + new TimeSpan(hours, minutes, 0);

        Assert.Equal(available, DailySpin.IsAvailable(last, now));
    }

    [Fact]
    public void The_fraction_of_an_hour_is_dropped()
    {
        var last = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

        // One tick short of 24 hours counts as 23 whole hours; rounding to the nearest hour would
        // already allow the spin.
        Assert.False(DailySpin.IsAvailable(last, last + TimeSpan.FromHours(24) - TimeSpan.FromTicks(1)));
        Assert.True(DailySpin.IsAvailable(last, last + TimeSpan.FromHours(24)));
    }

    [Fact]
    public void Across_a_summer_time_change_the_rule_counts_wall_clock_hours()
    {
        // Spring forward: 24 wall-clock hours from Saturday noon are only 23 real hours.
        var saturday = DateTime.SpecifyKind(new DateTime(2026, 3, 28, 12, 0, 0), DateTimeKind.Local);
        Assert.True(TickEncoding.TryParse(TickEncoding.ToText(saturday, Summer), out var stored, Summer));

        // AddHours moves the wall clock without looking at any zone, so the hour skipped that
        // night is still counted: 23:59 later is too early and 24:00 is due.
        Assert.False(DailySpin.IsAvailable(stored, saturday.AddHours(23).AddMinutes(59)));
        Assert.True(DailySpin.IsAvailable(stored, saturday.AddHours(24)));
    }
}
