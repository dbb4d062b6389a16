namespace Korvex.Engine.Audio;

/// <summary>
/// The sound output: plays clips. Chosen once when the program is composed; a machine without sound
/// gets <see cref="SilentAudioDevice"/> and nothing else ever asks whether sound is available.
/// </summary>
/// <remarks>
/// Contract for implementations: every <see cref="PlayOneShot"/> is an independent voice that plays
/// the clip to its end, mixed with whatever else is playing. Two plays of the same clip started in
/// the same frame are two voices and both are heard in full; a new play never restarts or cuts an
/// earlier one. Volumes are 0..1. All calls come from the main thread.
/// </remarks>
public interface IAudioDevice
{
    /// <summary>Starts one independent playback of the clip; several may overlap.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts or replaces a looping playback on a channel (music).</summary>
    void PlayLoop(int channel, AudioClip clip, float volume);

    void SetLoopVolume(int channel, float volume);

    /// <summary>Stops the channel's loop; nothing happens when none plays there.</summary>
    void StopLoop(int channel);

    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}
