using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The game as the analytics see it, read live from the managers: the session and server from
/// the network client, the session count from the last profile, the counts from the inventory,
/// VIP from the bank's timer, the book from the book manager and the offers from the bank
/// catalogue the server sent.
/// </summary>
public sealed class GameAnalyticsState(
    SceneViewManager views,
    NetworkManager network,
    SaveManager saves,
    InventoryManager inventory,
    BankManager bank,
    BookManager books,
    GameManager game,
    PreferencesStore? prefs = null) : IAnalyticsGameState
{
    /// <summary>The server's user id; before the client exists, the one stored from the last run.</summary>
    public string UserId => network.IsConnected ? network.UserId : prefs?.GetString(NetSession.UserIdKey) ?? string.Empty;

    public string ServerType => (network.IsConnected ? network.AppServerType : Enums.AppServerType.Production).ToString();

    public Enums.SceneViewType CurrentView => views.CurrentViewType;

    public string? CurBookId => books.CurBookId;

    public string? CurChapterId => books.CurChapterId;

    public string? CurVertexName => books.CurVertexName;

    public bool IsGameStateLoaded => game.GameState is not null;

    public bool HasBookProgresses => BookProgresses is not null;

    public string? GetCurChapterId(string bookId) => books.GetCurChapterId(bookId);

    public bool IsVipPlayer => bank.IsVipPlayer;

    public int VipHoursLeft => bank.VipHoursLeft;

    public bool IsInventoryAvailable => inventory.IsInventoryAvailable;

    public int Count(string itemId) => inventory.Count(itemId);

    public int SessionsCount => saves.SessionsCount;

    private List<BookSyncApiResponse.BookProgress>? BookProgresses => network.IsConnected ? network.Net.BookProgresses : null;

    public (float Multiplier, string Uuid)? GetCurChapterPrice()
    {
        var bookId = books.CurBookId;
        var chapterId = books.CurChapterId;
        if (string.IsNullOrEmpty(bookId) || string.IsNullOrEmpty(chapterId))
        {
            return null;
        }

        var book = BookProgresses?.FirstOrDefault(p => p.Id == bookId);
        if (book?.Chapters is not { } chapters || !chapters.TryGetValue(chapterId, out var chapter) || chapter is null
            || string.IsNullOrEmpty(chapter.PriceUUID))
        {
            return null;
        }

        return (chapter.PriceMultiplier, chapter.PriceUUID);
    }

    /// <summary>The catalogue offer sold as <paramref name="productId"/>; before the catalogue holds it, the enabled entry priced as the server sent it.</summary>
    public PurchaseOffer? FindOffer(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if ((bank.GetOffer(productId) ?? bank.DayPassOffers.GetValueOrDefault(productId)) is { } offer)
        {
            return new PurchaseOffer(offer.Sku, offer.Price, offer.Currency, (OfferType)(int)offer.OfferType, offer.Drop);
        }

        if (network.PaymentList is not { } list || !list.TryGetValue(productId, out var option) || option is not { enabled: true })
        {
            return null;
        }

        var price = string.Format(CultureInfo.InvariantCulture, "{0:0.00}", option.price);
        return new PurchaseOffer(option.productId ?? productId, price, option.currency ?? string.Empty, OfferTypeOf(option.type), option.drop);
    }

    /// <summary>The offer type a catalogue entry's "type" names, compared exactly; anything else is a bank offer.</summary>
    public static OfferType OfferTypeOf(string? type) => type switch
    {
        "additional" => OfferType.BankItemOffer,
        "so" => OfferType.SpecialOffer,
        "moneykeeper" => OfferType.MoneyboxOffer,
        "daypass" => OfferType.DayPassOffer,
        "FortuneWheel" => OfferType.FortuneWheelOffer,
        "battlepass" => OfferType.BattlePassOffer,
        "seasonpass" => OfferType.SeasonPassOffer,
        _ => OfferType.BankOffer,
    };
}
