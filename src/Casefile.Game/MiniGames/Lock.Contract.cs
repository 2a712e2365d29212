namespace Casefile.Game.MiniGames;

public partial class Lock
{
    /// <summary>One lock of the lock-picking mini-game, as the book configuration gives it.</summary>
    public class Data
    {
        public bool[]? Items;
        public int KeyOffset;
    }
}
