namespace Casefile.Game.MiniGames;

/// <summary>The reading screen as a self-moving game sees it: it can send the story along an edge.</summary>
public interface IMiniGameStory
{
    /// <summary>Moves the story along edge <paramref name="optionId"/>; forced moves go even while a step runs.</summary>
    void NextCmd(int optionId, bool force);
}
