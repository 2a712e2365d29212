using System.Runtime.InteropServices;

namespace Casefile.Platform.Core;

/// <summary>
/// Hands back to the system the memory a finished load left behind: the collector's emptied regions, which an
/// ordinary collection returns only bit by bit over the following ones, and the free pages of the C heap, which
/// glibc keeps. It costs one full compacting collection, so the game asks for it only where the player already
/// waits for a load to end, and only a process that runs one game has it: one running many games side by side
/// (the tests) would stop them all each time.
/// </summary>
public sealed partial class ProcessMemory
{
    /// <summary>Less than this allocated since the last time leaves too little garbage to be worth a full collection.</summary>
    public const long WorthBytes = 8L * 1024 * 1024;

    private readonly Func<long> _allocatedBytes;
    private long _allocatedAtLast = long.MinValue / 2;

    public ProcessMemory()
        : this(() => GC.GetTotalAllocatedBytes())
    {
    }

    /// <summary>For tests: with the process's allocation count read from <paramref name="allocatedBytes"/>.</summary>
    internal ProcessMemory(Func<long> allocatedBytes) => _allocatedBytes = allocatedBytes;

    /// <summary>How many times memory was given back.</summary>
    public int Times { get; private set; }

    /// <summary>Gives the memory back when enough was allocated since the last time; says whether it did.</summary>
    public bool GiveBack()
    {
        var allocated = _allocatedBytes();
        if (allocated - _allocatedAtLast < WorthBytes)
        {
            return false;
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        _allocatedAtLast = _allocatedBytes();
        Times++;
        return true;
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps no such pages to give back.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
