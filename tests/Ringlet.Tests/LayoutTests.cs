using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Texts and cards that must not overlap, and texts that must stay big enough to read.</summary>
public class LayoutTests
{
    private static (Vector2 Min, Vector2 Max) Box(TestGame g, string name)
    {
        var p = UiLayout.Place(g.Obj(name));
        return (p.Center - p.Size * 0.5f, p.Center + p.Size * 0.5f);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    // The scene is laid out on one portrait reference screen and letterboxed whole, so what holds
    // there holds at every window size.
    [Theory]
    [InlineData("CoinBadge", "TitleCard")]
    [InlineData("CoinBadge", "ScoreCard")]
    [InlineData("levelUpCanvas", "ScoreCard")]
    public void These_never_overlap(string a, string b)
    {
        var g = new TestGame();
        g.Step();
        Assert.False(Overlap(Box(g, a), Box(g, b)), $"{a} overlaps {b}");
    }

    [Fact]
    public void The_level_up_message_is_not_in_the_score_card()
    {
        var g = new TestGame();
        for (var o = g.Obj("levelUpText"); o != null; o = o.Parent)
            Assert.NotEqual("ScoreCard", o.Name);
    }

    [Fact]
    public void The_device_identifier_is_at_least_12_pixels_tall_at_450_by_800()
    {
        var g = new TestGame();
        // Digits stand about 0.7 of the font size; the 450-wide window shows the scene at 450/1080.
        float digits = g.Text("deviceIdText").FontSize * 0.7f * (450f / Scene.ReferenceSize.X);
        Assert.True(digits >= 12f, $"{digits} px");
    }
}
