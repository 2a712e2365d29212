/*
 * Keeps a player's counters in the preferences store and reports them, with named events, to the
 * product-analytics service. InitAmplitude runs at start: it starts the service, applies the
 * stored share choice, sends the first user properties and turns engine error lines into events.
 * The parameterless SetAmplitudeUserProperties brings the day counters up to date and sends a
 * snapshot, so a counter changed later is reported only when it next runs. The event methods build
 * their maps and pass them to LogAmplitudeEvent, which does nothing when no services were
 * injected.
 */
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// Product analytics: the stored player counters, the standard user properties built from them,
/// and the named events of reading, the wheel and purchases.
/// </summary>
public sealed class ProductAnalyticsService
{
    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private IAnalyticsGameState _gameState = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PrivacyConsent _consent = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    /// <summary>
    /// Throws when no store was injected, and the counter properties below all read and write
    /// through it. Code that must work without a store tests _prefs first, as
    /// SetAmplitudeUserProperties and StoredInstallReferrer do.
    /// </summary>
    private PreferencesStore Prefs => _prefs ?? throw new InvalidOperationException("ProductAnalyticsService needs the preferences store.");

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("ProductAnalyticsService needs the outside services.");

    /// <summary>
    /// Dates are written and parsed back with this pattern under the current culture, which
    /// supplies the actual separator for "/".
    /// </summary>
    private const string DateFormat = "dd/MM/yyyy";
    /// <summary>
    /// Held so that a repeated InitAmplitude can see that the engine log is already followed.
    /// </summary>
    private IDisposable? _logSubscription;

    public string RegDate
    {
        get => Prefs.GetString("reg_date");
        set => Prefs.SetString("reg_date", value);
    }

    public int DaysSinceInstall
    {
        get => Prefs.GetInt("days_since_install", 0);
        set => Prefs.SetInt("days_since_install", value);
    }

    /// <summary>
    /// Starts at 1 so that the day of the first run counts as active without an increment.
    /// </summary>
    public int ActiveDays
    {
        get => Prefs.GetInt("active_days", 1);
        set => Prefs.SetInt("active_days", value);
    }

    public string LastActiveDate
    {
        // Falls back to the registration date, so on the first run the date equals today and
        // ActiveDays stays at 1.
        get => Prefs.GetString("last_active_date", RegDate);
        set => Prefs.SetString("last_active_date", value);
    }

    public string InstallReferrer
    {
        get => Prefs.GetString("install_referrer");
        set => Prefs.SetString("install_referrer", value);
    }

    /// <summary>The stored install referrer for the registration request; none when empty or unknown.</summary>
    public string? StoredInstallReferrer => _prefs?.GetString("install_referrer") is { Length: > 0 } text ? text : null;

    public int Payments
    {
        get => Prefs.GetInt("payments", 0);
        set => Prefs.SetInt("payments", value);
    }

    /// <summary>
    /// Sent as totalBoughtInnApps, and any value above 0 also makes hasBoughtSomething true.
    /// </summary>
    public int Transactions
    {
        get => Prefs.GetInt("transactions", 0);
        set => Prefs.SetInt("transactions", value);
    }

    public int DiamondsSpend
    {
        get => Prefs.GetInt("diamonds_spend", 0);
        set => Prefs.SetInt("diamonds_spend", value);
    }

    public int DiamondsGained
    {
        get => Prefs.GetInt("diamonds_gained", 0);
        set => Prefs.SetInt("diamonds_gained", value);
    }

    public int FreeWheelsSpine
    {
        get => Prefs.GetInt("free_wheels_spined", 0);
        set => Prefs.SetInt("free_wheels_spined", value);
    }

    public int PaidWheelsSpine
    {
        get => Prefs.GetInt("paid_wheels_spined", 0);
        set => Prefs.SetInt("paid_wheels_spined", value);
    }

    public int RewardedViewed
    {
        get => Prefs.GetInt("rewarded_viewed", 0);
        set => Prefs.SetInt("rewarded_viewed", value);
    }

    /// <summary>Start step 5: product analytics, its standard user properties and the engine's error lines.</summary>
    public IEnumerator InitAmplitude()
    {
        // Throws on the coroutine's first step if the services are missing, before any of them is
        // called.
        var sdk = Sdk;
        sdk.ProductAnalytics.SetLogging(false);
        sdk.ProductAnalytics.TrackSessionEvents(true);
        sdk.ProductAnalytics.Init(sdk.Build.ProductAnalyticsApiKey, sdk.Device?.UniqueId ?? string.Empty);
        // Comes before the user properties and the log subscription, so the stored choice is
        // applied ahead of the data sent from here.
        _consent.ApplyStoredShareChoice(CcpaGroup.ProductAnalytics);
        SetAmplitudeUserProperties();
        // Subscribes only while the field is null; a second subscription would send every error
        // line twice.
        _logSubscription ??= sdk.EngineLog.Subscribe(line => OnLogMessageReceived(line.Message, line.StackTrace, line.Level));
        yield return null;
    }

    public void LogAmplitudeEvent(string? event_type, IDictionary<string, object?>? properties = null, bool outOfSession = false)
    {
        // Tests the field and not Sdk, which would throw: without services an event is dropped
        // quietly.
        if (string.IsNullOrEmpty(event_type) || _sdk is null)
        {
            return;
        }

        _sdk.ProductAnalytics.LogEvent(event_type, properties, outOfSession);
    }

    public void SetAmplitudeUserProperties(IDictionary<string, object?> userProperties)
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.ProductAnalytics.SetUserProperties(userProperties);
    }

    /// <summary>Builds the standard user properties from the stored counters and sends them.</summary>
    public void SetAmplitudeUserProperties()
    {
        // Both are checked up front because the counters used below throw without a store.
        if (_sdk is null || _prefs is null)
        {
            return;
        }

        // The clock is read once, so the date text and the day count cannot fall on different
        // sides of midnight.
        var now = LocalNow(_sdk.Clock);
        var today = now.ToString(DateFormat, CultureInfo.CurrentCulture);
        // Set once, on the first run, and before LastActiveDate is read, because that property
        // falls back to this one.
        if (string.IsNullOrEmpty(RegDate))
        {
            RegDate = today;
        }

        // Asked again on each call until a non-empty text is stored. An answer that arrives after
        // the map below is built is sent with the next call.
        if (string.IsNullOrEmpty(InstallReferrer))
        {
            PluginsManager.ReferrerReceiver.getInstallReferrer(_sdk.InstallReferrer, text => InstallReferrer = text, _gameLogger);
        }

        // Whole calendar days: registered on the 1st at 23:00 and run on the 4th at 01:00 gives 3.
        // If the stored text does not parse, the previous count stays.
        if (DateTime.TryParseExact(RegDate, DateFormat, CultureInfo.CurrentCulture, DateTimeStyles.None, out var registered))
        {
            DaysSinceInstall = (int)(now.Date - registered.Date).TotalDays;
        }

        // Adds one per change of date, not per run or per day elapsed: runs on days 1, 1 and 5
        // give 1, 1 and 2.
        if (LastActiveDate != today)
        {
            ActiveDays++;
        }

        // Must follow the comparison above, or ActiveDays would never grow.
        LastActiveDate = today;
        _prefs.Save();

        var properties = new Dictionary<string, object?>
        {
            ["firstOpenDate"] = RegDate,
            ["daysSinceInstall"] = DaysSinceInstall,
            ["activeDays"] = ActiveDays,
            ["totalPaid"] = Payments,
            ["hasBoughtSomething"] = Transactions > 0,
            ["totalBoughtInnApps"] = Transactions,
            ["adsWatchedSuccessfully"] = RewardedViewed,
            ["spentDiamonds"] = DiamondsSpend,
            ["gainedDiamonds"] = DiamondsGained,
            ["installReferrer"] = InstallReferrer,
            ["free_wheels_spined"] = FreeWheelsSpine,
            ["paid_wheels_spined"] = PaidWheelsSpine,
        };
        var userId = _gameState.UserId;
        // Without a user id the key is left out, not sent empty.
        if (!string.IsNullOrEmpty(userId))
        {
            properties["userID"] = userId;
        }

        SetAmplitudeUserProperties(properties);
    }

    /// <summary>Error and assertion lines of the engine log go to product analytics.</summary>
    public void OnLogMessageReceived(string condition, string stackTrace, LogLevel type)
    {
        // Lower levels stop here. That includes the warning SdkCallLog gives when a write fails,
        // so a failed write does not cause another event.
        if (type is not (LogLevel.Error or LogLevel.Assert))
        {
            return;
        }

        LogAmplitudeEvent("Error", new Dictionary<string, object?>
        {
            ["Type"] = type.ToString(),
            ["Condition"] = condition,
            ["StackTrace"] = stackTrace,
        });
    }

    public void LogAmplitudeEvent_Choice(int costCount, int optionId)
    {
        var view = _gameState;
        var properties = new Dictionary<string, object?>
        {
            ["Chapter"] = view.CurChapterId,
            ["Vertex"] = view.CurVertexName,
        };
        // A cost of -1 leaves out both the option and the price; a cost of 0 still sends OptionId
        // and Paid = 0.
        if (costCount != -1)
        {
            properties["OptionId"] = optionId;
            properties["Paid"] = costCount;
        }

        LogAmplitudeEvent("Choice_" + view.CurBookId, properties);
        // Receives the same map instance as the event above, and is called even when that event
        // was dropped for lack of services.
        _analyticManager.Varnex_LogEvent_ChoiceMade(properties);
    }

    public void LogAmplitudeEvent_BookClose()
    {
        var view = _gameState;
        // Closing is reported only when both a chapter and a vertex are known.
        if (string.IsNullOrEmpty(view.CurChapterId) || string.IsNullOrEmpty(view.CurVertexName))
        {
            return;
        }

        LogAmplitudeEvent("Book_" + view.CurBookId + "_CLOSE", new Dictionary<string, object?>
        {
            ["Chapter"] = view.CurChapterId,
            ["Vertex"] = view.CurVertexName,
        });
    }

    public void LogAmplitudeEvent_PreviewOpen(string bookId, string chapterId, string source) =>
        LogAmplitudeEvent("Book_" + _gameState.CurBookId + "_OPEN", new Dictionary<string, object?>
        {
            ["Book"] = bookId,
            ["Chapter"] = chapterId,
            ["Source"] = source,
        });

    /// <summary>
    /// "Paid" and "Free" each raise their own stored counter; another type changes neither, but the
    /// event is still sent.
    /// </summary>
    public void LogAmplitudeEvent_WheelSpin(string type, string drop, string currency, int count)
    {
        if (type == "Paid")
        {
            PaidWheelsSpine++;
        }
        else if (type == "Free")
        {
            FreeWheelsSpine++;
        }

        LogAmplitudeEvent("WHEEL_SPIN", new Dictionary<string, object?>
        {
            ["Type"] = type,
            ["Drop"] = drop,
            ["Currency"] = currency,
            ["Count"] = count.ToString(CultureInfo.InvariantCulture),
        });
    }

    public void LogAmplitudeEvent_Purchase(PluginsManager.AmplitudePurchaseEventType type, string source, string sku, string price, string currency, string? errorMsg)
    {
        var properties = new Dictionary<string, object?>
        {
            ["ItemId"] = sku,
            ["Source"] = source,
            ["Cost"] = price,
            ["Currency"] = currency,
        };
        if (source == "book_offer")
        {
            // A missing chapter or vertex throws and is caught here, so the purchase event still
            // goes out. The order decides what it carries: with a chapter but no vertex, BookId
            // and ChapterId are sent.
            try
            {
                var view = _gameState;
                properties["BookId"] = view.CurBookId;
                properties["ChapterId"] = view.CurChapterId ?? throw new InvalidOperationException("No chapter.");
                properties["Vertex"] = view.CurVertexName ?? throw new InvalidOperationException("No vertex.");
            }
            catch (Exception)
            {
                // What was added stays.
            }
        }

        // An unknown type throws here, before anything is logged.
        var name = type switch
        {
            PluginsManager.AmplitudePurchaseEventType.Start => "Purchase_Start",
            PluginsManager.AmplitudePurchaseEventType.Completed => "Purchase_Completed",
            PluginsManager.AmplitudePurchaseEventType.Failed => "Purchase_Failed",
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        // A message passed with Start or Completed is ignored.
        if (type == PluginsManager.AmplitudePurchaseEventType.Failed && errorMsg is not null)
        {
            properties["Reason"] = errorMsg;
        }

        LogAmplitudeEvent(name, properties);
    }

    /// <summary>
    /// Converts to the device's own zone, so a day changes at local midnight: 22:30 UTC in a zone
    /// three hours ahead is 01:30 on the next day.
    /// </summary>
    private static DateTime LocalNow(IWallClock clock) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeMilliseconds(clock.UnixMilliseconds).UtcDateTime, clock.LocalZone);
}
