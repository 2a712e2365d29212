using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

/// <summary>
/// What the analytics blocks and crash keys read from the rest of the game: the session, the
/// current view, the open book, VIP and the inventory.
/// </summary>
public interface IAnalyticsGameState
{
    string UserId { get; }

    /// <summary>"Production" or "Development".</summary>
    string ServerType { get; }

    Enums.SceneViewType CurrentView { get; }

    string? CurBookId { get; }

    string? CurChapterId { get; }

    string? CurVertexName { get; }

    bool IsGameStateLoaded { get; }

    bool HasBookProgresses { get; }

    string? GetCurChapterId(string bookId);

    bool IsVipPlayer { get; }

    int VipHoursLeft { get; }

    bool IsInventoryAvailable { get; }

    int Count(string itemId);

    int SessionsCount { get; }

    /// <summary>The personal price of the current chapter's progress; none when it has no price id. May fail when the record cannot be read.</summary>
    (float Multiplier, string Uuid)? GetCurChapterPrice();

    /// <summary>The bank offer sold as <paramref name="productId"/>; none when unknown.</summary>
    PurchaseOffer? FindOffer(string productId);
}

public enum OfferType
{
    BankOffer = 0,
    BankItemOffer = 1,
    SpecialOffer = 2,
    MoneyboxOffer = 3,
    DayPassOffer = 4,
    FortuneWheelOffer = 5,
    BattlePassOffer = 6,
    SeasonPassOffer = 7,
}

/// <summary>What the purchase analytics read of a bank offer.</summary>
public sealed record PurchaseOffer(string Sku, string Price, string Currency, OfferType OfferType, IReadOnlyDictionary<string, int>? Drop);

/// <summary>A customization item as its analytics events describe it; no cost when the item has no price.</summary>
public sealed record AnalyticsItem(string Id, string Category, string? CostId, int? CostCount);
