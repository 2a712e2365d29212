namespace Casefile.Game.Core.Config;

/// <summary>One lock of the lock-picking mini-game, as the book configuration gives it.</summary>
public class LockData
{
    public bool[]? Items;
    public int KeyOffset;
}
