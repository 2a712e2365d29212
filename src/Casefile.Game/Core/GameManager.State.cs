namespace Casefile.Game.Core;

public partial class GameManager
{
    /// <summary>The player state of this run; replaced only when the cloud state is read.</summary>
    public GameState? GameState;

    public CharacterCustomizeState? PlayerCustomizeState => GameState?.CharacterCustomizeState;

    public string? PlayerName => GameState?.CharacterCustomizeState?.Name;

    public string? PlayerAgencyName => GameState?.CharacterCustomizeState?.AgencyName;

    /// <summary>The player's drawable character, built once and kept until the appearance changes.</summary>
    public CharacterState? PlayerCharacterState => GameState?.CharacterCustomizeState?.CharacterState;

    public AgencyState? AgencyState => GameState?.AgencyState;

    public SidekicksState? SidekicksState => GameState?.SidekicksState;

    public TutorialState? TutorialState => GameState?.TutorialState;

    public BookManagerState? BookManagerState => GameState?.BookManagerState;
}
