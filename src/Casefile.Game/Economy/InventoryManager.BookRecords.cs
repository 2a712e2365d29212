using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// Story records per book: items found or offered, evidence, achievements, reputations, characters
// met, outfits, played location animations and the incomes counted in a chapter.
public partial class InventoryManager
{
    public const string MissingEvidenceFormat = "No achievement data with id: {0} for book: {1}";
    public const string NoOutfitPart = "null";

    /// <summary>Records an item found in a book (its lower-cased type name), drops its paid offer, and saves in every case.</summary>
    public void PutBookItem(string bookId, string itemId, string itemType)
    {
        var items = State.BookItems.GetOrCreate(bookId);
        if (items.TryAdd(itemId, itemType))
        {
            DeletePaidBookItem(bookId, itemId);
        }

        _saveManager.Save();
    }

    public bool BookItemExist(string bookId, string itemId) => State.BookItems.TryGetValue(bookId, out var items) && items is not null && items.ContainsKey(itemId);

    /// <summary>The book's recorded items (characters, evidence) that the player has not looked at yet.</summary>
    public int CountUnseenBookItems(string bookId) =>
        State.BookItems.TryGetValue(bookId, out var items) && items is not null ? items.Keys.Count(id => !SeenBookItemExist(bookId, id)) : 0;

    public bool SeenBookItemExist(string bookId, string itemId) => State.SeenBookItems.TryGetValue(bookId, out var items) && items is not null && items.ContainsKey(itemId);

    /// <summary>Records an item seen in a book once; not saved.</summary>
    public void PutSeenBookItem(string bookId, string itemId, string itemType) => State.SeenBookItems.GetOrCreate(bookId).TryAdd(itemId, itemType);

    /// <summary>Records a paid item a book offers, once per item and unless it is owned; saved unless owned.</summary>
    public void PutPaidBookItem(string bookId, string chapterId, string vertexName, int optionId, string itemId, Enums.SelectableItemType itemType)
    {
        if (BookItemExist(bookId, itemId))
        {
            return;
        }

        var offers = State.PaidBookItems.GetOrCreate(bookId);
        if (!offers.Any(offer => offer?.ItemId == itemId))
        {
            offers.Add(new PaidBookItem(chapterId, vertexName, optionId, itemId, itemType));
        }

        _saveManager.Save();
    }

    /// <summary>Removes the book's first paid offer of the item; not saved.</summary>
    public void DeletePaidBookItem(string bookId, string itemId)
    {
        if (State.PaidBookItems.TryGetValue(bookId, out var offers) && offers is not null)
        {
            var index = offers.FindIndex(offer => offer?.ItemId == itemId);
            if (index >= 0)
            {
                offers.RemoveAt(index);
            }
        }
    }

    public bool PaidBookItemExist(string bookId, string itemId) => GetPaidBookItem(bookId, itemId) is not null;

    public PaidBookItem? GetPaidBookItem(string bookId, string itemId) =>
        State.PaidBookItems.TryGetValue(bookId, out var offers) ? offers?.FirstOrDefault(offer => offer?.ItemId == itemId) : null;

    public string? GetPaidBookItemVertexName(string bookId, string itemId) => GetPaidBookItem(bookId, itemId)?.VertexName;

    /// <summary>Records evidence of the open book's current chapter, once per chapter, and announces it; not saved.</summary>
    public void AddEvidence(string id)
    {
        var record = CurrentBookConfig?.FindEvidence(id);
        if (AddToCurrentChapter(State.DetailedEvidence, id, record))
        {
            _eventManager.HandleNewEvidence(record!);
        }
    }

    /// <summary>Records an achievement of the open book's current chapter, once per chapter, and announces it; not saved.</summary>
    public void AddAchievement(string id)
    {
        var record = CurrentBookConfig?.FindAchievement(id);
        if (AddToCurrentChapter(State.DetailedAchievements, id, record))
        {
            _eventManager.HandleNewAchievement(record!);
        }
    }

    public bool HasEvidence(string bookId, string id) => InAnyChapter(State.DetailedEvidence, bookId, id);

    public bool HasAchievement(string bookId, string id) => InAnyChapter(State.DetailedAchievements, bookId, id);

    /// <summary>The evidence collected in the current chapter of the book; 0 when none.</summary>
    public int GetEvidenceCount(string bookId) =>
        _bookManager.CurChapterId is { } chapterId
        && State.DetailedEvidence.TryGetValue(bookId, out var chapters) && chapters is not null
        && chapters.TryGetValue(chapterId, out var list) && list is not null ? list.Count : 0;

    /// <summary>Forgets the book's evidence, or one chapter's when a chapter is given; not saved.</summary>
    public void ResetEvidence(string bookId, string? chapterId) => ResetChapters(State.DetailedEvidence, bookId, chapterId);

    /// <summary>Forgets the book's achievements, or one chapter's when a chapter is given; not saved.</summary>
    public void ResetAchievements(string bookId, string? chapterId) => ResetChapters(State.DetailedAchievements, bookId, chapterId);

    /// <summary>Takes every given value whose id is not an inventory item as a reputation; not saved.</summary>
    public void UpdateReputations(IReadOnlyDictionary<string, int>? items)
    {
        foreach (var (id, value) in items ?? new Dictionary<string, int>())
        {
            if (!State.Items.ContainsKey(id))
            {
                State.BookReputations[id] = value;
            }
        }
    }

    /// <summary>Forgets the reputations the book's configuration lists (when it is loaded); not saved.</summary>
    public void ClearReputations(string bookId)
    {
        if (!Configs.BookConfigData.TryGetValue(bookId, out var config) || config?.Reputations is not { } reputations)
        {
            return;
        }

        foreach (var reputation in reputations)
        {
            if (reputation?.Id is { } id)
            {
                State.BookReputations.Remove(id);
            }
        }
    }

    /// <summary>Records a character of the open book met for the first time and announces it; only characters its characters window lists count. Not saved.</summary>
    public void PutSeenCharacter(string characterId)
    {
        var bookId = _bookManager.CurBookId;
        var listed = CurrentBookConfig?.CharactersWindowData?.ItemData;
        if (bookId is null || listed is not { Length: > 0 } || !listed.Any(item => item?.CharacterId == characterId))
        {
            return;
        }

        if (State.SeenCharacters.GetOrCreate(bookId).Add(characterId))
        {
            _eventManager.HandleNewCharacter(characterId);
        }
    }

    public bool HasCharacter(string bookId, string characterId) =>
        State.SeenCharacters.TryGetValue(bookId, out var seen) && seen is not null && seen.Contains(characterId);

    /// <summary>The characters met in the book (the open book when none is given).</summary>
    public int GetCharactersCount(string? bookId = null)
    {
        var id = bookId ?? _bookManager.CurBookId;
        return id is not null && State.SeenCharacters.TryGetValue(id, out var seen) && seen is not null ? seen.Count : 0;
    }

    /// <summary>The player's outfit in a book, replacing an older one; not saved.</summary>
    public void PutOutfitState(string bookId, string? clothId, string? hairId, string? necklaceId, string? glassesId, string? bodyId) =>
        State.BookOutfitState[bookId] = Key(clothId, hairId, necklaceId, glassesId, bodyId);

    /// <summary>Cloth, hair, necklace, glasses and body of the player's outfit in the book; five "null" when none is stored.</summary>
    public List<string> GetOutfitState(string bookId) =>
        State.BookOutfitState.TryGetValue(bookId, out var outfit) && outfit is not null ? SplitOutfit(outfit) : NoOutfit();

    public void PutSidekickOutfitState(string bookId, string sidekick, string? clothId, string? hairId, string? necklaceId, string? glassesId, string? bodyId) =>
        State.BookSidekickOutfitState.GetOrCreate(bookId)[sidekick] = Key(clothId, hairId, necklaceId, glassesId, bodyId);

    public List<string> GetSidekickOutfitState(string bookId, string sidekick) =>
        State.BookSidekickOutfitState.TryGetValue(bookId, out var outfits) && outfits is not null
        && outfits.TryGetValue(sidekick, out var outfit) && outfit is not null ? SplitOutfit(outfit) : NoOutfit();

    public void ResetOutfitState(string bookId) => State.BookOutfitState.Remove(bookId);

    public void ResetSidekickOutfitState(string bookId) => State.BookSidekickOutfitState.Remove(bookId);

    public void PutLocationAnimationState(string bookId, string animId) => State.BookLocationAnimation.GetOrCreate(bookId).Add(animId);

    public HashSet<string>? GetLocationAnimationState(string bookId) => State.BookLocationAnimation.GetValueOrDefault(bookId);

    /// <summary>Forgets one played animation, or all of the book's when no id is given; not saved.</summary>
    public void ResetLocationAnimationState(string bookId, string? animId)
    {
        if (string.IsNullOrEmpty(animId))
        {
            State.BookLocationAnimation.Remove(bookId);
        }
        else if (State.BookLocationAnimation.TryGetValue(bookId, out var played))
        {
            played?.Remove(animId);
        }
    }

    /// <summary>Adds to the chapter's income tally of a type; not saved.</summary>
    public void PutIncomeState(string bookId, string chapterId, string type, int count)
    {
        var tally = State.BookIncomeState.GetOrCreate(Key(bookId, chapterId));
        tally.TryGetValue(type, out var held);
        tally[type] = held + count;
    }

    public Dictionary<string, int>? GetIncomeState(string bookId, string chapterId) => State.BookIncomeState.GetValueOrDefault(Key(bookId, chapterId));

    public void ResetIncomeState(string bookId, string chapterId) => State.BookIncomeState.Remove(Key(bookId, chapterId));

    private BookConfigData? CurrentBookConfig =>
        _bookManager.CurBookId is { } bookId && Configs.BookConfigData.TryGetValue(bookId, out var config) ? config : null;

    private static List<string> SplitOutfit(string outfit) => [.. outfit.Split('$')];

    private static List<string> NoOutfit() => [NoOutfitPart, NoOutfitPart, NoOutfitPart, NoOutfitPart, NoOutfitPart];

    private static bool InAnyChapter(Dictionary<string, Dictionary<string, List<string>>> records, string bookId, string id) =>
        records.TryGetValue(bookId, out var chapters) && chapters is not null && chapters.Values.Any(list => list?.Contains(id) == true);

    private static void ResetChapters(Dictionary<string, Dictionary<string, List<string>>> records, string bookId, string? chapterId)
    {
        if (string.IsNullOrEmpty(chapterId))
        {
            records.Remove(bookId);
        }
        else if (records.TryGetValue(bookId, out var chapters))
        {
            chapters?.Remove(chapterId);
        }
    }

    /// <summary>Appends the id to the open chapter's list; false when the record is unknown or the id is already there.</summary>
    private bool AddToCurrentChapter(Dictionary<string, Dictionary<string, List<string>>> records, string id, BaseData? record)
    {
        var bookId = _bookManager.CurBookId;
        var chapterId = _bookManager.CurChapterId;
        if (record is null || bookId is null || chapterId is null)
        {
            GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingEvidenceFormat, id, bookId));
            return false;
        }

        var list = records.GetOrCreate(bookId).GetOrCreate(chapterId);
        if (list.Contains(id))
        {
            return false;
        }

        list.Add(id);
        return true;
    }
}
