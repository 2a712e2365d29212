namespace Casefile.Game.Core;

/// <summary>
/// Something the player is told once, when the start-up has shown its first view: a term of the
/// localization tables and the values of its placeholders (e.g. what a database recovery lost).
/// </summary>
public sealed record StartUpNotice(string Term, IReadOnlyDictionary<string, string?> Values)
{
    /// <summary>The game's saved state on this device was damaged and a copy of {{DATE}} put back.</summary>
    public const string DatabaseRestoredTerm = "ui/popup/server_database_restored";

    /// <summary>The game's saved state on this device was damaged and no copy could be put back.</summary>
    public const string DatabaseLostTerm = "ui/popup/server_database_lost";
}
