using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Menu;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Sound;

[Collection(SingleInstances.Name)]
public sealed class SoundManagerTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly RecordingAudioDevice _audio = new();

    private (HeadlessGame Game, SoundManager Sound) StartScene()
    {
        var game = new HeadlessGame(new EngineServices { Settings = _store, Audio = _audio });
        var music = game.Host.CreateObject("Music");
        var bg = music.AddComponent(new AudioSource { Clip = SoundSynth.BackgroundMelody(), PlayOnStart = true });
        var obj = game.Host.CreateObject("SoundManager");
        obj.AddComponent<AudioSource>();
        var sound = obj.AddComponent(new SoundManager { bgAudioSource = bg, ChipSFX = SoundSynth.ChipClick() });
        game.Frame();
        return (game, sound);
    }

    private float MusicLoopVolume => Assert.Single(_audio.Loops).Value.Volume;

    [Fact]
    public void Stored_volumes_are_restored_when_the_scene_starts()
    {
        _store.SetFloat(SoundManager.VolumeKey, 0.3f);
        _store.SetFloat(SoundManager.SoundEffectVolumeKey, 0.6f);

        var (_, sound) = StartScene();
        sound.PlayChip();

        Assert.Equal(0.3f, MusicLoopVolume);
        Assert.Equal(0.6f, Assert.Single(_audio.OneShots).Volume);
    }

    [Fact]
    public void Slider_volumes_are_stored_and_apply_at_once()
    {
        var (_, sound) = StartScene();
        sound.SetVolume(0.25f);
        sound.SetSoundEffectVolume(1.5f);

        Assert.Equal(0.25f, _store.GetFloat(SoundManager.VolumeKey));
        Assert.Equal(1f, _store.GetFloat(SoundManager.SoundEffectVolumeKey));
        Assert.Equal(0.25f, MusicLoopVolume);
    }

    [Fact]
    public void The_toggle_mutes_and_unmutes_back_to_the_stored_volumes_in_every_scene()
    {
        var (_, sound) = StartScene();
        sound.SetVolume(0.4f);
        sound.ToggleAudio(soundOn: false);
        sound.PlayChip();
        Assert.Equal(0f, MusicLoopVolume);
        Assert.Empty(_audio.OneShots);

        var (_, next) = StartScene();
        Assert.True(next.IsMuted);

        next.ToggleAudio(soundOn: true);
        next.PlayChip();
        Assert.Equal(0.4f, _audio.Loops.Values.Last().Volume);
        Assert.Single(_audio.OneShots);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_play()
    {
        var (_, sound) = StartScene();
        sound.PlayChip();
        sound.PlayChip();
        Assert.Equal(2, _audio.OneShots.Count);
    }
}
