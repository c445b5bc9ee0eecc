using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The in-run screen: the score card (score and best, or the level-up message), the progress bar
/// with its hint under the ring, the particle effects, and the full-screen tap button on top.
/// </summary>
internal static class RunScreen
{
    private static readonly Vector2 BarPosition = new(0f, 500f);
    private static readonly Vector2 BarSize = new(760f, 56f);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gp = s.Gameplay;
        var bar = Palette.Transparent;

        s.GameplayCanvas = Ui.Canvas(scene, "gameplayCanvas", Palette.RunLayer, active: false, alpha: 1f);

        // One tone in every theme and through every glide: white with a little of the background through it.
        var card = Ui.Image(s.GameplayCanvas, "ScoreCard", HomeScreen.CardPosition, HomeScreen.CardSize, Palette.Card, cornerRadius: 70f);
        card.Object.Get<UiRect>()!.BlocksPresses = false;

        s.ScoreCanvas = Ui.Fill(card.Object, "scoreCanvas");
        s.ScoreCanvas.Add<PanelGroup>().Alpha = 1f;
        s.ScoreText = Ui.Text(s.ScoreCanvas, "scoreText", "0", new Vector2(0f, -40f), new Vector2(860f, 210f), 180f, Palette.PurpleFg.WithAlpha(0f), bold: true);
        s.HighScoreText = Ui.Text(s.ScoreCanvas, "highScoreText", "Best: 0", new Vector2(0f, 108f), new Vector2(860f, 80f), 60f, Palette.PurpleFg.WithAlpha(0f), bold: true);
        // The themes colour the score in tones that the card alone does not carry: an outline does.
        s.ScoreText.Outline = true;
        s.HighScoreText.Outline = true;

        // The level-up message shows in the middle of the ring, not in the score's card, so the
        // two never share a place while one fades out and the other in.
        s.LevelUpCanvas = Ui.Group(s.GameplayCanvas, "levelUpCanvas", Vector2.Zero, new Vector2(600f, 300f));
        s.LevelUpCanvas.Add<PanelGroup>().Alpha = 0f;
        s.LevelUpCanvas.SetActive(false);
        s.LevelUpText = Ui.Text(s.LevelUpCanvas, "levelUpText", "Level Up!\nScore x2", Vector2.Zero, new Vector2(600f, 300f), 88f, Palette.PurpleFg, bold: true);
        s.LevelUpText.Outline = true;

        // The bar under the ring; its images start transparent, Play fades them in.
        s.SliderObject = Ui.Group(s.GameplayCanvas, "Slider", BarPosition, BarSize);
        var slider = s.SliderObject.Add<Slider>();
        s.SliderBackground = Ui.Image(s.SliderObject, "SliderBackground", Vector2.Zero, BarSize, Palette.PurpleFg.WithAlpha(0f), cornerRadius: 28f);
        s.SliderFill = Ui.Image(s.SliderObject, "SliderFill", Vector2.Zero, BarSize, Palette.White.WithAlpha(0f), cornerRadius: 28f);
        s.SliderBackground.Object.Get<UiRect>()!.BlocksPresses = false;
        s.SliderFill.Object.Get<UiRect>()!.BlocksPresses = false;
        slider.Background = s.SliderBackground;
        slider.Fill = s.SliderFill;
        slider.Value = 0f;
        s.FillTheBarText = Ui.Text(s.GameplayCanvas, "fillTheBarText", "Fill the bar to level up!", BarPosition + new Vector2(0f, 95f), new Vector2(900f, 80f), 52f, Palette.White.WithAlpha(0f), bold: true);
        s.FillTheBarText.Outline = true; // white on the theme's light background: a dark outline keeps it readable

        var pb = s.SliderObject.Add<ProgressBarScript>();
        s.ProgressBar = pb;
        pb.slider = slider;
        pb.scoreCanvas = s.ScoreCanvas;
        pb.levelUpCanvas = s.LevelUpCanvas;
        pb.levelUpText = s.LevelUpText;
        pb.tapHere2 = s.TapHere2;

        BuildEffects(s, pb);

        // Last, so it lies in front of everything of the run and takes every tap.
        var tap = Ui.Fill(s.GameplayCanvas, "tapButton");
        var face = tap.Add<UiImage>();
        face.Color = Palette.Transparent;
        s.TapButton = tap.Add<UiButton>();
        s.TapButton.OnClick = gp.ScreenTap;
        scene.Input.TapKeyButton = s.TapButton;

        gp.progressBarScript = pb;
        gp.scoreText = s.ScoreText;
        gp.coinsText = s.CoinsText;
        gp.particleSystem = s.ParticleSystem;
        gp.particleSystemLevelUp = s.ParticleSystemLevelUp;

        s.Gm.gameplayCanvas = s.GameplayCanvas;
        s.Gm.highScoreText = s.HighScoreText;
        s.Gm.progressBarScript = pb;
        s.Gm.gameplayManagerScript = gp;

        var h = s.Helpers;
        h.scoreText = s.ScoreText;
        h.highScoreText = s.HighScoreText;
        h.fillTheBarText = s.FillTheBarText;
        h.sliderBg = s.SliderBackground;
        h.sliderFill = s.SliderFill;
    }

    /// <summary>
    /// The hit effect: white sparks thrown off where the marker met the target, staying there as
    /// the marker runs on. The level-up effects go off from the ring: a firework of sparks from its
    /// middle, a white ring that sweeps out over the screen and glitter shed by the ring itself.
    /// </summary>
    private static void BuildEffects(SceneContext s, ProgressBarScript pb)
    {
        var scene = s.Scene;
        s.ParticleSystem = scene.CreateObject("particleSystem", s.Triangle);
        s.HitEffect = s.ParticleSystem.Add<ParticleEffect>();
        s.HitEffect.Color = Palette.White;
        s.HitEffect.Look = ParticleLook.Sparks;
        s.HitEffect.Anchored = true;
        s.HitEffect.Count = 10;
        s.HitEffect.Speed = 3.2f;
        s.HitEffect.Drag = 7f;
        s.HitEffect.Lifetime = 0.32f;
        s.HitEffect.Size = 0.13f;
        pb.particleSystem = s.HitEffect;

        s.ParticleSystemLevelUp = scene.CreateObject("particleSystemLevelUp");
        var green = ColorF.FromRgba(224, 124, 79);
        var blue = ColorF.FromRgba(120, 162, 204);
        var red = ColorF.FromRgba(255, 32, 32);
        pb.particleSystemLevelUpGreen = Firework(s, "particleSystemLevelUpGreen", green);
        pb.particleSystemLevelUpGreenTwo = Sweep(s, "particleSystemLevelUpGreenTwo");
        pb.particleSystemLevelUpGreenThree = Glitter(s, "particleSystemLevelUpGreenThree", green);
        pb.particleSystemLevelUpBlue = Firework(s, "particleSystemLevelUpBlue", blue);
        pb.particleSystemLevelUpBlueTwo = Sweep(s, "particleSystemLevelUpBlueTwo");
        pb.particleSystemLevelUpBlueThree = Glitter(s, "particleSystemLevelUpBlueThree", blue);
        pb.particleSystemLevelUpRed = Firework(s, "particleSystemLevelUpRed", red);
        pb.particleSystemLevelUpRedTwo = Sweep(s, "particleSystemLevelUpRedTwo");
        pb.particleSystemLevelUpRedThree = Glitter(s, "particleSystemLevelUpRedThree", red);
    }

    private static ParticleEffect Firework(SceneContext s, string name, ColorF color)
    {
        var fx = Burst(s, name, color);
        fx.SecondColor = Palette.White;
        fx.Look = ParticleLook.Sparks;
        fx.Count = 44;
        fx.Speed = 7f;
        fx.Drag = 4f;
        fx.Lifetime = 0.8f;
        fx.Size = 0.2f;
        fx.StartRadius = 0.25f;
        return fx;
    }

    private static ParticleEffect Sweep(SceneContext s, string name)
    {
        var fx = Burst(s, name, Palette.White.WithAlpha(0.9f));
        fx.Look = ParticleLook.Ring;
        fx.Sprite = "fxRing";
        fx.Speed = 8f;
        fx.Drag = 3.2f;
        fx.Lifetime = 0.6f;
        fx.Size = 0.4f;
        fx.StartRadius = 0.9f;
        return fx;
    }

    private static ParticleEffect Glitter(SceneContext s, string name, ColorF color)
    {
        var fx = Burst(s, name, Palette.White);
        fx.SecondColor = color;
        fx.Count = 40;
        fx.Speed = 2.4f;
        fx.Drag = 2f;
        fx.Lifetime = 1f;
        fx.Size = 0.16f;
        fx.Gravity = 0.8f;
        fx.StartRadius = 1.68f;
        return fx;
    }

    private static ParticleEffect Burst(SceneContext s, string name, ColorF color)
    {
        var o = s.Scene.CreateObject(name, s.ParticleSystemLevelUp);
        var fx = o.Add<ParticleEffect>();
        fx.Color = color;
        return fx;
    }
}
