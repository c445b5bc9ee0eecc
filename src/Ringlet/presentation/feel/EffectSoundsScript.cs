using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The presentation's own sounds, for moments the sound manager leaves silent: a level-up sting,
/// the coin's tick as it reaches the pill, the wheel's pointer against its pegs, the prize and the
/// 3-2-1 of a paused run. Like the sound manager's effects they sound only while "sfx" is 1, read
/// afresh at every request.
/// </summary>
public sealed class EffectSoundsScript : Behaviour
{
    /// <summary>The name of its object, by which the host's pause finds it for the count.</summary>
    public const string ObjectName = "EffectSounds";

    public AudioSource levelUp = null!;
    public AudioSource coin = null!;
    public AudioSource tick = null!;
    public AudioSource prize = null!;
    public AudioSource count = null!;

    public void PlayLevelUp() => Play(levelUp, 1f);

    /// <summary>The coin's tick, <paramref name="semitones"/> above its own pitch.</summary>
    public void PlayCoin(int semitones) => Play(coin, MathF.Pow(2f, semitones / 12f));

    public void PlayTick(float pitch) => Play(tick, pitch);

    public void PlayPrize() => Play(prize, 1f);

    /// <summary>One number of the count: 3 and 2 alike, 1 a fifth higher, as the run is about to go on.</summary>
    public void PlayCount(int number) => Play(count, number == 1 ? 1.5f : 1f);

    private void Play(AudioSource source, float pitch)
    {
        if (Prefs.GetInt(PreferenceKeys.Sfx, 1) != 1) return;
        source.Pitch = pitch;
        source.Play();
    }
}
