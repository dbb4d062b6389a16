using Korvex.Engine.Audio;
using Korvex.Engine.Core;

namespace Korvex.Desktop.Demo;

/// <summary>Takes clicks on its box and answers each with a short tone generated in code.</summary>
internal sealed class DemoClickTone : Component
{
    private const int SampleRate = 44100;

    private AudioClip? _tone;

    public float Frequency { get; set; } = 660f;

    protected internal override void OnCreated() => _tone = MakeTone(Frequency, 0.18f);

    protected internal override void OnUpdate()
    {
        var input = Host.Input;
        if (input.TapWentDown && GetComponent<DemoBox>()!.Rect.Contains(input.PointerPosition))
        {
            input.TakePointer();
            Host.Audio.PlayOneShot(_tone!, 0.5f);
        }
    }

    // A sine with a quick fade in and out, so it starts and stops without a click.
    private static AudioClip MakeTone(float frequency, float seconds)
    {
        var samples = new short[(int)(SampleRate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var envelope = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.02f);
            samples[i] = (short)(MathF.Sin(MathF.Tau * frequency * t) * envelope * 12000);
        }
        return new AudioClip($"tone {frequency}", samples, SampleRate);
    }
}
