namespace Ringlet;

/// <summary>One sector of the prize wheel: the skin it awards, the label markup that shows it and the log line.</summary>
public readonly record struct WheelPrize(float From, float To, string SkinKey, string LabelMarkup, string LogText);

/// <summary>
/// The sixteen sectors of 22.5 degrees, by the wheel's final angle. Each includes its lower bound
/// and excludes its upper bound, so an angle on a boundary belongs to the higher sector.
/// </summary>
public static class WheelPrizes
{
    public const float SectorDegrees = 22.5f;

    private static readonly WheelPrize[] sectors =
    {
        new(0f, 22.5f, "fish", "<sprite=\"fish\" index=0>", "puffer fish"),
        new(22.5f, 45f, "lemon", "<sprite=\"lemonRix\" index=0>", "lemon"),
        new(45f, 67.5f, "peach", "<sprite=\"peachRix\" index=0>", "peach"),
        new(67.5f, 90f, "strawberry", "<sprite=\"strawberryRix\" index=0>", "strawberry"),
        new(90f, 112.5f, "apple", "<sprite=\"appleRix\" index=0>", "apple"),
        new(112.5f, 135f, "americanFootball", "<sprite=\"americanfootballRix\" index=0>", "americanFootball"),
        new(135f, 157.5f, "eightball", "<sprite=\"eightballRix\" index=0>", "eightBall"),
        new(157.5f, 180f, "tennisball", "<sprite=\"tennisballRix\" index=0>", "tennisBall"),
        new(180f, 202.5f, "baseball", "<sprite=\"baseballRix\" index=0>", "baseBall"),
        new(202.5f, 225f, "basketball", "<sprite=\"basketballRix\" index=0>", "basketball"),
        new(225f, 247.5f, "football", "<sprite=\"footballRix\" index=0>", "football"),
        new(247.5f, 270f, "squid", "<sprite=\"squid\" index=0>", "squid"),
        new(270f, 292.5f, "bear", "<sprite=\"bear\" index=0>", "bear"),
        new(292.5f, 315f, "frog", "<sprite=\"frog\" index=0>", "frog"),
        new(315f, 337.5f, "medusa", "<sprite=\"medusa\" index=0>", "medusa"),
        new(337.5f, 360f, "pig", "<sprite=\"pig\" index=0>", "pig"),
    };

    public static int Count => sectors.Length;

    public static WheelPrize At(int sector) => sectors[sector];

    /// <summary>The sector holding the angle, tested in table order; -1 for 360 or more, a negative angle or NaN.</summary>
    public static int SectorOf(float degrees)
    {
        for (int i = 0; i < sectors.Length; i++)
            if (degrees >= sectors[i].From && degrees < sectors[i].To) return i;
        return -1;
    }
}
