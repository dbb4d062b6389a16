/*
 * Runs an AudioMixer over short constant clips and compares the samples it writes with sums worked
 * out by hand. Each test starts one-shots or loops on the mixer, then pulls samples through the
 * Mix helper, which calls the mixer block by block. The mixer keeps its play positions between
 * those calls, so a second Mix continues where the first one ended.
 */
using Korvex.Engine.Audio;

namespace Korvex.Engine.Tests.Audio;

public class AudioMixerTests
{
    private static AudioClip Constant(short value, int length, int rate = 8000) =>
        new("constant", Enumerable.Repeat(value, length).ToArray(), rate);

    /// <summary>
    /// The chunk of 7 makes clip ends fall inside a block: for 60 samples, a clip of 50 ends one
    /// sample into the block that starts at 49. The last block is shortened to the samples left.
    /// </summary>
    private static short[] Mix(AudioMixer mixer, int samples, int chunk = 7)
    {
        var output = new short[samples];
        for (var at = 0; at < samples; at += chunk)
        {
            mixer.Mix(output.AsSpan(at, Math.Min(chunk, samples - at)));
        }
        return output;
    }

    [Fact]
    public void Two_plays_of_one_clip_started_together_both_play_to_their_end()
    {
        var mixer = new AudioMixer(8000);
        var clip = Constant(1000, 50);

        mixer.PlayOneShot(clip, 1f);
        mixer.PlayOneShot(clip, 0.5f);
        var output = Mix(mixer, 60);

        // Both plays add up: 1000 * 1 + 1000 * 0.5 = 1500.
        Assert.All(output[..50], s => Assert.Equal(1500, s));
        Assert.All(output[50..], s => Assert.Equal(0, s));
        Assert.Equal(0, mixer.PlayingOneShots);
    }

    [Fact]
    public void A_later_play_overlaps_an_earlier_one_without_cutting_it()
    {
        var mixer = new AudioMixer(8000);
        var clip = Constant(1000, 40);

        mixer.PlayOneShot(clip, 1f);
        var first = Mix(mixer, 20);
        mixer.PlayOneShot(clip, 1f);
        var rest = Mix(mixer, 50);

        Assert.All(first, s => Assert.Equal(1000, s));
        Assert.All(rest[..20], s => Assert.Equal(2000, s));
        Assert.All(rest[20..40], s => Assert.Equal(1000, s));
        Assert.All(rest[40..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void Loops_repeat_mix_with_one_shots_and_clip_at_the_sample_range()
    {
        var mixer = new AudioMixer(8000);
        mixer.PlayLoop(1, new AudioClip("loop", [100, 200, 300], 8000), 1f);
        mixer.PlayOneShot(Constant(short.MaxValue, 2), 1f);

        var output = Mix(mixer, 8, chunk: 2);

        // The first two sums, 32767 + 100 and 32767 + 200, are held at 32767 instead of wrapping
        // to negative values. Blocks of 2 against a loop of 3 make the repeat cross block borders.
        Assert.Equal(new short[] { short.MaxValue, short.MaxValue, 300, 100, 200, 300, 100, 200 }, output);

        mixer.SetLoopVolume(1, 0.5f);
        // Eight samples leave the loop at index 8 % 3 = 2, so the next ones are 300 * 0.5 and 100
        // * 0.5.
        Assert.Equal(new short[] { 150, 50 }, Mix(mixer, 2));
        mixer.StopLoop(1);
        Assert.False(mixer.IsLooping(1));
        Assert.Equal(new short[] { 0, 0 }, Mix(mixer, 2));
    }

    [Fact]
    public void A_clip_at_another_rate_keeps_its_duration()
    {
        var mixer = new AudioMixer(8000);
        mixer.PlayOneShot(Constant(1000, 100, rate: 4000), 1f);

        var output = Mix(mixer, 220);

        // 100 samples at 4000 Hz last 25 ms, which is 200 samples at 8000 Hz.
        Assert.Equal(200, output.Count(s => s != 0));
    }
}
