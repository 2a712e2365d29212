using System.Runtime.InteropServices;

namespace Casefile.Platform.Raylib;

/// <summary>
/// The software GL driver keeps every texture's pixels in this process's heap, and the decoder's buffers come
/// and go as pictures upload. glibc raises its mmap threshold each time such a large block is freed, so later
/// blocks of that size are carved from the heap, which keeps them after they are freed and grows with each
/// reading. A fixed threshold keeps large blocks mapped on their own and given back when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int MmapThresholdBytes = 128 * 1024; // glibc's own starting value

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallOpt(MmapThresholdOption, MmapThresholdBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has no such threshold to fix.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
