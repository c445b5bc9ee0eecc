using System.Text.Json;
using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's pictures by name, from assets/sprites/sprites.json (name → file). Textures load on
/// first use with their smaller levels, so they stay smooth at any size. The pictures of the first
/// screen are decoded ahead, on worker threads, while the window opens (<see cref="Prefetch"/>);
/// decoding and the smaller levels are managed code (<see cref="Picture"/>) and never call raylib,
/// so only the upload runs on the main thread. A name the set does not know draws as nothing and
/// is reported once.
/// </summary>
public sealed class SpriteSet : IDisposable
{
    private readonly Dictionary<string, Task<Picture?>> decoding = new(StringComparer.Ordinal);
    private Task<Picture?> decodeChain = Task.FromResult<Picture?>(null);
    private readonly string folder;
    private readonly ILog log;
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> byName = new(StringComparer.Ordinal);
    private readonly HashSet<uint> withLevels = new();
    private readonly Dictionary<uint, DiscProfile> discs = new();
    // Per file: the texels its first screen needs on a side (absent: all of them); per texture:
    // how many of the picture's largest levels it leaves out, and the file it came from.
    private readonly Dictionary<string, float> neededSide = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, (int Skipped, string File)> reduced = new();
    private readonly Dictionary<string, Task<Picture?>> regrowing = new(StringComparer.Ordinal);

    /// <summary>How much larger than its texels a reduced picture may be drawn (a press, a pop) before it goes up whole.</summary>
    public const float MostGrowthWithoutRegrowing = 1.1f;

    public SpriteSet(string folder, ILog log)
    {
        this.folder = folder;
        this.log = log;
        string manifest = Path.Combine(folder, "sprites.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) files[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            log.Error($"Sprites: cannot read {manifest} ({e.Message}); pictures are not drawn.");
        }
    }

    /// <summary>The texture of a sprite name, or null (drawn as nothing) for an empty or unknown name.</summary>
    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out var known)) return known;
        Texture2D? tex = null;
        if (!files.TryGetValue(name, out var file))
            log.Error($"Sprites: no sprite named \"{name}\" in sprites.json; it is not drawn.");
        else
            tex = LoadFile(file, name);
        byName[name] = tex;
        return tex;
    }

    /// <summary>
    /// Starts decoding the pictures of these sprite names on worker threads. With
    /// <paramref name="shownAt"/> (the largest each name is shown at, in reference pixels; see
    /// <see cref="ShownSizes"/>) and the window's scale, each picture goes up no larger than the
    /// window shows it; a name without a size goes up whole.
    /// </summary>
    public void Prefetch(IEnumerable<string> names, IReadOnlyDictionary<string, float>? shownAt = null, float windowScale = 1f)
    {
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || !files.TryGetValue(name, out var file) || byFile.ContainsKey(file)) continue;
            float side = shownAt != null && shownAt.TryGetValue(name, out float size) ? size * windowScale : float.PositiveInfinity;
            neededSide[file] = neededSide.TryGetValue(file, out float other) ? MathF.Max(other, side) : side;
            if (decoding.ContainsKey(file)) continue;
            string path = Path.Combine(folder, file);
            // One after another on one worker: the window takes far longer to open, and each thread
            // that decodes keeps the stack it grew.
            decodeChain = decodeChain.ContinueWith(_ => Picture.Load(path), TaskScheduler.Default);
            decoding[file] = decodeChain;
        }
    }

    /// <summary>Uploads the pictures of these sprite names now (main thread, window open), the prefetched ones first among them.</summary>
    public void Upload(IEnumerable<string> names)
    {
        foreach (var name in names) Get(name);
    }

    /// <summary>
    /// The largest size, in reference pixels, at which the active objects of a scene show each
    /// sprite name: UI images by their placement, world sprites through the main camera, pictures
    /// inside a label at its text size; a name that particles use has no bound (infinity).
    /// </summary>
    public static Dictionary<string, float> ShownSizes(Scene scene)
    {
        var sizes = new Dictionary<string, float>(StringComparer.Ordinal);
        float ppu = scene.MainCamera?.PixelsPerUnit ?? Scene.ReferenceSize.Y / 10f;
        void Note(string name, float size)
        {
            if (string.IsNullOrEmpty(name) || !(size > 0f)) return;
            sizes[name] = sizes.TryGetValue(name, out float other) ? MathF.Max(other, size) : size;
        }
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case SpriteRenderer sr:
                    {
                        var k = o.WorldScale;
                        Note(sr.Sprite, MathF.Max(MathF.Abs(sr.Size.X * k.X), MathF.Abs(sr.Size.Y * k.Y)) * ppu);
                        break;
                    }
                    case UiImage img:
                    {
                        var placed = UiLayout.Place(o);
                        Note(img.Sprite, MathF.Max(MathF.Abs(placed.Size.X), MathF.Abs(placed.Size.Y)));
                        break;
                    }
                    case ParticleEffect effect:
                        // Particles grow and shrink as they fly: a picture they use goes up whole.
                        if (!string.IsNullOrEmpty(effect.Sprite)) sizes[effect.Sprite] = float.PositiveInfinity;
                        break;
                    case Label label:
                    {
                        var k = UiLayout.Place(o).Scale;
                        foreach (var run in RichText.Parse(label.Text))
                            if (run.Kind == RichRunKind.Sprite) Note(run.Value, label.FontSize * MathF.Max(MathF.Abs(k.X), MathF.Abs(k.Y)));
                        break;
                    }
                }
            }
        }
        return sizes;
    }

    /// <summary>The sprite names the active objects of a scene show.</summary>
    public static List<string> ShownBy(Scene scene)
    {
        var names = new List<string>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case SpriteRenderer sr: names.Add(sr.Sprite); break;
                    case UiImage img: names.Add(img.Sprite); break;
                    case ParticleEffect pe: names.Add(pe.Sprite); break;
                }
            }
        }
        return names;
    }

    private Texture2D? LoadFile(string file, string name)
    {
        if (byFile.TryGetValue(file, out var shared)) return shared;
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            log.Error($"Sprites: the file {path} of \"{name}\" is missing; it is not drawn.");
            return null;
        }
        Picture? picture;
        if (decoding.Remove(file, out var task)) picture = task.Result;
        else picture = Picture.Load(path);
        float side = neededSide.Remove(file, out float needed) ? needed : float.PositiveInfinity;
        if (Upload(picture, side, path, name) is not { } tex) return null;
        byFile[file] = tex;
        return tex;
    }

    // Uploads from the largest level the window needs (the whole picture for an unknown size), then frees the pixels.
    private Texture2D? Upload(Picture? picture, float side, string path, string name)
    {
        Texture2D tex = default;
        int skip = 0;
        var disc = DiscProfile.None;
        if (picture is { } p)
        {
            skip = LevelsLeftOut(Math.Max(p.Width, p.Height), p.Levels, side);
            tex = TextureUpload.FromPixels(p.Pixels, p.Width, p.Height, p.Levels, PixelFormat.UncompressedR8G8B8A8, skip);
            disc = p.Disc;
            p.Dispose();
        }
        if (!Raylib.IsTextureValid(tex))
        {
            log.Error($"Sprites: cannot load {path} for \"{name}\"; it is not drawn.");
            return null;
        }
        TextureUpload.Bilinear(tex);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        discs[tex.Id] = disc;
        if (skip > 0) reduced[tex.Id] = (skip, Path.GetFileName(path));
        return tex;
    }

    /// <summary>How many of the largest of <paramref name="levels"/> levels (the first <paramref name="side"/> texels across) a draw <paramref name="needed"/> texels across never needs.</summary>
    public static int LevelsLeftOut(int side, int levels, float needed)
    {
        int skip = 0;
        while (skip < levels - 1 && (side >> (skip + 1)) >= needed) skip++;
        return skip;
    }

    /// <summary>Swaps in the pictures decoded whole since a draw outgrew them (main thread, once a frame before drawing).</summary>
    public void FinishRegrowing()
    {
        if (regrowing.Count == 0) return;
        foreach (var (file, task) in regrowing)
        {
            if (!task.IsCompleted) continue;
            regrowing.Remove(file);
            if (!byFile.TryGetValue(file, out var old)) { task.Result?.Dispose(); break; }
            if (Upload(task.Result, float.PositiveInfinity, Path.Combine(folder, file), file) is not { } tex) break;
            byFile[file] = tex;
            var names = new List<string>();
            foreach (var (n, t) in byName)
                if (t is { } known && known.Id == old.Id) names.Add(n);
            foreach (var n in names) byName[n] = tex;
            if (withLevels.Remove(old.Id) && withLevels.Add(tex.Id)) TextureUpload.SmoothWithLevels(tex);
            discs.Remove(old.Id);
            reduced.Remove(old.Id);
            Raylib.UnloadTexture(old);
            break; // one a frame; the dictionaries changed
        }
    }

    /// <summary>How round a loaded texture's picture is (<see cref="DiscProfile.None"/> when unknown).</summary>
    public DiscProfile Disc(Texture2D texture) => discs.TryGetValue(texture.Id, out var d) ? d : DiscProfile.None;

    /// <summary>Above this, plain bilinear filtering would drop texels and the edges would shimmer.</summary>
    public const float MostShrinkWithoutLevels = 2f;

    /// <summary>
    /// A texture is drawn <paramref name="shrink"/> times smaller than itself. Textures sample
    /// plain bilinear (the software renderer's fast path) until some draw shrinks one further than
    /// <see cref="MostShrinkWithoutLevels"/>; from then on that one samples its smaller levels.
    /// </summary>
    public void NoteShrink(Texture2D texture, float shrink)
    {
        // A picture that went up smaller than itself and is now drawn larger than that: decoded
        // again whole on a worker (drawn from what is up meanwhile), swapped in by FinishRegrowing.
        if (shrink < 1f / MostGrowthWithoutRegrowing && reduced.TryGetValue(texture.Id, out var r) && !regrowing.ContainsKey(r.File))
        {
            string path = Path.Combine(folder, r.File);
            regrowing[r.File] = Task.Run(() => Picture.Load(path));
        }
        if (shrink <= MostShrinkWithoutLevels || texture.Mipmaps <= 1 || !withLevels.Add(texture.Id)) return;
        TextureUpload.SmoothWithLevels(texture);
    }

    public void Dispose()
    {
        foreach (var t in decoding.Values)
            if (t.IsCompletedSuccessfully) t.Result?.Dispose();
        decoding.Clear();
        foreach (var t in regrowing.Values)
            if (t.IsCompletedSuccessfully) t.Result?.Dispose();
        regrowing.Clear();
        reduced.Clear();
        foreach (var t in byFile.Values) Raylib.UnloadTexture(t);
        byFile.Clear();
        byName.Clear();
        withLevels.Clear();
        discs.Clear();
    }
}
