namespace Ringlet.Platform;

/// <summary>A colour of four 8-bit channels in the order red, green, blue, alpha.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>Each channel divided by 255.</summary>
    public ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Rgba32? TryParseHex(ReadOnlySpan<char> text)
    {
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return null;
        if (!uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return null;
        if (text.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>A colour of four single-precision channels, as sprites, images, labels and the camera hold it.</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    public static readonly ColorF White = new(1f, 1f, 1f, 1f);
    public static readonly ColorF Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Clamps each channel to 0..1, multiplies by 255 and rounds to nearest, ties to even.</summary>
    public Rgba32 ToRgba32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public ColorF WithAlpha(float alpha) => new(R, G, B, alpha);

    public static ColorF FromRgba(byte r, byte g, byte b, byte a = 255) => new Rgba32(r, g, b, a).ToColorF();

    private static byte ToByte(float channel)
    {
        float clamped = Math.Clamp(channel, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }
}
