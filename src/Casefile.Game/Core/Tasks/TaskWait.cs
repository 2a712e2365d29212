using System.Collections;
using System.Globalization;
using Casefile.Platform.Core;

namespace Casefile.Game.Core.Tasks;

/// <summary>Bounded waits for task routines, so a step whose resource never comes still ends.</summary>
public static class TaskWait
{
    /// <summary>
    /// Waits (checked once a frame) until <paramref name="ready"/> holds; after
    /// <paramref name="timeoutSeconds"/> of real time it fails with a <see cref="TimeoutException"/>
    /// naming <paramref name="resource"/>, which ends the task (net-logged) so its queue moves on.
    /// </summary>
    /// <param name="time">The frame time of the run's routine host.</param>
    public static IEnumerator Until(FrameTime time, Func<bool> ready, float timeoutSeconds, string resource)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(ready);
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
