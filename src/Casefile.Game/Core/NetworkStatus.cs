namespace Casefile.Game.Core;

// Whether the game server answers; the hub's network events carry it.
public enum NetworkStatus
{
    Up = 0,
    Down = 1,
}
