namespace Casefile.Window.Tests;

/// <summary>
/// A test that opens a raylib window: skipped when there is no display, except under CI, where a missing
/// display must fail the run instead of hiding it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay && !IsCi)
        {
            Skip = "No DISPLAY: window tests need an X display (run under Xvfb).";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
