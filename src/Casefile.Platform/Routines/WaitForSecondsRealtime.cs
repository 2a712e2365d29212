namespace Casefile.Platform.Routines;

/// <summary>Yielded by a routine: resume on the first frame at which this many seconds of real time, whatever the time scale have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        }

        Seconds = Math.Max(0f, seconds);
    }

    public float Seconds { get; }
}
