using System.Collections;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

public partial class PluginsManager
{
    /// <summary>Start step 10: game analytics with tracking on (then the stored do-not-share choice).</summary>
    public IEnumerator InitDevToDev()
    {
        var sdk = Sdk;
        sdk.GameAnalytics.Initialize(sdk.Build.GameAnalyticsAppKey, new GameAnalyticsConfig(sdk.AppVersion, "error", TrackingAvailability: true));
        ApplyStoredShareChoice(CcpaGroup.GameAnalytics);
        yield return null;
    }

    public void DevToDevSetUserId()
    {
        var userId = _prefs?.GetString("appuser") ?? string.Empty;
        if (!string.IsNullOrEmpty(userId))
        {
            _sdk?.GameAnalytics.SetUserId(userId);
        }
    }

    public void LogDevToDevEvent(string eventName) => _sdk?.GameAnalytics.CustomEvent(eventName);

    public void SetDevToDevUserProperty(string key, string value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    public void SetDevToDevUserProperty(string key, int value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    public void SetDevToDevUserProperty(string key, double value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    public void SetDevToDevUserProperty(string key, bool value) => _sdk?.GameAnalytics.SetUserCard(key, value);

    /// <summary>Sets "Prologue" and "TimeKiller" on the user card from the book list, as the book manager does when the menu loads.</summary>
    public void SetDevToDevCurrentBookProperty()
    {
        var books = _configManager.BookListConfigData;
        SetDevToDevUserProperty("Prologue", BookListProperties.Prologue(books));
        SetDevToDevUserProperty("TimeKiller", BookListProperties.TimeKiller(books));
    }

    public void SetDevToDevVarnexMultiplierProperty(float multiplier) => _sdk?.GameAnalytics.SetUserCard("VarnexMultipler", multiplier);

    public void LogDevToDevLevelUp(int level)
    {
        var view = GameView;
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
        var kind = source is "BankOffer" or "SpecialOffer" ? "purchased" : "earned";
        _sdk?.GameAnalytics.CurrencyAccrual(currencyName, count, source, kind);
    }

    public void LogDevToDevVirtualCurrencyPayment(string currencyName, int value, string itemName, string itemType, string? targetBookId, string? targetChapterId)
    {
        if (value <= 0)
        {
            return;
        }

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
            var offer = FindOffer(productId);
            _analyticManager.LogEvent_PurchaseStart(offer.Sku, offer.OfferType.ToString(), offer.Price, offer.Currency);
            LogAmplitudeEvent_Purchase(AmplitudePurchaseEventType.Start, PurchaseSource(offer.OfferType, success: false), offer.Sku, offer.Price, offer.Currency, null);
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
            var sku = offer.OfferType == OfferType.DayPassOffer ? product.Id : offer.Sku;
            var reason = offer.OfferType == OfferType.FortuneWheelOffer ? null : description;
            LogAmplitudeEvent_Purchase(AmplitudePurchaseEventType.Failed, PurchaseSource(offer.OfferType, success: false), sku, offer.Price, offer.Currency, reason);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    public void SendPurchaseSuccessAnalytics(StoreProduct product)
    {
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
            if (offer.Drop is null)
            {
                return;
            }

            var isBank = offer.OfferType is OfferType.BankOffer or OfferType.BankItemOffer;
            var sku = isBank ? product.Id : offer.Sku;
            LogAmplitudeEvent_Purchase(AmplitudePurchaseEventType.Completed, PurchaseSource(offer.OfferType, success: true), sku, offer.Price, offer.Currency, null);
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
        GameView.FindOffer(productId) ?? throw new KeyNotFoundException($"No offer for product {productId}.");

    private string PurchaseSource(OfferType type, bool success) => type switch
    {
        OfferType.BankOffer or OfferType.BankItemOffer =>
            success && GameView.CurrentView == Enums.SceneViewType.GameplayView ? "book_offer" : "bank_offer",
        OfferType.SpecialOffer => "special_offer",
        OfferType.MoneyboxOffer => "moneybox_offer",
        OfferType.FortuneWheelOffer => "paid_wheel",
        OfferType.BattlePassOffer => "battlepass_offer",
        OfferType.SeasonPassOffer => "seasonpass_offer",
        _ => type.ToString(),
    };
}
