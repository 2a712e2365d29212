namespace Casefile.Game.Core;

/// <summary>Base of the saved parts of the player state.</summary>
public abstract class BaseState
{
    /// <summary>Puts the part into its new-player state.</summary>
    public virtual void CreateDefaultState()
    {
    }
}

/// <summary>Reads the player's own texts (name, agency name) from the preferences store.</summary>
public interface IPlayerPreferences
{
    /// <summary>The stored text, or null when the key is absent.</summary>
    string? GetString(string key);
}

/// <summary>Preference keys the player state reads.</summary>
public static class PlayerPreferenceKeys
{
    public const string PlayerName = "player_name";
    public const string PlayerAgencyName = "player_agency_name";
}

/// <summary>The id that stands for "no necklace" and "no glasses".</summary>
public static class AppearanceIds
{
    public const string Nothing = "nothing";

    /// <summary>The id of the player's own character in book scripts.</summary>
    public const string Player = "You";
}
