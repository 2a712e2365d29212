using Casefile.Platform.Graphics;
namespace Casefile.Game.Core.Config;

/// <summary>Body types; stored and compared as member names ("Female").</summary>
public enum BodyTypes
{
    None = -1,
    Male = 0,
    Female = 1,
    Sidekick1 = 2,
    Sidekick2 = 3,
    Sidekick3 = 4,
    Sidekick4 = 5,
    Sidekick5 = 6,
    Sidekick6 = 7,
}

public enum CustomizeCategories
{
    None = 0,
    Face = 1,
    Hair = 2,
    Cloth = 3,
    Necklace = 4,
    Glasses = 5,
}

/// <summary>The player's appearance catalogue and default look.</summary>
public class CharacterCustomizeData
{
    public CharacterCustomizeState? DefaultState;
    public AppearanceData? Appearance;
}

/// <summary>
/// The player's appearance catalogue. Unlike book and sidekick lookups, ids are compared exactly.
/// </summary>
public class AppearanceData : IAppearanceCatalogue
{
    public string? DressingUIBg;

    /// <summary>The character id that stands for the player in book scripts.</summary>
    public string? CharacterId;
    public FaceAppearanceItem[]? Faces;
    public NecklaceAppearanceItem[]? Necklace;
    public GlassesAppearanceItem[]? Glasses;
    public ClothAppearanceItem[]? Clothes;
    public HairAppearanceItem[]? Hairs;

    private Dictionary<Type, BaseAppearanceItem[]>? _byKind;

    public bool IsInitialized => _byKind != null;

    /// <summary>Builds the kind map once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_byKind != null)
        {
            return;
        }

        // Insertion order is the search order of FindAppearanceItem.
        _byKind = new Dictionary<Type, BaseAppearanceItem[]>();
        Add(typeof(FaceAppearanceItem), Faces);
        Add(typeof(NecklaceAppearanceItem), Necklace);
        Add(typeof(GlassesAppearanceItem), Glasses);
        Add(typeof(ClothAppearanceItem), Clothes);
        Add(typeof(HairAppearanceItem), Hairs);
    }

    public FaceAppearanceItem? FindFace(string? id) => FindIn(Faces, id);

    public ClothAppearanceItem? FindCloth(string? id) => FindIn(Clothes, id);

    public HairAppearanceItem? FindHair(string? id) => FindIn(Hairs, id);

    public NecklaceAppearanceItem? FindNecklace(string? id) => FindIn(Necklace, id);

    public GlassesAppearanceItem? FindGlasses(string? id) => FindIn(Glasses, id);

    /// <summary>The first item with the id, searching faces, necklaces, glasses, clothes, hairs.</summary>
    public BaseAppearanceItem? FindAppearanceItem(string? id)
    {
        Initialize();
        foreach (var items in _byKind!.Values)
        {
            var found = FindIn(items, id);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindAppearanceItem<T>(string? id) where T : BaseAppearanceItem => FindIn(ItemsOf<T>(), id);

    /// <summary>Items of kind <typeparamref name="T"/> in catalogue order, filtered by id and body type.</summary>
    public T[] GetAppearanceItems<T>(BodyTypes bodyType, Func<string?, bool>? filter = null) where T : BaseAppearanceItem
    {
        var items = ItemsOf<T>();
        if (items == null)
        {
            return [];
        }

        var bodyName = bodyType == BodyTypes.None ? null : bodyType.ToString();
        return items
            .Where(i => i != null && (filter == null || filter(i.Id)) && (bodyName == null || i.BodyType == bodyName))
            .ToArray();
    }

    private T[]? ItemsOf<T>() where T : BaseAppearanceItem
    {
        Initialize();
        return _byKind!.TryGetValue(typeof(T), out var items) ? items as T[] : null;
    }

    private void Add(Type kind, BaseAppearanceItem[]? items)
    {
        if (items != null)
        {
            _byKind!.Add(kind, items);
        }
    }

    private static T? FindIn<T>(T[]? items, string? id) where T : BaseAppearanceItem
        => items?.FirstOrDefault(i => i != null && i.Id == id);
}

/// <summary>An item of an appearance catalogue: priced, maybe locked or hidden, bound to a body type.</summary>
public class BaseAppearanceItem : BaseData, ICharacterPart
{
    public CostData? Cost;
    public TriggerData? Trigger;
    public ChapterRequirement? ChapterRequirement;
    public bool Locked;
    public bool Hidden;

    /// <summary>Member name of the body type the item fits.</summary>
    public string? BodyType;

    public virtual CustomizeCategories Category => CustomizeCategories.None;

    public virtual string? GetIconName(params object[] parameters) => Id;

    /// <summary>The customization sprite named <see cref="GetIconName"/>, else the one named id + "_neutral".</summary>
    public override Sprite? GetIcon(params object[] parameters) =>
        CharacterSprite(GetIconName(parameters)) ?? CharacterSprite(Id + "_neutral");
}

public class FaceAppearanceItem : BaseAppearanceItem, IFacePart
{
    public string? BodyId;

    public override CustomizeCategories Category => CustomizeCategories.Face;

    public override string? GetIconName(params object[] parameters) => CharacterPartNames.FaceIconName(Id, parameters);

    public Sprite? GetMatchBodyIcon() => CharacterSprite(BodyId);

    public string? MatchBodyIconName => BodyId;
}

public class HairAppearanceItem : BaseAppearanceItem, IHairPart
{
    public string? HairBackId;

    public override CustomizeCategories Category => CustomizeCategories.Hair;

    public Sprite? GetAdditionalIcon(params object[] parameters) => CharacterSprite(HairBackId);

    public string? GetAdditionalIconName(params object[] parameters) => HairBackId;
}

public class ClothAppearanceItem : BaseAppearanceItem, IClothPart
{
    public override CustomizeCategories Category => CustomizeCategories.Cloth;
}

public class NecklaceAppearanceItem : BaseAppearanceItem, INecklacePart
{
    public override CustomizeCategories Category => CustomizeCategories.Necklace;
}

public class GlassesAppearanceItem : BaseAppearanceItem, IGlassesPart
{
    public override CustomizeCategories Category => CustomizeCategories.Glasses;
}
