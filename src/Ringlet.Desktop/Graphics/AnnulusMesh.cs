using System.Numerics;
using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// A sprite's texture drawn as a ring of quads around its centre: the same texture coordinates
/// as the whole quad would give each pixel, so the texture's own soft rim still makes the outer
/// edge, with the middle left out. The outer polygon lies around the outer circle and the hole's
/// polygon inside the hole's circle, so every pixel the texture colours outside the hole is drawn
/// once, exactly as before. The corner tables are made once per segment count and reused.
/// </summary>
public sealed class AnnulusMesh
{
    private static readonly int[] Counts = [16, 32, 64, 128, 256];

    private readonly float[]?[] cosines = new float[Counts.Length][];
    private readonly float[]?[] sines = new float[Counts.Length][];

    /// <summary>The slot of the fewest segments whose outer polygon strays at most half a pixel beyond a circle of this radius (window pixels).</summary>
    private static int Slot(float radiusPixels)
    {
        for (int i = 0; i < Counts.Length; i++)
            if (radiusPixels * (1f / MathF.Cos(MathF.PI / Counts[i]) - 1f) <= 0.5f) return i;
        return Counts.Length - 1;
    }

    /// <summary>
    /// Draws <paramref name="texture"/> as DrawTexturePro would over a quad <paramref name="width"/>
    /// by <paramref name="height"/> (negative flips the picture) centred on <paramref name="centre"/>
    /// and turned by <paramref name="rotation"/> degrees, but only between radii
    /// <paramref name="hole"/> and <paramref name="outer"/> (the same units as the quad).
    /// </summary>
    public void Draw(Texture2D texture, Vector2 centre, float width, float height, float rotation, float outer, float hole, float windowScale, Color tint)
    {
        int slot = Slot(outer * windowScale);
        int n = Counts[slot];
        var cos = cosines[slot] ??= Table(n, MathF.Cos);
        var sin = sines[slot] ??= Table(n, MathF.Sin);

        // Vertices at odd multiples of π/n: with n a multiple of four, the outer polygon's sides touch the circle on the axes.
        float ro = outer / MathF.Cos(MathF.PI / n);
        float du = 1f / width, dv = 1f / height;
        // Outer corners stay inside the quad: beyond it the sampler would stretch the texture's edge
        // texels outwards, and its smaller levels hold colour there.
        float hx = 0.5f * MathF.Abs(width), hy = 0.5f * MathF.Abs(height);
        // A smaller hole only draws more; the hole's corners never pass the outer ones.
        float ri = Math.Clamp(hole, 0f, MathF.Min(outer, MathF.Min(hx, hy)));
        float rad = rotation * (MathF.PI / 180f);
        float rc = MathF.Cos(rad), rs = MathF.Sin(rad);

        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            int m = k + 1 == n ? 0 : k + 1;
            // The same turning order as raylib's quads, so back-face culling keeps them.
            Corner(Math.Clamp(cos[k] * ro, -hx, hx), Math.Clamp(sin[k] * ro, -hy, hy));
            Corner(cos[k] * ri, sin[k] * ri);
            Corner(cos[m] * ri, sin[m] * ri);
            Corner(Math.Clamp(cos[m] * ro, -hx, hx), Math.Clamp(sin[m] * ro, -hy, hy));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(0.5f + x * du, 0.5f + y * dv);
            Rlgl.Vertex2f(centre.X + x * rc - y * rs, centre.Y + x * rs + y * rc);
        }
    }

    private static float[] Table(int n, Func<float, float> f)
    {
        var t = new float[n];
        for (int k = 0; k < n; k++) t[k] = f((2 * k + 1) * MathF.PI / n);
        return t;
    }
}
