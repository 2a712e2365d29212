/*
 * Adds a value to the shared settling code. Resolve stores the value and then runs the
 * continuations, and the overloads taking a value wrap their callback in a closure over `_value`
 * and hand it to the base method, which calls it only after resolution. Transform and Adopt settle
 * a typed promise directly, because they must carry a value across. All and Race build one result
 * promise from several others.
 */
namespace Casefile.Platform.Promises;

/// <summary>A promise of a value that its creator resolves or rejects once.</summary>
public sealed class Promise<T> : PromiseBase, IPromise<T>
{
    /// <summary>
    /// Holds the default until Resolve runs; closures read it directly because they run only once
    /// resolved.
    /// </summary>
    private T _value = default!;

    /// <summary>
    /// Throws while pending as well as after a rejection, so check State first.
    /// </summary>
    public T Value => State == PromiseState.Resolved
        ? _value
        : throw new InvalidOperationException($"The promise is {State.ToString().ToLowerInvariant()}; it has no value.");

    public void Resolve(T value)
    {
        EnsurePending("resolve");
        // Stored before SetResolved, which runs continuations that read it.
        _value = value;
        SetResolved();
    }

    public static IPromise<T> Resolved(T value)
    {
        var promise = new Promise<T>();
        promise.Resolve(value);
        return promise;
    }

    public static IPromise<T> Rejected(Exception error)
    {
        var promise = new Promise<T>();
        // Nothing can be attached yet, so the promise becomes a suspect at once; a handler added
        // before the next flush clears it.
        promise.Reject(error);
        return promise;
    }

    /// <summary>Resolves with the values in the given order once all resolved; rejects on the first rejection.</summary>
    public static IPromise<IReadOnlyList<T>> All(params IPromise<T>[] promises) => All((IEnumerable<IPromise<T>>)promises);

    public static IPromise<IReadOnlyList<T>> All(IEnumerable<IPromise<T>> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        // Copied once, so a lazy sequence is not enumerated again and the indexes of list and
        // values match.
        var list = promises.ToList();
        var values = new T[list.Count];
        var result = new Promise<IReadOnlyList<T>>();
        Promise.All(list).Then(
            () =>
            {
                for (var i = 0; i < list.Count; i++)
                {
                    // Values are read by position after all have resolved, so the order in which
                    // they finished does not matter.
                    values[i] = list[i].Value;
                }

                result.Resolve(values);
            },
            result.Reject);
        return result;
    }

    /// <summary>Settles with the first of the promises to settle.</summary>
    public static IPromise<T> Race(params IPromise<T>[] promises) => Race((IEnumerable<IPromise<T>>)promises);

    public static IPromise<T> Race(IEnumerable<IPromise<T>> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToList();
        // With no entrants, nothing would ever settle the result.
        if (list.Count == 0)
        {
            throw new ArgumentException("A race needs at least one promise.", nameof(promises));
        }

        var result = new Promise<T>();
        foreach (var promise in list)
        {
            // The resolve step is passed as a lambda so that Value, which throws on a rejected
            // promise, is not read up front.
            Promise.Observe(promise, _ => Promise.SettleUnlessDecided(result, promise, () => result.Resolve(promise.Value)));
        }

        return result;
    }

    public IPromise Then(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        // Reads `_value` when the closure runs, so attaching before resolution works.
        return Then(() => onResolved(_value));
    }

    public IPromise Then(Func<T, IPromise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return Then(() => onResolved(_value));
    }

    public IPromise<TNext> Then<TNext>(Func<T, IPromise<TNext>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return Then(() => onResolved(_value));
    }

    public IPromise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        // onRejected is null-checked by the base overload.
        return Then(() => onResolved(_value), onRejected);
    }

    public IPromise<TNext> Transform<TNext>(Func<T, TNext> transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var next = new Promise<TNext>();
        Attach(() =>
        {
            // On rejection transform is not called and next gets the same error.
            if (PassRejection(next))
            {
                return;
            }

            TNext mapped;
            try
            {
                mapped = transform(_value);
            }
            catch (Exception ex)
            {
                next.Reject(ex);
                return;
            }

            // Outside the try, so that an exception from next's continuations is not taken for a
            // failure of transform.
            next.Resolve(mapped);
        });
        return next;
    }

    public void Done(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        Done(() => onResolved(_value));
    }

    public void Done(Action<T> onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        Done(() => onResolved(_value), onRejected);
    }

    /// <summary>Settles <paramref name="next"/> with the outcome of <paramref name="inner"/>.</summary>
    internal static void Adopt(IPromise<T>? inner, Promise<T> next)
    {
        // Invoke has already rejected next in this case.
        if (inner is null)
        {
            return;
        }

        Promise.Observe(inner, _ =>
        {
            if (inner.State == PromiseState.Rejected)
            {
                next.Reject(inner.Error!);
            }
            else
            {
                // Value is safe to read here, since inner has settled and was not rejected.
                next.Resolve(inner.Value);
            }
        });
    }
}
