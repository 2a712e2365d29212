using Casefile.Game.Core;

namespace Casefile.Game.Net;

/// <summary>The place the cloud state reads the player state from and puts a loaded one.</summary>
public interface IGameStateSlot
{
    GameState? Value { get; set; }
}

/// <summary>The game's own slot: <see cref="GameManager.GameState"/>.</summary>
public sealed class GameManagerStateSlot : IGameStateSlot
{
    public GameState? Value
    {
        get => GameManager.GameState;
        set => GameManager.GameState = value;
    }
}

/// <summary>A slot of its own, so clients made side by side (tests) keep their states apart.</summary>
public sealed class LocalGameStateSlot : IGameStateSlot
{
    public GameState? Value { get; set; }
}
