namespace Ringlet;

/// <summary>Coin arithmetic: a balance that reaches the largest whole number stays there instead of wrapping to a debt.</summary>
public static class Coins
{
    /// <summary><paramref name="balance"/> plus <paramref name="amount"/>, held within the range of a 32-bit balance.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
