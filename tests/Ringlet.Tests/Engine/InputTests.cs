/*
 * Tests where presses, keys and layout end up on a 1080 by 1920 screen. Most tests share the scene
 * built by Game, in which a full-screen tap button covers a world object, a small button lies over
 * the tap button, and an inactive panel waits in front. Button callbacks append names to one list,
 * so its content shows both who got a press and in what order. The remaining tests check the
 * camera's mapping, the rotation of nested elements, and UI that opens or moves between presses.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

public class InputTests
{
    private static TestGame Game(out List<string> clicks)
    {
        var log = new List<string>();
        clicks = log;
        return new TestGame(scene =>
        {
            var cam = scene.CreateObject("Main Camera").Add<Camera>();
            scene.MainCamera = cam;
            var world = scene.CreateObject("WorldButton");
            world.Add<CircleArea>().IsTrigger = false;
            world.Add<Recorder>();

            var canvas = Ui.Canvas(scene, "Canvas", 0, active: true, alpha: 1f);
            var tap = Ui.Button(canvas, "tapButton", "", Vector2.Zero, new Vector2(1080, 1920), ColorF.Clear, ColorF.Clear, () => log.Add("tap"));
            tap.Object.Get<UiRect>()!.Stretch = true;
            scene.Input.TapKeyButton = tap;
            // It is added to the same canvas after the full-screen button and wins where the two
            // overlap.
            Ui.Button(canvas, "small", "Hi", new Vector2(0, 600), new Vector2(200, 100), ColorF.White, ColorF.White, () => log.Add("small"));

            var panel = Ui.Canvas(scene, "Panel", 5, active: false, alpha: 1f);
            // The backdrop is fully transparent, yet an open panel still has to keep Space from
            // reaching the tap button.
            Ui.Backdrop(panel, "Dim", ColorF.Clear);
            var close = Ui.Button(panel, "close", "X", new Vector2(0, 0), new Vector2(100, 100), ColorF.White, ColorF.White, () => log.Add("close"));
            scene.Input.BindCloseKey(panel, close);
        });
    }

    [Fact]
    public void The_topmost_button_takes_the_press_and_a_label_on_it_passes_it_through()
    {
        var game = Game(out var clicks);
        game.Step();
        var hit = game.Press("small");
        Assert.Equal(HitKind.Button, hit.Kind);
        // The label lies on top of the button, but the press goes through it and counts as a
        // second click on the button.
        game.Press("smallText");
        Assert.Equal(new[] { "small", "small" }, clicks);
    }

    [Fact]
    public void UI_in_front_blocks_the_world_and_a_button_that_is_not_interactable_swallows_the_press()
    {
        var game = Game(out var clicks);
        game.Step();
        game.Press("WorldButton"); // the full-screen tap button lies in front
        Assert.Equal(new[] { "tap" }, clicks);
        Assert.DoesNotContain("press", game.Get<Recorder>("WorldButton").Events);
        // Switching the button off doesn't open the way to what lies behind it: the click list
        // stays as it was and the world object still hears nothing. That changes only when the
        // whole canvas is inactive.
        game.Get<UiButton>("tapButton").Interactable = false;
        game.Press("WorldButton");
        Assert.Equal(new[] { "tap" }, clicks);
        game.Obj("Canvas").SetActive(false);
        game.Press("WorldButton");
        Assert.Contains("press", game.Get<Recorder>("WorldButton").Events);
    }

    [Fact]
    public void Space_presses_the_tap_button_only_while_nothing_covers_it()
    {
        var game = Game(out var clicks);
        game.Step();
        game.Key(InputKey.Space);
        game.Key(InputKey.Enter);
        Assert.Equal(new[] { "tap", "tap" }, clicks);
        // Opening the panel changes nothing about the tap button itself; it is only covered, and
        // that is enough for the key to be ignored.
        game.Obj("Panel").SetActive(true);
        game.Key(InputKey.Space);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Escape_presses_the_close_button_of_the_open_panel_only()
    {
        var game = Game(out var clicks);
        game.Step();
        // The close key is bound to the panel, so while the panel is inactive Escape does nothing,
        // not even press the tap button.
        game.Key(InputKey.Escape);
        Assert.Empty(clicks);
        game.Obj("Panel").SetActive(true);
        game.Key(InputKey.Escape);
        Assert.Equal(new[] { "close" }, clicks);
    }

    [Fact]
    public void Camera_maps_the_screen_to_the_world_and_back()
    {
        var game = Game(out _);
        var cam = game.Scene.MainCamera!;
        Assert.Equal(new Vector2(0, 0), cam.ScreenToWorld(new Vector2(540, 960)));
        var corner = cam.ScreenToWorld(new Vector2(0, 0));
        // The screen's half height of 960 pixels spans 5 world units, or 192 pixels per unit, so
        // the half width is 540 / 192 = 2.8125. World y points up while screen y points down,
        // which makes the top left corner (-2.8125, 5).
        Assert.Equal(-2.8125f, corner.X, 4);
        Assert.Equal(5f, corner.Y, 4);
        var back = cam.WorldToScreen(new Vector2(1.2f, -3.4f));
        Assert.Equal(new Vector2(1.2f, -3.4f).X, cam.ScreenToWorld(back).X, 4);
    }

    [Fact]
    public void Layout_turns_children_with_their_parent()
    {
        var game = new TestGame(scene =>
        {
            var root = Ui.Canvas(scene, "Root", 0, true, 1f);
            var wheel = Ui.Group(root, "Wheel", Vector2.Zero, new Vector2(400, 400));
            wheel.Rotation = 90f; // counterclockwise on screen
            // Screen y points down, so -150 places the child above the wheel's centre before the
            // wheel's turn is applied.
            Ui.Group(wheel, "Top", new Vector2(0, -150), new Vector2(10, 10));
        });
        var top = UiLayout.Place(game.Obj("Top"));
        // Straight up from the centre, turned a quarter counterclockwise, lands to the left.
        Assert.Equal(540f - 150f, top.Center.X, 3);
        Assert.Equal(960f, top.Center.Y, 3);
        Assert.Equal(90f, top.Rotation);
    }

    [Fact]
    public void A_second_press_in_the_same_frame_does_not_reach_a_panel_the_first_one_opened()
    {
        var clicks = new List<string>();
        var game = new TestGame(scene =>
        {
            var home = Ui.Canvas(scene, "Home", 0, active: true, alpha: 1f);
            var run = Ui.Canvas(scene, "Run", 5, active: false, alpha: 1f);
            var tap = Ui.Button(run, "tap", "", Vector2.Zero, new Vector2(1080, 1920), ColorF.Clear, ColorF.Clear, () => clicks.Add("tap"));
            tap.Object.Get<UiRect>()!.Stretch = true;
            Ui.Button(home, "play", "Play", Vector2.Zero, new Vector2(300, 300), ColorF.White, ColorF.White, () => { clicks.Add("play"); run.SetActive(true); });
        });
        game.Step();
        var center = game.Scene.Input.CenterOf(game.Obj("play"));
        game.Scene.Input.QueuePress(center);
        // Both presses wait for the same Step. The first opens the Run canvas in front, and the
        // second must neither press play again nor land on the tap button that has just appeared;
        // only a press in a later frame gets there.
        game.Scene.Input.QueuePress(center);
        game.Step();
        Assert.Equal(new[] { "play" }, clicks);
        game.PressAt(center);
        Assert.Equal(new[] { "play", "tap" }, clicks);
    }

    [Fact]
    public void A_panel_made_or_moved_after_a_press_takes_the_next_press()
    {
        var game = Game(out var clicks);
        game.Step();
        game.Press("small"); // the hit test has looked at the scene's UI once
        var late = Ui.Canvas(game.Scene, "Late", 9, active: true, alpha: 1f);
        // The late button shares its centre with the small one and its canvas has the higher
        // order, 9 against 0, so it takes the press although the UI was already examined once.
        Ui.Button(late, "lateButton", "", new Vector2(0, 600), new Vector2(300, 300), ColorF.White, ColorF.White, () => clicks.Add("late"));
        game.Press("small");
        late.SetParent(game.Obj("Panel")); // inside the inactive panel it is hidden again
        game.Press("small");
        Assert.Equal(new[] { "small", "late", "small" }, clicks);
    }
}
