namespace Korvex.Engine.Audio;

/// <summary>The audio device of a machine without sound: everything runs, nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void PlayOneShot(AudioClip clip, float volume)
    {
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
    }

    public void SetLoopVolume(int channel, float volume)
    {
    }

    public void StopLoop(int channel)
    {
    }

    public void Update()
    {
    }
}
