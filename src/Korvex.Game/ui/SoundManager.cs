using Korvex.Engine.Audio;
using Korvex.Engine.Core;

namespace Korvex.Ui;

/// <summary>
/// The scene's sound: background music, the chip, wrong-move and click effects, and the two volumes and the
/// mute switch, which are kept in the settings store and restored when a scene's sound manager is created.
/// </summary>
public sealed class SoundManager : Component
{
    public const string VolumeKey = "volume";
    public const string SoundEffectVolumeKey = "soundEffectVolume";
    public const string MutedKey = "soundMuted";

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static SoundManager? s_instance;

    public static SoundManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    /// <summary>The effects source: the audio source on this object.</summary>
    public AudioSource? audioSource;

    // ---- set in the scene ----
    public AudioSource? bgAudioSource;
    public AudioClip? ChipSFX;
    public AudioClip? WrongMoveSFX;
    public AudioClip? ClickSFX;

    /// <summary>Whether the sound toggle has silenced music and effects.</summary>
    public bool IsMuted { get; private set; }

    /// <summary>Raised when a volume or the mute switch changes, so open controls can follow.</summary>
    public event Action? Changed;

    public float MusicVolume => bgAudioSource?.Volume ?? 0f;

    public float SoundEffectVolume => audioSource?.Volume ?? 0f;

    protected override void OnCreated()
    {
        // A second manager in one game would only double the sound; the first keeps its place.
        if (Instance.IsLiveIn(Host) && Instance != this)
        {
            Host.Destroy(SceneObject);
            return;
        }
        Instance = this;
        audioSource = GetComponent<AudioSource>();
        RestoreStoredSettings();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Plays a clip once on the effects source, over whatever is playing.</summary>
    public void PlaySFX(AudioClip? clip) => audioSource?.PlayOneShot(clip);

    public void PlayChip() => PlaySFX(ChipSFX);

    public void PlayWrongMove() => PlaySFX(WrongMoveSFX);

    public void PlayClick() => PlaySFX(ClickSFX);

    /// <summary>Sets the music volume (0..1) and stores it under "volume".</summary>
    public void SetVolume(float volume) => SetStoredVolume(bgAudioSource, VolumeKey, volume);

    /// <summary>Sets the effects volume (0..1) and stores it under "soundEffectVolume".</summary>
    public void SetSoundEffectVolume(float volume) => SetStoredVolume(audioSource, SoundEffectVolumeKey, volume);

    /// <summary>
    /// The sound toggle: off mutes music and effects; on brings both back at the stored volumes. The choice
    /// is stored, so the next scene and the next run start the same way.
    /// </summary>
    public void ToggleAudio(bool soundOn)
    {
        Host.Settings.SetInt(MutedKey, soundOn ? 0 : 1);
        RestoreStoredSettings();
        Changed?.Invoke();
    }

    // Stores what the source took, so a clamped volume is what the next start restores.
    private void SetStoredVolume(AudioSource? source, string key, float volume)
    {
        if (source is null)
        {
            return;
        }
        source.Volume = volume;
        Host.Settings.SetFloat(key, source.Volume);
        Changed?.Invoke();
    }

    private void RestoreStoredSettings()
    {
        var settings = Host.Settings;
        IsMuted = settings.GetInt(MutedKey) != 0;
        if (bgAudioSource is not null)
        {
            bgAudioSource.Volume = settings.GetFloat(VolumeKey, 1f);
            bgAudioSource.Mute = IsMuted;
        }
        if (audioSource is not null)
        {
            audioSource.Volume = settings.GetFloat(SoundEffectVolumeKey, 1f);
            audioSource.Mute = IsMuted;
        }
    }
}
