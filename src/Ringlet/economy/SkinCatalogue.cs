namespace Ringlet;

/// <summary>The shop tab a skin's button sits on.</summary>
public enum SkinTab { Fruits, Balls, Animals }

/// <summary>One skin of the marker: its key (also its ownership flag's key), its tab and whether a first start owns it.</summary>
public readonly record struct Skin(string Key, SkinTab Tab, bool OwnedAtFirstStart)
{
    /// <summary>Skins owned from the first start are never sold.</summary>
    public bool IsSold => !OwnedAtFirstStart;

    /// <summary>The ownership flag's default when the store holds none: 1 owned, 0 not owned.</summary>
    public int OwnershipDefault => OwnedAtFirstStart ? 1 : 0;
}

/// <summary>The eighteen skins in shop order, the price of the ones for sale, and the coin label.</summary>
public static class SkinCatalogue
{
    /// <summary>Coins a skin costs in the shop.</summary>
    public const int Price = 1000;

    /// <summary>The skin worn when nothing was ever chosen.</summary>
    public const string DefaultSkin = "avocado";

    private static readonly Skin[] skins =
    {
        new("avocado", SkinTab.Fruits, true),
        new("blueberries", SkinTab.Fruits, true),
        new("apple", SkinTab.Fruits, false),
        new("lemon", SkinTab.Fruits, false),
        new("peach", SkinTab.Fruits, false),
        new("strawberry", SkinTab.Fruits, false),
        new("americanFootball", SkinTab.Balls, false),
        new("baseball", SkinTab.Balls, false),
        new("eightball", SkinTab.Balls, false),
        new("football", SkinTab.Balls, false),
        new("tennisball", SkinTab.Balls, false),
        new("basketball", SkinTab.Balls, false),
        new("bear", SkinTab.Animals, false),
        new("fish", SkinTab.Animals, false),
        new("frog", SkinTab.Animals, false),
        new("medusa", SkinTab.Animals, false),
        new("pig", SkinTab.Animals, false),
        new("squid", SkinTab.Animals, false),
    };

    public static int Count => skins.Length;

    public static IReadOnlyList<Skin> All => skins;

    public static Skin At(int index) => skins[index];

    /// <summary>The catalogue index of a skin key, compared exactly (case-sensitive), or -1.</summary>
    public static int IndexOf(string? key)
    {
        if (key == null) return -1;
        for (int i = 0; i < skins.Length; i++)
            if (string.Equals(skins[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A coin amount as every coin label shows it: the number, a blank, the coin icon.</summary>
    public static string CoinLabel(int coins) => CoinText.Of(coins);

    /// <summary>The label of a skin button while the skin is for sale.</summary>
    public static string PriceLabel => CoinLabel(Price);
}
