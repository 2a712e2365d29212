using Casefile.Platform.Graphics;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>
/// Base of most configuration records: an id and two localization terms, and the icon the record is
/// shown with (from the run's sprites, handed over when the configuration store keeps the record).
/// </summary>
public class BaseData : IUsesSprites
{
    /// <summary>The record's id; lookups use it lower-cased.</summary>
    public string? Id;
    public string? NameKey;
    public string? DescriptionKey;

    /// <summary>Where the icons come from; none draws no icon.</summary>
    [JsonIgnore]
    public ISpriteLookup? Sprites { get; set; }

    /// <summary>The interface sprite named <see cref="IconName"/>.</summary>
    [JsonIgnore]
    public virtual Sprite? Icon => MainSprite(IconName);

    [JsonIgnore]
    public virtual string? IconName => Id;

    /// <summary>The icon; the parameters are for records whose icon depends on them (faces take an emotion).</summary>
    public virtual Sprite? GetIcon(params object[] parameters) => Icon;

    /// <summary>Books close by calling this on their records; no record keeps a sprite cache of its own.</summary>
    public virtual void ClearIconCache()
    {
    }

    protected Sprite? MainSprite(string? name) => string.IsNullOrEmpty(name) ? null : Sprites?.GetMainUiSprite(name);

    protected Sprite? BookSprite(string? name) => string.IsNullOrEmpty(name) ? null : Sprites?.GetBookSprite(name);

    protected Sprite? CharacterSprite(string? name) => string.IsNullOrEmpty(name) ? null : Sprites?.GetCharacterSprite(name);
}

/// <summary>A price: pay <see cref="Count"/> of the item <see cref="BaseData.Id"/>.</summary>
public class CostData : BaseData
{
    public int Count;
}

/// <summary>A reward: <see cref="Count"/> of the item <see cref="BaseData.Id"/>.</summary>
public class RewardData : BaseData
{
    public int Count;

    /// <summary>Analytics context that reward screens attach at run time; never read from JSON.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public Analytics? Stats { get; set; }

    public sealed class Analytics
    {
        public string? Source { get; set; }

        public Dictionary<string, object?> Params { get; } = new();
    }
}

/// <summary>The holding of an item (or reputation) needed before a thing can be picked.</summary>
public class ItemCountToEnableData : BaseData
{
    public int Count;
}

/// <summary>An agency quest trigger carried by options, appearance items and decor items.</summary>
public class TriggerData : BaseData
{
    public string? Type;
    public string? Extra;
    public int Count;
}

/// <summary>An unlock condition: the chapter completed in any one of the books.</summary>
public class ChapterRequirement
{
    public string[]? BookIds;
    public string? ChapterId;
}

/// <summary>A counted drop that is not a full record (feedback drops).</summary>
public class CountableItemData
{
    public string? Id;
    public int Count;
}
