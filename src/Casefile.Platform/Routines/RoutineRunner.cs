/*
 * Start adds a routine to a shared list and steps it; from then on the host's two phase callbacks
 * copy that list and step whatever has become due. Step advances a body, and Prepare turns the
 * yielded value into wait state stored on the Routine. End is the common exit for finished, failed
 * and individually stopped routines, and it steps the routines waiting on the one that ended.
 * Bodies, conditions and disposal run caller code that may call back into the runner, so state is
 * updated before such code runs.
 */
using System.Collections;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Routines;

/// <summary>
/// Runs routines (enumerators) on the main thread: a started routine runs at once up to its first
/// yield, then resumes once per frame in <see cref="FramePhase.Routines"/> when the thing it waits
/// for is done, or in <see cref="FramePhase.EndOfFrame"/> for <see cref="WaitForEndOfFrame"/>.
/// A routine waiting for another (a nested enumerator or a handle) resumes in the same frame in which
/// that one ends. A routine that throws is logged and ends; the frame goes on.
/// Stopping a routine also stops the nested enumerators it is waiting on, but not routines it waits
/// for by handle.
/// </summary>
public sealed class RoutineRunner : IDisposable
{
    /// <summary>
    /// Slack for rounding in summed frame times: with a target of 2.0, a clock at 1.9999995 already
    /// counts as due instead of costing one more frame.
    /// </summary>
    private const double TimeTolerance = 1e-6;

    private readonly Host _host;
    private readonly LogSink _log;
    /// <summary>
    /// Kept in start order, which is also the order in which due routines are resumed within a
    /// phase.
    /// </summary>
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// The phases loop over this copy because a step can add or remove routines, and changing a
    /// list while enumerating it throws. It is reused to avoid an allocation per frame.
    /// </summary>
    private readonly List<Routine> _snapshot = new();
    private readonly IDisposable _routinesRegistration;
    private readonly IDisposable _endOfFrameRegistration;
    private readonly IDisposable _frameDue;
    /// <summary>
    /// The frame in which the end-of-frame phase last began, or -1 before the first. Prepare uses
    /// it to tell whether this frame's phase is still to come.
    /// </summary>
    private long _endOfFramePhaseFrame = -1;

    public RoutineRunner(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _log = host.Log;
        _routinesRegistration = host.Register(FramePhase.Routines, ResumeDue);
        _endOfFrameRegistration = host.Register(FramePhase.EndOfFrame, ResumeEndOfFrame);
        _frameDue = host.AddFrameDueSource(WaitsForNextFrame);
    }

    /// <summary>Whether a routine waits for nothing but the next frame.</summary>
    public bool WaitsForNextFrame()
    {
        foreach (var routine in _routines)
        {
            // The "or" belongs to the pattern, so this reads as running, and waiting for either
            // the next frame or the end of a frame, and not tied to a child or promise. Timed and
            // conditional waits don't count: a routine in a five-second wait leaves the result
            // false.
            if (routine.IsRunning && routine.Wait is RoutineWait.NextFrame or RoutineWait.EndOfFrame && routine.Child is null && routine.AwaitedPromise is null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The number of routines running, nested ones included.</summary>
    public int RunningCount => _routines.Count;

    /// <summary>Starts <paramref name="body"/> and runs it at once up to its first yield.</summary>
    public Routine Start(IEnumerator body)
    {
        // A body that never has to wait is finished by the time the handle is returned, with
        // IsRunning false. An exception from the body is not thrown to the caller; it is logged
        // and kept in the handle's Error.
        ArgumentNullException.ThrowIfNull(body);
        var routine = Add(body);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Does nothing for a routine that has already ended. Routines waiting for this one are stepped
    /// inside this call, not in the next phase.
    /// </summary>
    public void Stop(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        End(routine, null);
    }

    /// <summary>Ends every routine at once; none of them resumes another.</summary>
    public void StopAll()
    {
        // All routines are marked as ended and unlinked before any body is disposed, so a finally
        // block that runs during disposal can't cause another of them to resume.
        var all = _routines.ToArray();
        _routines.Clear();
        foreach (var routine in all)
        {
            routine.IsRunning = false;
            routine.ClearWait();
            routine.Waiters = null;
        }

        foreach (var routine in all)
        {
            // A body whose MoveNext is still on the call stack is left to Step, which disposes it
            // once MoveNext returns.
            if (!routine.Stepping)
            {
                DisposeBody(routine);
            }
        }
    }

    public void Dispose()
    {
        // The host callbacks go first, so no phase resumes a routine after the runner is disposed.
        _routinesRegistration.Dispose();
        _endOfFrameRegistration.Dispose();
        _frameDue.Dispose();
        StopAll();
    }

    private Routine Add(IEnumerator body)
    {
        var routine = new Routine(this, body);
        _routines.Add(routine);
        return routine;
    }

    private void ResumeDue()
    {
        var frame = _host.Time.FrameCount;
        _snapshot.AddRange(_routines);
        try
        {
            foreach (var routine in _snapshot)
            {
                // A routine already stepped in this frame is passed over, so one started earlier
                // in frame 10 that yields null goes on in frame 11. IsRunning is tested again for
                // each entry because an earlier step may have stopped it.
                if (routine.IsRunning && routine.LastStepFrame != frame && IsDue(routine))
                {
                    Step(routine);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    private void ResumeEndOfFrame()
    {
        var frame = _host.Time.FrameCount;
        // Set before the loop, so a routine that yields WaitForEndOfFrame again during this phase
        // is given the next frame and not stepped twice.
        _endOfFramePhaseFrame = frame;
        _snapshot.AddRange(_routines);
        try
        {
            foreach (var routine in _snapshot)
            {
                // LastStepFrame is not consulted here: a routine stepped in the Routines phase
                // must still be able to continue at the end of the same frame.
                if (routine.IsRunning && routine.Wait == RoutineWait.EndOfFrame && routine.EndOfFrameTarget <= frame)
                {
                    Step(routine);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    /// <summary>
    /// Says whether the Routines phase may step the routine. Waits for another routine and for the
    /// end of the frame fall to the default, since End and ResumeEndOfFrame resume those.
    /// </summary>
    private bool IsDue(Routine routine)
    {
        var time = _host.Time;
        switch (routine.Wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.ScaledTime:
                return time.Time >= routine.Target - TimeTolerance;
            case RoutineWait.RealTime:
                return time.RealtimeSinceStartup >= routine.Target - TimeTolerance;
            case RoutineWait.Promise:
                return routine.PromiseSettled;
            case RoutineWait.Condition:
                try
                {
                    return routine.ResumeWhen!();
                }
                catch (Exception ex)
                {
                    // A condition that throws ends its routine just as an exception in the body
                    // would; false then keeps ResumeDue from stepping it.
                    Fail(routine, ex);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>
    /// Advances the body until it has to wait or ends. The loop lets a yield that is already
    /// satisfied, such as a settled promise or an ended routine, continue at once without losing a
    /// frame.
    /// </summary>
    private void Step(Routine routine)
    {
        routine.LastStepFrame = _host.Time.FrameCount;
        while (true)
        {
            // Resets the wait to NextFrame, which is what a null yield relies on, and drops the
            // old promise so that a late settlement of it is ignored.
            routine.ClearWait();
            bool moved;
            // Tells End and StopAll that the body is executing and must not be disposed yet.
            routine.Stepping = true;
            try
            {
                moved = routine.Body.MoveNext();
            }
            catch (Exception ex)
            {
                // Cleared before Fail so that End disposes the body.
                routine.Stepping = false;
                Fail(routine, ex);
                return;
            }

            routine.Stepping = false;
            if (!routine.IsRunning)
            {
                // Stopped from inside its own step: the body can only be released now.
                DisposeBody(routine);
                return;
            }

            if (!moved)
            {
                End(routine, null);
                return;
            }

            bool resumeNow;
            try
            {
                // Inside a try because reading Current or setting up the wait can throw, as when a
                // routine yields itself; that counts as a failure of the routine.
                resumeNow = Prepare(routine, routine.Body.Current);
            }
            catch (Exception ex)
            {
                Fail(routine, ex);
                return;
            }

            // Running a nested enumerator's first step inside Prepare can stop this routine, so
            // IsRunning has to be checked again before another MoveNext.
            if (!resumeNow || !routine.IsRunning)
            {
                return;
            }
        }
    }

    /// <summary>Sets up the wait for a yielded value; returns true when the routine may go on at once.</summary>
    private bool Prepare(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case null:
                return false;
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.ScaledTime;
                routine.Target = _host.Time.Time + wait.Seconds;
                return false;
            case WaitForSecondsRealtime wait:
                routine.Wait = RoutineWait.RealTime;
                routine.Target = _host.Time.RealtimeSinceStartup + wait.Seconds;
                return false;
            case WaitUntil wait:
                routine.Wait = RoutineWait.Condition;
                routine.ResumeWhen = wait.Condition;
                return false;
            case WaitWhile wait:
                routine.Wait = RoutineWait.Condition;
                routine.ResumeWhen = () => !wait.Condition();
                return false;
            case WaitForEndOfFrame:
                var frame = _host.Time.FrameCount;
                routine.Wait = RoutineWait.EndOfFrame;
                // Yielded in frame 10 before its end-of-frame phase, the target is 10 and the
                // routine resumes in that frame; yielded during or after that phase, the target is
                // 11.
                routine.EndOfFrameTarget = _endOfFramePhaseFrame == frame ? frame + 1 : frame;
                return false;
            case Routine other:
                if (ReferenceEquals(other, routine))
                {
                    throw new InvalidOperationException("A routine cannot wait for itself.");
                }

                // WaitFor returns true when there is something to wait for, the opposite of what
                // Prepare reports, hence the negation.
                return !WaitFor(routine, other, owns: false);
            case IEnumerator nested:
                // The child takes its first step before the parent is linked to it. If it ends
                // there, WaitFor finds it ended and the parent's own loop goes on, with no nested
                // Step of the parent. A child that fails doesn't fail the parent, which simply
                // resumes.
                var child = Add(nested);
                Step(child);
                return !WaitFor(routine, child, owns: true);
            case IPromise promise:
                return !WaitFor(routine, promise);
            // An unrecognised value acts like null and waits for the next frame.
            default:
                return false;
        }
    }

    /// <summary>
    /// Links both ways: Child lets End detach or stop what is awaited, and Waiters lets the awaited
    /// routine resume this one. The owns flag decides whether stopping the waiter also ends the
    /// awaited routine.
    /// </summary>
    private static bool WaitFor(Routine routine, Routine other, bool owns)
    {
        if (!other.IsRunning)
        {
            return false;
        }

        routine.Wait = RoutineWait.Routine;
        routine.Child = other;
        routine.OwnsChild = owns;
        (other.Waiters ??= new List<Routine>()).Add(routine);
        return true;
    }

    /// <summary>
    /// A rejected promise resumes the routine just like a fulfilled one, and its error is not
    /// passed into the body. Settling only sets a flag; the step itself follows in the Routines
    /// phase.
    /// </summary>
    private static bool WaitFor(Routine routine, IPromise promise)
    {
        if (promise.State != PromiseState.Pending)
        {
            return false;
        }

        routine.Wait = RoutineWait.Promise;
        routine.AwaitedPromise = promise;
        void OnSettled()
        {
            // The routine may have been stopped or moved on since subscribing; ClearWait has then
            // dropped the promise and the callback must not touch the newer wait.
            if (ReferenceEquals(routine.AwaitedPromise, promise))
            {
                routine.PromiseSettled = true;
            }
        }

        if (promise is PromiseBase core)
        {
            // Waiting is not handling: an unhandled rejection is still reported.
            core.WhenSettled(OnSettled);
        }
        else
        {
            promise.Then(OnSettled, _ => OnSettled());
        }

        return true;
    }

    private void Fail(Routine routine, Exception error)
    {
        _log.Write(LogLevel.Exception, "Routine failed: " + error.GetType().Name + ": " + error.Message, error.StackTrace ?? string.Empty);
        End(routine, error);
    }

    /// <summary>
    /// The first call wins: later ones return at once, so a recorded error isn't overwritten. The
    /// routine is marked ended and removed before its body is disposed or waiters run, since both
    /// may call back into the runner.
    /// </summary>
    private void End(Routine routine, Exception? error)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.Error = error;
        _routines.Remove(routine);
        // Copied because ClearWait erases them, and they are still needed to detach from or end
        // the awaited routine.
        var awaited = routine.Child;
        var ownsAwaited = routine.OwnsChild;
        routine.ClearWait();
        if (!routine.Stepping)
        {
            DisposeBody(routine);
        }

        if (awaited is not null)
        {
            // Detached first, so ending an owned child doesn't try to resume this routine.
            // Ownership chains: if A nests B and B nests C, stopping A ends B, which ends C.
            awaited.Waiters?.Remove(routine);
            if (ownsAwaited)
            {
                End(awaited, null);
            }
        }

        var waiters = routine.Waiters;
        // Detached before the loop: a waiter stopped by an earlier one would otherwise remove
        // itself from the list being enumerated.
        routine.Waiters = null;
        if (waiters is null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            // An earlier waiter's step may have stopped this one or changed its wait, so it is
            // stepped only if it still waits for this routine.
            if (waiter.IsRunning && waiter.Wait == RoutineWait.Routine && ReferenceEquals(waiter.Child, routine))
            {
                Step(waiter);
            }
        }
    }

    /// <summary>
    /// Disposing an iterator runs its pending finally blocks. An exception from them is logged and
    /// swallowed so that End can still release children and resume waiters.
    /// </summary>
    private void DisposeBody(Routine routine)
    {
        if (routine.Body is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            _log.Exception(ex);
        }
    }
}
