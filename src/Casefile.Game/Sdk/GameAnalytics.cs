/*
 * Declares the calls the game makes to its game-analytics service and a local implementation that
 * turns each call into a log record instead of sending it. Initialize and SetTrackingAvailability
 * go through Record and then set IsCollecting, the one piece of state this class changes; the
 * calls that carry player data go through RecordData. Initialize takes its tracking value from the
 * config, and a later SetTrackingAvailability replaces it, so the last of the two to run decides.
 */
using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>Start-up settings of the game-analytics service.</summary>
public sealed record GameAnalyticsConfig(string ApplicationVersion, string LogLevel, bool TrackingAvailability);

/// <summary>The game-analytics service: levels, tutorial, currency flows, payments and a user card.</summary>
public interface IGameAnalytics
{
    void Initialize(string appKey, GameAnalyticsConfig config);

    void SetTrackingAvailability(bool available);

    void SetUserId(string userId);

    void SetUserCard(string key, object value);

    void CustomEvent(string eventName);

    void LevelUp(int level, IReadOnlyDictionary<string, long> balance);

    void Tutorial(int step);

    void CurrentBalance(IReadOnlyDictionary<string, long> balance);

    void CurrencyAccrual(string currencyName, int amount, string source, string accrualType);

    /// <summary>
    /// GameAnalyticsService passes 1 as purchaseAmount and the whole sum spent as purchasePrice, so
    /// the price is not per unit there.
    /// </summary>
    void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency);

    void RealCurrencyPayment(string orderId, double price, string productId, string currencyCode);
}

/// <summary>Writes game analytics to "sdk/game_analytics.jsonl".</summary>
public sealed class LocalGameAnalytics(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("game_analytics", calls, settings, mainThread), IGameAnalytics
{
    public void Initialize(string appKey, GameAnalyticsConfig config)
    {
        // Only config goes into the record; appKey is left out, so the key does not reach the call
        // log through this call.
        Record("Initialize", new { config });
        IsCollecting = config.TrackingAvailability;
    }

    public void SetTrackingAvailability(bool available)
    {
        Record("SetTrackingAvailability", new { available });
        // Set after the record is made, so the switch itself is logged through Record whichever
        // way it goes, including when it turns collecting off.
        IsCollecting = available;
    }

    public void SetUserId(string userId) => RecordData("SetUserId", new { userId });

    public void SetUserCard(string key, object value) => RecordData("SetUserCard", new { key, value });

    public void CustomEvent(string eventName) => RecordData("CustomEvent", new { eventName });

    public void LevelUp(int level, IReadOnlyDictionary<string, long> balance) => RecordData("LevelUp", new { level, balance });

    public void Tutorial(int step) => RecordData("Tutorial", new { step });

    public void CurrentBalance(IReadOnlyDictionary<string, long> balance) => RecordData("CurrentBalance", new { balance });

    public void CurrencyAccrual(string currencyName, int amount, string source, string accrualType) =>
        RecordData("CurrencyAccrual", new { currencyName, amount, source, accrualType });

    public void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency) =>
        RecordData("VirtualCurrencyPayment", new { purchaseId, purchaseType, purchaseAmount, purchasePrice, purchaseCurrency });

    public void RealCurrencyPayment(string orderId, double price, string productId, string currencyCode) =>
        RecordData("RealCurrencyPayment", new { orderId, price, productId, currencyCode });
}
