namespace Casefile.Game.Core.State;

/// <summary>Progress in every book the player has opened.</summary>
public class BookManagerState : BaseState
{
    public Dictionary<string, BookState> Books = new();

    /// <summary>Progress of books no longer in the book list, kept aside.</summary>
    public Dictionary<string, BookState> ForcedBooks = new();
    public string? LastPlayedBookId;

    /// <summary>The player left from inside a book; the next start opens <see cref="LastPlayedBookId"/>.</summary>
    public bool StartsFromBook;

    /// <summary>
    /// Moves the progress of books that the book list no longer has (exact id) to
    /// <see cref="ForcedBooks"/>; a moved last-played book makes the list's default book the last played.
    /// </summary>
    /// <returns>The ids moved, in order.</returns>
    public IReadOnlyList<string> DisableForcedBooks(BookListConfigData bookListConfigData)
    {
        ArgumentNullException.ThrowIfNull(bookListConfigData);
        var listed = new HashSet<string>((bookListConfigData.Books ?? []).Where(b => b?.Id != null).Select(b => b.Id!));
        var moved = new List<string>();
        foreach (var (bookId, bookState) in Books)
        {
            if (listed.Contains(bookId) || ForcedBooks.ContainsKey(bookId))
            {
                continue;
            }

            ForcedBooks.Add(bookId, bookState);
            moved.Add(bookId);
            if (LastPlayedBookId == bookId)
            {
                LastPlayedBookId = bookListConfigData.DefaultBookId;
            }
        }

        foreach (var bookId in moved)
        {
            Books.Remove(bookId);
        }

        return moved;
    }
}

/// <summary>The player's progress in one book.</summary>
public class BookState : BaseState
{
    public bool IsDressingRoomEnabled;
    public bool autoPlayEnabled = true;

    /// <summary>Premium currency spent in this book.</summary>
    public int crystalSpend;
    public Dictionary<string, ChapterState> Chapters = new();
    public Dictionary<string, CharacterState> Characters = new();

    /// <summary>Fills a new book state: every chapter of the book list, every character of the book.</summary>
    /// <param name="translate">Turns a character's name term into its display name.</param>
    public void CreateDefaultState(BookListConfigData bookListConfigData, BookConfigData bookConfigData, string bookId, Func<string?, string?>? translate = null)
    {
        foreach (var chapter in ChaptersOf(bookListConfigData, bookId))
        {
            Chapters.TryAdd(chapter.Id!, new ChapterState());
        }

        foreach (var character in bookConfigData.Characters ?? [])
        {
            if (character?.Id != null)
            {
                Characters[character.Id] = NewCharacter(bookConfigData, character.Id, translate);
            }
        }
    }

    /// <summary>Adds chapters the book gained; a completed book that gained chapters is complete no longer.</summary>
    public void UpdateChapterState(BookListConfigData bookListConfigData, InventoryManagerState inventoryManagerState, string bookId)
    {
        var added = false;
        foreach (var chapter in ChaptersOf(bookListConfigData, bookId))
        {
            added |= Chapters.TryAdd(chapter.Id!, new ChapterState());
        }

        if (added)
        {
            inventoryManagerState.BooksComplete.Remove(bookId);
        }
    }

    /// <summary>Repairs stored characters against the book and adds the ones it gained.</summary>
    public void UpdateCharacterState(BookConfigData bookConfigData, string bookId, Func<string?, string?>? translate, ConfigStore configs)
    {
        foreach (var character in bookConfigData.Characters ?? [])
        {
            if (character?.Id == null)
            {
                continue;
            }

            if (Characters.TryGetValue(character.Id, out var stored) && stored != null)
            {
                stored.CheckRelevance(bookConfigData, character.Id, configs);
            }
            else
            {
                Characters[character.Id] = NewCharacter(bookConfigData, character.Id, translate);
            }
        }
    }

    private static CharacterState NewCharacter(BookConfigData bookConfigData, string characterId, Func<string?, string?>? translate)
    {
        var state = new CharacterState();
        state.CreateDefaultState(bookConfigData, characterId, translate);
        return state;
    }

    private static IEnumerable<ChapterData> ChaptersOf(BookListConfigData bookListConfigData, string bookId)
        => (bookListConfigData.FindBook(bookId)?.Chapters ?? []).Where(c => c?.Id != null);
}

/// <summary>Where the player stands in one chapter.</summary>
public class ChapterState : BaseState
{
    public string? CurCmdId;
    public string? CurLocationId;
    public string? CurLocationAnchor;
    public string? CurMusicId;

    /// <summary>Progress of an investigation command; -1 when none.</summary>
    public int InvestigationStatus = -1;
    public Dictionary<string, SnapshotCharacterData> SnapshotCharacterItems = new();

    /// <summary>Location id to the layer ids switched on.</summary>
    public Dictionary<string, HashSet<string>> LayerLocationStates = new();

    public override void CreateDefaultState()
    {
        if (SnapshotCharacterItems.Count > 0)
        {
            SnapshotCharacterItems.Clear();
        }
    }
}

/// <summary>A character shown on screen when a chapter's state was taken.</summary>
public class SnapshotCharacterData
{
    public string? CharacterId;
    public CharacterState? CharacterState;
    public string? EmotionId;
    public string? LocationId;
    public string? Position;

    public SnapshotCharacterData Copy() => new()
    {
        CharacterId = CharacterId,
        CharacterState = CharacterState?.Clone(),
        EmotionId = EmotionId,
        LocationId = LocationId,
        Position = Position,
    };
}
