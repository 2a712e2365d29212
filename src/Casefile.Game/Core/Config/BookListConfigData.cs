using Casefile.Platform.Graphics;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>The catalogue of released books and the book a new player starts with.</summary>
public class BookListConfigData : IUsesSprites
{
    public string? DefaultBookId;
    public BookData[]? Books;

    /// <summary>Handed to every book when the cache is built (the books may be filled in after the store kept the list).</summary>
    [JsonIgnore]
    public ISpriteLookup? Sprites { get; set; }

    private readonly IdCache<BookData> _books = new();

    /// <summary>Suffixes tried, as given, when a book id has no exact entry.</summary>
    private static readonly string[] VersionSuffixes = ["_v0", "_v1", "_v2", "_v3"];

    /// <exception cref="ArgumentException">Two books share an id after lower-casing.</exception>
    public void CacheData()
    {
        _books.Build(Books, b => b.Id);
        SpriteLookupBinding.Attach(Books, Sprites);
    }

    public bool ContainsBook(string? id) => _books.Contains(id);

    public BookData? FindBook(string? id) => _books.Find(id);

    /// <summary>
    /// The book under <paramref name="id"/> lower-cased, else the first of id + "_v0".."_v3"
    /// looked up exactly as written.
    /// </summary>
    public BookData? FindBookAnyVersion(string? id)
    {
        if (id == null)
        {
            return null;
        }

        var book = _books.Find(id);
        if (book != null)
        {
            return book;
        }

        foreach (var suffix in VersionSuffixes)
        {
            book = _books.FindExact(id + suffix);
            if (book != null)
            {
                return book;
            }
        }

        return null;
    }

    /// <summary>Whether a book is cached under <paramref name="id"/> exactly as given.</summary>
    public bool BookExist(string? id) => _books.ContainsExact(id);
}

/// <summary>A book of the library with its chapters.</summary>
public class BookData : BaseData
{
    public string? Series;
    public string? BookRequirement;

    /// <summary>Bit set of book-category flags.</summary>
    public int Category;
    public int Likes;
    public ChapterData[]? Chapters;
    public Dictionary<string, string>? Attributes;

    /// <summary>The interface sprite named by the book id, else "default_cover".</summary>
    public override Sprite? Icon => MainSpriteOr(Id, "default_cover");

    /// <summary>The interface sprite "c_wide_" + book id, else "c_wide_default_cover".</summary>
    [JsonIgnore]
    public Sprite? WideIcon => MainSpriteOr("c_wide_" + Id, "c_wide_default_cover");

    private Sprite? MainSpriteOr(string? name, string fallback) =>
        Sprites is null ? null : MainSprite(!string.IsNullOrEmpty(name) && Sprites.MainUiSpriteExist(name) ? name : fallback);
}

/// <summary>A chapter of a book in reading order.</summary>
public class ChapterData : BaseData
{
    public CostData? Cost;
    public ItemCountToEnableData? ItemCountToEnable;
    public RewardData? Reward;
    public RewardData? AdsReward;
    public RewardData? VIPReward;

    /// <summary>0 for a released chapter; anything else marks one not released yet.</summary>
    public long ReleaseAfter;

    public bool IsReleased => ReleaseAfter == 0;
}
