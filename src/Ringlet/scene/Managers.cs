using Ringlet.Platform;

namespace Ringlet;

/// <summary>The objects that hold no picture: helpers, sound manager and the two game managers.</summary>
internal static class Managers
{
    public static void Build(SceneContext s)
    {
        var scene = s.Scene;

        s.HelpersObject = scene.CreateObject("Helpers");
        s.Helpers = s.HelpersObject.Add<HelpersScript>();

        BuildSoundManager(s);

        s.GameManagerObject = scene.CreateObject("GameManager");
        s.Gm = s.GameManagerObject.Add<GameManagerScript>();

        s.GameplayManagerObject = scene.CreateObject("GameplayManager");
        s.Gameplay = s.GameplayManagerObject.Add<GameplayManagerScript>();
    }

    /// <summary>The sound manager with its music, click and wrong sources on its own object.</summary>
    public static void BuildSoundManager(SceneContext s)
    {
        s.SoundManagerObject = s.Scene.CreateObject("SoundManager");
        var music = s.SoundManagerObject.Add<AudioSource>();
        music.Clip = "music";
        music.Loop = true;
        music.Volume = 0.5f;
        var click = s.SoundManagerObject.Add<AudioSource>();
        click.Clip = "click";
        var wrong = s.SoundManagerObject.Add<AudioSource>();
        wrong.Clip = "wrong";
        var sound = s.SoundManagerObject.Add<SoundManagerScript>();
        sound.music = music;
        sound.sfx = click;
        sound.wrongSfx = wrong;
    }
}
