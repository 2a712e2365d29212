using System.Runtime.InteropServices;

namespace Casefile.Platform.Core;

/// <summary>The processor time of the calling thread, from the operating system.</summary>
internal static class ThreadTime
{
    // CLOCK_THREAD_CPUTIME_ID on Linux, the one system the game is built for.
    private const int ThreadClock = 3;

    /// <summary>Seconds of processor time the calling thread has used, or null where the system has no such clock.</summary>
    public static double? Seconds() =>
        OperatingSystem.IsLinux() && clock_gettime(ThreadClock, out var time) == 0
            ? time.Seconds + (time.Nanoseconds / 1e9)
            : null;

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
