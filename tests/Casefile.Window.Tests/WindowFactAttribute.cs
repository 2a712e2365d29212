using Xunit.Sdk;

namespace Casefile.Window.Tests;

/// <summary>
/// A test that opens a raylib window. Each one runs in a process of its own on a virtual display of its
/// own (<see cref="WindowTestCase"/>), so window tests run side by side. Skipped when there is neither Xvfb
/// nor a display, except under CI, where a missing display must fail the run instead of hiding it.
/// </summary>
[XunitTestCaseDiscoverer("Casefile.Window.Tests.WindowTestDiscoverer", "Casefile.Window.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay && !IsCi)
        {
            Skip = "No display: window tests need Xvfb on PATH or an X display.";
        }
    }

    /// <summary>
    /// About how many minutes the test walks on a quiet machine, for a walk of a minute or more: the longest
    /// start first (<see cref="LongWalksFirst"/>).
    /// </summary>
    public int Minutes { get; set; }

    public static bool HasDisplay => VirtualDisplay.IsAvailable || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
