using System.Collections;
using Casefile.Platform.Core;
using Casefile.Platform.Routines;

namespace Casefile.Game.Core;

/// <summary>The one host on which every multi-frame routine of a game run runs.</summary>
public class AsyncProcessor
{
    private readonly RoutineRunner _runner;

    public AsyncProcessor(RoutineRunner runner, FrameTime time)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(time);
        _runner = runner;
        Time = time;
    }

    public RoutineRunner Runner => _runner;

    /// <summary>The frame time of the host the routines run on.</summary>
    public FrameTime Time { get; }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => _runner.Start(routine);

    public void StopRoutine(Routine routine) => _runner.Stop(routine);
}
