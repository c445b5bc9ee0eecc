using System.Numerics;
using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws the keyboard and gamepad focus: a white ring with a dark rim around the focused button,
/// gently pulsing, so it stands out on light cards and on every theme's colours alike.
/// </summary>
public static class FocusRingView
{
    private const float Gap = 14f;
    private static readonly Color Rim = new(24, 16, 40, 230);
    private static readonly Color Ring = new(255, 255, 255, 255);

    public static void Draw(Scene scene, float pixelsPerUnit, double hostSeconds)
    {
        var focused = scene.Input.Focus.Shown;
        if (focused == null) return;
        float pulse = 3f * (1f + MathF.Sin((float)hostSeconds * 5f));
        var center = scene.Input.CenterOf(focused);
        if (focused.Get<UiRect>() != null)
        {
            var place = UiLayout.Place(focused);
            var size = place.Size + new Vector2(2f * (Gap + pulse));
            var rect = new Rectangle(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
            float roundness = MathF.Min(1f, 60f / MathF.Max(1f, MathF.Min(size.X, size.Y)) * 2f);
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, 16f, Rim);
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, 8f, Ring);
            return;
        }
        var sr = focused.Get<SpriteRenderer>();
        float radius = (sr == null ? 0.5f : MathF.Max(sr.Size.X * focused.WorldScale.X, sr.Size.Y * focused.WorldScale.Y) * 0.5f) * pixelsPerUnit + Gap + pulse;
        Raylib.DrawRing(center, radius - 4f, radius + 12f, 0f, 360f, 72, Rim);
        Raylib.DrawRing(center, radius, radius + 8f, 0f, 360f, 72, Ring);
    }
}
