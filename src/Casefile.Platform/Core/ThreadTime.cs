using System.Runtime.InteropServices;

namespace Casefile.Platform.Core;

/// <summary>The processor time of the calling thread, from the operating system.</summary>
internal static class ThreadTime
{
    // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 16 on macOS.
    private const int LinuxThreadClock = 3;
    private const int MacThreadClock = 16;

    /// <summary>Seconds of processor time the calling thread has used, or null where the system has no such clock.</summary>
    public static double? Seconds()
    {
        if (OperatingSystem.IsWindows())
        {
            return GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user)
                ? (kernel + user) / 1e7
                : null;
        }

        var clock = OperatingSystem.IsMacOS() ? MacThreadClock : LinuxThreadClock;
        return clock_gettime(clock, out var time) == 0 ? time.Seconds + (time.Nanoseconds / 1e9) : null;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("kernel32", SetLastError = false)]
    private static extern IntPtr GetCurrentThread();

    [DllImport("kernel32", SetLastError = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
