using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Audio;

/// <summary>A looping music stream. raylib reads the encoded bytes while it plays, so they live in native memory.</summary>
internal sealed unsafe class LoopChannel : IDisposable
{
    private readonly byte* _bytes;
    private Music _music;

    private LoopChannel(byte* bytes, Music music)
    {
        _bytes = bytes;
        _music = music;
    }

    public int ClipId { get; private init; }

    public static LoopChannel? Start(int clipId, short[] samples, int sampleRate, float volume)
    {
        var wav = WavEncoder.Encode(samples, sampleRate);
        var bytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(bytes, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = LoadMusicStreamFromMemory((sbyte*)type, bytes, wav.Length);
        }
        if (!IsMusicValid(music))
        {
            NativeMemory.Free(bytes);
            return null;
        }
        music.Looping = true;
        SetMusicVolume(music, volume);
        PlayMusicStream(music);
        return new LoopChannel(bytes, music) { ClipId = clipId };
    }

    public void SetVolume(float volume) => SetMusicVolume(_music, volume);

    public void Update() => UpdateMusicStream(_music);

    public void Dispose()
    {
        StopMusicStream(_music);
        UnloadMusicStream(_music);
        NativeMemory.Free(_bytes);
        _music = default;
    }
}
