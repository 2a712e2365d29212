namespace Casefile.Platform.Events;

/// <summary>
/// The handlers of one event, as a field-like event keeps them: adding and removing swap an immutable
/// invocation list with a compare-and-swap, removing drops the last occurrence of the handler, and a raise
/// walks the list it read once, so handlers may (un)subscribe during a raise without disturbing it. A
/// throwing handler ends the raise and reaches the raiser. <see cref="Subscribe"/> hands back the
/// subscription as a handle, so its owner releases it without naming the event a second time.
/// </summary>
public abstract class SignalBase<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate? _handlers;

    /// <summary>Whether any handler listens.</summary>
    public bool HasHandlers => Volatile.Read(ref _handlers) is not null;

    /// <summary>The handlers of this raise.</summary>
    protected TDelegate? Handlers => Volatile.Read(ref _handlers);

    public void Add(TDelegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        var seen = Volatile.Read(ref _handlers);
        while (true)
        {
            var was = Interlocked.CompareExchange(ref _handlers, (TDelegate)Delegate.Combine(seen, handler), seen);
            if (ReferenceEquals(was, seen))
            {
                return;
            }

            seen = was;
        }
    }

    public void Remove(TDelegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        var seen = Volatile.Read(ref _handlers);
        while (true)
        {
            var was = Interlocked.CompareExchange(ref _handlers, (TDelegate?)Delegate.Remove(seen, handler), seen);
            if (ReferenceEquals(was, seen))
            {
                return;
            }

            seen = was;
        }
    }

    /// <summary>Adds <paramref name="handler"/>; disposing the handle removes it once.</summary>
    public IDisposable Subscribe(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler);
        return new Subscription(this, handler);
    }

    /// <summary>Adds <paramref name="handler"/> for as long as <paramref name="owner"/> holds its subscriptions.</summary>
    public void Subscribe(TDelegate handler, Subscriptions owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.Add(Subscribe(handler));
    }

    private sealed class Subscription(SignalBase<TDelegate> signal, TDelegate handler) : IDisposable
    {
        private SignalBase<TDelegate>? _signal = signal;

        public void Dispose() => Interlocked.Exchange(ref _signal, null)?.Remove(handler);
    }
}

/// <summary>An event without arguments.</summary>
public sealed class Signal : SignalBase<Action>
{
    // The += and -= of the sites still written as event subscriptions: the field keeps its one signal.
    public static Signal operator +(Signal signal, Action? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Add(handler);
        return signal;
    }

    public static Signal operator -(Signal signal, Action? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Remove(handler);
        return signal;
    }

    public void Invoke() => Handlers?.Invoke();
}

/// <summary>An event with one argument.</summary>
public sealed class Signal<T> : SignalBase<Action<T>>
{
    public static Signal<T> operator +(Signal<T> signal, Action<T>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Add(handler);
        return signal;
    }

    public static Signal<T> operator -(Signal<T> signal, Action<T>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Remove(handler);
        return signal;
    }

    public void Invoke(T arg) => Handlers?.Invoke(arg);
}

/// <summary>An event with two arguments.</summary>
public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public static Signal<T1, T2> operator +(Signal<T1, T2> signal, Action<T1, T2>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Add(handler);
        return signal;
    }

    public static Signal<T1, T2> operator -(Signal<T1, T2> signal, Action<T1, T2>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Remove(handler);
        return signal;
    }

    public void Invoke(T1 arg1, T2 arg2) => Handlers?.Invoke(arg1, arg2);
}

/// <summary>An event with four arguments.</summary>
public sealed class Signal<T1, T2, T3, T4> : SignalBase<Action<T1, T2, T3, T4>>
{
    public static Signal<T1, T2, T3, T4> operator +(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Add(handler);
        return signal;
    }

    public static Signal<T1, T2, T3, T4> operator -(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4>? handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        signal.Remove(handler);
        return signal;
    }

    public void Invoke(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => Handlers?.Invoke(arg1, arg2, arg3, arg4);
}
