using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Ui;

namespace Korvex.Scenes;

/// <summary>Builds a scene's sound, the same in the menu and the match.</summary>
internal static class SoundBuild
{
    /// <summary>The scene's own sound manager: effects on its object, the music on a child that starts with the scene.</summary>
    public static SoundManager BuildSound(EngineHost host)
    {
        var obj = host.CreateObject("Sound Manager");
        obj.AddComponent<AudioSource>();
        var music = host.CreateObject("Music", obj).AddComponent(new AudioSource { Clip = SoundSynth.BackgroundMelody(), PlayOnStart = true });
        return obj.AddComponent(new SoundManager
        {
            bgAudioSource = music,
            ChipSFX = SoundSynth.ChipClick(),
            WrongMoveSFX = SoundSynth.WrongMoveBuzz(),
            ClickSFX = SoundSynth.ButtonClick(),
        });
    }
}
