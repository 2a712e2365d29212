namespace Casefile.Game.MiniGames;

/// <summary>A mini-game that can refuse the data of its line: the host then ends the step as bad content.</summary>
public interface ICheckedMiniGame
{
    /// <summary>Why the last data cannot be played, or null when it can.</summary>
    string? DataProblem { get; }
}
