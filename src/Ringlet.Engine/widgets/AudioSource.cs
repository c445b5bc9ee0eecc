namespace Ringlet.Platform;

/// <summary>A sound the host plays: each <see cref="Play"/> starts the clip from its beginning.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Clip name as the host's sound set knows it.</summary>
    public string Clip { get; set; } = "";

    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed and pitch of the next <see cref="Play"/> of a sound (1 as recorded, 2 an octave up).</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the host reports a one-shot clip ended).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Counts plays, so the host and tests see every start, also of a clip still sounding.</summary>
    public int PlayCount { get; private set; }

    public int StopCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        if (IsPlaying) StopCount++;
        IsPlaying = false;
    }

    /// <summary>The host reports that a clip that does not loop has ended.</summary>
    public void MarkEnded() => IsPlaying = false;
}
