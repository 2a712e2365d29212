using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;
using BookProgress = Casefile.Game.Net.Wire.BookSyncApiResponse.BookProgress;

namespace Casefile.Game.Story;

// What the screens and commands ask about books and chapters: the book list, the server's progress
// (the authority on where the player is) and the saved book states.
public partial class BookManager
{
    private const string VersionMark = "_v";

    public const string StartingOrderKey = "book_analytic_starting_order";

    // The two order keepers live as long as the manager; none without a preferences store (headless tests).
    private readonly AnalyticBookOrderKeeper? _startingOrder;
    private readonly AnalyticBookOrderKeeper? _completionOrder;

    /// <summary>Creates the keepers of the order in which books were first started and first completed.</summary>
    public BookManager([Inject(Optional = true)] PreferencesStore? prefs = null)
    {
        if (prefs is not null)
        {
            _startingOrder = new AnalyticBookOrderKeeper(prefs, StartingOrderKey);
            _completionOrder = new AnalyticBookOrderKeeper(prefs, BookCompletionOrderKey);
        }
    }

    /// <summary>Character ids the open book supplies an animated template for (filled when the book opens).</summary>
    public HashSet<string> AnimCharacterList { get; } = new(StringComparer.Ordinal);

    /// <summary>The open, or last opened, book; null while none has been opened.</summary>
    public virtual string? CurBookId
    {
        get => Story.State.BookId;
        set => Story.State.BookId = value;
    }

    /// <summary>The chapter to play of the open book.</summary>
    public virtual string? CurChapterId => CurBookId is { } book ? GetCurChapterId(book) : null;

    /// <summary>The name of the current vertex; null when there is none.</summary>
    public virtual string? CurVertexName => Story.State.Vertex?.Name;

    public ChapterData? CurChapterData => CurBookId is { } book ? GetChapterData(book, CurChapterId) : null;

    public ChapterData[]? CurBookChapters => CurBookId is { } book ? GetChapterDatas(book) : null;

    public ChapterData? CurBookLastChapterData => CurBookId is { } book ? GetChapterData(book, GetLastChapterId(book)) : null;

    public BookState? CurBookState => CurBookId is { } book ? GetBookState(book) : null;

    public ChapterState? CurChapterState => CurBookId is { } book ? GetChapterState(book, CurChapterId) : null;

    /// <summary>The loaded configuration of the open book.</summary>
    /// <exception cref="InvalidOperationException">The open book's configuration is not loaded.</exception>
    public BookConfigData CurBookConfig =>
        CurBookId is { } book && _configManager.BookConfigData.TryGetValue(book, out var config) && config is not null
            ? config
            : throw new InvalidOperationException("The configuration of book '" + CurBookId + "' is not loaded.");

    public string? LastPlayedBookId => _gameManager.BookManagerState?.LastPlayedBookId;

    /// <summary>Book id to saved state; null before the player state is loaded.</summary>
    public Dictionary<string, BookState>? AllBooks => _gameManager.BookManagerState?.Books;

    /// <summary>The server's progress of every book; null before any list arrived.</summary>
    public virtual List<BookProgress>? BookProgresses => _networkManager is { IsConnected: true } network ? network.Net.BookProgresses : null;

    /// <summary>Books announced but not released yet.</summary>
    public List<BookData> BooksNotReleased => _networkManager is { IsConnected: true } network ? network.Net.BooksNotReleased : new List<BookData>();

    private BookData? FindListedBook(string? bookId) =>
        string.IsNullOrEmpty(bookId) ? null : _configManager.BookListConfigData?.FindBook(bookId);

    public ChapterData[]? GetChapterDatas(string? bookId) => FindListedBook(bookId)?.Chapters;

    /// <summary>The chapter of exactly that id; the first chapter for an empty id.</summary>
    public ChapterData? GetChapterData(string? bookId, string? chapterId)
    {
        if (GetChapterDatas(bookId) is not { Length: > 0 } chapters)
        {
            return null;
        }

        return string.IsNullOrEmpty(chapterId) ? chapters[0] : chapters.FirstOrDefault(c => c?.Id == chapterId);
    }

    public string? GetFirstChapterId(string? bookId) => GetChapterDatas(bookId) is { Length: > 0 } c ? c[0].Id : null;

    public string? GetLastChapterId(string? bookId) => GetChapterDatas(bookId) is { Length: > 0 } c ? c[^1].Id : null;

    /// <summary>The id after the chapter; the chapter itself when it is the last or the next id is empty; the first for an unknown id.</summary>
    public string? GetNextChapterId(string? bookId, string? chapterId) => Neighbour(bookId, chapterId, +1);

    /// <summary>The id before the chapter; the chapter itself when it is the first or the previous id is empty; the first for an unknown id.</summary>
    public string? GetPrevChapterId(string? bookId, string? chapterId) => Neighbour(bookId, chapterId, -1);

    private string? Neighbour(string? bookId, string? chapterId, int step)
    {
        if (GetChapterDatas(bookId) is not { Length: > 0 } chapters)
        {
            return null;
        }

        var index = Array.FindIndex(chapters, c => c?.Id == chapterId);
        if (index < 0)
        {
            return chapters[0].Id;
        }

        var other = index + step;
        return other < 0 || other >= chapters.Length || string.IsNullOrEmpty(chapters[other]?.Id) ? chapterId : chapters[other].Id;
    }

    /// <summary>
    /// The chapter to play: the server's current chapter (else the first); past it when it is
    /// completed and not the book's last.
    /// </summary>
    public virtual string? GetCurChapterId(string bookId)
    {
        if (string.IsNullOrEmpty(bookId) || FindListedBook(bookId) is not { } book)
        {
            return null;
        }

        var progress = GetBookProgress(bookId, true);
        var chapter = !string.IsNullOrEmpty(progress?.CurrentChapter) ? progress.CurrentChapter : GetFirstChapterId(bookId);
        if (string.IsNullOrEmpty(chapter))
        {
            _gameLogger.NetLogMessage("Something wrong with book list config, chapters not found!");
            return null;
        }

        if (progress?.Chapters is null || !progress.Chapters.TryGetValue(chapter, out var entry) || entry is not { Completed: true })
        {
            return chapter;
        }

        return chapter == GetLastChapterId(bookId) || book.Chapters is null ? chapter : GetNextChapterId(bookId, chapter);
    }

    public ChapterState? GetCurChapterState(string bookId) => GetChapterState(bookId, GetCurChapterId(bookId));

    public BookState? GetBookState(string? bookId) =>
        !string.IsNullOrEmpty(bookId) && AllBooks is { } books && books.TryGetValue(bookId, out var state) ? state : null;

    public ChapterState? GetChapterState(string? bookId, string? chapterId) =>
        !string.IsNullOrEmpty(chapterId) && GetBookState(bookId)?.Chapters is { } chapters && chapters.TryGetValue(chapterId, out var state) ? state : null;

    /// <summary>
    /// The server's record of a book: the exact id, or (with <paramref name="matchVersion"/> false)
    /// the first record of any version of the same book.
    /// </summary>
    public BookProgress? GetBookProgress(string? bookId, bool matchVersion)
    {
        if (string.IsNullOrEmpty(bookId) || BookProgresses is not { } progresses)
        {
            return null;
        }

        if (matchVersion)
        {
            return progresses.FirstOrDefault(p => p?.Id == bookId);
        }

        var (name, _) = GetBookNameAndVersion(bookId);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return progresses.FirstOrDefault(p => p?.Id is { } id && (id.Contains(name + VersionMark, StringComparison.Ordinal) || id == name));
    }

    /// <summary>(name, version): an id ending in "_v" and digits splits there (version 0 when the digits overflow); otherwise (id, 1).</summary>
    public static (string Name, int Version) GetBookNameAndVersion(string bookId)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        var cut = bookId.LastIndexOf(VersionMark, StringComparison.Ordinal);
        if (cut < 0 || cut + VersionMark.Length == bookId.Length)
        {
            return (bookId, 1);
        }

        var digits = bookId[(cut + VersionMark.Length)..];
        if (!digits.All(char.IsAsciiDigit))
        {
            return (bookId, 1);
        }

        return (bookId[..cut], int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0);
    }

    /// <summary>
    /// The last completed chapter of the book's progress, in chapter-number order (the number after
    /// "ch_"); ids without a number are ordered by their place in the book list. The first chapter
    /// when none is completed; null without a progress record.
    /// </summary>
    public ChapterData? GetLastCompletedChapter(string? bookId)
    {
        if (GetBookProgress(bookId, true) is not { } progress)
        {
            return null;
        }

        var chapters = progress.Chapters ?? new Dictionary<string, BookSyncApiResponse.ChapterProgress>();
        var listed = GetChapterDatas(bookId) ?? [];
        var ids = chapters.Keys.ToList();
        var numbers = ids.Select(ChapterNumber).ToList();
        var ordered = numbers.All(n => n.HasValue)
            ? ids.OrderBy(ChapterNumber).ToList()
            : ids.OrderBy(id => Array.FindIndex(listed, c => c?.Id == id) is var i and >= 0 ? i : int.MaxValue).ToList();
        var last = ordered.LastOrDefault(id => chapters[id] is { Completed: true });
        return last is null ? GetChapterData(bookId, GetFirstChapterId(bookId)) : GetChapterData(bookId, last);
    }

    public string? GetLastCompletedChapterId(string? bookId) => GetLastCompletedChapter(bookId)?.Id;

    private static int? ChapterNumber(string id) =>
        id.Length > 3 && int.TryParse(id.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>A book attribute from the book list, else from the announced books (exact id).</summary>
    public string? GetBookAttributeValue(string? bookId, string? attributeKey)
    {
        if (string.IsNullOrEmpty(bookId) || string.IsNullOrEmpty(attributeKey))
        {
            return null;
        }

        var book = FindListedBook(bookId) ?? BooksNotReleased.FirstOrDefault(b => b?.Id == bookId);
        return book?.Attributes is { } attributes && attributes.TryGetValue(attributeKey, out var value) ? value : null;
    }

    public bool IsBookCompleted(string? bookId, bool matchVersion)
    {
        if (GetBookProgress(bookId, matchVersion) is not { Started: true, Id: { } id } progress)
        {
            return false;
        }

        var current = GetCurChapterId(id);
        var last = GetLastChapterId(id);
        return !string.IsNullOrEmpty(current) && current == last
            && progress.Chapters?.TryGetValue(current, out var chapter) == true && chapter is { Completed: true };
    }

    public bool IsChapterStarted(string? bookId, string? chapterId) =>
        ChapterProgressOf(bookId, chapterId) is { Started: true };

    /// <summary>The server's progress of the book (exact id) is started and marks the chapter completed.</summary>
    public virtual bool IsChapterCompleted(string bookId, string chapterId) =>
        ChapterProgressOf(bookId, chapterId) is { Completed: true };

    private BookSyncApiResponse.ChapterProgress? ChapterProgressOf(string? bookId, string? chapterId) =>
        chapterId is not null && GetBookProgress(bookId, true) is { Started: true, Chapters: { } chapters }
        && chapters.TryGetValue(chapterId, out var chapter) ? chapter : null;

    public bool IsChapterHasPrice(string? bookId, string? chapterId) =>
        !string.IsNullOrEmpty(bookId) && !string.IsNullOrEmpty(chapterId) && GetChapterData(bookId, chapterId)?.Cost is not null;

    public bool IsChapterPurchased(string? bookId, string? chapterId)
    {
        if (string.IsNullOrEmpty(bookId) || string.IsNullOrEmpty(chapterId))
        {
            return false;
        }

        return !IsChapterHasPrice(bookId, chapterId) || GetBookProgress(bookId, true)?.Chapters?.ContainsKey(chapterId) == true;
    }

    public bool IsChapterLocalized(string? bookId, string? chapterId)
    {
        if (string.IsNullOrEmpty(chapterId) || GetChapterData(bookId, chapterId)?.DescriptionKey is not { Length: > 0 } key)
        {
            return false;
        }

        return _localization is { } package && LocalizationUtils.IsLanguageAvailableFor(package, key, package.CurrentLanguage);
    }

    public bool IsNewBookComingSoon(string? bookId) =>
        FindListedBook(bookId) is null && BooksNotReleased.Any(b => b?.Id == bookId);

    /// <summary>
    /// A story character's display name: the player's chosen name for the player character (any
    /// case), a sidekick's translated name, else the name saved for the character in the open book;
    /// empty for an id that is none of these.
    /// </summary>
    public string GetCharName(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return string.Empty;
        }

        if (string.Equals(_configManager.CharacterCustomizeData?.Appearance?.CharacterId, id, StringComparison.OrdinalIgnoreCase))
        {
            return _gameManager.PlayerName ?? string.Empty;
        }

        if (_configManager.SidekickConfigData.ContainsKey(id))
        {
            return _localization is { } package ? LocalizationUtils.GetTranslation(package, id, "English") : id;
        }

        return CurBookState?.Characters is { } characters && characters.TryGetValue(id, out var character) && character?.Name is { } name
            ? name
            : string.Empty;
    }

    public bool IsCharacterAnimated(string? id) => !string.IsNullOrEmpty(id) && AnimCharacterList.Contains(id);

    /// <summary>The book's number in the order books were first started; 0 without a preferences store.</summary>
    public int GetBookOrder(string bookId)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        return _startingOrder?.GetBookOrder(bookId) ?? 0;
    }
}
