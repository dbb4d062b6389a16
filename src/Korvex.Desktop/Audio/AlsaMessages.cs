using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvex.Desktop.Audio;

/// <summary>
/// Keeps libasound from printing its own error lines (dozens on a machine without a sound card); the
/// program says in one log line what it means for the game.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &Ignore;
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)ignore);
        }
        // The library stays loaded: the audio layer opens the same one and keeps the handler.
    }

    // The C handler is variadic; the fixed arguments are all it reads, and it ignores even those.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
