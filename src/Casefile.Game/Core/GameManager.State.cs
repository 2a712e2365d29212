namespace Casefile.Game.Core;

public partial class GameManager
{
    /// <summary>The player state of this run; replaced only when the cloud state is read.</summary>
    public GameState? GameState;

    public CharacterCustomizeState? PlayerCustomizeState => GameState?.CharacterCustomizeState;

    /// <summary>The term of the name a new player has until choosing one.</summary>
    public const string DefaultPlayerNameTerm = "default_player_name";

    /// <summary>
    /// The player's name; setting it stores the name and raises the name-changed event. A player who
    /// kept the configured default name reads it in the current language.
    /// </summary>
    public string? PlayerName
    {
        get => ShownPlayerName(GameState?.CharacterCustomizeState?.Name);
        set
        {
            if (GameState?.CharacterCustomizeState is { } state)
            {
                state.Name = value;
            }

            _eventManager.HandlePlayerChangeName();
        }
    }

    private string? ShownPlayerName(string? stored)
    {
        var defaultName = _configManager.CharacterCustomizeData?.DefaultState?.Name;
        if (stored is null || _localization is not { } package || !string.Equals(stored, defaultName, StringComparison.Ordinal))
        {
            return stored;
        }

        return package.Translate(DefaultPlayerNameTerm) is { Length: > 0 } shown ? shown : stored;
    }

    /// <summary>The agency's name; setting it stores the name and raises the agency-name-changed event.</summary>
    public string? PlayerAgencyName
    {
        get => GameState?.CharacterCustomizeState?.AgencyName;
        set
        {
            if (GameState?.CharacterCustomizeState is { } state)
            {
                state.AgencyName = value;
            }

            _eventManager.HandlePlayerChangeAgencyName();
        }
    }

    /// <summary>Sets <see cref="PlayerName"/> unless <paramref name="name"/> is null or empty; whether it did.</summary>
    public bool TryChangePlayerName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        PlayerName = name;
        return true;
    }

    /// <summary>Sets <see cref="PlayerAgencyName"/> unless <paramref name="name"/> is null or empty; whether it did.</summary>
    public bool TryChangePlayerAgencyName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        PlayerAgencyName = name;
        return true;
    }

    /// <summary>The player's drawable character, built once and kept until the appearance changes.</summary>
    public CharacterState? PlayerCharacterState => GameState?.CharacterCustomizeState?.CharacterState;

    public AgencyState? AgencyState => GameState?.AgencyState;

    public SidekicksState? SidekicksState => GameState?.SidekicksState;

    public TutorialState? TutorialState => GameState?.TutorialState;

    public BookManagerState? BookManagerState => GameState?.BookManagerState;
}
