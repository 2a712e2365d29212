using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

/// <summary>One item that refills over time, as its restore controller sees it.</summary>
/// <param name="RemainingSeconds">Seconds left on the timer of the next unit.</param>
/// <param name="RestoreIntervalSeconds">Seconds one unit takes to come back.</param>
public sealed record RestoringItem(string ItemId, int Count, int MaxAmount, float RemainingSeconds, float RestoreIntervalSeconds);

/// <summary>
/// What the ads, notification and rate-us logic read from the economy and story managers: the
/// refilling items, the ad timers, the open book and chapter, the moneybox and the completed chapters.
/// </summary>
public interface IPluginsGameState
{
    bool IsInventoryAvailable { get; }

    IReadOnlyList<RestoringItem> EnergyControllers { get; }

    /// <summary>The reward manager's state; none before the profile arrived.</summary>
    RewardManagerState? RewardState { get; }

    /// <summary>Seconds until the next badges ad; negative when none is counting down.</summary>
    float BadgesAdsCountdownRemaining { get; }

    int BadgesAdIdx { get; }

    string? CurBookId { get; }

    /// <summary>The id of the chapter being read; none when no chapter data is loaded.</summary>
    string? CurChapterId { get; }

    string? GetLastCompletedChapterId(string bookId);

    int MoneyboxAmount { get; }

    int GetChaptersCompleteCount();
}

/// <summary>The state before the economy and story managers report theirs: nothing open, nothing refilling.</summary>
public sealed class EmptyPluginsGameState : IPluginsGameState
{
    public bool IsInventoryAvailable => false;

    public IReadOnlyList<RestoringItem> EnergyControllers => Array.Empty<RestoringItem>();

    public RewardManagerState? RewardState => null;

    public float BadgesAdsCountdownRemaining => -1f;

    public int BadgesAdIdx => 0;

    public string? CurBookId => null;

    public string? CurChapterId => null;

    public string? GetLastCompletedChapterId(string bookId) => null;

    public int MoneyboxAmount => 0;

    public int GetChaptersCompleteCount() => 0;
}
