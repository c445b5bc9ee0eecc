/*
 * Checks the sound manager alone, in a scene that holds nothing else from the game, by counting
 * plays and stops on its audio sources. Game builds that scene over a given preference store, and
 * With prepares a store holding one setting or none. Effects look up their setting at each
 * request, while music looks at its own when the scene starts, so tests of music must store the
 * value before the first step.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

public class SoundManagerTests
{
    private static TestGame Game(MemoryPreferenceStore? prefs = null) =>
        new(scene => Managers.BuildSoundManager(new SceneContext(scene)), prefs);

    /// <summary>
    /// A null value leaves the key out altogether, so the manager's own default is what gets
    /// tested.
    /// </summary>
    private static MemoryPreferenceStore With(string key, int? value)
    {
        var p = new MemoryPreferenceStore();
        if (value is int v) p.SetInt(key, v);
        return p;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Effects_sound_only_while_sfx_is_1(int? stored, bool heard)
    {
        var game = Game(With("sfx", stored));
        game.Step();
        var sound = game.Get<SoundManagerScript>("SoundManager");
        sound.PlayButtonClick();
        sound.PlayWrongSfx();
        Assert.Equal(heard ? 1 : 0, sound.sfx.PlayCount);
        Assert.Equal(heard ? 1 : 0, sound.wrongSfx.PlayCount);
    }

    [Fact]
    public void Sfx_is_read_afresh_at_every_request()
    {
        var game = Game();
        game.Step();
        var sound = game.Get<SoundManagerScript>("SoundManager");
        sound.PlayButtonClick();
        game.Prefs.SetInt("sfx", 0);
        sound.PlayButtonClick();
        game.Prefs.SetInt("sfx", 1);
        sound.PlayButtonClick();
        sound.PlayButtonClick(); // a sound still sounding starts again
        // The first click counts, the second is muted by the 0, and the last two count again: 1 +
        // 0 + 2 = 3.
        Assert.Equal(3, sound.sfx.PlayCount);
    }

    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 0)]
    public void Music_follows_the_stored_setting_at_start(int? stored, bool playing, int stops)
    {
        var game = Game(With("music", stored));
        game.Step();
        var music = game.Get<SoundManagerScript>("SoundManager").music;
        Assert.Equal(playing, music.IsPlaying);
        Assert.Equal(playing ? 1 : 0, music.PlayCount);
        // Zero stops in every row: when the setting is off the music is never started, as opposed
        // to started and then stopped.
        Assert.Equal(stops, music.StopCount);
    }

    [Fact]
    public void Three_reloads_leave_one_sound_manager_whose_music_never_restarted()
    {
        var game = Game();
        game.Step();
        var first = game.Get<SoundManagerScript>("SoundManager");
        for (int i = 0; i < 3; i++)
        {
            game.Scene.Reload();
            // Stepping after each reload gives a second manager, if one were built, time to start
            // its own music before the counts are taken.
            game.Step(2);
        }
        Assert.Single(game.Scene.Objects, o => o.Name == "SoundManager");
        // The same instance has to survive, not an equal new one, since a new one would begin the
        // music again.
        Assert.Same(first, game.Get<SoundManagerScript>("SoundManager"));
        Assert.Single(game.Scene.Objects.SelectMany(o => o.Components).OfType<AudioSource>(), a => a.Clip == "music");
        Assert.Equal(1, first.music.PlayCount);
        Assert.True(first.music.IsPlaying);
    }

    [Fact]
    public void Music_toggles_neither_read_nor_write_the_setting()
    {
        var game = Game();
        game.Step();
        var sound = game.Get<SoundManagerScript>("SoundManager");
        sound.TurnOffMusic();
        Assert.False(sound.music.IsPlaying);
        sound.TurnOnMusic();
        Assert.True(sound.music.IsPlaying);
        // The key is absent from start to end, so the toggles worked without it and did not create
        // it. Storing the choice is left to the caller.
        Assert.False(game.Prefs.HasKey("music"));
    }
}
