namespace Ringlet.Desktop.Graphics;

/// <summary>
/// How round a square picture is, as fractions of its half side around its centre: every texel
/// whose centre lies nearer than <see cref="Opaque"/> is fully opaque, and every texel whose centre
/// lies beyond <see cref="Extent"/> is fully transparent. A picture that is not square, or that
/// has colour on its border (the edge texels stretch out when sampled beyond it), is no disc (<see cref="IsDisc"/> false) and is always drawn whole.
/// </summary>
public readonly record struct DiscProfile(float Opaque, float Extent)
{
    /// <summary>Not a disc: opaque nowhere, and colour may reach the corners.</summary>
    public static readonly DiscProfile None = new(0f, float.PositiveInfinity);

    /// <summary>Colour stops inside the picture's border, so nothing beyond a circle around its centre shows.</summary>
    public bool IsDisc => float.IsFinite(Extent);

    /// <summary>Measures a picture from its RGBA pixels (full size only); cheap enough for a worker while decoding.</summary>
    public static DiscProfile Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width != height || width < 4 || rgba.Length < width * height * 4) return None;
        float half = width * 0.5f;
        // Squared distances of texel centres from the picture's centre, in texels.
        float nearestNotOpaque = float.PositiveInfinity, farthestInked = 0f;
        bool inkedBorder = false;
        for (int y = 0; y < height; y++)
        {
            float dy = y + 0.5f - half;
            int row = y * width * 4;
            bool edgeRow = y == 0 || y == height - 1;
            for (int x = 0; x < width; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                float dx = x + 0.5f - half;
                float d2 = dx * dx + dy * dy;
                if (a != 255 && d2 < nearestNotOpaque) nearestNotOpaque = d2;
                if (a == 0) continue;
                if (d2 > farthestInked) farthestInked = d2;
                // A texel on the border, clamped at the edge, would colour everything beyond the picture too.
                if (edgeRow || x == 0 || x == width - 1) inkedBorder = true;
            }
        }
        float opaque = float.IsPositiveInfinity(nearestNotOpaque) ? 1f : MathF.Sqrt(nearestNotOpaque) / half;
        if (inkedBorder) return new DiscProfile(opaque, float.PositiveInfinity);
        float extent = MathF.Sqrt(farthestInked) / half;
        return new DiscProfile(opaque, extent);
    }
}
