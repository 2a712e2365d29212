using Casefile.Platform.Storage;

namespace Casefile.Game.Core.State;

/// <summary>The player's own character: names, body type in use and an appearance per body type.</summary>
public class CharacterCustomizeState : BaseState
{
    public string? Name;
    public string? AgencyName;

    /// <summary>Member name of <see cref="BodyTypes"/> in use ("Female").</summary>
    public string? CurrentBodyType;

    /// <summary>Body-type name to the appearance chosen for it.</summary>
    public Dictionary<string, AppearanceState>? AppearancesByType;

    private readonly CharacterStateCache _cachedCharacterState = new();

    /// <summary>
    /// The player's drawable character, built on first use and dropped on every change; none before
    /// the state met its run's configuration (<see cref="GameState.CreateNewCharacterDefaults"/>).
    /// </summary>
    public CharacterState? CharacterState => _cachedCharacterState.Get(GetCharacterState);

    /// <summary>Makes <paramref name="configs"/> the configuration the cached character is built from.</summary>
    public void UseConfigs(ConfigStore configs) => _cachedCharacterState.UseConfigs(configs);

    /// <summary>A new player's names (preferences first) and appearances from the configuration's default.</summary>
    public void CreateDefaultState(CharacterCustomizeData? data, PreferencesStore? preferences = null)
    {
        if (data?.DefaultState == null)
        {
            return;
        }

        Name = PreferenceOr(preferences, PlayerPreferenceKeys.PlayerName, data.DefaultState.Name);
        AgencyName = PreferenceOr(preferences, PlayerPreferenceKeys.PlayerAgencyName, data.DefaultState.AgencyName);
        CreateDefaultAppearanceStates(data);
    }

    /// <summary>Copies the default's appearances and body type when the default names a body type it has.</summary>
    public void CreateDefaultAppearanceStates(CharacterCustomizeData? data)
    {
        var defaults = data?.DefaultState;
        if (defaults?.AppearancesByType == null || defaults.CurrentBodyType == null
            || !defaults.AppearancesByType.ContainsKey(defaults.CurrentBodyType))
        {
            return;
        }

        AppearancesByType = CopyAppearances(defaults.AppearancesByType);
        CurrentBodyType = defaults.CurrentBodyType;
        _cachedCharacterState.Drop();
    }

    /// <summary>
    /// Repairs a stored player: the retired "Male" body switches to the default body type, the
    /// "Female" appearance gets default ids for items the catalogue no longer has, and missing
    /// body types are added from the default.
    /// </summary>
    public void CheckRelevance(CharacterCustomizeData? data, ConfigStore configs)
    {
        var defaults = data?.DefaultState?.AppearancesByType;
        if (defaults == null)
        {
            return;
        }

        if (CurrentBodyType == nameof(BodyTypes.Male))
        {
            CurrentBodyType = data!.DefaultState!.CurrentBodyType;
        }

        AppearancesByType ??= new Dictionary<string, AppearanceState>();
        var catalogue = configs.CharacterCustomizeData?.Appearance;
        const string female = nameof(BodyTypes.Female);
        if (AppearancesByType.TryGetValue(female, out var stored) && stored != null
            && defaults.TryGetValue(female, out var fallback) && fallback != null)
        {
            stored.ReplaceUnknown(fallback, catalogue);
        }

        var copy = CopyAppearances(defaults);
        if (AppearancesByType.Count != copy.Count)
        {
            foreach (var (bodyType, appearance) in copy)
            {
                AppearancesByType.TryAdd(bodyType, appearance);
            }
        }

        _cachedCharacterState.Drop();
    }

    /// <summary>The appearance of the body type in use, or none.</summary>
    public AppearanceState? GetActiveAppearance()
        => CurrentBodyType != null && AppearancesByType != null && AppearancesByType.TryGetValue(CurrentBodyType, out var a) ? a : null;

    /// <summary>Puts on a catalogue item; the item's body type becomes the one in use.</summary>
    public void ChangeItem(BaseAppearanceItem? item)
    {
        if (item?.BodyType == null || AppearancesByType == null
            || !AppearancesByType.TryGetValue(item.BodyType, out var appearance) || appearance == null)
        {
            return;
        }

        appearance.ChangeItem(item);
        _cachedCharacterState.Drop();
        CurrentBodyType = item.BodyType;
    }

    /// <summary>Switches the body type when the text names one (member name or its number).</summary>
    public void ChangeBodyType(string? bodyTypeName)
    {
        if (!IsBodyTypeName(bodyTypeName))
        {
            return;
        }

        CurrentBodyType = bodyTypeName;
        _cachedCharacterState.Drop();
    }

    /// <summary>Builds the player's drawable character from the active appearance and the catalogue.</summary>
    public CharacterState? GetCharacterState(ConfigStore configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        var catalogue = configs.CharacterCustomizeData?.Appearance;
        var appearance = GetActiveAppearance();
        if (appearance == null)
        {
            return null;
        }

        appearance.CheckRelevance();
        return appearance.ToCharacterState(catalogue?.CharacterId, catalogue);
    }

    internal static bool IsBodyTypeName(string? text)
        => text != null && Enum.TryParse<BodyTypes>(text, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed);

    private static Dictionary<string, AppearanceState> CopyAppearances(Dictionary<string, AppearanceState> source)
        => source.ToDictionary(e => e.Key, e => e.Value?.Clone() ?? new AppearanceState());

    private static string? PreferenceOr(PreferencesStore? preferences, string key, string? fallback)
    {
        var stored = preferences?.GetString(key, string.Empty);
        return string.IsNullOrEmpty(stored) ? fallback : stored;
    }
}

/// <summary>The appearance chosen for one body type; "nothing" means no necklace or no glasses.</summary>
public class AppearanceState
{
    public string? HairId;
    public string? NecklaceId;
    public string? GlassesId;
    public string? ClothId;
    public string? FaceId;

    /// <summary>Sets the slot of the item's kind to the item's id.</summary>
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

    /// <summary>An unset necklace or glasses (empty, or the text "null") means none.</summary>
    public void CheckRelevance()
    {
        NecklaceId = NothingIfUnset(NecklaceId);
        GlassesId = NothingIfUnset(GlassesId);
    }

    public virtual AppearanceState Clone() => CopyTo(new AppearanceState());

    /// <summary>
    /// Takes the fallback's id for every slot whose id is empty or unknown to the catalogue, in
    /// the order necklace, glasses, cloth, face, hair. Without a catalogue every slot is replaced.
    /// </summary>
    internal void ReplaceUnknown(AppearanceState fallback, IAppearanceCatalogue? catalogue)
    {
        NecklaceId = Known(CustomizeCategories.Necklace, NecklaceId, fallback.NecklaceId);
        GlassesId = Known(CustomizeCategories.Glasses, GlassesId, fallback.GlassesId);
        ClothId = Known(CustomizeCategories.Cloth, ClothId, fallback.ClothId);
        FaceId = Known(CustomizeCategories.Face, FaceId, fallback.FaceId);
        HairId = Known(CustomizeCategories.Hair, HairId, fallback.HairId);

        string? Known(CustomizeCategories kind, string? id, string? fallbackId)
            => catalogue == null || string.IsNullOrEmpty(id) || !Has(catalogue, kind, id) ? fallbackId : id;
    }

    private static bool Has(IAppearanceCatalogue catalogue, CustomizeCategories kind, string id) => kind switch
    {
        CustomizeCategories.Necklace => catalogue.FindNecklace(id) != null,
        CustomizeCategories.Glasses => catalogue.FindGlasses(id) != null,
        CustomizeCategories.Cloth => catalogue.FindCloth(id) != null,
        CustomizeCategories.Face => catalogue.FindFace(id) != null,
        CustomizeCategories.Hair => catalogue.FindHair(id) != null,
        _ => false,
    };

    /// <summary>A drawable character wearing this appearance; body and back hair come from the catalogue.</summary>
    internal CharacterState ToCharacterState(string? name, IAppearanceCatalogue? catalogue) => new()
    {
        Name = name,
        FaceId = FaceId,
        NecklaceId = NecklaceId,
        GlassesId = GlassesId,
        ClothId = ClothId,
        HairId = HairId,
        BodyId = catalogue?.FindFace(FaceId)?.BodyId,
        BackHairId = catalogue?.FindHair(HairId)?.HairBackId,
    };

    protected T CopyTo<T>(T copy) where T : AppearanceState
    {
        copy.HairId = HairId;
        copy.NecklaceId = NecklaceId;
        copy.GlassesId = GlassesId;
        copy.ClothId = ClothId;
        copy.FaceId = FaceId;
        return copy;
    }

    internal static string NothingIfUnset(string? id)
        => string.IsNullOrEmpty(id) || id == "null" ? AppearanceIds.Nothing : id;
}
