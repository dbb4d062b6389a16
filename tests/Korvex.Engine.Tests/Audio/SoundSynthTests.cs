/*
 * Calls each listed SoundSynth method by reflection and checks the clip's sample rate, length,
 * loudness and last sample. A new sound is covered by adding a row with its name and its allowed
 * length in seconds.
 */
using Korvex.Engine.Audio;

namespace Korvex.Engine.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string, float, float> Sounds => new()
    {
        { nameof(SoundSynth.ChipClick), 0.05f, 0.2f },
        { nameof(SoundSynth.WrongMoveBuzz), 0.15f, 0.5f },
        { nameof(SoundSynth.ButtonClick), 0.02f, 0.1f },
        { nameof(SoundSynth.BackgroundMelody), 5f, 60f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_audible_short_enough_and_ends_in_silence(string name, float minSeconds, float maxSeconds)
    {
        var clip = (AudioClip)typeof(SoundSynth).GetMethod(name)!.Invoke(null, null)!;

        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.LengthSeconds, minSeconds, maxSeconds);
        // Widening to int matters because Math.Abs throws on short.MinValue. The peak must reach
        // at least 3276.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), short.MaxValue / 10, short.MaxValue);
        // No click at the end (nor at the seam of the loop).
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, short.MaxValue / 50);
    }
}
