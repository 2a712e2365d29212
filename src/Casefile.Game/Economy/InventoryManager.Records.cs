using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// Story records: chosen and switched-off options, feedback, chapters, books and favourites.
public partial class InventoryManager
{
    public const string FreeOptionsSuffix = "$free";
    public const string PaidOptionsSuffix = "$paid";
    public const string BookVersionFormat = "{0}_v{1}";
    public const string BookLikeErrorFormat = "Book like error: {0}";
    public const string CompleteChapterTrigger = "complete_chapter";

    private static readonly string[] TutorialPrologueBooks = ["prologue_new", "prologue_tutorial"];

    /// <summary>Records a chosen option in the free or paid mask of its command, then saves.</summary>
    public void PutSelectedOption(bool isFree, Enums.CmdType cmdType, string bookId, string chapterId, string cmdId, int optionId)
    {
        var bit = OptionBit(optionId);
        var masks = State.SelectedOptions.GetOrCreate(bookId + (isFree ? FreeOptionsSuffix : PaidOptionsSuffix));
        var key = CommandKey(chapterId, cmdType, cmdId);
        masks.TryGetValue(key, out var mask);
        masks[key] = mask | bit;
        _saveManager.Save();
    }

    /// <summary>
    /// Whether the option was chosen, free or paid. An option bought under the older record form
    /// answers true once and is moved to the paid mask on the way.
    /// </summary>
    public bool ContainsSelectedOption(Enums.CmdType cmdType, string bookId, string chapterId, string cmdId, int optionId)
    {
        var bit = OptionBit(optionId);
        var olderKey = chapterId + "_" + cmdId;
        if (State.PurchasedOptions.TryGetValue(bookId, out var older) && older is not null
            && older.TryGetValue(olderKey, out var olderMask) && Holds(olderMask, bit))
        {
            PutSelectedOption(false, cmdType, bookId, chapterId, cmdId, optionId);
            if (!older.Remove(olderKey))
            {
                GameLogger.Log("ContainsSelectedOption: the older record " + olderKey + " of " + bookId + " could not be removed");
            }

            return true;
        }

        // Either mask counts: an option chosen as paid must not look unchosen because the command
        // also has a free choice on record, or its rewards would be granted again.
        var key = CommandKey(chapterId, cmdType, cmdId);
        return MaskHolds(bookId + FreeOptionsSuffix, key, bit) || MaskHolds(bookId + PaidOptionsSuffix, key, bit);
    }

    /// <summary>
    /// Called by the chapter and book resets. Chosen options outlive a reset on purpose (the server's
    /// chapter progress is rebuilt from them), so this keeps them as they are.
    /// </summary>
    public void ResetSelectedOptions(string bookId, string chapterId)
    {
        // Deliberately keeps the book's chosen options.
    }

    /// <summary>Switches an option off for good (a one-use option was chosen), then saves.</summary>
    public void PutDeactivatedOption(string bookId, string chapterId, string cmdId, int optionId)
    {
        var bit = OptionBit(optionId);
        var masks = State.DeactivatedOptions.GetOrCreate(bookId);
        var key = chapterId + "$" + cmdId;
        masks.TryGetValue(key, out var mask);
        masks[key] = mask | bit;
        _saveManager.Save();
    }

    /// <summary>The story reads the test group as the records' own.</summary>
    bool Story.IChapterRecords.InTestGroup => abTest;

    bool Story.IChapterRecords.IsOptionUsedUp(string bookId, string chapterId, string cmdId, int optionId) => DeactivatedOptionExits(bookId, chapterId, cmdId, optionId);

    /// <summary>Whether the option was switched off.</summary>
    public bool DeactivatedOptionExits(string bookId, string chapterId, string cmdId, int optionId)
    {
        var bit = OptionBit(optionId);
        return State.DeactivatedOptions.TryGetValue(bookId, out var masks) && masks is not null
            && masks.TryGetValue(chapterId + "$" + cmdId, out var mask) && Holds(mask, bit);
    }

    /// <summary>Forgets every switched-off option of the book; not saved.</summary>
    public void ClearDeactivatedOptions(string bookId) => State.DeactivatedOptions.Remove(bookId);

    /// <summary>Records that a command's feedback was shown; saves when it is new.</summary>
    public void PutFeedback(string bookId, string chapterId, string cmdId)
    {
        if (State.Feedbacks.Add(Key(bookId, chapterId, cmdId)))
        {
            _saveManager.Save();
        }
    }

    public bool ContainsFeedback(string bookId, string chapterId, string cmdId) => State.Feedbacks.Contains(Key(bookId, chapterId, cmdId));

    /// <summary>Records a chapter's first start and saves; the tutorial prologues report the tutorial's start first.</summary>
    public void PutChapterStarted(string bookId, string chapterId)
    {
        var key = Key(bookId, chapterId);
        if (State.ChaptersStarted.Contains(key))
        {
            return;
        }

        if (TutorialPrologueBooks.Contains(bookId))
        {
            // The tutorial's overall step -1: it starts with the first prologue chapter.
            _pluginsManager.LogDevToDevTutorial(-1);
        }

        State.ChaptersStarted.Add(key);
        _saveManager.Save();
    }

    /// <summary>
    /// Records a completed chapter. The first completion is counted, reported to the daily quests
    /// once and saved; <paramref name="signal"/> announces the completion, and reports it to the
    /// daily quests when it was not the first. The chapter's income tally is cleared in every case.
    /// </summary>
    public void PutChapterComplete(string bookId, string chapterId, bool signal)
    {
        var first = State.ChaptersComplete.Add(Key(bookId, chapterId));
        if (first)
        {
            var count = State.ChaptersComplete.Count;
            _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["totalChaptersPlayed"] = count });
            _pluginsManager.LogDevToDevLevelUp(count);
            _questManager.TriggerDailyQuest(CompleteChapterTrigger);
            _saveManager.Save();
            _eventManager.UpdateAgencyNotification();
            _eventManager.HandleChapterFirstCompleted(bookId, chapterId);
        }

        if (signal)
        {
            _eventManager.HandleChapterCompleted(bookId, chapterId);
            if (!first)
            {
                _questManager.TriggerDailyQuest(CompleteChapterTrigger);
            }
        }

        ResetIncomeState(bookId, chapterId);
    }

    /// <summary>Completed locally (the whole book or the chapter), else by the server's progress.</summary>
    public bool IsChapterCompleted(string bookId, string chapterId) =>
        State.BooksComplete.Contains(bookId)
        || State.ChaptersComplete.Contains(Key(bookId, chapterId))
        || _bookManager.IsChapterCompleted(bookId, chapterId) == true;

    /// <summary>The chapter is completed in one of the listed books, locally first, then by the server's progress.</summary>
    public bool IsChapterCompleted(ChapterRequirement requirement)
    {
        ArgumentNullException.ThrowIfNull(requirement);
        var books = requirement.BookIds ?? [];
        var chapterId = requirement.ChapterId ?? string.Empty;
        return books.Any(book => book is not null && State.ChaptersComplete.Contains(Key(book, chapterId)))
            || books.Any(book => book is not null && _bookManager.IsChapterCompleted(book, chapterId) == true);
    }

    public bool IsChapterStarted(string bookId, string chapterId) => State.ChaptersStarted.Contains(Key(bookId, chapterId));

    public bool ChapterRewardExist(string bookId, string chapterId) => State.ChapterRewards.Contains(Key(bookId, chapterId));

    /// <summary>Records a taken chapter reward; when new, saves and reports it.</summary>
    public void PutChapterReward(string bookId, string chapterId)
    {
        if (State.ChapterRewards.Add(Key(bookId, chapterId)))
        {
            _saveManager.Save();
            _analyticManager.LogEvent("chapterReward", null);
        }
    }

    public bool IsBookComplete(string bookId) => State.BooksComplete.Contains(bookId);

    /// <summary>Completed under the id itself or under one of its versions 0 to 3.</summary>
    public bool IsBookCompleteAnyVersion(string bookId) =>
        IsBookComplete(bookId)
        || Enumerable.Range(0, 4).Any(version => State.BooksComplete.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, BookVersionFormat, bookId, version)));

    /// <summary>Records a completed book (saved when new) and drops its outfits and played animations.</summary>
    public void PutBookComplete(string bookId)
    {
        if (State.BooksComplete.Add(bookId))
        {
            _saveManager.Save();
        }

        ResetOutfitState(bookId);
        ResetSidekickOutfitState(bookId);
        ResetLocationAnimationState(bookId, null);
    }

    public int GetChaptersCompleteCount() => State.ChaptersComplete.Count;

    long Story.IBookRecords.SinceLastPayment => sinceLastPayment;

    public int GetBooksCompleteCount() => State.BooksComplete.Count;

    public HashSet<string> GetBooksComplete() => State.BooksComplete;

    /// <summary>
    /// Marks a favourite book, sends the like and saves without waiting. An accepted like adds one
    /// to the book's likes in the book list; a refused one is logged and the favourite stays.
    /// </summary>
    public void PutBookToFavorites(string bookId)
    {
        if (!State.FavoriteBooks.Add(bookId))
        {
            return;
        }

        _networkManager.AppLikeBookRequest(bookId)
            .Then(() =>
            {
                if (Configs.BookListConfigData?.FindBook(bookId) is { } book)
                {
                    book.Likes++;
                    _analyticManager.LogEvent_BookLiked(book.Likes, bookId);
                }
            })
            .Catch(error => GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, BookLikeErrorFormat, error)));
        _saveManager.Save();
    }

    /// <summary>Removes a favourite locally; not saved and not sent.</summary>
    public void RemoveBookFromFavorites(string bookId) => State.FavoriteBooks.Remove(bookId);

    public bool IsBookInFavorites(string bookId) => State.FavoriteBooks.Contains(bookId);

    public HashSet<string> GetFavoriteBooks() => State.FavoriteBooks;

    private static int OptionBit(int optionId) => (int)Extensions.GetIntegerOptionType(optionId);

    private static bool Holds(int mask, int bit) => (bit & ~mask) == 0;

    private static string Key(params string?[] parts) => string.Join("$", parts);

    private static string CommandKey(string chapterId, Enums.CmdType cmdType, string cmdId) => Key(chapterId, cmdType.ToString(), cmdId);

    private bool MaskHolds(string bookKey, string commandKey, int bit) =>
        State.SelectedOptions.TryGetValue(bookKey, out var masks) && masks is not null
        && masks.TryGetValue(commandKey, out var mask) && Holds(mask, bit);
}
