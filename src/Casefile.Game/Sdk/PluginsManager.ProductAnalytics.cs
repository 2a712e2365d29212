/*
 * Gives the game one place to read and write the stored usage counters and to send
 * product-analytics events, with ProductAnalyticsService doing the work. PluginsManager.Start
 * queues InitAmplitude fifth, after the social network and before InitAnalytic. Counter changes go
 * through the properties; SetAmplitudeUserProperties without arguments then turns the stored
 * counters into user properties, and OnGameFocus calls it when the game loses focus.
 */
using System.Collections;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Product analytics: the stored counters and the named events; the work is the service's.
public partial class PluginsManager
{
    /// <summary>
    /// Nested here but handed to the service as is, so ProductAnalyticsService depends on this
    /// type. The numbers are explicit, so reordering the names changes no value.
    /// </summary>
    public enum AmplitudePurchaseEventType
    {
        Start = 0,
        Completed = 1,
        Failed = 2,
    }

    [Inject]
    private ProductAnalyticsService _productAnalytics = null!;

    public string RegDate { get => _productAnalytics.RegDate; set => _productAnalytics.RegDate = value; }

    public int DaysSinceInstall { get => _productAnalytics.DaysSinceInstall; set => _productAnalytics.DaysSinceInstall = value; }

    public int ActiveDays { get => _productAnalytics.ActiveDays; set => _productAnalytics.ActiveDays = value; }

    public string LastActiveDate { get => _productAnalytics.LastActiveDate; set => _productAnalytics.LastActiveDate = value; }

    /// <summary>
    /// The plain stored value; StoredInstallReferrer is the one for the registration request, as it
    /// gives null for an empty or unknown referrer.
    /// </summary>
    public string InstallReferrer { get => _productAnalytics.InstallReferrer; set => _productAnalytics.InstallReferrer = value; }

    /// <summary>The stored install referrer for the registration request; none when empty or unknown.</summary>
    public string? StoredInstallReferrer => _productAnalytics.StoredInstallReferrer;

    /// <summary>
    /// Get and set are separate calls into the service: Payments += 1 reads, say, 2 and then writes
    /// 3, so a change made in between would be lost.
    /// </summary>
    public int Payments { get => _productAnalytics.Payments; set => _productAnalytics.Payments = value; }

    public int Transactions { get => _productAnalytics.Transactions; set => _productAnalytics.Transactions = value; }

    public int DiamondsSpend { get => _productAnalytics.DiamondsSpend; set => _productAnalytics.DiamondsSpend = value; }

    public int DiamondsGained { get => _productAnalytics.DiamondsGained; set => _productAnalytics.DiamondsGained = value; }

    public int FreeWheelsSpine { get => _productAnalytics.FreeWheelsSpine; set => _productAnalytics.FreeWheelsSpine = value; }

    public int PaidWheelsSpine { get => _productAnalytics.PaidWheelsSpine; set => _productAnalytics.PaidWheelsSpine = value; }

    public int RewardedViewed { get => _productAnalytics.RewardedViewed; set => _productAnalytics.RewardedViewed = value; }

    /// <summary>Start step 5: product analytics, its standard user properties and the engine's error lines.</summary>
    public IEnumerator InitAmplitude() => _productAnalytics.InitAmplitude();

    /// <summary>
    /// With only a name given, properties is null and outOfSession is false; the dictionary is
    /// handed on without a copy being made here.
    /// </summary>
    public void LogAmplitudeEvent(string? event_type, IDictionary<string, object?>? properties = null, bool outOfSession = false) => _productAnalytics.LogAmplitudeEvent(event_type, properties, outOfSession);

    public void SetAmplitudeUserProperties(IDictionary<string, object?> userProperties) => _productAnalytics.SetAmplitudeUserProperties(userProperties);

    /// <summary>Builds the standard user properties from the stored counters and sends them.</summary>
    public void SetAmplitudeUserProperties() => _productAnalytics.SetAmplitudeUserProperties();

    /// <summary>Error and assertion lines of the engine log go to product analytics.</summary>
    public void OnLogMessageReceived(string condition, string stackTrace, LogLevel type) => _productAnalytics.OnLogMessageReceived(condition, stackTrace, type);

    /// <summary>
    /// Virtual, so a subclass can replace it, but an override catches only calls made through
    /// PluginsManager, not those made on the service itself.
    /// </summary>
    public virtual void LogAmplitudeEvent_Choice(int costCount, int optionId) => _productAnalytics.LogAmplitudeEvent_Choice(costCount, optionId);

    public void LogAmplitudeEvent_BookClose() => _productAnalytics.LogAmplitudeEvent_BookClose();

    public void LogAmplitudeEvent_PreviewOpen(string bookId, string chapterId, string source) => _productAnalytics.LogAmplitudeEvent_PreviewOpen(bookId, chapterId, source);

    public void LogAmplitudeEvent_WheelSpin(string type, string drop, string currency, int count) => _productAnalytics.LogAmplitudeEvent_WheelSpin(type, drop, currency, count);

    /// <summary>
    /// Price is text here, while LogDevToDevRealCurrencyPayment takes a double; errorMsg may be
    /// null for each type.
    /// </summary>
    public void LogAmplitudeEvent_Purchase(AmplitudePurchaseEventType type, string source, string sku, string price, string currency, string? errorMsg) => _productAnalytics.LogAmplitudeEvent_Purchase(type, source, sku, price, currency, errorMsg);
}
