namespace Casefile.Platform.Routines;

/// <summary>Yielded by a routine: resume on the first later frame at which the condition no longer holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
