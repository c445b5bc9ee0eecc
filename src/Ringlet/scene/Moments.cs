/*
 * Composes the presentation effects by creating their objects and handing each effect script the
 * references it works with. Build makes the sound sources first, then calls one method per effect,
 * which creates its pictures or particles, adds its script to a new object and fills the script's
 * fields. The inputs come from SceneContext and from lookups by object name, so the screens must
 * be built before this runs. Small helpers at the end make the layers, pictures, halos and draw
 * poses that the effects share.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The presentation's effects, composed after every screen: the hit, the miss, the level-up, the
/// wheel's spin, the first run's hint and their sounds. Each effect draws on objects of its own
/// (or through draw poses on the objects it dresses up) and reads the game without writing it, so
/// the scene plays the same without them (<see cref="GameServices.Effects"/> off).
/// </summary>
internal static class Moments
{
    /// <summary>Draw order of the effects' own layers among the root panels (see <see cref="Palette"/>).</summary>
    public const int FlashLayer = 5;
    /// <summary>
    /// Over the run screen (10) and the hint (12), under the game-over screen (20).
    /// </summary>
    public const int CoinLayer = 15;
    /// <summary>
    /// Over the run screen (10), whose full-screen tap button has to keep getting its taps through
    /// this layer.
    /// </summary>
    public const int HintLayer = 12;
    /// <summary>
    /// Over the game-over screen (20), under the panels (30).
    /// </summary>
    public const int MissLayer = 25;

    /// <summary>
    /// Length of the coin array given to the hit script; the pictures are made once, here.
    /// </summary>
    private const int FlyingCoins = 6;
    private const int GapDots = 30;

    public static void Build(SceneContext s)
    {
        // Comes first because the hit, the level-up and the wheel are all given this one sound
        // script.
        var sounds = Sounds(s);
        Hit(s, sounds);
        Miss(s);
        LevelUp(s, sounds);
        Wheel(s, sounds);
        FirstRun(s);
    }

    private static EffectSoundsScript Sounds(SceneContext s)
    {
        // The name comes from the script's own constant, so object and script cannot drift apart.
        var o = s.Scene.CreateObject(EffectSoundsScript.ObjectName);
        var fx = o.Add<EffectSoundsScript>();
        fx.levelUp = Source(o, "levelUp", 0.8f);
        fx.coin = Source(o, "coin", 0.5f);
        fx.tick = Source(o, "tick", 0.45f);
        fx.prize = Source(o, "prize", 0.8f);
        fx.count = Source(o, "count", 0.7f);
        return fx;
    }

    private static AudioSource Source(SceneObject o, string clip, float volume)
    {
        // Each call adds one more AudioSource to the same object, so every clip keeps its own
        // volume.
        var a = o.Add<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        return a;
    }

    private static void Hit(SceneContext s, EffectSoundsScript sounds)
    {
        var scene = s.Scene;
        // Sparks and ring are two ParticleEffect components on one object, so placing that object
        // places both. Their Count and Speed are not set here.
        var burstObject = scene.CreateObject("hitBurst");
        var burst = burstObject.Add<ParticleEffect>();
        burst.Look = ParticleLook.Sparks;
        burst.Color = Palette.White;
        burst.Lifetime = 0.4f;
        burst.Drag = 6f;
        burst.Size = 0.22f;
        burst.StartRadius = 0.15f;
        var flare = burstObject.Add<ParticleEffect>();
        flare.Look = ParticleLook.Ring;
        flare.Sprite = "fxRing";
        flare.Lifetime = 0.3f;
        flare.Drag = 7f;
        flare.Size = 0.5f;
        flare.StartRadius = 0.3f;

        // The coins get a layer of their own so that they are drawn in front of the score card and
        // the tap button.
        var layer = Layer(scene, "hitCoins", CoinLayer);
        var coins = new UiImage[FlyingCoins];
        for (int i = 0; i < coins.Length; i++)
        {
            // Named flyingCoin0 to flyingCoin5, and inactive from the start, so none shows before
            // it is switched on.
            coins[i] = Picture(layer, "flyingCoin" + i, "CoinForText", 76f);
            coins[i].Object.SetActive(false);
        }

        // Found by name because SceneContext has no property for the badge, and with inactive
        // objects included because it may be hidden while composing. The ! checks nothing, so
        // renaming the badge means changing this string too.
        var pill = scene.FindIncludingInactive("CoinBadge")!;
        var hit = scene.CreateObject("HitMoment").Add<HitMomentScript>();
        hit.hitEffect = s.HitEffect;
        hit.gameplay = s.Gameplay;
        hit.bar = s.ProgressBar;
        hit.marker = s.Triangle;
        hit.tapHere = s.TapHere;
        hit.tapHere2 = s.TapHere2;
        hit.tapHereSprite = s.TapHere.Get<SpriteRenderer>()!;
        hit.worldCamera = s.Camera;
        hit.coinPill = pill;
        hit.coinsLabel = s.HomeCoinsText;
        hit.burstObject = burstObject;
        hit.burst = burst;
        hit.flare = flare;
        // The poses sit on the game's own objects, so the effect can change how these are drawn
        // without writing their game state.
        hit.scorePose = Pose(s.ScoreText.Object);
        hit.pillPose = Pose(pill);
        hit.outerRingPose = Pose(s.CircleOutside);
        hit.innerRingPose = Pose(s.CircleInside);
        hit.coins = coins;
        hit.sounds = sounds;
    }

    private static void Miss(SceneContext s)
    {
        var scene = s.Scene;
        var layer = Layer(scene, "missMoment", MissLayer);
        var dots = new UiImage[GapDots];
        // Made before the other pictures of this layer: later siblings lie in front, so the dots
        // end up behind the target and the marker.
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = Picture(layer, "missGap" + i, "dot", 34f);
            dots[i].Object.SetActive(false);
        }
        var miss = scene.CreateObject("MissMoment").Add<MissMomentScript>();
        // From here the creation order is the drawing order, back to front: target, its outline,
        // halo, ring and then the marker on top.
        miss.targetCopy = Picture(layer, "missTarget", "target", 100f);
        miss.targetOutline = Picture(layer, "missTargetOutline", "targetOutline", 100f);
        miss.markerHalo = Picture(layer, "missMarkerHalo", "fxGlow", 100f);
        miss.markerRing = Picture(layer, "missMarkerRing", "fxRing", 100f);
        miss.markerCopy = Picture(layer, "missMarker", "avocado", 100f);
        miss.gapDots = dots;
        miss.layer = layer;
        // Relies on Ui.Canvas having put a PanelGroup on the layer; the level-up flash needs the
        // same.
        miss.layerGroup = layer.Get<PanelGroup>()!;
        miss.layerPose = Pose(layer);
        miss.cameraPose = Pose(s.Camera.Object);
        miss.bar = s.ProgressBar;
        miss.marker = s.Triangle;
        miss.markerSkin = s.Triangle.Get<SpriteRenderer>()!;
        miss.tapHere = s.TapHere;
        miss.tapHere2 = s.TapHere2;
        miss.worldCamera = s.Camera;
    }

    private static void LevelUp(SceneContext s, EffectSoundsScript sounds)
    {
        var scene = s.Scene;
        // Layer 5 lies over the home screen (0) and under the run screen (10), so the flash stays
        // behind the score card and the level-up message.
        var layer = Layer(scene, "levelUpFlash", FlashLayer);
        var flash = Ui.Backdrop(layer, "levelUpFlashFace", Palette.Transparent);
        // The face has a UiRect apart from the layer's, so its flag is cleared too; otherwise this
        // full-screen picture could take presses.
        flash.Object.Get<UiRect>()!.BlocksPresses = false;
        var up = scene.CreateObject("LevelUpMoment").Add<LevelUpMomentScript>();
        up.bar = s.ProgressBar;
        up.levelUpText = s.LevelUpText;
        up.messagePose = Pose(s.LevelUpCanvas);
        up.barPose = Pose(s.SliderObject);
        up.flashLayer = layer;
        up.flashGroup = layer.Get<PanelGroup>()!;
        up.flash = flash;
        up.sounds = sounds;
    }

    private static void Wheel(SceneContext s, EffectSoundsScript sounds)
    {
        var scene = s.Scene;
        var wheel = s.LuckyWheel;
        // Read from the wheel script, so the wheel panel must have set winningText and
        // duplicateText by now.
        var winning = wheel.winningText;
        // A child of the winning text, placed relative to it; it starts empty and fully
        // transparent, so nothing shows until a script fills it in.
        var name = Ui.Text(winning.Object, "prizeNameText", "", new Vector2(0f, 205f), new Vector2(760f, 90f), 64f, Palette.White.WithAlpha(0f), bold: true);
        name.Outline = true; // white on the wheel's bright sectors
        name.Object.Get<UiRect>()!.BlocksPresses = false;
        // This small group has no picture; it only gives the particles a place at the centre of
        // the winning text.
        var sparkle = Ui.Group(winning.Object, "prizeSparkle", Vector2.Zero, new Vector2(10f));
        sparkle.Get<UiRect>()!.BlocksPresses = false;
        var burst = sparkle.Add<ParticleEffect>();
        burst.Look = ParticleLook.Sparks;
        burst.Color = Palette.Gold;
        burst.SecondColor = Palette.White;
        burst.Count = 26;
        burst.Speed = 5f;
        burst.Drag = 4f;
        burst.Lifetime = 0.7f;
        burst.Size = 0.2f;
        burst.StartRadius = 0.5f;

        var pointer = scene.FindIncludingInactive("wheelPointer")!;
        var look = scene.CreateObject("WheelLook").Add<WheelLookScript>();
        look.wheel = wheel;
        look.winningText = winning;
        look.duplicateText = wheel.duplicateText;
        look.wheelPose = Pose(wheel.Object);
        var pointerPose = Pose(pointer);
        pointerPose.Pivot = new Vector2(0.5f, 0.2f); // it hangs from its top: the tip swings
        look.pointerPose = pointerPose;
        look.prizePose = Pose(winning.Object);
        look.prizeName = name;
        look.prizeSparkle = burst;
        look.sounds = sounds;

        // A separate script for the home screen's wheel button: it gets the game manager, the
        // settings button's sprite beside the wheel's own, and poses for the button and its icon.
        var inRun = scene.CreateObject("WheelButtonInRun").Add<WheelButtonInRunScript>();
        inRun.gm = s.Gm;
        inRun.wheelButton = s.LuckyWheelButton.Get<SpriteRenderer>()!;
        inRun.settingsButton = s.SettingsButton.Get<SpriteRenderer>()!;
        inRun.wheelPose = Pose(s.LuckyWheelButton);
        // The icon is an object of its own with its own sprite and pose, so it has to be handed
        // over beside the button.
        var icon = scene.FindIncludingInactive("LuckyWheelButtonIcon")!;
        inRun.icon = icon.Get<SpriteRenderer>()!;
        inRun.iconPose = Pose(icon);
    }

    private static void FirstRun(SceneContext s)
    {
        var scene = s.Scene;
        var layer = Layer(scene, "firstRunHint", HintLayer);
        var hint = Ui.Text(layer, "firstRunHintText", FirstRunHintScript.HintText, Vector2.Zero, new Vector2(560f, 200f), 62f, Palette.Ink.WithAlpha(0f), bold: true);
        hint.Outline = true; // dark ink in the ring's middle, whose colour the themes set: a light outline keeps it readable
        var teach = scene.CreateObject("FirstRunHint").Add<FirstRunHintScript>();
        teach.hitEffect = s.HitEffect;
        teach.gm = s.Gm;
        teach.bar = s.ProgressBar;
        teach.marker = s.Triangle;
        teach.tapHere = s.TapHere;
        teach.tapHere2 = s.TapHere2;
        teach.tapHereSprite = s.TapHere.Get<SpriteRenderer>()!;
        teach.hint = hint;
        teach.hintPose = Pose(hint.Object);
        // One halo for each target, both inactive until switched on.
        teach.glow = Halo(scene, "approachGlow");
        teach.glow2 = Halo(scene, "approachGlow2");
        teach.targetPose = Pose(s.TapHere);
        teach.target2Pose = Pose(s.TapHere2);
    }

    /// <summary>A soft halo the size of a target's picture, drawn over the ring and under the targets.</summary>
    private static SceneObject Halo(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = "targetGlow";
        // TargetPicture is 2.8 × 1.45 = 4.06 units each way; if the targets change size in World,
        // that factor's base must change with them.
        sr.Size = TargetPicture;
        sr.Color = Palette.Transparent;
        // Must stay between the sorting orders of the ring and the targets.
        sr.SortingOrder = 1;
        o.SetActive(false);
        return o;
    }

    // The targets are drawn 2.8 across (World); the halo is 1.45 times that, its pill on theirs.
    private static readonly Vector2 TargetPicture = new(2.8f * 1.45f);

    /// <summary>A full-screen root layer of the effects: it draws, and never takes a press.</summary>
    private static SceneObject Layer(Scene scene, string name, int sortOrder)
    {
        // The layer starts active and opaque, so it hides nothing itself; a picture that must not
        // show yet has to be inactive or transparent.
        var o = Ui.Canvas(scene, name, sortOrder, active: true, alpha: 1f);
        o.Get<UiRect>()!.BlocksPresses = false;
        return o;
    }

    /// <summary>A square picture on a layer that never takes a press.</summary>
    private static UiImage Picture(SceneObject layer, string name, string sprite, float size)
    {
        // One size serves for both width and height, and the picture starts at the layer's centre.
        var img = Ui.Image(layer, name, Vector2.Zero, new Vector2(size), Palette.White, sprite);
        img.Object.Get<UiRect>()!.BlocksPresses = false;
        return img;
    }

    /// <summary>
    /// Reuses a DrawPose the object already has, so that callers posing the same object share one
    /// component instead of stacking two.
    /// </summary>
    private static DrawPose Pose(SceneObject o) => o.Get<DrawPose>() ?? o.Add<DrawPose>();
}
