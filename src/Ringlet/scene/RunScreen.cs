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

    /// <summary>The hit burst rides on the marker; the level-up bursts go off from the ring's centre and sides.</summary>
    private static void BuildEffects(SceneContext s, ProgressBarScript pb)
    {
        var scene = s.Scene;
        s.ParticleSystem = scene.CreateObject("particleSystem", s.Triangle);
        s.HitEffect = s.ParticleSystem.Add<ParticleEffect>();
        s.HitEffect.Color = Palette.White;
        s.HitEffect.Count = 16;
        s.HitEffect.Speed = 2.8f;
        s.HitEffect.Lifetime = 0.5f;
        s.HitEffect.Size = 0.18f;
        pb.particleSystem = s.HitEffect;

        s.ParticleSystemLevelUp = scene.CreateObject("particleSystemLevelUp");
        var green = ColorF.FromRgba(224, 124, 79);
        var blue = ColorF.FromRgba(120, 162, 204);
        var red = ColorF.FromRgba(255, 32, 32);
        pb.particleSystemLevelUpGreen = Burst(s, "particleSystemLevelUpGreen", green, Vector2.Zero);
        pb.particleSystemLevelUpGreenTwo = Burst(s, "particleSystemLevelUpGreenTwo", Palette.White, new Vector2(-1.7f, 2.6f));
        pb.particleSystemLevelUpGreenThree = Burst(s, "particleSystemLevelUpGreenThree", Palette.White, new Vector2(1.7f, 2.6f));
        pb.particleSystemLevelUpBlue = Burst(s, "particleSystemLevelUpBlue", blue, Vector2.Zero);
        pb.particleSystemLevelUpBlueTwo = Burst(s, "particleSystemLevelUpBlueTwo", Palette.White, new Vector2(-1.7f, 2.6f));
        pb.particleSystemLevelUpBlueThree = Burst(s, "particleSystemLevelUpBlueThree", Palette.White, new Vector2(1.7f, 2.6f));
        pb.particleSystemLevelUpRed = Burst(s, "particleSystemLevelUpRed", red, Vector2.Zero);
        pb.particleSystemLevelUpRedTwo = Burst(s, "particleSystemLevelUpRedTwo", Palette.White, new Vector2(-1.7f, 2.6f));
        pb.particleSystemLevelUpRedThree = Burst(s, "particleSystemLevelUpRedThree", Palette.White, new Vector2(1.7f, 2.6f));
    }

    private static ParticleEffect Burst(SceneContext s, string name, ColorF color, Vector2 position)
    {
        var o = s.Scene.CreateObject(name, s.ParticleSystemLevelUp);
        o.Position = new Vector3(position, 0f);
        var fx = o.Add<ParticleEffect>();
        fx.Color = color;
        fx.Count = 48;
        fx.Speed = 3.6f;
        fx.Lifetime = 1.2f;
        fx.Size = 0.3f;
        fx.Gravity = 2.5f;
        return fx;
    }
}
