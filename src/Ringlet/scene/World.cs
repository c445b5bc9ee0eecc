using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The camera, the ring, the marker and the two targets.</summary>
internal static class World
{
    /// <summary>Tag of the marker and of both targets: the marker in a trigger of this tag is on target.</summary>
    public const string HitTag = "Target";

    // The ring is a band between two discs, centred on the marker's path (radius 1.68).
    private const float OuterDiameter = 4.08f;
    private const float InnerDiameter = 2.64f;
    private const float TargetSize = 2.8f;

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        s.Camera = cameraObject.Add<Camera>();
        s.Camera.HalfHeight = 5f;
        s.Camera.Aspect = Scene.ReferenceSize.X / Scene.ReferenceSize.Y;
        s.Camera.Background = Palette.PurpleBg;
        scene.MainCamera = s.Camera;

        s.CircleOutside = Disc(scene, "CircleOutside", "ringOuter", OuterDiameter, Palette.PurpleFg, 0);
        s.CircleInside = Disc(scene, "CircleInside", "ringInner", InnerDiameter, Palette.PurpleBg, 1);

        // The second target first, so the first can point at it; it shows only when a placement spawns it.
        s.TapHere2 = Target(scene, "TapHere2", Palette.PurpleTapHere);
        s.TapHere2.Add<SecondaryTapHereScript>();
        s.TapHere2.SetActive(false);

        // The first target starts transparent: Play fades it in.
        s.TapHere = Target(scene, "TapHere", Palette.PurpleTapHere.WithAlpha(0f));
        s.TapHereScript = s.TapHere.Add<TapHereScript>();
        s.TapHereScript.secondTapHere = s.TapHere2;

        s.Triangle = scene.CreateObject("Triangle");
        s.Triangle.Tag = HitTag;
        s.Triangle.Position = Ring.PointAt(Vector3.Zero, 1.68f, 0f);
        var skin = s.Triangle.Add<SpriteRenderer>();
        skin.Sprite = "avocado";
        skin.Size = new Vector2(SkinSizes.DefaultDrawnSize);
        skin.SortingOrder = 4;
        // One trigger for every skin, each skin drawn to fill it: what the marker wears is only its look.
        var body = s.Triangle.Add<CircleArea>();
        body.Radius = SkinSizes.TriggerRadius;
        body.Continuous = true;
        s.Marker = s.Triangle.Add<CircleMovementScript>();
        s.Triangle.Add<MarkerSkinFit>().skin = skin;

        s.Gm.circleMovementScript = s.Marker;
        s.Gm.tapHereScript = s.TapHereScript;
        s.Helpers.tapHere = s.TapHere;
        s.Gameplay.triangle = s.Triangle;
        s.Gameplay.playerScript = s.Marker;
        s.Gameplay.circleMovementScript = s.Marker;
        s.Gameplay.tapHereScript = s.TapHereScript;
        s.Gameplay.tapHere2 = s.TapHere2;
    }

    private static SceneObject Disc(Scene scene, string name, string sprite, float diameter, ColorF color, int order)
    {
        var o = scene.CreateObject(name);
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = new Vector2(diameter);
        sr.Color = color;
        sr.SortingOrder = order;
        return o;
    }

    /// <summary>A pill on the ring with a trigger pill the size of the drawn one (116 x 240 of its 256 px).</summary>
    private static SceneObject Target(Scene scene, string name, ColorF color)
    {
        var o = scene.CreateObject(name);
        o.Tag = HitTag;
        o.Scale = new Vector3(0.3f);
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = "target";
        sr.Size = new Vector2(TargetSize);
        sr.Color = color;
        sr.SortingOrder = 2;
        var pill = new Vector2(TargetSize * 116f / 256f, TargetSize * 240f / 256f);
        var area = o.Add<CapsuleArea>();
        area.Size = pill;
        // A light rim inside the pill's edge makes it stand out from the ring in every theme.
        o.Add<PillOutline>().Size = pill;
        return o;
    }
}
