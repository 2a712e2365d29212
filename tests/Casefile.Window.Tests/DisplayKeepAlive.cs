using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Casefile.Window.Tests;

/// <summary>
/// Holds one X connection for the whole test run. The tests open and close one window after another;
/// an X server that resets when its last client leaves (Xvfb without -noreset) would otherwise be
/// resetting when the next window connects, and refuse it.
/// </summary>
internal static class DisplayKeepAlive
{
    private static nint s_connection;

    [ModuleInitializer]
    internal static void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open))
        {
            return;
        }

        s_connection = OpenDisplay(open);
    }

    private static unsafe nint OpenDisplay(nint open) => ((delegate* unmanaged<nint, nint>)open)(0);
}
