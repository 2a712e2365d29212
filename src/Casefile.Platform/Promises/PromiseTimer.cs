using Casefile.Platform.Hosting;

namespace Casefile.Platform.Promises;

/// <summary>What a timed wait has seen so far.</summary>
public readonly record struct PromiseTimeData(float ElapsedTime, float DeltaTime, int ElapsedUpdates);

/// <summary>
/// Promises that settle after time passes or a condition holds. The owner advances the timer with
/// <see cref="Update"/> (for example from its own second tick), or attaches it to a host phase.
/// Waits added during an update are first checked by the next update.
/// </summary>
public sealed class PromiseTimer
{
    private readonly List<Wait> _waits = new();
    private readonly List<Wait> _snapshot = new();

    public int PendingCount => _waits.Count;

    /// <summary>Resolves once the summed update time reaches <paramref name="seconds"/>.</summary>
    public IPromise WaitFor(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        }

        return WaitUntil(t => t.ElapsedTime >= seconds - 1e-6f);
    }

    /// <summary>Resolves on the first update at which <paramref name="predicate"/> holds; a throwing predicate rejects.</summary>
    public IPromise WaitUntil(Func<PromiseTimeData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var wait = new Wait(predicate);
        _waits.Add(wait);
        return wait.Promise;
    }

    /// <summary>Resolves on the first update at which <paramref name="predicate"/> no longer holds.</summary>
    public IPromise WaitWhile(Func<PromiseTimeData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return WaitUntil(t => !predicate(t));
    }

    /// <summary>Stops a wait of this timer, rejecting it with <see cref="PromiseCancelledException"/>.</summary>
    public bool Cancel(IPromise promise)
    {
        var index = _waits.FindIndex(w => ReferenceEquals(w.Promise, promise));
        if (index < 0)
        {
            return false;
        }

        var wait = _waits[index];
        _waits.RemoveAt(index);
        wait.Promise.Reject(new PromiseCancelledException());
        return true;
    }

    public void Update(float deltaTime)
    {
        if (float.IsNaN(deltaTime) || deltaTime < 0)
        {
            deltaTime = 0;
        }

        _snapshot.AddRange(_waits);
        try
        {
            foreach (var wait in _snapshot)
            {
                if (wait.Promise.State == PromiseState.Pending)
                {
                    wait.Advance(deltaTime);
                }

                if (wait.Promise.State != PromiseState.Pending)
                {
                    _waits.Remove(wait);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    /// <summary>Advances this timer on every frame of <paramref name="host"/> in <paramref name="phase"/>.</summary>
    public IDisposable AttachTo(Host host, FramePhase phase = FramePhase.Update, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Register(phase, () => Update(unscaled ? host.Time.UnscaledDeltaTime : host.Time.DeltaTime));
    }

    private sealed class Wait(Func<PromiseTimeData, bool> predicate)
    {
        private double _elapsed;
        private int _updates;

        public Promise Promise { get; } = new();

        public void Advance(float deltaTime)
        {
            _elapsed += deltaTime;
            _updates++;
            bool done;
            try
            {
                done = predicate(new PromiseTimeData((float)_elapsed, deltaTime, _updates));
            }
            catch (Exception ex)
            {
                Promise.Reject(ex);
                return;
            }

            if (done)
            {
                Promise.Resolve();
            }
        }
    }
}
