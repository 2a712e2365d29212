namespace Casefile.Game.Core.State;

/// <summary>Base of the saved parts of the player state.</summary>
public abstract class BaseState
{
    /// <summary>Puts the part into its new-player state.</summary>
    public virtual void CreateDefaultState()
    {
    }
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
