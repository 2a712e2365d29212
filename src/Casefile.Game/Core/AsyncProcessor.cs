using System.Collections;
using Casefile.Platform.Core;
using Casefile.Platform.Routines;

namespace Casefile.Game.Core;

/// <summary>The one host on which every multi-frame routine of the game runs.</summary>
public class AsyncProcessor
{
    private static readonly AsyncLocal<AsyncProcessor?> ScopedInstance = new();
    private static AsyncProcessor? _instance;
    private readonly RoutineRunner _runner;

    public AsyncProcessor(RoutineRunner runner, FrameTime time)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(time);
        _runner = runner;
        Time = time;

        // Also kept per flow of execution, so games built side by side (tests) keep their own host.
        _instance = this;
        ScopedInstance.Value = this;
    }

    /// <summary>The host made last in this flow of execution (each game makes one).</summary>
    public static AsyncProcessor? Instance => ScopedInstance.Value ?? _instance;

    public RoutineRunner Runner => _runner;

    /// <summary>The frame time of the host the routines run on.</summary>
    public FrameTime Time { get; }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => _runner.Start(routine);

    public void StopRoutine(Routine routine) => _runner.Stop(routine);
}
