namespace Casefile.Game.MiniGames;

/// <summary>Lets a run end once: every report after the first is ignored until the next run is armed.</summary>
public sealed class EndGuard
{
    /// <summary>Whether this run has ended (also true before the first run).</summary>
    public bool HasEnded { get; private set; } = true;

    /// <summary>Starts a new run.</summary>
    public void Arm() => HasEnded = false;

    /// <summary>True for the first end of the run, false for every later one.</summary>
    public bool TryEnd()
    {
        if (HasEnded)
        {
            return false;
        }

        HasEnded = true;
        return true;
    }
}
