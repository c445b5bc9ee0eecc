using System.Text.Json;
using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's pictures by name, from assets/sprites/sprites.json (name → file). Textures load on
/// first use with mipmaps, so they stay smooth at any size. A name the set does not know draws as
/// nothing and is reported once.
/// </summary>
public sealed class SpriteSet : IDisposable
{
    private readonly string folder;
    private readonly ILog log;
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> byName = new(StringComparer.Ordinal);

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

    private Texture2D? LoadFile(string file, string name)
    {
        if (byFile.TryGetValue(file, out var shared)) return shared;
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            log.Error($"Sprites: the file {path} of \"{name}\" is missing; it is not drawn.");
            return null;
        }
        var tex = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Error($"Sprites: cannot load {path} for \"{name}\"; it is not drawn.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        byFile[file] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in byFile.Values) Raylib.UnloadTexture(t);
        byFile.Clear();
        byName.Clear();
    }
}
