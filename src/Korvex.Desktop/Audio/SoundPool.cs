using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Audio;

/// <summary>
/// One clip's sound data and the aliases that play it. Each playback takes a sound that is not playing,
/// so two plays started in one frame both run to their end.
/// </summary>
internal sealed class SoundPool : IDisposable
{
    private const int MaxVoices = 8;

    private readonly List<Sound> _voices = [];
    private int _next;

    public unsafe SoundPool(short[] samples, int sampleRate)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            _voices.Add(LoadSoundFromWave(wave)); // copies the samples into the audio buffer
        }
    }

    public void Play(float volume)
    {
        var voice = FreeVoice();
        SetSoundVolume(voice, volume);
        PlaySound(voice);
    }

    private Sound FreeVoice()
    {
        foreach (var voice in _voices)
        {
            if (!IsSoundPlaying(voice))
            {
                return voice;
            }
        }
        if (_voices.Count < MaxVoices)
        {
            var alias = LoadSoundAlias(_voices[0]); // shares the samples, plays independently
            _voices.Add(alias);
            return alias;
        }
        // Every voice busy: restart the one that started longest ago.
        var oldest = _voices[_next];
        _next = (_next + 1) % _voices.Count;
        return oldest;
    }

    public void Dispose()
    {
        for (var i = _voices.Count - 1; i > 0; i--)
        {
            UnloadSoundAlias(_voices[i]);
        }
        UnloadSound(_voices[0]);
        _voices.Clear();
    }
}
