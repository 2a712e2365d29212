namespace Casefile.Game.Core.State;

/// <summary>The player's sidekicks by id.</summary>
public class SidekicksState : BaseState
{
    public Dictionary<string, SidekickState> Sidekicks = new();
}

/// <summary>One sidekick's look; <see cref="CharacterName"/> is the sidekick id.</summary>
public class SidekickState : BaseState
{
    public string? CharacterName;
    public SidekickAppearanceState? Appearance;

    private readonly CharacterStateCache _cachedCharacterState = new();

    /// <summary>
    /// The sidekick's drawable character, built on first use and dropped on every change; none before
    /// the state met its run's configuration (<see cref="GameState.CreateOrRepairSidekick"/>).
    /// </summary>
    public CharacterState? CharacterState => _cachedCharacterState.Get(GetCharacterState);

    /// <summary>Makes <paramref name="configs"/> the configuration the cached character is built from.</summary>
    public void UseConfigs(ConfigStore configs) => _cachedCharacterState.UseConfigs(configs);

    public void CreateDefaultState(SidekickConfigData? data)
    {
        if (data?.DefaultState == null)
        {
            return;
        }

        CreateDefaultAppearanceStates(data.DefaultState.Appearance);
    }

    public void CreateDefaultAppearanceStates(SidekickAppearanceState? data)
    {
        if (data == null)
        {
            return;
        }

        Appearance = data.Clone();
        _cachedCharacterState.Drop();
    }

    /// <summary>
    /// Repairs a stored sidekick: the body type is always the default's, and ids the sidekick's
    /// catalogue no longer has take the default's.
    /// </summary>
    public void CheckRelevance(SidekickConfigData? data, ConfigStore configs)
    {
        var defaults = data?.DefaultState?.Appearance;
        if (data?.DefaultState == null)
        {
            return;
        }

        Appearance ??= new SidekickAppearanceState();
        Appearance.BodyType = defaults?.BodyType;
        if (defaults != null)
        {
            Appearance.ReplaceUnknown(defaults, CatalogueOf(configs));
        }

        _cachedCharacterState.Drop();
    }

    public void ChangeItem(BaseAppearanceItem? item)
    {
        Appearance?.ChangeItem(item);
        _cachedCharacterState.Drop();
    }

    /// <summary>Builds the sidekick's drawable character from its appearance and catalogue.</summary>
    public CharacterState? GetCharacterState(ConfigStore configs)
    {
        var catalogue = CatalogueOf(configs);
        if (catalogue == null || Appearance == null)
        {
            return null;
        }

        return Appearance.ToCharacterState(CharacterName, catalogue);
    }

    /// <summary>The appearance catalogue of this sidekick's stored configuration.</summary>
    private SidekickAppearance? CatalogueOf(ConfigStore configs)
        => CharacterName != null && configs.SidekickConfigData.TryGetValue(CharacterName, out var config)
            ? config.Appearance
            : null;
}

/// <summary>A sidekick's look: the body type, then the same slots as the player's appearance.</summary>
/// <remarks>The body type is declared here, so it comes first in the saved JSON.</remarks>
public class SidekickAppearanceState : AppearanceState
{
    public string? BodyType;

    public override SidekickAppearanceState Clone()
    {
        var copy = CopyTo(new SidekickAppearanceState());
        copy.BodyType = BodyType;
        return copy;
    }
}
