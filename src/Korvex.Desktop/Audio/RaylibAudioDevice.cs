using Korvex.Engine.Audio;
using Microsoft.Extensions.Logging;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Audio;

/// <summary>Sound through raylib: overlapping one-shots from per-clip voice pools and looping channels.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundPool> _pools = [];
    private readonly Dictionary<int, LoopChannel> _loops = [];
    private readonly ILogger _log;

    private RaylibAudioDevice(ILogger log) => _log = log;

    /// <summary>Opens the sound card, or returns null (after one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(ILogger log)
    {
        AlsaMessages.Silence();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.LogWarning("No audio device; the game runs silently.");
            return null;
        }
        return new RaylibAudioDevice(log);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0)
        {
            return;
        }
        if (!_pools.TryGetValue(clip.Id, out var pool))
        {
            pool = new SoundPool(clip.Samples, clip.SampleRate);
            _pools[clip.Id] = pool;
        }
        pool.Play(volume);
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
        if (_loops.TryGetValue(channel, out var playing))
        {
            if (playing.ClipId == clip.Id)
            {
                playing.SetVolume(volume);
                return;
            }
            StopLoop(channel);
        }
        if (clip.Samples.Length == 0)
        {
            return;
        }
        if (LoopChannel.Start(clip.Id, clip.Samples, clip.SampleRate, volume) is { } loop)
        {
            _loops[channel] = loop;
        }
        else
        {
            _log.LogWarning("Could not start looping clip {Clip}.", clip.Name);
        }
    }

    public void SetLoopVolume(int channel, float volume)
    {
        if (_loops.TryGetValue(channel, out var loop))
        {
            loop.SetVolume(volume);
        }
    }

    public void StopLoop(int channel)
    {
        if (_loops.Remove(channel, out var loop))
        {
            loop.Dispose();
        }
    }

    public void Update()
    {
        foreach (var loop in _loops.Values)
        {
            loop.Update();
        }
    }

    public void Dispose()
    {
        foreach (var loop in _loops.Values)
        {
            loop.Dispose();
        }
        foreach (var pool in _pools.Values)
        {
            pool.Dispose();
        }
        _loops.Clear();
        _pools.Clear();
        CloseAudioDevice();
    }
}
