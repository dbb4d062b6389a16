using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvex.Engine.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Audio;

/// <summary>
/// Sound through raylib: the engine's mixer keeps the voices (every one-shot plays to its end, loops per
/// channel) and raylib's audio thread pulls the mixed samples from it through one stream.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // The audio thread's callback is a plain C function; it finds the mixer here. One device per process.
    private static AudioMixer? s_mixer;

    private readonly AudioMixer _mixer = new();
    private readonly AudioStream _stream;

    private RaylibAudioDevice()
    {
        s_mixer = _mixer;
        _stream = LoadAudioStream((uint)_mixer.SampleRate, 16, 1);
        SetAudioStreamCallback(_stream, &Fill);
        PlayAudioStream(_stream);
    }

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
        return new RaylibAudioDevice();
    }

    public void PlayOneShot(AudioClip clip, float volume) => _mixer.PlayOneShot(clip, volume);

    public void PlayLoop(int channel, AudioClip clip, float volume) => _mixer.PlayLoop(channel, clip, volume);

    public void SetLoopVolume(int channel, float volume) => _mixer.SetLoopVolume(channel, volume);

    public void StopLoop(int channel) => _mixer.StopLoop(channel);

    public void Update() => _mixer.Update();

    public void Dispose()
    {
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
        s_mixer = null;
    }

    // Runs on raylib's audio thread: mono 16-bit frames wanted now.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        if (s_mixer is { } mixer)
        {
            mixer.Mix(output);
        }
        else
        {
            output.Clear();
        }
    }
}
