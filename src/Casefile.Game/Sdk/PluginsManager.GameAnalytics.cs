/*
 * Hands game-analytics calls and purchase reports from PluginsManager to the injected
 * GameAnalyticsService, which does the work. PluginsManager.Start queues InitDevToDev tenth, after
 * InitPlayGames and before InitOneSignal, and skips it when the preferences or outside services
 * are absent. The other members pass their arguments on unchanged. PrivacyConsent switches
 * tracking directly on the outside service, so that choice does not come through here.
 */
using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Game analytics and the purchase reports; the work is the service's.
public partial class PluginsManager
{
    /// <summary>
    /// Filled by injection, not by a constructor; null! only quiets the compiler, so a member used
    /// before injection throws a NullReferenceException.
    /// </summary>
    [Inject]
    private GameAnalyticsService _gameAnalytics = null!;

    /// <summary>Start step 10: game analytics with tracking on (then the stored do-not-share choice).</summary>
    public IEnumerator InitDevToDev() => _gameAnalytics.InitDevToDev();

    public void DevToDevSetUserId() => _gameAnalytics.DevToDevSetUserId();

    public void LogDevToDevEvent(string eventName) => _gameAnalytics.LogDevToDevEvent(eventName);

    public void SetDevToDevUserProperty(string key, string value) => _gameAnalytics.SetDevToDevUserProperty(key, value);

    /// <summary>
    /// The argument's compile-time type picks the overload: 5 lands here, 5.0 and 5f go to double,
    /// and a null literal goes to string.
    /// </summary>
    public void SetDevToDevUserProperty(string key, int value) => _gameAnalytics.SetDevToDevUserProperty(key, value);

    public void SetDevToDevUserProperty(string key, double value) => _gameAnalytics.SetDevToDevUserProperty(key, value);

    public void SetDevToDevUserProperty(string key, bool value) => _gameAnalytics.SetDevToDevUserProperty(key, value);

    /// <summary>Sets "Prologue" and "TimeKiller" on the user card from the book list, as the book manager does when the menu loads.</summary>
    public void SetDevToDevCurrentBookProperty() => _gameAnalytics.SetDevToDevCurrentBookProperty();

    public void SetDevToDevVarnexMultiplierProperty(float multiplier) => _gameAnalytics.SetDevToDevVarnexMultiplierProperty(multiplier);

    public void LogDevToDevLevelUp(int level) => _gameAnalytics.LogDevToDevLevelUp(level);

    public void LogDevToDevTutorial(int step) => _gameAnalytics.LogDevToDevTutorial(step);

    public void LogDevToDevCurrentBalance(IReadOnlyDictionary<string, int> values) => _gameAnalytics.LogDevToDevCurrentBalance(values);

    public void LogDevToDevCurrencyAccrual(string currencyName, int count, string source) => _gameAnalytics.LogDevToDevCurrencyAccrual(currencyName, count, source);

    /// <summary>
    /// Currency, item name and item type are all strings, so swapped arguments still compile; book
    /// and chapter may be null.
    /// </summary>
    public void LogDevToDevVirtualCurrencyPayment(string currencyName, int value, string itemName, string itemType, string? targetBookId, string? targetChapterId) => _gameAnalytics.LogDevToDevVirtualCurrencyPayment(currencyName, value, itemName, itemType, targetBookId, targetChapterId);

    public void LogDevToDevRealCurrencyPayment(string orderId, double price, string productId, string currencyCode) => _gameAnalytics.LogDevToDevRealCurrencyPayment(orderId, price, productId, currencyCode);

    public void SendPurchaseStartAnalytics(string productId) => _gameAnalytics.SendPurchaseStartAnalytics(productId);

    public void SendPurchaseFailedAnalytics(StoreProduct product, string description) => _gameAnalytics.SendPurchaseFailedAnalytics(product, description);

    public void SendPurchaseSuccessAnalytics(StoreProduct product) => _gameAnalytics.SendPurchaseSuccessAnalytics(product);
}
