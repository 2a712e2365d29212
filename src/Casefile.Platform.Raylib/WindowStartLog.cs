using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>
/// raylib carries on when the window library fails to start (the display went away after it was probed,
/// or what answers on its socket is no X server) and then calls GL functions it never loaded: a jump to
/// address 0. Its log line is the only sign of it, so while the window opens raylib logs here, and that
/// line ends the process with why instead of the crash.
/// </summary>
internal static class WindowStartLog
{
    /// <summary>The exit code of a start that has no display, as when the display does not answer at all.</summary>
    public const int ExitNoWindow = 2;

    private static readonly string[] NoWindowLines = ["GLFW: Failed to initialize GLFW", "SYSTEM: Failed to initialize Platform"];

    /// <summary>raylib's InitWindow, with its log watched for a window library that did not start.</summary>
    public static unsafe void InitWindow(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // raylib prints its own lines again.
            Raylib_cs.Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        }
    }

    /// <summary>Whether raylib's log line says the window library did not start.</summary>
    public static bool MeansNoWindow(string line) => NoWindowLines.Any(l => line.Contains(l, StringComparison.Ordinal));

    /// <summary>The line the process ends with when no window could be made on <paramref name="display"/>.</summary>
    public static string NoWindow(string? display) =>
        $"No display: the window could not be made on the display \"{display}\" (it went away or is no X server). " +
        "Run the game in a desktop session (or under xvfb-run), or pass --headless.";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        var line = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        // As raylib prints it.
        Console.Out.WriteLine(Label(level) + ": " + line);
        if (MeansNoWindow(line))
        {
            Console.Error.WriteLine(NoWindow(Environment.GetEnvironmentVariable("DISPLAY")));
            Console.Out.Flush();
            Console.Error.Flush();
            Environment.Exit(ExitNoWindow);
        }
    }

    private static string Label(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };
}
