namespace Casefile.Game.Agency;

/// <summary>How far a quest link has come, from cumulative task counts.</summary>
public static class ProgressShare
{
    /// <summary>
    /// (progress − previous) / (total − previous), between 0 and 1. A link whose total does not exceed
    /// the previous link's counts as full: a zero step must not become NaN on a slider.
    /// </summary>
    public static float Of(int progress, int total, int previousTotal = 0)
    {
        var step = (long)total - previousTotal;
        if (step <= 0)
        {
            return 1f;
        }

        return Math.Clamp((float)(((long)progress - previousTotal) / (double)step), 0f, 1f);
    }
}
