using System.Collections;

namespace Casefile.Game.MiniGames;

/// <summary>
/// What the story's mini-game host needs of a mini-game carried by a location's layer: its data, its
/// show, hide and clear routines, and the call it makes when it ends (true: solved).
/// </summary>
public interface IMiniGame
{
    Action<bool>? OnMiniGameEnd { get; set; }

    void SetData(object? data);

    IEnumerator Show();

    IEnumerator Hide();

    IEnumerator Clear();
}
