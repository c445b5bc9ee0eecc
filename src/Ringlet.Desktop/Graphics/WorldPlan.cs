using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The world sprites of one frame as they will be drawn, in drawing order (sorting order, then
/// creation order), with what each leaves out: the middle a later opaque disc paints over
/// (<see cref="DiscCover"/>). Built each frame into lists it keeps, so a frame allocates nothing.
/// </summary>
public sealed class WorldPlan
{
    /// <summary>One sprite to draw, in reference pixels; a negative size flips the picture. <paramref name="PoseScale"/> is its draw pose's scale.</summary>
    public readonly record struct Item(SpriteRenderer Sprite, Texture2D Texture, Vector2 Centre, float W, float H, Color Tint, float PoseScale = 1f);

    /// <summary>Below this hole (window pixels) the quads of an annulus cost more than the pixels they spare.</summary>
    public const float SmallestHole = 16f;

    private readonly List<Item> items = new();
    private readonly List<DiscDraw> discs = new();
    private readonly List<float> holes = new();

    private static readonly Comparison<SpriteRenderer> BySortingOrder = (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Object.Id.CompareTo(b.Object.Id);
    };

    public ReadOnlySpan<Item> Items => CollectionsMarshal.AsSpan(items);

    /// <summary>Each item's extent and opaque cover, around its centre.</summary>
    public ReadOnlySpan<DiscDraw> Discs => CollectionsMarshal.AsSpan(discs);

    /// <summary>
    /// Each item's middle that a later item paints over, as a radius (0: none, or too small to leave
    /// out). At least the item's extent means nothing of it shows.
    /// </summary>
    public ReadOnlySpan<float> Holes => CollectionsMarshal.AsSpan(holes);

    /// <summary>
    /// Sorts the active world sprites (in place) and plans them, each with its draw pose (scale,
    /// offset, flash and the opacity of its own and its parents' poses). A sprite with a transparent
    /// tint or without a texture is left out, as it changes no pixel.
    /// </summary>
    public void Build(List<SpriteRenderer> sprites, Camera cam, float windowScale, Func<string, Texture2D?> texture, Func<Texture2D, DiscProfile> disc)
    {
        items.Clear();
        discs.Clear();
        holes.Clear();
        sprites.Sort(BySortingOrder);
        float ppu = cam.PixelsPerUnit;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            var o = sr.Object;
            var pose = o.Get<DrawPose>();
            var color = sr.Color;
            if (pose != null && pose.Flash.A > 0f)
            {
                var f = pose.Flash;
                float m = Math.Clamp(f.A, 0f, 1f);
                color = new ColorF(color.R + (f.R - color.R) * m, color.G + (f.G - color.G) * m, color.B + (f.B - color.B) * m, color.A);
            }
            var tint = Renderer.ToColor(color, o.Parent == null && pose == null ? 1f : DrawPose.OpacityOf(o));
            if (tint.A == 0) continue;
            var tex = texture(sr.Sprite);
            if (tex == null) continue;
            var scale = o.WorldScale;
            float poseScale = pose?.Scale ?? 1f;
            float w = sr.Size.X * scale.X * ppu * poseScale, h = sr.Size.Y * scale.Y * ppu * poseScale;
            if (w == 0f || h == 0f) continue;
            var centre = cam.WorldToScreen(o.WorldPosition2) + (pose?.Offset ?? Vector2.Zero);
            var t = tex.Value;
            items.Add(new Item(sr, t, centre, w, h, tint, poseScale));
            // Only a round picture drawn as a circle leaves out, or is left out of, another's middle.
            bool circle = MathF.Abs(MathF.Abs(w) - MathF.Abs(h)) <= 0.001f * MathF.Abs(w) && t.Width == t.Height;
            discs.Add(circle
                ? DiscCover.Describe(centre, MathF.Abs(w), t.Width, disc(t), tint.A == 255, windowScale)
                : DiscDraw.Plain(centre));
            holes.Add(0f);
        }
        var found = CollectionsMarshal.AsSpan(holes);
        DiscCover.Holes(CollectionsMarshal.AsSpan(discs), found);
        for (int i = 0; i < found.Length; i++)
            if (found[i] * windowScale < SmallestHole) found[i] = 0f;
    }
}
