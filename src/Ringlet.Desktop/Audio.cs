using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// Plays the scene's audio sources through raylib. Every frame each source is compared with what
/// was last seen: a grown play count starts its clip from the beginning, a grown stop count (or a
/// source that left the scene) stops it, and a one-shot clip that has ended is reported back to
/// its source. The clips are "music" (assets/sounds/music.ogg, streamed), "click" and "wrong" of
/// the sound manager, and the presentation's "levelUp", "coin", "tick", "prize" and "count".
/// Without an audio device the game stays silent and says so once.
/// </summary>
public sealed class Audio : IDisposable
{
    private sealed class Clip
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public float Volume = -1f;
    }

    private sealed class Seen
    {
        public int PlayCount;
        public int StopCount;
        public bool Playing;
        public int Frame;
    }

    private static readonly (string Name, string File)[] ClipFiles =
    [
        ("music", "music.ogg"),
        ("click", "click.wav"),
        ("wrong", "wrong.wav"),
        ("levelUp", "levelup.wav"),
        ("coin", "coin.wav"),
        ("tick", "tick.wav"),
        ("prize", "prize.wav"),
        ("count", "count.wav"),
    ];

    private readonly ILog log;
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Seen> seen = new();
    private readonly List<AudioSource> gone = new();
    private readonly bool ready;
    private int frame;

    public Audio(string soundFolder, ILog log)
    {
        this.log = log;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Error("Audio: no audio device could be opened; the game runs silently.");
            return;
        }
        ready = true;
        foreach (var (name, file) in ClipFiles)
        {
            string path = Path.Combine(soundFolder, file);
            if (!File.Exists(path))
            {
                log.Error($"Audio: {path} is missing; \"{name}\" stays silent.");
                continue;
            }
            var clip = new Clip();
            if (file.EndsWith(".ogg", StringComparison.Ordinal))
            {
                clip.IsMusic = true;
                clip.Music = Raylib.LoadMusicStream(path);
                if (!Raylib.IsMusicValid(clip.Music)) { log.Error($"Audio: cannot load {path}; \"{name}\" stays silent."); continue; }
            }
            else
            {
                clip.Sound = Raylib.LoadSound(path);
                if (!Raylib.IsSoundValid(clip.Sound)) { log.Error($"Audio: cannot load {path}; \"{name}\" stays silent."); continue; }
            }
            clips[name] = clip;
        }
    }

    /// <summary>Brings the sounds in line with the scene's audio sources; once per frame, after the scene's frame.</summary>
    public void Sync(Scene scene)
    {
        frame++;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is AudioSource src) SyncSource(src);
        }
        // Sources that left the scene stop sounding.
        gone.Clear();
        foreach (var (src, s) in seen)
            if (s.Frame != frame) gone.Add(src);
        for (int i = 0; i < gone.Count; i++)
        {
            if (seen[gone[i]].Playing) StopClip(gone[i].Clip);
            seen.Remove(gone[i]);
        }
        if (!ready) return;
        foreach (var clip in clips.Values)
            if (clip.IsMusic) Raylib.UpdateMusicStream(clip.Music);
    }

    private void SyncSource(AudioSource src)
    {
        if (!seen.TryGetValue(src, out var s))
        {
            s = new Seen();
            seen[src] = s;
        }
        s.Frame = frame;
        Clip? clip = null;
        if (ready && src.Clip.Length > 0 && !clips.TryGetValue(src.Clip, out clip) && reportedUnknown.Add(src.Clip))
            log.Error($"Audio: no sound named \"{src.Clip}\"; it stays silent.");

        if (src.StopCount != s.StopCount)
        {
            s.StopCount = src.StopCount;
            if (s.Playing && clip != null) Stop(clip);
            s.Playing = false;
        }
        if (src.PlayCount != s.PlayCount)
        {
            s.PlayCount = src.PlayCount;
            if (clip != null) PlayFromStart(clip, src);
            s.Playing = true;
        }
        if (clip == null) return;
        float volume = Math.Clamp(src.Volume, 0f, 1f);
        if (volume != clip.Volume)
        {
            clip.Volume = volume;
            if (clip.IsMusic) Raylib.SetMusicVolume(clip.Music, volume);
            else Raylib.SetSoundVolume(clip.Sound, volume);
        }
        if (clip.IsMusic) clip.Music.Looping = src.Loop;
        // A one-shot clip that has run out is reported back to its source.
        if (s.Playing && !clip.IsMusic && !src.Loop && !Raylib.IsSoundPlaying(clip.Sound))
        {
            s.Playing = false;
            if (src.IsPlaying) src.MarkEnded();
        }
        else if (s.Playing && !clip.IsMusic && src.Loop && !Raylib.IsSoundPlaying(clip.Sound))
        {
            Raylib.PlaySound(clip.Sound);
        }
    }

    private static void PlayFromStart(Clip clip, AudioSource src)
    {
        if (clip.IsMusic)
        {
            clip.Music.Looping = src.Loop;
            Raylib.StopMusicStream(clip.Music);
            Raylib.PlayMusicStream(clip.Music);
        }
        else
        {
            Raylib.StopSound(clip.Sound);
            Raylib.SetSoundPitch(clip.Sound, float.IsFinite(src.Pitch) ? Math.Clamp(src.Pitch, 0.25f, 4f) : 1f);
            Raylib.PlaySound(clip.Sound);
        }
    }

    private static void Stop(Clip clip)
    {
        if (clip.IsMusic) Raylib.StopMusicStream(clip.Music);
        else Raylib.StopSound(clip.Sound);
    }

    private void StopClip(string name)
    {
        if (ready && clips.TryGetValue(name, out var clip)) Stop(clip);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var clip in clips.Values)
        {
            if (clip.IsMusic) Raylib.UnloadMusicStream(clip.Music);
            else Raylib.UnloadSound(clip.Sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
