namespace Ringlet;

/// <summary>How a coin amount is written on screen: the number, a blank and the coin icon.</summary>
public static class CoinText
{
    public const string Suffix = " <sprite=\"CoinForText\" index=0>";

    public static string Of(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix;

    /// <summary>Writes the amount into <paramref name="label"/> without making a string.</summary>
    public static void Write(Platform.Label label, int amount) => label.SetText($"{amount}{Suffix}");

    /// <summary>Writes "+ " and the amount into <paramref name="label"/>: the coins a run earned.</summary>
    public static void WriteEarned(Platform.Label label, int amount) => label.SetText($"+ {amount}{Suffix}");
}
