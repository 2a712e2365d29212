namespace Casefile.Game.Core;

/// <summary>The catalogue of released books and the book a new player starts with.</summary>
public class BookListConfigData
{
    public string? DefaultBookId;
    public BookData[]? Books;

    private readonly IdCache<BookData> _books = new();

    /// <summary>Suffixes tried, as given, when a book id has no exact entry.</summary>
    private static readonly string[] VersionSuffixes = ["_v0", "_v1", "_v2", "_v3"];

    /// <exception cref="ArgumentException">Two books share an id after lower-casing.</exception>
    public void CacheData() => _books.Build(Books, b => b.Id);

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
