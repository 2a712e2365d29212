using System.Runtime.InteropServices;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Checks that an X display can really be opened before raylib tries: raylib ends the process
/// (a crash, not an error) when the display named by DISPLAY does not answer.
/// </summary>
public static class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Why no window can be opened on <paramref name="display"/>; null when one can.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            return $"{X11Library} is missing, so the display \"{display}\" cannot be opened";
        }

        // The library stays loaded: raylib uses it next, and unloading libX11 leaves its thread
        // destructors pointing at unmapped code.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return $"{X11Library} has no XOpenDisplay, so the display \"{display}\" cannot be opened";
        }

        return TryOpen(open, close, display) ? null : $"the display \"{display}\" cannot be opened";
    }

    /// <summary>The problem with the display this process would use (DISPLAY), or null.</summary>
    public static string? CurrentProblem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    private static unsafe bool TryOpen(nint open, nint close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(name);
            if (connection == 0)
            {
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
