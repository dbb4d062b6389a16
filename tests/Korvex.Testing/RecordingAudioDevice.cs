using Korvex.Engine.Audio;

namespace Korvex.Testing;

/// <summary>An audio device that records what it is asked to play, with the frame it was asked in.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<(AudioClip Clip, float Volume, int Frame)> _oneShots = [];
    private readonly Dictionary<int, (AudioClip Clip, float Volume)> _loops = [];

    /// <summary>Every one-shot in the order played; Frame counts <see cref="Update"/> calls before it.</summary>
    public IReadOnlyList<(AudioClip Clip, float Volume, int Frame)> OneShots => _oneShots;

    /// <summary>The loops playing now, by channel.</summary>
    public IReadOnlyDictionary<int, (AudioClip Clip, float Volume)> Loops => _loops;

    /// <summary>How many frames have ended (each calls <see cref="Update"/> once).</summary>
    public int Frames { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume) => _oneShots.Add((clip, volume, Frames));

    public void PlayLoop(int channel, AudioClip clip, float volume) => _loops[channel] = (clip, volume);

    public void SetLoopVolume(int channel, float volume)
    {
        if (_loops.TryGetValue(channel, out var loop))
        {
            _loops[channel] = (loop.Clip, volume);
        }
    }

    public void StopLoop(int channel) => _loops.Remove(channel);

    public void Update() => Frames++;
}
