namespace Casefile.Game.Story;

/// <summary>
/// The player's records of a book as the book manager writes and reads them: a chapter's records are
/// written as it starts, ends or is reset, the reputations are sent with a reset, and a chapter's
/// price and the ad rule read the item counts. The inventory answers it.
/// </summary>
public interface IBookRecords
{
    void PutChapterStarted(string bookId, string chapterId);

    void PutChapterComplete(string bookId, string chapterId, bool signal);

    void PutBookComplete(string bookId);

    void UpdateReputations(IReadOnlyDictionary<string, int>? items);

    Dictionary<string, int> BookCharacterReputations { get; }

    void ClearDeactivatedOptions(string bookId);

    void ResetAchievements(string bookId, string? chapterId);

    void ResetEvidence(string bookId, string? chapterId);

    void ResetSelectedOptions(string bookId, string chapterId);

    void ResetOutfitState(string bookId);

    void ResetSidekickOutfitState(string bookId);

    void ResetLocationAnimationState(string bookId, string? animId);

    void ClearReputations(string bookId);

    int Count(string itemId);

    int GetChaptersCompleteCount();

    /// <summary>Time since the player's last payment, from the profile; negative when the player never paid.</summary>
    long SinceLastPayment { get; }
}
