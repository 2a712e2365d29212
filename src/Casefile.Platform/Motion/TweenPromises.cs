using Casefile.Platform.Promises;

namespace Casefile.Platform.Motion;

/// <summary>Waiting for tweens with promises.</summary>
public static class TweenPromises
{
    /// <summary>
    /// Resolves when the tween completes; rejects with <see cref="PromiseCancelledException"/> when it is killed
    /// before completing. A tween already complete resolves at once.
    /// </summary>
    public static IPromise AsPromise(this Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var promise = new Promise();
        if (tween.IsComplete)
        {
            promise.Resolve();
            return promise;
        }

        if (!tween.IsActive)
        {
            promise.Reject(new PromiseCancelledException("The tween was killed."));
            return promise;
        }

        void Completed()
        {
            Detach();
            if (promise.State == PromiseState.Pending)
            {
                promise.Resolve();
            }
        }

        void Killed()
        {
            Detach();
            if (promise.State == PromiseState.Pending)
            {
                promise.Reject(new PromiseCancelledException("The tween was killed."));
            }
        }

        void Detach()
        {
            tween.Completed -= Completed;
            tween.Killed -= Killed;
        }

        tween.Completed += Completed;
        tween.Killed += Killed;
        return promise;
    }
}
