namespace Casefile.Game.MiniGames;

/// <summary>
/// How a self-moving game leaves: a forced move along the edge it chose, at most once per run, so a
/// late timer or a second tap can never move the story twice.
/// </summary>
public sealed class StoryMover
{
    private readonly EndGuard _guard = new();

    /// <summary>Whether the story was moved in this run.</summary>
    public bool HasMoved => _guard.HasEnded;

    /// <summary>Starts a new run.</summary>
    public void Arm() => _guard.Arm();

    /// <summary>Moves the story along <paramref name="edge"/>; false when this run has already moved it or there is no story.</summary>
    public bool Move(IMiniGameStory? story, int edge)
    {
        if (story is null || !_guard.TryEnd())
        {
            return false;
        }

        story.NextCmd(edge, true);
        return true;
    }
}
