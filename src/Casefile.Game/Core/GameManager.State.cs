namespace Casefile.Game.Core;

public partial class GameManager
{
    /// <summary>The player state of this run; replaced only when the cloud state is read.</summary>
    public static GameState? GameState;

    public static CharacterCustomizeState? PlayerCustomizeState => GameState?.CharacterCustomizeState;

    public static string? PlayerName => GameState?.CharacterCustomizeState?.Name;

    public static string? PlayerAgencyName => GameState?.CharacterCustomizeState?.AgencyName;

    /// <summary>The player's drawable character, built once and kept until the appearance changes.</summary>
    public static CharacterState? PlayerCharacterState => GameState?.CharacterCustomizeState?.CharacterState;

    public static AgencyState? AgencyState => GameState?.AgencyState;

    public static SidekicksState? SidekicksState => GameState?.SidekicksState;

    public static TutorialState? TutorialState => GameState?.TutorialState;

    public static BookManagerState? BookManagerState => GameState?.BookManagerState;
}
