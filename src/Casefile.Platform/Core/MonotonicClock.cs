using System.Diagnostics;

namespace Casefile.Platform.Core;

/// <summary>Real elapsed time for frame pacing, and the matching sleep. Injected so loops are testable.</summary>
public interface IMonotonicClock
{
    /// <summary>Seconds since an arbitrary start; never goes back.</summary>
    double Seconds { get; }

    void Sleep(double seconds);

    /// <summary>Sleeps up to <paramref name="seconds"/>, or less when <paramref name="wake"/> is set meanwhile.</summary>
    void Sleep(double seconds, WaitHandle wake) => Sleep(seconds);
}

public sealed class SystemMonotonicClock : IMonotonicClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    public void Sleep(double seconds, WaitHandle wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        if (seconds > 0)
        {
            wake.WaitOne(TimeSpan.FromSeconds(seconds));
        }
    }
}

/// <summary>A clock that moves only when told to, or when someone sleeps on it.</summary>
public sealed class ManualMonotonicClock : IMonotonicClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);

    public void Sleep(double seconds) => Advance(seconds);
}
