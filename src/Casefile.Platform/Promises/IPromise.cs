namespace Casefile.Platform.Promises;

/// <summary>
/// A value-less promise. Continuations run synchronously, in the order they were attached, at the
/// moment the promise settles; a continuation attached to a settled promise runs at once.
/// Every chaining member returns a new promise that settles after the continuation ran.
/// </summary>
public interface IPromise
{
    PromiseState State { get; }

    /// <summary>The rejection reason once rejected, otherwise null.</summary>
    Exception? Error { get; }

    /// <summary>Runs <paramref name="onResolved"/> on resolution; a rejection skips it and passes on.</summary>
    IPromise Then(Action onResolved);

    /// <summary>Chains the promise that <paramref name="onResolved"/> returns.</summary>
    IPromise Then(Func<IPromise> onResolved);

    IPromise<TNext> Then<TNext>(Func<IPromise<TNext>> onResolved);

    /// <summary>Either handler runs; the returned promise resolves after it unless it throws.</summary>
    IPromise Then(Action onResolved, Action<Exception> onRejected);

    /// <summary>Handles a rejection; a resolution passes through.</summary>
    IPromise Catch(Action<Exception> onRejected);

    /// <summary>Runs on either outcome; the returned promise keeps the original outcome.</summary>
    IPromise Finally(Action onSettled);

    /// <summary>Runs on either outcome and chains the promise it returns.</summary>
    IPromise ContinueWith(Func<IPromise> onSettled);

    /// <summary>Ends the chain: a rejection reaching this point is reported at once.</summary>
    void Done();

    void Done(Action onResolved);

    void Done(Action onResolved, Action<Exception> onRejected);
}

/// <summary>A promise of a value. The value-less members ignore the value.</summary>
public interface IPromise<T> : IPromise
{
    /// <summary>The value; throws unless resolved.</summary>
    T Value { get; }

    IPromise Then(Action<T> onResolved);

    IPromise Then(Func<T, IPromise> onResolved);

    IPromise<TNext> Then<TNext>(Func<T, IPromise<TNext>> onResolved);

    IPromise Then(Action<T> onResolved, Action<Exception> onRejected);

    /// <summary>Maps the value.</summary>
    IPromise<TNext> Transform<TNext>(Func<T, TNext> transform);

    void Done(Action<T> onResolved);

    void Done(Action<T> onResolved, Action<Exception> onRejected);
}
