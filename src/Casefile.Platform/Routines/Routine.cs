using System.Collections;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Routines;

/// <summary>
/// The handle of one routine started on a <see cref="RoutineRunner"/>. Another routine may yield it
/// to wait until it has ended.
/// </summary>
public sealed class Routine
{
    private readonly RoutineRunner _runner;

    internal Routine(RoutineRunner runner, IEnumerator body)
    {
        _runner = runner;
        Body = body;
        IsRunning = true;
    }

    /// <summary>True from the start until the routine finished, failed or was stopped.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>The exception that ended the routine, if it failed.</summary>
    public Exception? Error { get; internal set; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait { get; set; }

    internal double Target { get; set; }

    internal long EndOfFrameTarget { get; set; }

    internal Func<bool>? ResumeWhen { get; set; }

    internal Routine? Child { get; set; }

    internal bool OwnsChild { get; set; }

    internal IPromise? AwaitedPromise { get; set; }

    internal bool PromiseSettled { get; set; }

    internal List<Routine>? Waiters { get; set; }

    internal long LastStepFrame { get; set; }

    internal bool Stepping { get; set; }

    /// <summary>Ends the routine; it is not advanced again. Routines waiting for it resume.</summary>
    public void Stop() => _runner.Stop(this);

    internal void ClearWait()
    {
        Wait = RoutineWait.NextFrame;
        ResumeWhen = null;
        Child = null;
        OwnsChild = false;
        AwaitedPromise = null;
        PromiseSettled = false;
    }
}

internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    Routine,
    Promise,
}
