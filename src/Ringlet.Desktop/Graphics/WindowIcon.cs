using System.Numerics;
using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The window's icon, drawn here from the game's own picture: the purple ring on its light disc,
/// a target on the ring with its white rim, and a golden marker about to meet it. Shapes are
/// drawn by distance, so their edges are smooth at any size: the same drawing makes the window's
/// 64 pixels and the packaged icons of every platform (tools/icons, into assets/icons/).
/// </summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    private static readonly Vector4 Background = Rgb(165, 108, 219);
    private static readonly Vector4 Ring = Rgb(134, 66, 202);
    private static readonly Vector4 Target = Rgb(214, 186, 242);
    private static readonly Vector4 Rim = Rgb(255, 255, 255);
    private static readonly Vector4 Marker = Rgb(255, 200, 64);

    public static void Apply()
    {
        var pixels = Draw();
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>The icon's RGBA pixels at <paramref name="size"/> × <paramref name="size"/>, row by row from the top.</summary>
    public static byte[] Draw(int size = Size)
    {
        var px = new byte[size * size * 4];
        // The drawing is laid out on 64 units; a pixel is 64 / size of them, and a shape's edge
        // fades over one pixel at every size.
        float unit = Size / (float)size;
        var c = new Vector2(Size * 0.5f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) * unit;
                var colour = Vector4.Zero;
                // A rounded square of the theme's background.
                colour = Over(colour, Background, Cover(RoundedBox(p - c, new Vector2(31f), 14f) / unit));
                float r = Vector2.Distance(p, c);
                colour = Over(colour, Ring, Cover((MathF.Abs(r - 19f) - 6f) / unit));
                // The target on the ring at the upper left, along the ring.
                var t = c + new Vector2(-13.4f, -13.4f);
                float pill = Capsule(p, t + new Vector2(-4.2f, 4.2f), t + new Vector2(4.2f, -4.2f), 5.2f);
                colour = Over(colour, Rim, Cover(pill / unit));
                colour = Over(colour, Target, Cover((pill + 1.6f) / unit));
                // The marker on the ring, just short of the target.
                colour = Over(colour, Marker, Cover((Vector2.Distance(p, c + new Vector2(-19f, 0f)) - 6f) / unit));
                int i = (y * size + x) * 4;
                px[i] = (byte)(colour.X * 255f + 0.5f);
                px[i + 1] = (byte)(colour.Y * 255f + 0.5f);
                px[i + 2] = (byte)(colour.Z * 255f + 0.5f);
                px[i + 3] = (byte)(colour.W * 255f + 0.5f);
            }
        return px;
    }

    private static Vector4 Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    // How much of a pixel a shape covers, from its signed distance (negative inside).
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Vector4 Over(Vector4 under, Vector4 colour, float cover)
    {
        float a = colour.W * cover;
        float outA = a + under.W * (1f - a);
        if (outA <= 0f) return Vector4.Zero;
        var rgb = (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - a)) / outA;
        return new Vector4(rgb, outA);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }
}
