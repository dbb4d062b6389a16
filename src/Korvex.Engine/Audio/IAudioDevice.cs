namespace Korvex.Engine.Audio;

/// <summary>The sound output: plays clips. A machine without sound gets a silent device.</summary>
public interface IAudioDevice
{
    /// <summary>Starts one independent playback of the clip; several may overlap.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts or replaces a looping playback on a channel (music).</summary>
    void PlayLoop(int channel, AudioClip clip, float volume);

    void SetLoopVolume(int channel, float volume);

    void StopLoop(int channel);

    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}
