/*
 * Passes the player's id, user card, balances and payments on to the game-analytics service, and
 * reports each stage of a store purchase to several analytics services at once. Most methods are
 * thin forwards through the optional _sdk and do nothing when it is absent; InitDevToDev and the
 * social purchase report go through Sdk, which throws instead. The purchase reports look the
 * product up as an offer in the game state, then send it to the analytic manager and to product
 * analytics. Their exceptions are logged and not passed on, so a failed report does not break the
 * purchase flow that called it.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>Game analytics (the user card, levels, balances, payments) and the purchase reports sent to every analytics service.</summary>
public sealed class GameAnalyticsService
{
    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private IAnalyticsGameState _gameState = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PrivacyConsent _consent = null!;

    [Inject]
    private ProductAnalyticsService _productAnalytics = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    /// <summary>
    /// For the paths that cannot work without the services: it turns a missing injection into a
    /// clear exception where the forwards below skip the call.
    /// </summary>
    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("GameAnalyticsService needs the outside services.");

    /// <summary>Start step 10: game analytics with tracking on (then the stored do-not-share choice).</summary>
    public IEnumerator InitDevToDev()
    {
        // The body is an iterator, so nothing here runs, and a missing service does not throw,
        // until the routine is first advanced.
        var sdk = Sdk;
        sdk.GameAnalytics.Initialize(sdk.Build.GameAnalyticsAppKey, new GameAnalyticsConfig(sdk.AppVersion, "error", TrackingAvailability: true));
        // Has to follow Initialize, whose config turns tracking on; a stored refusal applied
        // earlier would be overwritten by it.
        _consent.ApplyStoredShareChoice(CcpaGroup.GameAnalytics);
        yield return null;
    }

    public void DevToDevSetUserId()
    {
        // The id is read from the settings under "appuser". With no settings store, or no id saved
        // yet, the service is not called, so an empty id is not sent.
        var userId = _prefs?.GetString("appuser") ?? string.Empty;
        if (!string.IsNullOrEmpty(userId))
        {
            _sdk?.GameAnalytics.SetUserId(userId);
        }
    }

    public void LogDevToDevEvent(string eventName) => _sdk?.GameAnalytics.CustomEvent(eventName);

    public void SetDevToDevUserProperty(string key, string value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    /// <summary>
    /// The overloads differ only in the value's type: each boxes it as it is, so a number or a
    /// boolean reaches the user card as such and not as text.
    /// </summary>
    public void SetDevToDevUserProperty(string key, int value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    public void SetDevToDevUserProperty(string key, double value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    public void SetDevToDevUserProperty(string key, bool value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    /// <summary>Sets "Prologue" and "TimeKiller" on the user card from the book list, as the book manager does when the menu loads.</summary>
    public void SetDevToDevCurrentBookProperty()
    {
        // Read anew on each call. With no book list loaded, BookListProperties falls back to
        // "prologue_new" and "time_killer", so both properties are still set.
        var books = _configManager.BookListConfigData;
        SetDevToDevUserProperty("Prologue", BookListProperties.Prologue(books));
        SetDevToDevUserProperty("TimeKiller", BookListProperties.TimeKiller(books));
    }

    public void SetDevToDevVarnexMultiplierProperty(float multiplier) => _sdk?.GameAnalytics.SetUserCard("VarnexMultipler", multiplier);

    public void LogDevToDevLevelUp(int level)
    {
        // The counts are the inventory's at the moment of the call, so any level reward must
        // already be added, or left out, as the report should show it.
        var view = _gameState;
        _sdk?.GameAnalytics.LevelUp(level, new Dictionary<string, long>
        {
            ["crystal"] = view.Count("crystal"),
            ["softcurrency"] = view.Count("softcurrency"),
            ["badges"] = view.Count("badges"),
        });
    }

    public void LogDevToDevTutorial(int step) => _sdk?.GameAnalytics.Tutorial(step);

    public void LogDevToDevCurrentBalance(IReadOnlyDictionary<string, int> values)
    {
        var balance = new Dictionary<string, long>();
        foreach (var (name, count) in values)
        {
            // Other items are dropped, so the balance holds currencies only. Case is ignored in
            // the match but the caller's spelling is kept as the key: "Crystal" = 5 is sent as
            // "Crystal", while LogDevToDevLevelUp uses lower case. With no match an empty balance
            // is still sent.
            if (name.Equals("crystal", StringComparison.OrdinalIgnoreCase)
                || name.Equals("softcurrency", StringComparison.OrdinalIgnoreCase)
                || name.Equals("badges", StringComparison.OrdinalIgnoreCase))
            {
                balance[name] = count;
            }
        }

        _sdk?.GameAnalytics.CurrentBalance(balance);
    }

    public void LogDevToDevCurrencyAccrual(string currencyName, int count, string source)
    {
        // The comparison is exact and case-sensitive. "MoneyboxOffer", which
        // SendPurchaseSuccessAnalytics also uses as a source type, therefore counts as "earned"
        // here.
        var kind = source is "BankOffer" or "SpecialOffer" ? "purchased" : "earned";
        _sdk?.GameAnalytics.CurrencyAccrual(currencyName, count, source, kind);
    }

    public void LogDevToDevVirtualCurrencyPayment(string currencyName, int value, string itemName, string itemType, string? targetBookId, string? targetChapterId)
    {
        // Free items and negative amounts are not payments and are not reported.
        if (value <= 0)
        {
            return;
        }

        // The id names the place of the purchase only when both book and chapter are known: "b1",
        // "c2" and item "hat" give "b1_c2_hat", while a missing chapter gives just "hat".
        var purchaseId = !string.IsNullOrEmpty(targetBookId) && !string.IsNullOrEmpty(targetChapterId)
            ? targetBookId + "_" + targetChapterId + "_" + itemName
            : itemName;
        _sdk?.GameAnalytics.VirtualCurrencyPayment(purchaseId, itemType, 1, value, currencyName);
    }

    public void LogDevToDevRealCurrencyPayment(string orderId, double price, string productId, string currencyCode) =>
        _sdk?.GameAnalytics.RealCurrencyPayment(orderId, price, productId, currencyCode);

    public void SendPurchaseStartAnalytics(string productId)
    {
        try
        {
            // An unknown product makes FindOffer throw, so neither report below is sent and the
            // exception goes to the log.
            var offer = FindOffer(productId);
            _analyticManager.LogEvent_PurchaseStart(offer.Sku, offer.OfferType.ToString(), offer.Price, offer.Currency);
            _productAnalytics.LogAmplitudeEvent_Purchase(PluginsManager.AmplitudePurchaseEventType.Start, PurchaseSource(offer.OfferType, success: false), offer.Sku, offer.Price, offer.Currency, null);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    public void SendPurchaseFailedAnalytics(StoreProduct product, string description)
    {
        try
        {
            var offer = FindOffer(product.Id);
            _analyticManager.LogEvent_PurchaseFailed(offer.Sku, offer.OfferType.ToString(), description, offer.Price, offer.Currency);
            // The analytic manager gets the offer's sku above in every case; product analytics
            // gets the store's product id instead for a day pass.
            var sku = offer.OfferType == OfferType.DayPassOffer ? product.Id : offer.Sku;
            // A failed fortune-wheel purchase goes to product analytics without its reason, though
            // the analytic manager has received it above.
            var reason = offer.OfferType == OfferType.FortuneWheelOffer ? null : description;
            _productAnalytics.LogAmplitudeEvent_Purchase(PluginsManager.AmplitudePurchaseEventType.Failed, PurchaseSource(offer.OfferType, success: false), sku, offer.Price, offer.Currency, reason);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    public void SendPurchaseSuccessAnalytics(StoreProduct product)
    {
        // Three separate try blocks, so a failure in one report still lets the next ones run. For
        // example, with no outside services this one throws through Sdk and is logged, and the
        // offer is still reported below.
        try
        {
            Sdk.Social.LogPurchase(product.LocalizedPrice, product.IsoCurrencyCode, new Dictionary<string, object> { ["sku"] = product.Id });
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }

        try
        {
            // A purchase without a transaction id is reported with an empty order id, not skipped.
            LogDevToDevRealCurrencyPayment(product.TransactionId ?? string.Empty, (double)product.LocalizedPrice, product.Id, product.IsoCurrencyCode);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }

        try
        {
            var offer = FindOffer(product.Id);
            _analyticManager.LogEvent_PurchaseCompleted(product.Id, offer.OfferType.ToString(), offer.Price, offer.Currency);
            // An offer without a drop ends here, after the completed event but before product
            // analytics. An empty drop passes on and only yields no currency gains.
            if (offer.Drop is null)
            {
                return;
            }

            var isBank = offer.OfferType is OfferType.BankOffer or OfferType.BankItemOffer;
            var sku = isBank ? product.Id : offer.Sku;
            _productAnalytics.LogAmplitudeEvent_Purchase(PluginsManager.AmplitudePurchaseEventType.Completed, PurchaseSource(offer.OfferType, success: true), sku, offer.Price, offer.Currency, null);
            // Only these offer types report their contents as currency gains; for the others the
            // null ends the method after the purchase events.
            var sourceType = offer.OfferType switch
            {
                OfferType.BankOffer or OfferType.BankItemOffer => "BankOffer",
                OfferType.SpecialOffer => "SpecialOffer",
                OfferType.MoneyboxOffer => "MoneyboxOffer",
                _ => null,
            };
            if (sourceType is null)
            {
                return;
            }

            // The reverse of the choice made for sku above: a bank offer is named by its own sku
            // here and by the product id there, other offers the other way round.
            var sourceName = isBank ? offer.Sku : product.Id;
            foreach (var (itemId, count) in offer.Drop)
            {
                _analyticManager.LogEvent_CurrencyGain(itemId, count, sourceName, sourceType);
            }
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    private PurchaseOffer FindOffer(string productId) =>
        _gameState.FindOffer(productId) ?? throw new KeyNotFoundException($"No offer for product {productId}.");

    /// <summary>
    /// The success flag matters only for bank offers: a completed one bought in GameplayView is
    /// "book_offer", but its start and failure are always "bank_offer". A type without a case, such
    /// as DayPassOffer, is sent under its enum name.
    /// </summary>
    private string PurchaseSource(OfferType type, bool success) => type switch
    {
        OfferType.BankOffer or OfferType.BankItemOffer =>
            success && _gameState.CurrentView == Enums.SceneViewType.GameplayView ? "book_offer" : "bank_offer",
        OfferType.SpecialOffer => "special_offer",
        OfferType.MoneyboxOffer => "moneybox_offer",
        OfferType.FortuneWheelOffer => "paid_wheel",
        OfferType.BattlePassOffer => "battlepass_offer",
        OfferType.SeasonPassOffer => "seasonpass_offer",
        _ => type.ToString(),
    };
}
