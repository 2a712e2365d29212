using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The game as the ads, reminders and rate-us see it, read live from the managers: the refilling
/// items and ad timers from the reward manager, the reward timer starts from the player state, the
/// book from the book manager and the completed chapters from the server's book progress.
/// </summary>
public sealed class GamePluginsState(
    NetworkManager network,
    InventoryManager inventory,
    RewardManager rewards,
    BookManager books,
    GameManager game,
    MoneyboxManager moneybox) : IPluginsGameState
{
    public bool IsInventoryAvailable => inventory.IsInventoryAvailable;

    public IReadOnlyList<RestoringItem> EnergyControllers =>
        rewards.EnergyControllers.Select(c => new RestoringItem(c.Id, c.CurrentCount, c.MaxCount, c.TimeTillRestore, c.RestoreDuration)).ToList();

    public RewardManagerState? RewardState => game.GameState?.rewardManagerState;

    public float BadgesAdsCountdownRemaining => rewards.BadgesAdsCountdownRemaining;

    public int BadgesAdIdx => rewards.BadgesAdIdx;

    public string? CurBookId => books.CurBookId;

    public string? CurChapterId => books.CurChapterId;

    // The chapter-end video is paid against it: the server checks that this chapter is completed.
    public string? GetLastCompletedChapterId(string bookId) => books.GetLastCompletedChapterId(bookId);

    public int MoneyboxAmount => moneybox.Data?.current ?? 0;

    /// <summary>The chapters the server counts as completed, over every book.</summary>
    public int GetChaptersCompleteCount()
    {
        var progresses = network.IsConnected ? network.Net.BookProgresses : null;
        return progresses?.Sum(book => book.Chapters?.Values.Count(chapter => chapter is { Completed: true }) ?? 0) ?? 0;
    }
}
