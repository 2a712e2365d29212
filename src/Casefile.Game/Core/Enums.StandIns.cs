namespace Casefile.Game.Core;

// Placeholders for types that the economy and story code owns. They exist so the
// event catalogue compiles before that code lands; delete each one when its real type arrives.

public static partial class Enums
{
    /// <summary>Bank currencies.</summary>
    public enum BankItemType
    {
        Crystal = 0,
        Badges = 1,
        Softcurrency = 2,
        Daily_affection_point = 3,
        Energy = 4,
    }
}
