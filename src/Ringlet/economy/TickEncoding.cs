using System.Globalization;

namespace Ringlet;

/// <summary>
/// How a local clock reading is stored as one signed 64-bit integer and its decimal text.
/// Bits 0-61 hold the instant in UTC as 100 ns ticks since 0001-01-01 (a negative instant has
/// 2^62 added), bit 62 is 0 and bit 63 is 1, marking a local reading; so the stored number is
/// negative. Reading it back adds the zone's UTC offset at that instant again.
/// </summary>
public static class TickEncoding
{
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    private const long TicksCeiling = 0x4000_0000_0000_0000L;
    private const long MaxTicks = 3_155_378_975_999_999_999L; // DateTime.MaxValue.Ticks

    /// <summary>The stored integer for a local reading in <paramref name="zone"/> (the machine's zone when null).</summary>
    public static long Encode(DateTime localReading, TimeZoneInfo? zone = null)
    {
        zone ??= TimeZoneInfo.Local;
        long offset = zone.GetUtcOffset(DateTime.SpecifyKind(localReading, DateTimeKind.Unspecified)).Ticks;
        long utcTicks = localReading.Ticks - offset;
        if (utcTicks < 0) utcTicks += TicksCeiling;
        return utcTicks | LocalFlag;
    }

    /// <summary>The decimal text that is stored: a leading minus sign, no grouping.</summary>
    public static string ToText(DateTime localReading, TimeZoneInfo? zone = null) =>
        Encode(localReading, zone).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Decodes a stored integer into a local reading. A local-marked value comes back in the zone's
    /// local time; an unmarked one holds its ticks as they are. False when the ticks make no date.
    /// </summary>
    public static bool TryDecode(long value, out DateTime reading, TimeZoneInfo? zone = null)
    {
        reading = default;
        long ticks = value & TicksMask;
        if ((value & LocalFlag) == 0)
        {
            if (ticks > MaxTicks) return false;
            reading = new DateTime(ticks, (value & TicksCeiling) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
            return true;
        }
        zone ??= TimeZoneInfo.Local;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        long offset;
        if (ticks < 0) offset = zone.GetUtcOffset(DateTime.MinValue).Ticks;
        else if (ticks > MaxTicks) offset = zone.GetUtcOffset(DateTime.MaxValue).Ticks;
        else offset = zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc)).Ticks;
        long local = ticks + offset;
        if (local < 0 || local > MaxTicks) return false;
        reading = new DateTime(local, DateTimeKind.Local);
        return true;
    }

    /// <summary>Parses the stored text (a signed 64-bit decimal integer) and decodes it; false when either fails.</summary>
    public static bool TryParse(string? text, out DateTime reading, TimeZoneInfo? zone = null)
    {
        reading = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return false;
        return TryDecode(value, out reading, zone);
    }
}

/// <summary>The once-a-day rule of the prize wheel.</summary>
public static class DailySpin
{
    /// <summary>What the store holds before the first spin.</summary>
    public const string NeverSpun = "0";

    public const int HoursBetweenSpins = 24;

    private const double TicksPerHour = 36_000_000_000.0;

    /// <summary>
    /// True when whole hours (fraction dropped toward zero) from the last spin's local reading to
    /// the local reading now are at least 24; a clock set back gives negative hours, so no spin.
    /// </summary>
    public static bool IsAvailable(DateTime lastSpin, DateTime now)
    {
        double hours = (now.Ticks - lastSpin.Ticks) / TicksPerHour;
        return Math.Truncate(hours) >= HoursBetweenSpins;
    }
}
