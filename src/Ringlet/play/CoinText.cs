namespace Ringlet;

/// <summary>How a coin amount is written on screen: the number, a blank and the coin icon.</summary>
public static class CoinText
{
    public const string Suffix = " <sprite=\"CoinForText\" index=0>";

    public static string Of(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix;
}
