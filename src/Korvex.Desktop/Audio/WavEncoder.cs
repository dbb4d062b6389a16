using System.Buffers.Binary;

namespace Korvex.Desktop.Audio;

/// <summary>Wraps mono 16-bit samples in a RIFF/WAVE header, the form raylib's music streams read.</summary>
internal static class WavEncoder
{
    public static byte[] Encode(short[] samples, int sampleRate)
    {
        const int header = 44;
        var dataBytes = samples.Length * 2;
        var wav = new byte[header + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], header - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);           // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);            // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);           // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(header + i * 2)..], samples[i]);
        }
        return wav;
    }
}
