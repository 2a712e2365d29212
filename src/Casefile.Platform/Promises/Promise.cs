namespace Casefile.Platform.Promises;

/// <summary>A value-less promise that its creator resolves or rejects once.</summary>
public sealed class Promise : PromiseBase
{
    public void Resolve()
    {
        EnsurePending("resolve");
        SetResolved();
    }

    public static IPromise Resolved()
    {
        var promise = new Promise();
        promise.Resolve();
        return promise;
    }

    public static IPromise Rejected(Exception error)
    {
        var promise = new Promise();
        promise.Reject(error);
        return promise;
    }

    /// <summary>Resolves when every promise has resolved; rejects on the first rejection.</summary>
    public static IPromise All(params IPromise[] promises) => All((IEnumerable<IPromise>)promises);

    public static IPromise All(IEnumerable<IPromise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToList();
        var result = new Promise();
        var remaining = list.Count;
        if (remaining == 0)
        {
            result.Resolve();
            return result;
        }

        foreach (var promise in list)
        {
            Observe(promise, settled => SettleUnlessDecided(result, settled, () =>
            {
                if (--remaining == 0)
                {
                    result.Resolve();
                }
            }));
        }

        return result;
    }

    /// <summary>Settles as the first of the promises settles.</summary>
    public static IPromise Race(params IPromise[] promises) => Race((IEnumerable<IPromise>)promises);

    public static IPromise Race(IEnumerable<IPromise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToList();
        if (list.Count == 0)
        {
            throw new ArgumentException("A race needs at least one promise.", nameof(promises));
        }

        var result = new Promise();
        foreach (var promise in list)
        {
            Observe(promise, settled => SettleUnlessDecided(result, settled, result.Resolve));
        }

        return result;
    }

    /// <summary>
    /// Starts each step after the previous one resolved; the first rejection (or a throwing step)
    /// ends the sequence and rejects it.
    /// </summary>
    public static IPromise Sequence(params Func<IPromise>[] steps) => Sequence((IEnumerable<Func<IPromise>>)steps);

    public static IPromise Sequence(IEnumerable<Func<IPromise>> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var result = new Promise();
        var pending = steps.ToList();
        var index = 0;

        void RunFrom()
        {
            // Steps that settle synchronously loop here instead of nesting continuations.
            while (index < pending.Count)
            {
                var step = Invoke(pending[index++], result);
                if (step is null)
                {
                    return;
                }

                if (step.State == PromiseState.Pending)
                {
                    Observe(step, settled =>
                    {
                        if (!PassRejectionOf(settled, result))
                        {
                            RunFrom();
                        }
                    });
                    return;
                }

                Observe(step, _ => { });
                if (PassRejectionOf(step, result))
                {
                    return;
                }
            }

            result.Resolve();
        }

        RunFrom();
        return result;
    }

    /// <summary>Calls <paramref name="onSettled"/> when <paramref name="promise"/> settles, taking charge of its outcome.</summary>
    internal static void Observe(IPromise promise, Action<IPromise> onSettled)
    {
        ArgumentNullException.ThrowIfNull(promise);
        if (promise is PromiseBase core)
        {
            core.Attach(() => onSettled(core));
        }
        else
        {
            promise.Then(() => onSettled(promise), _ => onSettled(promise));
        }
    }

    /// <summary>
    /// For the combinators: once <paramref name="result"/> is decided later outcomes are ignored;
    /// otherwise a rejection passes on and a resolution runs <paramref name="onResolved"/>.
    /// </summary>
    internal static void SettleUnlessDecided(PromiseBase result, IPromise settled, Action onResolved)
    {
        if (result.State == PromiseState.Pending && !PassRejectionOf(settled, result))
        {
            onResolved();
        }
    }

    private static bool PassRejectionOf(IPromise settled, PromiseBase next)
    {
        if (settled.State != PromiseState.Rejected)
        {
            return false;
        }

        next.Reject(settled.Error!);
        return true;
    }
}
