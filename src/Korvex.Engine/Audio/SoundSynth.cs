namespace Korvex.Engine.Audio;

/// <summary>The game's sounds made in code: short effects and a looping background tune, mono 16-bit PCM.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>A short wooden tock, for a chip landing on the board.</summary>
    public static AudioClip ChipClick()
    {
        var samples = new float[Length(0.09f)];
        var noise = new Random(7);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var pitch = 520f + 480f * MathF.Exp(-t * 60f);
            var body = MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 45f);
            var knock = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f) * 0.4f;
            samples[i] = (body + knock) * 0.8f;
        }
        return ToClip("chip click", samples);
    }

    /// <summary>A low, rough buzz, for a move that is not allowed.</summary>
    public static AudioClip WrongMoveBuzz()
    {
        var samples = new float[Length(0.28f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var square = Square(110f * t) * 0.5f + Square(116.5f * t) * 0.5f;
            samples[i] = square * Envelope(i, samples.Length, attack: 0.01f, release: 0.08f) * 0.35f;
        }
        return ToClip("wrong move buzz", samples);
    }

    /// <summary>A tiny bright tick, for a button press.</summary>
    public static AudioClip ButtonClick()
    {
        var samples = new float[Length(0.035f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            samples[i] = MathF.Sin(2f * MathF.PI * 1900f * t) * MathF.Exp(-t * 140f) * 0.6f;
        }
        return ToClip("button click", samples);
    }

    /// <summary>An eight-bar pentatonic tune over a bass line that loops without a seam.</summary>
    public static AudioClip BackgroundMelody()
    {
        // Semitones above A3; -1 is a rest. One entry per eighth note at 100 beats a minute.
        int[] melody =
        [
            12, -1, 15, 17, 19, -1, 17, 15, 12, -1, 10, 12, 15, -1, -1, -1,
            17, -1, 19, 22, 19, -1, 17, 15, 17, -1, 15, 12, 10, -1, -1, -1,
            12, -1, 15, 17, 19, -1, 22, 24, 22, -1, 19, 17, 15, -1, -1, -1,
            17, -1, 15, 12, 10, -1, 12, 15, 12, -1, -1, -1, -1, -1, -1, -1,
        ];
        int[] bass = [0, 0, 5, 5, 7, 7, 3, 3];
        const float eighth = 0.3f;
        var samples = new float[Length(eighth * melody.Length)];
        var noteLength = Length(eighth);
        for (var n = 0; n < melody.Length; n++)
        {
            if (melody[n] >= 0)
            {
                AddNote(samples, n * noteLength, noteLength, Frequency(melody[n]), 0.22f);
            }
            if (n % 4 == 0)
            {
                AddNote(samples, n * noteLength, noteLength * 4, Frequency(bass[n / 8] - 12), 0.18f);
            }
        }
        return ToClip("background melody", samples);
    }

    private static void AddNote(float[] samples, int start, int length, float frequency, float gain)
    {
        for (var i = 0; i < length && start + i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var phase = frequency * t;
            var triangle = 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1f;
            samples[start + i] += triangle * Envelope(i, length, attack: 0.01f, release: 0.12f) * gain;
        }
    }

    // Notes end at zero, so a loop restarts without a click.
    private static float Envelope(int i, int length, float attack, float release)
    {
        var t = (float)i / SampleRate;
        var left = (float)(length - i) / SampleRate;
        return MathF.Min(1f, MathF.Min(t / attack, left / release));
    }

    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    private static float Frequency(int semitonesAboveA3) => 220f * MathF.Pow(2f, semitonesAboveA3 / 12f);

    private static int Length(float seconds) => (int)(seconds * SampleRate);

    private static AudioClip ToClip(string name, float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(samples[i] * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return new AudioClip(name, pcm, SampleRate);
    }
}
