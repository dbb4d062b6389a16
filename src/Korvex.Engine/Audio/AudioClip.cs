namespace Korvex.Engine.Audio;

/// <summary>Mono 16-bit PCM samples at a sample rate.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    private static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;

    public float LengthSeconds => (float)Samples.Length / SampleRate;
}
