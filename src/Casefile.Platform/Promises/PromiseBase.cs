/*
 * Continuations run synchronously: inside the call that settles the promise, or inside the
 * attaching call when it has already settled. The chaining methods create a new promise, attach a
 * closure that settles it from this one's outcome, and return it, so settling the first promise
 * can run a whole chain on the caller's stack. A rejection moves down the chain through
 * PassRejection until a handler takes it or Done reports it. Attach marks the promise as observed
 * and WhenSettled does not; that flag decides whether a rejection becomes a suspect for
 * UnhandledRejectionReporter.
 */
namespace Casefile.Platform.Promises;

/// <summary>
/// The settling machinery and the value-less continuations shared by <see cref="Promise"/> and
/// <see cref="Promise{T}"/>. Main thread only.
/// </summary>
public abstract class PromiseBase : IPromise
{
    /// <summary>
    /// Null until something is attached while pending, and null again once settled, which releases
    /// the closures.
    /// </summary>
    private List<Action>? _continuations;

    private protected PromiseBase()
    {
    }

    public PromiseState State { get; private set; }

    /// <summary>
    /// Non-null exactly when State is Rejected, because Reject refuses null; the `Error!` reads
    /// rely on this.
    /// </summary>
    public Exception? Error { get; private set; }

    /// <summary>A continuation was attached through the public members (so a rejection is someone's to handle).</summary>
    internal bool IsObserved { get; private set; }

    public void Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // Throws before any field changes, so a second attempt to settle leaves the first outcome
        // intact.
        EnsurePending("reject");
        Error = error;
        State = PromiseState.Rejected;
        // Only a suspicion: Flush reads IsObserved again, so a handler attached before then
        // cancels the report.
        if (!IsObserved)
        {
            UnhandledRejectionReporter.Suspect(this);
        }

        // Must come after Error and State are set, since the continuations read both.
        RunContinuations();
    }

    public IPromise Then(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        Attach(() =>
        {
            // A rejection skips onResolved and moves to next, which then needs a handler of its
            // own or becomes a suspect.
            if (!PassRejection(next))
            {
                RunThenResolve(onResolved, next);
            }
        });
        return next;
    }

    public IPromise Then(Func<IPromise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        Attach(() =>
        {
            if (!PassRejection(next))
            {
                // If the callback throws or returns null, Invoke has already rejected next and
                // gives Adopt null, which it ignores.
                Adopt(Invoke(onResolved, next), next);
            }
        });
        return next;
    }

    public IPromise<TNext> Then<TNext>(Func<IPromise<TNext>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TNext>();
        Attach(() =>
        {
            if (!PassRejection(next))
            {
                Promise<TNext>.Adopt(Invoke(onResolved, next), next);
            }
        });
        return next;
    }

    public IPromise Then(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        // State is read when the closure runs, not when Then is called. A rejection handler that
        // returns normally counts as recovery, so next resolves. If onResolved throws, next is
        // rejected and onRejected is not called.
        Attach(() => RunThenResolve(State == PromiseState.Rejected ? () => onRejected(Error!) : onResolved, next));
        return next;
    }

    public IPromise Catch(Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        Attach(() =>
        {
            if (State == PromiseState.Rejected)
            {
                RunThenResolve(() => onRejected(Error!), next);
            }
            else
            {
                next.Resolve();
            }
        });
        return next;
    }

    public IPromise Finally(Action onSettled)
    {
        ArgumentNullException.ThrowIfNull(onSettled);
        var next = new Promise();
        Attach(() =>
        {
            try
            {
                // Runs for both outcomes, before the outcome is passed on. If it throws, its
                // exception replaces this promise's own error in next.
                onSettled();
            }
            catch (Exception ex)
            {
                next.Reject(ex);
                return;
            }

            if (!PassRejection(next))
            {
                next.Resolve();
            }
        });
        return next;
    }

    public IPromise ContinueWith(Func<IPromise> onSettled)
    {
        ArgumentNullException.ThrowIfNull(onSettled);
        var next = new Promise();
        // There is no PassRejection here, so this promise's error is dropped and next depends only
        // on what onSettled returns.
        Attach(() => Adopt(Invoke(onSettled, next), next));
        return next;
    }

    /// <summary>
    /// Ends a chain: with no further promise to carry the error, a rejection goes straight to the
    /// reporter.
    /// </summary>
    public void Done() => Attach(() =>
    {
        if (State == PromiseState.Rejected)
        {
            UnhandledRejectionReporter.ReportNow(Error!);
        }
    });

    public void Done(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        Attach(() => RunTerminal(onResolved, null));
    }

    public void Done(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        Attach(() => RunTerminal(onResolved, onRejected));
    }

    /// <summary>
    /// Calls <paramref name="continuation"/> once settled without counting as a handler, so an
    /// unhandled rejection is still reported (used by waiters such as routines).
    /// </summary>
    internal void WhenSettled(Action continuation) => Add(continuation);

    /// <summary>Attaches a continuation that takes responsibility for the outcome.</summary>
    internal void Attach(Action continuation)
    {
        // Set before Add, because Add may run the continuation at once.
        IsObserved = true;
        Add(continuation);
    }

    private protected void SetResolved()
    {
        // Makes no check itself: the caller must first call EnsurePending and store any value the
        // continuations will read.
        State = PromiseState.Resolved;
        RunContinuations();
    }

    private protected void EnsurePending(string verb)
    {
        if (State != PromiseState.Pending)
        {
            throw new InvalidOperationException(
                $"Cannot {verb} a promise that is already {State.ToString().ToLowerInvariant()}.");
        }
    }

    /// <summary>When this promise was rejected, rejects <paramref name="next"/> alike and returns true.</summary>
    private protected bool PassRejection(PromiseBase next)
    {
        if (State != PromiseState.Rejected)
        {
            return false;
        }

        // Runs next's own continuations before returning, so the chain below has already reacted
        // when the caller sees true.
        next.Reject(Error!);
        return true;
    }

    /// <summary>Calls a promise-returning continuation; a throw or a missing promise rejects <paramref name="next"/>.</summary>
    private protected static TPromise? Invoke<TPromise>(Func<TPromise> factory, PromiseBase next)
        where TPromise : class, IPromise
    {
        try
        {
            // The throw for a null result is caught just below, so it rejects next like any other
            // failure of the callback.
            return factory() ?? throw new InvalidOperationException("A promise continuation returned no promise.");
        }
        catch (Exception ex)
        {
            next.Reject(ex);
            return null;
        }
    }

    /// <summary>Runs <paramref name="action"/>, then resolves <paramref name="next"/>, or rejects it with what the action threw.</summary>
    private static void RunThenResolve(Action action, Promise next)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            next.Reject(ex);
            return;
        }

        // Kept outside the try: an exception escaping from next's continuations would otherwise
        // lead to rejecting next after it had resolved, which throws.
        next.Resolve();
    }

    /// <summary>Settles <paramref name="next"/> as <paramref name="inner"/> settles.</summary>
    private static void Adopt(IPromise? inner, Promise next)
    {
        // Null means Invoke has already rejected next, and settling it again would throw.
        if (inner is not null)
        {
            Promise.Observe(inner, settled =>
            {
                if (settled.State == PromiseState.Rejected)
                {
                    next.Reject(settled.Error!);
                }
                else
                {
                    next.Resolve();
                }
            });
        }
    }

    private void RunTerminal(Action onResolved, Action<Exception>? onRejected)
    {
        try
        {
            if (State == PromiseState.Resolved)
            {
                onResolved();
            }
            else if (onRejected is null)
            {
                UnhandledRejectionReporter.ReportNow(Error!);
            }
            else
            {
                onRejected(Error!);
            }
        }
        catch (Exception ex)
        {
            // There is no next promise to reject, so a throw from either handler is reported here
            // instead of reaching the code that settled the promise.
            UnhandledRejectionReporter.ReportNow(ex);
        }
    }

    private void Add(Action continuation)
    {
        // Already settled: the continuation runs before the attaching call returns. Then on a
        // resolved promise has therefore called its handler by the time the caller receives next.
        if (State != PromiseState.Pending)
        {
            continuation();
            return;
        }

        (_continuations ??= new List<Action>()).Add(continuation);
    }

    private void RunContinuations()
    {
        // Detached before running. A continuation that attaches another to this promise finds it
        // settled, so Add runs that one at once and the list being enumerated stays unchanged.
        var continuations = _continuations;
        _continuations = null;
        if (continuations is null)
        {
            return;
        }

        foreach (var continuation in continuations)
        {
            continuation();
        }
    }
}
