using System.Collections;
using System.Globalization;

namespace Casefile.Game.Core;

/// <summary>Bounded waits for task routines, so a step whose resource never comes still ends.</summary>
public static class TaskWait
{
    /// <summary>
    /// Waits (checked once a frame) until <paramref name="ready"/> holds; after
    /// <paramref name="timeoutSeconds"/> of real time it fails with a <see cref="TimeoutException"/>
    /// naming <paramref name="resource"/>, which ends the task (net-logged) so its queue moves on.
    /// </summary>
    public static IEnumerator Until(Func<bool> ready, float timeoutSeconds, string resource)
    {
        ArgumentNullException.ThrowIfNull(ready);
        var time = (AsyncProcessor.Instance ?? throw new InvalidOperationException("No AsyncProcessor exists to time the wait.")).Time;
        var deadline = time.RealtimeSinceStartup + timeoutSeconds;
        while (!ready())
        {
            if (time.RealtimeSinceStartup >= deadline - 1e-6)
            {
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "{0} did not arrive within {1} s.", resource, timeoutSeconds));
            }

            yield return null;
        }
    }
}
