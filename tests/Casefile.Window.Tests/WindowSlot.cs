namespace Casefile.Window.Tests;

/// <summary>
/// One of a fixed number of window-test slots shared by every test run on this machine. Several checkouts
/// running their window suites at once would otherwise start dozens of games side by side and run the
/// machine out of memory; each child process holds a slot while it runs. A slot is an exclusively opened
/// lock file, so the system frees it when its holder ends, even when a run is killed.
/// </summary>
internal sealed class WindowSlot : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(500);
    private readonly FileStream _lock;

    private WindowSlot(FileStream held) => _lock = held;

    /// <summary>Slots on this machine: <c>CASEFILE_WINDOW_SLOTS</c>, or three quarters of the processors (at least 4).</summary>
    public static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable("CASEFILE_WINDOW_SLOTS"), out var set) && set > 0
            ? set
            : Math.Max(4, Environment.ProcessorCount * 3 / 4);

    /// <summary>Waits for a free slot; the wait ends with the run's cancellation.</summary>
    public static async Task<WindowSlot> TakeAsync(CancellationToken cancellation)
    {
        var folder = Path.Combine(Path.GetTempPath(), "casefile-window-slots");
        Directory.CreateDirectory(folder);
        while (true)
        {
            for (var i = 0; i < Count; i++)
            {
                try
                {
                    return new WindowSlot(new FileStream(Path.Combine(folder, $"slot-{i}.lock"), FileMode.OpenOrCreate,
                        FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException)
                {
                    // Held by another run: try the next one.
                }
            }

            await Task.Delay(Poll, cancellation);
        }
    }

    public void Dispose() => _lock.Dispose();
}
