namespace Casefile.Game.Core;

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

    private CharacterState? _cachedCharacterState;

    /// <summary>The sidekick's drawable character, built on first use and dropped on every change.</summary>
    public CharacterState? CharacterState => _cachedCharacterState ??= GetCharacterState();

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
        _cachedCharacterState = null;
    }

    /// <summary>
    /// Repairs a stored sidekick: the body type is always the default's, and ids the sidekick's
    /// catalogue no longer has take the default's.
    /// </summary>
    public void CheckRelevance(SidekickConfigData? data, ConfigStore? configs = null)
    {
        var defaults = data?.DefaultState?.Appearance;
        if (data?.DefaultState == null)
        {
            return;
        }

        configs ??= ConfigManager.Store;
        var catalogue = CharacterName != null && configs.SidekickConfigData.TryGetValue(CharacterName, out var config)
            ? config.Appearance
            : null;
        Appearance ??= new SidekickAppearanceState();
        Appearance.BodyType = defaults?.BodyType;
        Appearance.NecklaceId = Known(Appearance.NecklaceId, catalogue, (c, id) => c.FindNecklace(id), defaults?.NecklaceId);
        Appearance.GlassesId = Known(Appearance.GlassesId, catalogue, (c, id) => c.FindGlasses(id), defaults?.GlassesId);
        Appearance.ClothId = Known(Appearance.ClothId, catalogue, (c, id) => c.FindCloth(id), defaults?.ClothId);
        Appearance.FaceId = Known(Appearance.FaceId, catalogue, (c, id) => c.FindFace(id), defaults?.FaceId);
        Appearance.HairId = Known(Appearance.HairId, catalogue, (c, id) => c.FindHair(id), defaults?.HairId);
        _cachedCharacterState = null;
    }

    public void ChangeItem(BaseAppearanceItem? item)
    {
        Appearance?.ChangeItem(item);
        _cachedCharacterState = null;
    }

    /// <summary>Builds the sidekick's drawable character from its appearance and catalogue.</summary>
    public CharacterState? GetCharacterState(ConfigStore? configs = null)
    {
        configs ??= ConfigManager.Store;
        var catalogue = CharacterName != null && configs.SidekickConfigData.TryGetValue(CharacterName, out var config)
            ? config.Appearance
            : null;
        if (catalogue == null || Appearance == null)
        {
            return null;
        }

        return new CharacterState
        {
            Name = CharacterName,
            FaceId = Appearance.FaceId,
            NecklaceId = Appearance.NecklaceId,
            GlassesId = Appearance.GlassesId,
            ClothId = Appearance.ClothId,
            HairId = Appearance.HairId,
            BodyId = catalogue.FindFace(Appearance.FaceId)?.BodyId,
            BackHairId = catalogue.FindHair(Appearance.HairId)?.HairBackId,
        };
    }

    private static string? Known(string? id, SidekickAppearance? catalogue, Func<SidekickAppearance, string, object?> find, string? fallback)
        => catalogue == null || string.IsNullOrEmpty(id) || find(catalogue, id) == null ? fallback : id;
}

/// <summary>A sidekick's look.</summary>
public class SidekickAppearanceState
{
    public string? BodyType;
    public string? HairId;
    public string? NecklaceId;
    public string? GlassesId;
    public string? ClothId;
    public string? FaceId;

    public void ChangeItem(BaseAppearanceItem? item)
    {
        switch (item?.Category)
        {
            case CustomizeCategories.Hair: HairId = item.Id; break;
            case CustomizeCategories.Necklace: NecklaceId = item.Id; break;
            case CustomizeCategories.Glasses: GlassesId = item.Id; break;
            case CustomizeCategories.Cloth: ClothId = item.Id; break;
            case CustomizeCategories.Face: FaceId = item.Id; break;
        }
    }

    public SidekickAppearanceState Clone() => new()
    {
        BodyType = BodyType,
        HairId = HairId,
        NecklaceId = NecklaceId,
        GlassesId = GlassesId,
        ClothId = ClothId,
        FaceId = FaceId,
    };
}
