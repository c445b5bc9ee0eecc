/*
 * Checks where the two layout scripts place the home buttons for a given screen shape and sprite
 * width. Each theory composes a scene with a camera, a layout component and its buttons, and reads
 * the positions as soon as the game is built, without stepping a frame. The last test takes the
 * full scene instead and only checks that the four buttons lie inside the view near the bottom.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The two edge layouts of the home buttons, on small scenes with a camera of their own.</summary>
public class ButtonLayoutTests
{
    /// <summary>
    /// Only the width varies; the height is always 1, so a position that changes with the size
    /// follows the width.
    /// </summary>
    private static SceneObject Button(Scene scene, string name, float width)
    {
        var o = scene.CreateObject(name);
        o.Add<SpriteRenderer>().Size = new Vector2(width, 1f);
        return o;
    }

    private static void Camera(Scene scene, float aspect)
    {
        var cam = scene.CreateObject("Main Camera").Add<Camera>();
        // The half width is this times the aspect: 2.5 at an aspect of 0.5, and 5 at 1. The
        // expected positions are worked out from these edges.
        cam.HalfHeight = 5f;
        cam.Aspect = aspect;
        scene.MainCamera = cam;
    }

    /// <summary>
    /// Each coordinate is the screen edge plus a 0.3 margin plus half the settings width. In the
    /// first case x is -2.5 + 0.3 + 0.5 = -1.7 and y is -5 + 0.3 + 0.5 = -4.2. In the last case the
    /// half width is 0.25, which gives -1.95 and -4.45.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f, -1.7f, -4.2f)]
    [InlineData(0.75f, 1f, 1f, -2.95f, -4.2f)] // wider screen: the 0.3 margins stay
    [InlineData(0.5f, 0.5f, 2f, -1.95f, -4.45f)] // the shop is spaced by the settings button's width
    public void Two_corners(float aspect, float settingsWidth, float shopWidth, float x, float y)
    {
        ButtonPositioningScript layout = null!;
        var game = new TestGame(scene =>
        {
            Camera(scene, aspect);
            layout = scene.CreateObject("layout").Add<ButtonPositioningScript>();
            layout.settingsButton = Button(scene, "settings", settingsWidth);
            layout.shopButton = Button(scene, "shop", shopWidth);
        });
        Assert.Equal(x, layout.settingsButton.Position.X, 4);
        Assert.Equal(y, layout.settingsButton.Position.Y, 4);
        // The shop mirrors the settings button's x, even when its own sprite is wider.
        Assert.Equal(-x, layout.shopButton.Position.X, 4);
        Assert.Equal(y, layout.shopButton.Position.Y, 4);
        Assert.Equal(y, layout.buttonPosY, 4);
        Assert.Equal(x, layout.buttonPosX, 4);
    }

    /// <summary>
    /// The outer button lies half a width outside the centre of its half of the screen, the inner
    /// one half a width plus 0.1 inside it. In the first case that centre is at -1.25, giving -1.75
    /// and -0.65. The y is the bottom edge plus one whole width: -5 + 0.6 = -4.4 in the last case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, -4f, -1.75f, -0.65f, 0.65f, 1.75f)]
    [InlineData(1f, 1f, -4f, -3f, -1.9f, 1.9f, 3f)] // the pairs follow the centres of the halves
    [InlineData(0.5f, 0.6f, -4.4f, -1.55f, -0.85f, 0.85f, 1.55f)]
    public void Four_buttons_in_two_pairs(float aspect, float width, float y, float settings, float leaderboard, float wheel, float shop)
    {
        ButtonPositioningNewScript layout = null!;
        var game = new TestGame(scene =>
        {
            Camera(scene, aspect);
            layout = scene.CreateObject("layout").Add<ButtonPositioningNewScript>();
            layout.settingsButton = Button(scene, "settings", width);
            layout.leaderboardButton = Button(scene, "leaderboard", 2.5f); // other widths do not matter
            layout.luckyWheelButton = Button(scene, "wheel", 0.2f);
            layout.shopButton = Button(scene, "shop", width);
        });
        Assert.Equal(width, layout.buttonWidth, 5);
        Assert.Equal(settings, layout.settingsButton.Position.X, 4);
        Assert.Equal(leaderboard, layout.leaderboardButton.Position.X, 4);
        Assert.Equal(wheel, layout.luckyWheelButton.Position.X, 4);
        Assert.Equal(shop, layout.shopButton.Position.X, 4);
        foreach (var b in new[] { layout.settingsButton, layout.leaderboardButton, layout.luckyWheelButton, layout.shopButton })
            Assert.Equal(y, b.Position.Y, 4);
    }

    [Fact]
    public void The_scene_lays_its_four_buttons_along_the_bottom_inside_the_screen()
    {
        var game = new TestGame();
        var cam = game.Scene.MainCamera!;
        foreach (var name in new[] { "settingsButton", "leaderboardButton", "LuckyWheelButton", "shopButton" })
        {
            var (min, max) = game.Get<SpriteRenderer>(name).Bounds;
            // Tests the sprite's edges rather than its centre, so a button partly off the screen
            // fails. The name tells which one it was.
            Assert.True(min.X > -cam.HalfWidth && max.X < cam.HalfWidth, name);
            Assert.True(min.Y > -cam.HalfHeight && max.Y < -3f, name);
        }
    }
}
