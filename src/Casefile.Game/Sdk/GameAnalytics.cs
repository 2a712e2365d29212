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

    void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency);

    void RealCurrencyPayment(string orderId, double price, string productId, string currencyCode);
}

/// <summary>Writes game analytics to "sdk/game_analytics.jsonl".</summary>
public sealed class LocalGameAnalytics(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("game_analytics", calls, settings, mainThread), IGameAnalytics
{
    public void Initialize(string appKey, GameAnalyticsConfig config) => Record("Initialize", new { config });

    public void SetTrackingAvailability(bool available) => Record("SetTrackingAvailability", new { available });

    public void SetUserId(string userId) => Record("SetUserId", new { userId });

    public void SetUserCard(string key, object value) => Record("SetUserCard", new { key, value });

    public void CustomEvent(string eventName) => Record("CustomEvent", new { eventName });

    public void LevelUp(int level, IReadOnlyDictionary<string, long> balance) => Record("LevelUp", new { level, balance });

    public void Tutorial(int step) => Record("Tutorial", new { step });

    public void CurrentBalance(IReadOnlyDictionary<string, long> balance) => Record("CurrentBalance", new { balance });

    public void CurrencyAccrual(string currencyName, int amount, string source, string accrualType) =>
        Record("CurrencyAccrual", new { currencyName, amount, source, accrualType });

    public void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency) =>
        Record("VirtualCurrencyPayment", new { purchaseId, purchaseType, purchaseAmount, purchasePrice, purchaseCurrency });

    public void RealCurrencyPayment(string orderId, double price, string productId, string currencyCode) =>
        Record("RealCurrencyPayment", new { orderId, price, productId, currencyCode });
}
