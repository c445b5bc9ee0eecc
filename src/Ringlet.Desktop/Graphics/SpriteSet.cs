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
    private readonly string folder;
    private readonly ILog log;
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> byName = new(StringComparer.Ordinal);
    private readonly HashSet<uint> withLevels = new();
    private readonly Dictionary<uint, DiscProfile> discs = new();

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

    /// <summary>Starts decoding the pictures of these sprite names on worker threads.</summary>
    public void Prefetch(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || !files.TryGetValue(name, out var file) || decoding.ContainsKey(file) || byFile.ContainsKey(file)) continue;
            string path = Path.Combine(folder, file);
            decoding[file] = Task.Run(() => Picture.Load(path));
        }
    }

    /// <summary>Uploads the pictures of these sprite names now (main thread, window open), the prefetched ones first among them.</summary>
    public void Upload(IEnumerable<string> names)
    {
        foreach (var name in names) Get(name);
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
        var tex = picture is { } p ? TextureUpload.FromPixels(p.Pixels, p.Width, p.Height, p.Levels, PixelFormat.UncompressedR8G8B8A8) : default;
        var disc = picture?.Disc ?? DiscProfile.None;
        picture?.Dispose();
        if (!Raylib.IsTextureValid(tex))
        {
            log.Error($"Sprites: cannot load {path} for \"{name}\"; it is not drawn.");
            return null;
        }
        TextureUpload.Bilinear(tex);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        byFile[file] = tex;
        discs[tex.Id] = disc;
        return tex;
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
        if (shrink <= MostShrinkWithoutLevels || texture.Mipmaps <= 1 || !withLevels.Add(texture.Id)) return;
        TextureUpload.SmoothWithLevels(texture);
    }

    public void Dispose()
    {
        foreach (var t in decoding.Values)
            if (t.IsCompletedSuccessfully) t.Result?.Dispose();
        decoding.Clear();
        foreach (var t in byFile.Values) Raylib.UnloadTexture(t);
        byFile.Clear();
        byName.Clear();
        withLevels.Clear();
        discs.Clear();
    }
}
