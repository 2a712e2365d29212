using Casefile.Game.Story;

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

    /// <summary>
    /// Answers the story along <paramref name="edge"/> as a command answers a tap (a wrong edge logged, the
    /// first taken); the move goes even while a step runs. False when this run has already moved it or
    /// there is no story.
    /// </summary>
    public bool Move(StoryRuntime? story, int edge)
    {
        if (story is null || !_guard.TryEnd())
        {
            return false;
        }

        story.Answer(edge);
        return true;
    }
}
