using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Casefile.Platform.Raylib.Audio;

/// <summary>
/// Gives the ALSA library an error handler that prints nothing, before the audio device opens: on
/// a machine without sound its default handler writes dozens of "ALSA lib" lines to the console
/// while the device is probed. The game still says in one line that sound is off.
/// </summary>
internal static unsafe class AlsaErrorsQuiet
{
    private const string AlsaLibrary = "libasound.so.2";

    /// <summary>Installs the quiet handler; false when there is no ALSA library (nothing to quiet).</summary>
    public static bool Install()
    {
        // The library stays loaded: the audio device opens the same one next and keeps the handler.
        if (!NativeLibrary.TryLoad(AlsaLibrary, out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> quiet = &Ignore;
        return ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)quiet) == 0;
    }

    // The handler is variadic in C; the fixed arguments are all it is given here, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
