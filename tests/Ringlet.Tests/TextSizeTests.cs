using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Every text of every screen stands at least 12 pixels of cap height in the smallest window.</summary>
public class TextSizeTests
{
    /// <summary>The game font's capitals are 700 of the 1250 units its line is drawn at.</summary>
    private const float CapShare = 700f / 1250f;

    /// <summary>The smallest window the game keeps (450×800) shows the 1080×1920 screen at this scale.</summary>
    private const float SmallestScale = 450f / 1080f;

    [Fact]
    public void No_text_of_any_screen_is_under_12_pixels_of_cap_height_in_the_smallest_window()
    {
        var g = new TestGame();
        g.Step(2);
        var small = new List<string>();
        foreach (var o in g.Scene.Objects)
        {
            var label = o.Get<Label>();
            if (label == null || o.Rect == null) continue;
            var place = UiLayout.Place(o);
            float cap = label.FontSize * MathF.Min(MathF.Abs(place.Scale.X), MathF.Abs(place.Scale.Y)) * CapShare * SmallestScale;
            if (cap < 12f) small.Add($"{o.Name} ({cap:0.0} px)");
        }
        Assert.Empty(small);
    }
}
