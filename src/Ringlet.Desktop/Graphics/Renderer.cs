using System.Numerics;
using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws the scene onto the portrait reference screen (1080×1920, y down): the camera's
/// background; world sprites by sorting order, then creation order, with position, rotation,
/// scale and colour; particle bursts; then the root UI elements in draw order, each child after
/// its parent, with the panel-group alpha multiplied down. Only active objects draw. The caller
/// has begun drawing, with a transform that maps the reference screen onto the window's
/// letterbox and a scissor around it.
/// </summary>
public sealed class Renderer
{
    /// <summary>How long a pressed button keeps its pressed look, in seconds.</summary>
    public const float PressedLookSeconds = 0.1f;

    private readonly SpriteSet sprites;
    private readonly FontSet fonts;
    private readonly SoftShapes shapes;
    private readonly List<SpriteRenderer> worldSprites = new();
    private readonly List<ParticleEffect> worldParticles = new();
    private readonly List<Slider> sliders = new();
    private readonly Dictionary<Label, LabelLayout> layouts = new();
    private readonly Dictionary<Label, int> checkedText = new();
    private readonly List<Label> staleLayouts = new();
    private readonly Stack<LabelLayout> spareLayouts = new();
    private readonly Func<string, float> spriteAspect;
    private int layoutSweepLoad = -1;
    private int seenTextVersion = -1, seenTextLoad = -1;

    // The pressed look follows host time, so it also shows while game time stands still.
    private UiButton? pressedButton;
    private double pressedGameTime = double.NegativeInfinity;
    private double pressedAt = double.NegativeInfinity;
    private double hostTime;

    public Renderer(SpriteSet sprites, FontSet fonts, SoftShapes shapes)
    {
        this.sprites = sprites;
        this.fonts = fonts;
        this.shapes = shapes;
        spriteAspect = SpriteAspect;
        spriteTexture = sprites.Get;
        spriteDisc = sprites.Disc;
    }

    /// <summary>Readies the glyphs for every label of the scene (call before drawing); looks only when some text changed.</summary>
    public void PrepareText(Scene scene)
    {
        if (scene.TextVersion != seenTextVersion || scene.LoadCount != seenTextLoad)
        {
            seenTextVersion = scene.TextVersion;
            seenTextLoad = scene.LoadCount;
            RequireAllText(scene);
        }
        fonts.ReloadIfNeeded();
    }

    private void RequireAllText(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Label l) continue;
                if (checkedText.TryGetValue(l, out int v) && v == l.Version) continue;
                checkedText[l] = l.Version;
                fonts.Require(l.Chars.Span);
            }
        }
    }

    /// <summary>Set by the host when the letterbox covers the whole window and the clear used <see cref="Background"/>.</summary>
    public bool WindowClearedToBackground { get; set; }

    /// <summary>The camera's background, or black without an active camera.</summary>
    public static Color Background(Scene scene)
    {
        var cam = scene.MainCamera;
        return cam != null && cam.Object.ActiveInHierarchy ? ToColor(cam.Background, 1f) : Color.Black;
    }

    /// <summary>Window pixels per reference pixel (the letterbox's scale), set by the host before drawing.</summary>
    public float WindowScale { get; set; } = 1f;

    // Window pixels per local pixel of the UI element being drawn.
    private float uiScale = 1f;

    /// <summary>Tells the sprites how much smaller than itself a texture is being drawn.</summary>
    private void NoteSize(Texture2D t, float w, float h, float scale)
    {
        float sw = MathF.Abs(w) * scale, sh = MathF.Abs(h) * scale;
        if (sw > 0f && sh > 0f) sprites.NoteShrink(t, MathF.Max(t.Width / sw, t.Height / sh));
    }

    public void Draw(Scene scene, double hostSeconds)
    {
        hostTime = hostSeconds;
        var input = scene.Input;
        if (input.LastPressedButton != pressedButton || input.LastPressTime != pressedGameTime)
        {
            pressedButton = input.LastPressedButton;
            pressedGameTime = input.LastPressTime;
            pressedAt = hostSeconds;
        }
        SweepLayouts(scene);

        var cam = scene.MainCamera;
        // The window is cleared once a frame, by the host; where bars show around the letterbox
        // it is cleared with their colour and the scene's background is a quad here.
        if (!WindowClearedToBackground) Raylib.DrawRectangleRec(new Rectangle(0, 0, Scene.ReferenceSize.X, Scene.ReferenceSize.Y), Background(scene));

        CollectWorld(scene, worldSprites, worldParticles, sliders);
        if (cam != null && cam.Object.ActiveInHierarchy)
        {
            // A pose on the camera moves the whole world (a shake); the screens over it stay put.
            var shake = cam.Object.Get<DrawPose>()?.Offset ?? Vector2.Zero;
            Rlgl.PushMatrix();
            Rlgl.Translatef(shake.X, shake.Y, 0f);
            worldPlan.Build(worldSprites, cam, WindowScale, spriteTexture, spriteDisc);
            var items = worldPlan.Items;
            var discs = worldPlan.Discs;
            var holes = worldPlan.Holes;
            for (int i = 0; i < items.Length; i++) DrawWorldSprite(cam, in items[i], in discs[i], holes[i]);
            for (int i = 0; i < worldParticles.Count; i++)
            {
                var p = worldParticles[i];
                var pos = p.Anchored ? p.PlayedAt : p.Object.WorldPosition2 + p.Offset;
                DrawBurst(scene, p, cam.WorldToScreen(pos), cam.PixelsPerUnit);
            }
            Rlgl.PopMatrix();
        }

        textBoxes.Clear();
        CoveredBelow = 0;
        var roots = input.CollectUiRoots();
        float ppu = cam?.PixelsPerUnit ?? Scene.ReferenceSize.Y / 10f;
        for (int i = 0; i < roots.Count; i++)
        {
            drawingRoot = i;
            if (DimsWhatLiesBehind(roots[i])) CoveredBelow = i;
            DrawUi(scene, roots[i], 1f, ppu);
        }
        FocusRingView.Draw(scene, ppu, hostSeconds);
    }

    /// <summary>The scene's active world sprites and particle effects, and every slider (their fills are UI).</summary>
    public static void CollectWorld(Scene scene, List<SpriteRenderer> worldSprites, List<ParticleEffect> worldParticles, List<Slider> sliders)
    {
        worldSprites.Clear();
        worldParticles.Clear();
        sliders.Clear();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var comps = o.Components;
            if (comps.Count == 0) continue;
            bool isUi = o.Get<UiRect>() != null;
            bool? active = null;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case SpriteRenderer sr when !isUi:
                        if (active ??= o.ActiveInHierarchy) worldSprites.Add(sr);
                        break;
                    case ParticleEffect pe when !isUi:
                        if (active ??= o.ActiveInHierarchy) worldParticles.Add(pe);
                        break;
                    case Slider sl:
                        sliders.Add(sl);
                        break;
                }
            }
        }
    }

    // ---- world ----

    private readonly WorldPlan worldPlan = new();
    private readonly AnnulusMesh annulus = new();
    private readonly Func<string, Texture2D?> spriteTexture;
    private readonly Func<Texture2D, DiscProfile> spriteDisc;

    private void DrawWorldSprite(Camera cam, in WorldPlan.Item d, in DiscDraw disc, float hole)
    {
        var t = d.Texture;
        var o = d.Sprite.Object;
        float w = MathF.Abs(d.W), h = MathF.Abs(d.H);
        NoteSize(t, w, h, WindowScale);
        // The world turns counterclockwise with y up; on the y-down screen that is raylib's negative angle.
        // A hole as wide as the disc's extent: wholly under an opaque disc drawn later, so not drawn.
        if (hole > 0f && hole < disc.Extent)
        {
            annulus.Draw(t, d.Centre, d.W, d.H, -o.WorldRotation, disc.Extent, hole, WindowScale, d.Tint);
        }
        else if (hole == 0f)
        {
            var src = new Rectangle(0, 0, d.W < 0 ? -t.Width : t.Width, d.H < 0 ? -t.Height : t.Height);
            Raylib.DrawTexturePro(t, src, new Rectangle(d.Centre.X, d.Centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -o.WorldRotation, d.Tint);
        }
        var rim = o.Get<PillOutline>();
        if (rim != null && d.Sprite.Color.A > 0f) DrawPillRim(rim, d.Centre, o.WorldScale * d.PoseScale, cam.PixelsPerUnit, -o.WorldRotation, d.Tint.A / 255f);
    }

    /// <summary>A target's rim, inside its drawn edge: a light band and a thin dark line within it.</summary>
    private static void DrawPillRim(PillOutline rim, Vector2 center, Vector3 scale, float ppu, float screenRotation, float alpha)
    {
        float w = MathF.Abs(rim.Size.X * scale.X) * ppu, h = MathF.Abs(rim.Size.Y * scale.Y) * ppu;
        float r = MathF.Min(w, h) * 0.5f;
        float band = MathF.Min(rim.Width * ppu, r * 0.5f);
        float line = MathF.Max(1.5f, band * 0.3f);
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0f);
        Rlgl.Rotatef(screenRotation, 0f, 0f, 1f);
        PillBand(w, h, r, r - band, ToColor(rim.Color, alpha));
        PillBand(w, h, r - band, r - band - line, ToColor(rim.InnerColor, alpha));
        Rlgl.PopMatrix();
    }

    // The band between two radii of a pill centred on the origin, its long side along y.
    private static void PillBand(float w, float h, float outer, float inner, Color color)
    {
        float half = MathF.Max(0f, MathF.Max(w, h) * 0.5f - MathF.Min(w, h) * 0.5f);
        Raylib.DrawRing(new Vector2(0f, -half), inner, outer, 180f, 360f, 24, color);
        Raylib.DrawRing(new Vector2(0f, half), inner, outer, 0f, 180f, 24, color);
        Raylib.DrawRectangleRec(new Rectangle(-outer, -half, outer - inner, 2f * half), color);
        Raylib.DrawRectangleRec(new Rectangle(inner, -half, outer - inner, 2f * half), color);
    }

    // ---- particles: a burst drawn from its start, with randomness of its own ----

    private void DrawBurst(Scene scene, ParticleEffect p, Vector2 origin, float pixelsPerUnit)
    {
        if (p.PlayCount == 0 || p.Lifetime <= 0f) return;
        float age = (float)(scene.Clock.Time - p.LastPlayTime);
        if (age < 0f || age > p.Lifetime) return;
        var tex = sprites.Get(p.Sprite);
        uint seed = (uint)p.PlayCount * 0x9E3779B9u ^ (uint)p.Object.Id * 0x85EBCA6Bu;
        if (p.Look == ParticleLook.Ring)
        {
            DrawRingBurst(p, tex, origin, pixelsPerUnit, age);
            return;
        }
        for (int i = 0; i < p.Count; i++)
        {
            uint h = Hash(seed + (uint)i * 0x27D4EB2Fu);
            float angle = Unit(h) * MathF.Tau;
            float speed = p.Speed * (0.45f + 0.55f * Unit(Hash(h ^ 0x68E31DA4u)));
            float life = p.Lifetime * (0.6f + 0.4f * Unit(Hash(h ^ 0xB5297A4Du)));
            if (age > life) continue;
            float k = age / life;
            // World units, y up: out from the start circle, slowed by drag, pulled down by gravity.
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float travel = Travel(speed, p.Drag, age);
            var d = dir * (p.StartRadius + travel);
            d.Y -= 0.5f * p.Gravity * age * age;
            var at = origin + new Vector2(d.X, -d.Y) * pixelsPerUnit;
            float size = p.Size * (1f - 0.6f * k) * pixelsPerUnit;
            var color = p.SecondColor.A > 0f && (h & 0x100u) != 0 ? p.SecondColor : p.Color;
            var tint = ToColor(color, 1f - k * k);
            if (tint.A == 0) continue;
            if (tex == null)
            {
                shapes.Disc(at, size * 0.5f, tint);
                continue;
            }
            var t = tex.Value;
            if (p.Look == ParticleLook.Sparks)
            {
                // A streak along the particle's motion of the moment, longer while it is fast.
                var v = dir * (speed * MathF.Exp(-p.Drag * age));
                v.Y -= p.Gravity * age;
                float along = size + v.Length() * 0.05f * pixelsPerUnit;
                float across = size * 0.42f;
                float turn = MathF.Atan2(-v.Y, v.X) * (180f / MathF.PI);
                NoteSize(t, along, across, WindowScale);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(at.X, at.Y, along, across), new Vector2(along * 0.5f, across * 0.5f), turn, tint);
            }
            else
            {
                NoteSize(t, size, size, WindowScale);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), Vector2.Zero, 0f, tint);
            }
        }
    }

    /// <summary>One ring of the effect's sprite widening from its start radius as its particles would fly, fading as it goes.</summary>
    private void DrawRingBurst(ParticleEffect p, Texture2D? tex, Vector2 origin, float pixelsPerUnit, float age)
    {
        if (tex == null) return;
        float k = age / p.Lifetime;
        float radius = (p.StartRadius + Travel(p.Speed, p.Drag, age)) * pixelsPerUnit;
        float size = 2f * radius + p.Size * pixelsPerUnit;
        var tint = ToColor(p.Color, (1f - k) * (1f - k));
        if (tint.A == 0 || size <= 0f) return;
        var t = tex.Value;
        NoteSize(t, size, size, WindowScale);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(origin.X - size * 0.5f, origin.Y - size * 0.5f, size, size), Vector2.Zero, 0f, tint);
    }

    /// <summary>How far a particle has gone after <paramref name="age"/> seconds: straight on, or slowing under drag.</summary>
    private static float Travel(float speed, float drag, float age) =>
        drag > 0f ? speed * (1f - MathF.Exp(-drag * age)) / drag : speed * age;

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static float Unit(uint h) => (h >> 8) * (1f / 16777216f);

    // ---- UI ----

    private void DrawUi(Scene scene, SceneObject o, float parentAlpha, float ppu)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        float alpha = parentAlpha;
        var group = o.Get<PanelGroup>();
        if (group != null) alpha *= group.Alpha;
        var pose = o.Get<DrawPose>();
        if (pose != null) alpha *= pose.Opacity;
        if (alpha <= 0.001f) return;
        if (pose == null || o.Rect == null || (!pose.Moves && pose.TrailCopies <= 0))
        {
            DrawUiElement(scene, o, alpha, ppu);
            return;
        }

        // A pose draws the element and all under it through one more transform about its pivot.
        var place = UiLayout.Place(o);
        var pivot = place.Center + UiLayout.RotateScreen((pose.Pivot - new Vector2(0.5f)) * place.Size, place.Rotation);
        PushPose(pivot, pose, 0f);
        DrawUiElement(scene, o, alpha, ppu);
        Rlgl.PopMatrix();
        if (pose.TrailCopies <= 0 || pose.TrailDegrees == 0f) return;
        // Copies turned back along the last stretch of the turn, over the element: each mixes in by
        // 1/(k+1), so the picture is the even mean of the positions, as a camera's blur would show it.
        bool recording = recordText;
        recordText = false;
        for (int k = 1; k <= pose.TrailCopies; k++)
        {
            PushPose(pivot, pose, pose.TrailDegrees * k / pose.TrailCopies);
            DrawUiElement(scene, o, alpha / (k + 1), ppu);
            Rlgl.PopMatrix();
        }
        recordText = recording;
    }

    // Scales and turns about the pivot by the pose, less `back` degrees of turn, and moves by its offset.
    private static void PushPose(Vector2 pivot, DrawPose pose, float back)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X + pose.Offset.X, pivot.Y + pose.Offset.Y, 0f);
        float turn = pose.Rotation - back;
        if (turn != 0f) Rlgl.Rotatef(-turn, 0f, 0f, 1f);
        if (pose.Scale != 1f) Rlgl.Scalef(pose.Scale, pose.Scale, 1f);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
    }

    // False while trailing copies are drawn: their texts are not texts of the frame.
    private bool recordText = true;

    private void DrawUiElement(Scene scene, SceneObject o, float alpha, float ppu)
    {
        // A button that cannot be pressed reads as such at a glance: its face turns grey.
        var button = o.Get<UiButton>();
        float childAlpha = alpha;
        bool disabled = button != null && !button.Interactable;
        if (disabled) disabledDepth++;
        bool pressed = button != null && button == pressedButton && hostTime - pressedAt < PressedLookSeconds;

        if (o.Get<UiRect>() != null)
        {
            var place = UiLayout.Place(o);
            float sx = place.Scale.X, sy = place.Scale.Y;
            if (sx != 0f && sy != 0f)
            {
                float lw = place.Size.X / MathF.Abs(sx), lh = place.Size.Y / MathF.Abs(sy);
                Rlgl.PushMatrix();
                Rlgl.Translatef(place.Center.X, place.Center.Y, 0f);
                if (place.Rotation != 0f) Rlgl.Rotatef(-place.Rotation, 0f, 0f, 1f);
                float press = pressed ? 0.95f : 1f;
                Rlgl.Scalef(sx * press, sy * press, 1f);

                uiScale = MathF.Min(MathF.Abs(sx), MathF.Abs(sy)) * press * WindowScale;
                var comps = o.Components;
                for (int c = 0; c < comps.Count; c++)
                {
                    switch (comps[c])
                    {
                        case UiImage img: DrawImage(img, lw, lh, alpha, pressed); break;
                        case Label label:
                            if (DrawLabel(label, lw, lh, alpha, out var ink) && recordText)
                                textBoxes.Add(new TextBox(label, new Rectangle(
                                    place.Center.X + ink.X * sx, place.Center.Y + ink.Y * sy, ink.Width * sx, ink.Height * sy), alpha * label.Color.A, drawingRoot,
                                    place.Center + new System.Numerics.Vector2(-lw * 0.5f * sx, -lh * 0.5f * sy), new System.Numerics.Vector2(sx, sy)));
                            break;
                    }
                }
                Rlgl.PopMatrix();
            }
            var burst = o.Get<ParticleEffect>();
            if (burst != null) DrawBurst(scene, burst, place.Center + burst.Offset * new Vector2(ppu, -ppu), ppu);
        }

        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) DrawUi(scene, kids[i], childAlpha, ppu);
        if (disabled) disabledDepth--;
    }

    private int disabledDepth;

    private static ColorF Grey(ColorF c)
    {
        float y = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new ColorF(y, y, y, c.A);
    }

    /// <summary>A UI picture centred on the current origin, <paramref name="w"/> by <paramref name="h"/> local pixels.</summary>
    private void DrawImage(UiImage img, float w, float h, float alpha, bool pressed)
    {
        var tint = img.Color;
        if (disabledDepth > 0 && string.IsNullOrEmpty(img.Sprite)) tint = Grey(tint);
        if (pressed) tint = new ColorF(tint.R * 0.85f, tint.G * 0.85f, tint.B * 0.85f, tint.A);
        var color = ToColor(tint, alpha);
        if (color.A == 0) return;

        // A slider's fill is cut to the slider's value, from the left.
        float cut = 1f;
        for (int i = 0; i < sliders.Count; i++)
            if (sliders[i].Fill == img) { cut = sliders[i].Value; break; }
        if (cut <= 0f) return;

        if (string.IsNullOrEmpty(img.Sprite))
        {
            float cw = w * cut;
            var rect = new Rectangle(-w * 0.5f, -h * 0.5f, cw, h);
            shapes.RoundedRect(rect, img.CornerRadius, color);
            return;
        }

        var tex = sprites.Get(img.Sprite);
        if (tex == null) return;
        var t = tex.Value;
        float dw = w, dh = h;
        if (img.PreserveAspect && t.Width > 0 && t.Height > 0)
        {
            float k = MathF.Min(w / t.Width, h / t.Height);
            dw = t.Width * k;
            dh = t.Height * k;
        }
        var src = new Rectangle(0, 0, t.Width * cut, t.Height);
        NoteSize(t, dw, dh, uiScale);
        Raylib.DrawTexturePro(t, src, new Rectangle(-dw * 0.5f, -dh * 0.5f, dw * cut, dh), Vector2.Zero, 0f, color);
    }

    /// <summary>Draws a label; true with its inked extent (local pixels around the origin) when anything was drawn.</summary>
    private bool DrawLabel(Label label, float w, float h, float alpha, out Rectangle ink)
    {
        ink = default;
        if (label.Chars.Length == 0 || !fonts.Ready) return false;
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = spareLayouts.Count > 0 ? spareLayouts.Pop() : new LabelLayout();
            layouts[label] = layout;
        }
        layout.Update(label, w, h, fonts, spriteAspect);
        float ox = -w * 0.5f, oy = -h * 0.5f;
        float size = label.FontSize;
        var baseColor = label.Color;
        var plain = ToColor(baseColor, alpha);

        var glyphs = layout.Glyphs;
        ink = InkBox(label, layout, ox, oy, size, out bool letters);
        if (label.Outline) DrawOutline(label, layout, ox, oy, size, alpha);
        if (label.Shadow.A > 0f && !label.Outline)
        {
            var shade = ToColor(label.Shadow, baseColor.A * alpha);
            float sx = ox + label.ShadowOffset.X, sy = oy + label.ShadowOffset.Y;
            for (int i = 0; i < glyphs.Count; i++)
                fonts.DrawGlyph(label.Bold, glyphs[i].GlyphIndex, sx + glyphs[i].X, sy + glyphs[i].Y, size, shade);
        }
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = g.Color is { } rc ? ToColor(rc.ToColorF(), baseColor.A * alpha) : plain;
            if (c.A == 0) continue;
            fonts.DrawGlyph(label.Bold, g.GlyphIndex, ox + g.X, oy + g.Y, size, c);
        }
        var inline = layout.Sprites;
        for (int i = 0; i < inline.Count; i++)
        {
            var s = inline[i];
            var tex = sprites.Get(s.Name);
            if (tex == null) continue;
            var t = tex.Value;
            var tint = ToColor(ColorF.White, baseColor.A * alpha);
            NoteSize(t, s.W, s.H, uiScale);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(ox + s.X, oy + s.Y, s.W, s.H), Vector2.Zero, 0f, tint);
        }
        var lines = layout.Underlines;
        for (int i = 0; i < lines.Count; i++)
        {
            var u = lines[i];
            float th = MathF.Max(2f, size * LabelLayout.UnderlineThickness);
            Raylib.DrawRectangleRec(new Rectangle(ox + u.X0, oy + u.Y - th * 0.5f, u.X1 - u.X0, th), plain);
        }
        return letters && ink.Width > 0f;
    }

    /// <summary>An outline's width as a share of the font size, and its least width in window pixels.</summary>
    public const float OutlineShare = 1f / 16f, OutlineLeastPixels = 1.4f;

    // Unit steps around a circle: the outline is the glyphs drawn again at these offsets, under the letters.
    private static readonly System.Numerics.Vector2[] Around8 = Around(8), Around16 = Around(16);

    private static System.Numerics.Vector2[] Around(int n)
    {
        var v = new System.Numerics.Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return v;
    }

    /// <summary>
    /// The outline of a label's letters and underline: copies of the glyph quads in the ink,
    /// offset around each glyph, drawn from the same atlas (no second atlas, one batch).
    /// </summary>
    private void DrawOutline(Label label, LabelLayout layout, float ox, float oy, float size, float alpha)
    {
        float a = label.Color.A * alpha;
        if (a <= 0.004f) return;
        float r = MathF.Max(size * OutlineShare, OutlineLeastPixels / MathF.Max(uiScale, 1e-4f));
        var steps = r * uiScale > 2f ? Around16 : Around8;
        // The copies overlap: each a little lighter, so a fading text's outline fades with it.
        var ink = Contrast.InkFor(label.Color);
        OutlineRing(label, layout, ox, oy, size, r, steps, ToColor(ink, a * a));
        // A light-inked text nearing the crossover grows a dark rim, so the ink does not switch in one frame of a glide.
        float rim = ink == ColorF.White ? Contrast.DarkRim(label.Color) : 0f;
        if (rim > 0f) OutlineRing(label, layout, ox, oy, size, r * rim, steps, ToColor(Contrast.DarkInk, a * a));
        var lines = layout.Underlines;
        for (int i = 0; i < lines.Count; i++)
        {
            var u = lines[i];
            float th = MathF.Max(2f, size * LabelLayout.UnderlineThickness);
            Raylib.DrawRectangleRounded(new Rectangle(ox + u.X0 - r, oy + u.Y - th * 0.5f - r, u.X1 - u.X0 + 2f * r, th + 2f * r), 1f, 6,
                ToColor(Contrast.InkFor(label.Color), a));
        }
    }

    private void OutlineRing(Label label, LabelLayout layout, float ox, float oy, float size, float r, System.Numerics.Vector2[] steps, Color ink)
    {
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var inkColor = g.Color is { } rc ? ToColor(Contrast.InkFor(rc.ToColorF()), ink.A / 255f) : ink;
            for (int k = 0; k < steps.Length; k++)
                fonts.DrawGlyph(label.Bold, g.GlyphIndex, ox + g.X + steps[k].X * r, oy + g.Y + steps[k].Y * r, size, inkColor);
        }
    }

    /// <summary>The box the text's glyphs and inline pictures cover, in local pixels.</summary>
    private Rectangle InkBox(Label label, LabelLayout layout, float ox, float oy, float size, out bool letters)
    {
        letters = false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            letters = true;
            x0 = MathF.Min(x0, g.X);
            x1 = MathF.Max(x1, g.X + fonts.Advance(label.Bold, g.Codepoint, size));
            y0 = MathF.Min(y0, g.Y);
            y1 = MathF.Max(y1, g.Y + size);
        }
        var inline = layout.Sprites;
        for (int i = 0; i < inline.Count; i++)
        {
            var s = inline[i];
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X + s.W);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y + s.H);
        }
        if (x1 <= x0) return default;
        // The line box holds room above and below the letters: keep the letters' own band.
        float top = y0 + size * 0.18f, bottom = y1 - size * 0.12f;
        return new Rectangle(ox + x0, oy + top, x1 - x0, MathF.Max(1f, bottom - top));
    }

    /// <summary>
    /// A text drawn in the last frame: its label, the box its letters cover (reference pixels), and
    /// where its layout's top left lies with the scale of each axis (to place its inline pictures).
    /// </summary>
    public readonly record struct TextBox(Label Label, Rectangle Box, float Alpha, int Root, System.Numerics.Vector2 Origin, System.Numerics.Vector2 Axes)
    {
        public float Scale => MathF.Min(MathF.Abs(Axes.X), MathF.Abs(Axes.Y));
    }

    /// <summary>The inline pictures of a label as last laid out (local pixels from its layout's top left), or none.</summary>
    public IReadOnlyList<LaidSprite> SpritesOf(Label label) => layouts.TryGetValue(label, out var l) ? l.Sprites : [];

    /// <summary>Texts of roots before this one lie under a front panel's dimmed backdrop.</summary>
    public int CoveredBelow { get; private set; }

    private int drawingRoot;

    // A shown panel whose full-screen backdrop dims the screens behind it.
    private static bool DimsWhatLiesBehind(SceneObject root)
    {
        if ((root.Get<PanelGroup>()?.Alpha ?? 1f) < 0.5f) return false;
        var kids = root.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.Get<UiRect>() is not { Stretch: true }) continue;
            var img = k.Get<UiImage>();
            if (img != null && string.IsNullOrEmpty(img.Sprite) && img.Color.A >= 0.3f) return true;
        }
        return false;
    }

    /// <summary>The texts drawn in the last frame, for the contrast check; the list is reused.</summary>
    public IReadOnlyList<TextBox> TextBoxes => textBoxes;

    private readonly List<TextBox> textBoxes = new();

    private float SpriteAspect(string name)
    {
        var tex = sprites.Get(name);
        if (tex == null || tex.Value.Height == 0) return 1f;
        return tex.Value.Width / (float)tex.Value.Height;
    }

    // Layouts of labels that left the scene are dropped after each reload.
    private void SweepLayouts(Scene scene)
    {
        if (layoutSweepLoad == scene.LoadCount) return;
        layoutSweepLoad = scene.LoadCount;
        staleLayouts.Clear();
        foreach (var label in layouts.Keys)
            if (label.Object.IsDestroyed) staleLayouts.Add(label);
        foreach (var label in checkedText.Keys)
            if (label.Object.IsDestroyed && !layouts.ContainsKey(label)) staleLayouts.Add(label);
        for (int i = 0; i < staleLayouts.Count; i++)
        {
            // The labels of a reloaded scene take over the layouts (and their room) of the old one.
            if (layouts.Remove(staleLayouts[i], out var spare))
            {
                spare.Forget();
                spareLayouts.Push(spare);
            }
            checkedText.Remove(staleLayouts[i]);
        }
    }

    public static Color ToColor(ColorF c, float alpha)
    {
        var b = new ColorF(c.R, c.G, c.B, c.A * alpha).ToRgba32();
        return new Color(b.R, b.G, b.B, b.A);
    }
}
