namespace Korvex.Engine.Audio;

/// <summary>
/// A software mixer that keeps the <see cref="IAudioDevice"/> contract: each one-shot is its own voice
/// until its last sample, loops run per channel, and <see cref="Mix"/> sums them into mono 16-bit
/// output at <see cref="SampleRate"/>. A sound back end only has to feed its stream from <see cref="Mix"/>.
/// </summary>
public sealed class AudioMixer : IAudioDevice
{
    /// <summary>One-shots beyond this many at once stop the oldest.</summary>
    public const int DefaultMaxVoices = 32;

    private readonly object _gate = new();
    private readonly List<Voice> _oneShots = [];
    private readonly Dictionary<int, Voice> _loops = [];
    private readonly int _maxVoices;

    public AudioMixer(int sampleRate = SoundSynth.SampleRate, int maxVoices = DefaultMaxVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        SampleRate = sampleRate;
        _maxVoices = maxVoices;
    }

    public int SampleRate { get; }

    /// <summary>One-shots still playing.</summary>
    public int PlayingOneShots
    {
        get
        {
            lock (_gate)
            {
                return _oneShots.Count;
            }
        }
    }

    public bool IsLooping(int channel)
    {
        lock (_gate)
        {
            return _loops.ContainsKey(channel);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0)
        {
            return;
        }
        lock (_gate)
        {
            if (_oneShots.Count >= _maxVoices)
            {
                _oneShots.RemoveAt(0);
            }
            _oneShots.Add(new Voice(clip, Math.Clamp(volume, 0f, 1f), (double)clip.SampleRate / SampleRate));
        }
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
        lock (_gate)
        {
            if (clip.Samples.Length == 0)
            {
                _loops.Remove(channel);
                return;
            }
            _loops[channel] = new Voice(clip, Math.Clamp(volume, 0f, 1f), (double)clip.SampleRate / SampleRate);
        }
    }

    public void SetLoopVolume(int channel, float volume)
    {
        lock (_gate)
        {
            if (_loops.TryGetValue(channel, out var voice))
            {
                voice.Volume = Math.Clamp(volume, 0f, 1f);
            }
        }
    }

    public void StopLoop(int channel)
    {
        lock (_gate)
        {
            _loops.Remove(channel);
        }
    }

    public void Update()
    {
    }

    /// <summary>Fills the buffer with the next samples of everything playing; finished one-shots leave.</summary>
    public void Mix(Span<short> output)
    {
        Span<float> sum = output.Length <= 4096 ? stackalloc float[output.Length] : new float[output.Length];
        sum.Clear();
        lock (_gate)
        {
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (!_oneShots[i].AddTo(sum, loop: false))
                {
                    _oneShots.RemoveAt(i);
                }
            }
            foreach (var voice in _loops.Values)
            {
                voice.AddTo(sum, loop: true);
            }
        }
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = (short)Math.Clamp(MathF.Round(sum[i]), short.MinValue, short.MaxValue);
        }
    }

    private sealed class Voice(AudioClip clip, float volume, double step)
    {
        private double _position;

        public float Volume { get; set; } = volume;

        /// <summary>Adds this voice's next samples; false once a one-shot has played its last sample.</summary>
        public bool AddTo(Span<float> sum, bool loop)
        {
            var samples = clip.Samples;
            for (var i = 0; i < sum.Length; i++)
            {
                if (_position >= samples.Length)
                {
                    if (!loop)
                    {
                        return false;
                    }
                    _position -= samples.Length;
                }
                var at = (int)_position;
                var next = at + 1 < samples.Length ? samples[at + 1] : loop ? samples[0] : samples[at];
                var frac = (float)(_position - at);
                sum[i] += (samples[at] + (next - samples[at]) * frac) * Volume;
                _position += step;
            }
            return loop || _position < samples.Length;
        }
    }
}
