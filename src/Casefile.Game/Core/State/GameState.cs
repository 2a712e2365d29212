using Casefile.Platform.Storage;

namespace Casefile.Game.Core.State;

/// <summary>
/// The whole saved state of one player. Field order is the key order of the saved JSON and
/// must not change: existing players' texts are read back through it.
/// </summary>
public class GameState
{
    public InventoryManagerState InventoryManagerState = new();
    public BookManagerState BookManagerState = new();
    public RewardManagerState rewardManagerState = new();

    /// <summary>Absent until the character-customization configuration has loaded.</summary>
    public CharacterCustomizeState? CharacterCustomizeState;

    /// <summary>Absent until the agency configuration has loaded.</summary>
    public AgencyState? AgencyState;

    /// <summary>Absent until the sidekick main configuration has loaded.</summary>
    public SidekicksState? SidekicksState;
    public TutorialState TutorialState = new();

    /// <summary>A new player's state. The main configuration is not consulted.</summary>
    public static GameState LoadDefault(MainConfigData? mainConfigData)
    {
        var state = new GameState();
        state.InventoryManagerState.CreateDefaultState();
        state.BookManagerState.CreateDefaultState();
        state.rewardManagerState.CreateDefaultState();
        state.TutorialState.CreateDefaultState();
        return state;
    }

    public string ToJson() => JsonDialects.WriteState(this);

    /// <exception cref="Newtonsoft.Json.JsonException">The text is not a saved state.</exception>
    public static GameState? FromJson(string? json) => JsonDialects.ReadState<GameState>(json);

    /// <summary>Makes the sidekick list once the sidekick main configuration is loaded.</summary>
    public void CreateSidekicksList() => SidekicksState ??= new SidekicksState();

    /// <summary>Creates or repairs the player character against the customization configuration.</summary>
    public void CreateNewCharacterDefaults(CharacterCustomizeData? customizeData, PreferencesStore? preferences, ConfigStore configs)
    {
        if (CharacterCustomizeState == null)
        {
            CharacterCustomizeState = new CharacterCustomizeState();
            CharacterCustomizeState.CreateDefaultState(customizeData, preferences);
        }

        CharacterCustomizeState.UseConfigs(configs);
        if (CharacterCustomizeState.AppearancesByType != null)
        {
            CharacterCustomizeState.CheckRelevance(customizeData, configs);
        }
        else
        {
            CharacterCustomizeState.CreateDefaultAppearanceStates(customizeData);
        }
    }

    /// <summary>Creates or repairs the agency against the agency configuration.</summary>
    public void CreateNewStatesDefaults(AgencyData? agencyData)
    {
        if (AgencyState != null)
        {
            AgencyState.CheckRelevance(agencyData);
        }
        else
        {
            AgencyState = new AgencyState();
            AgencyState.CreateDefaultState(agencyData);
        }
    }

    /// <summary>
    /// After a sidekick's configuration was offered to the store: repairs the stored sidekick, or
    /// adds a new one from the configuration's default. Without a stored configuration nothing
    /// changes and false is returned.
    /// </summary>
    public bool CreateOrRepairSidekick(string sidekickId, ConfigStore configs)
    {
        ArgumentNullException.ThrowIfNull(sidekickId);
        ArgumentNullException.ThrowIfNull(configs);
        CreateSidekicksList();
        if (!configs.SidekickConfigData.TryGetValue(sidekickId, out var config))
        {
            return false;
        }

        if (SidekicksState!.Sidekicks.TryGetValue(sidekickId, out var stored))
        {
            stored.UseConfigs(configs);
            stored.CheckRelevance(config, configs);
        }
        else
        {
            var created = new SidekickState { CharacterName = sidekickId };
            created.CreateDefaultState(config);
            created.UseConfigs(configs);
            SidekicksState.Sidekicks.Add(sidekickId, created);
        }

        return true;
    }
}
