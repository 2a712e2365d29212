namespace Casefile.Platform.Routines;

/// <summary>Yielded by a routine: resume on the first frame at which this many seconds of scaled game time (it does not pass while the time scale is 0) have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        }

        Seconds = Math.Max(0f, seconds);
    }

    public float Seconds { get; }
}
