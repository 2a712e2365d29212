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

    /// <summary>
    /// The processor time the calling thread has used, in seconds: what a piece of work cost, however long
    /// the machine's other load kept it waiting. Where the system cannot say, the elapsed time stands in.
    /// </summary>
    double ThreadSeconds => Seconds;
}

public sealed class SystemMonotonicClock : IMonotonicClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private bool _noThreadTime;

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public double ThreadSeconds
    {
        get
        {
            if (!_noThreadTime)
            {
                try
                {
                    if (ThreadTime.Seconds() is { } seconds)
                    {
                        return seconds;
                    }
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                }

                _noThreadTime = true;
            }

            return Seconds;
        }
    }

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

    /// <summary>Moves only with <see cref="Work"/>: sleeping and waiting cost the thread nothing.</summary>
    public double ThreadSeconds { get; set; }

    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);

    /// <summary>The calling thread works for <paramref name="seconds"/>: its processor time and the elapsed time move.</summary>
    public void Work(double seconds)
    {
        Advance(seconds);
        ThreadSeconds += Math.Max(0, seconds);
    }

    public void Sleep(double seconds) => Advance(seconds);
}
