/*
 * Checks what product analytics and its neighbours are sent: the standard user properties, the
 * book names, error events, purchase revenue and the handling of empty event names. Each test
 * starts the game with the privacy panel accepted, triggers one game event, log line or call, and
 * reads the arguments that the services recorded. The game runs on a manual clock owned by the
 * test class, so day counts change only when a test advances it.
 */
using Casefile.Game.Sdk;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

public sealed class ProductAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Starts at noon UTC, which leaves room to move within the same day first and past midnight
    /// afterwards.
    /// </summary>
    private readonly ManualWallClock _clock = new(DateTimeOffset.Parse("2026-03-10T12:00:00Z").ToUnixTimeMilliseconds());
    private SdkGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Start-up has to finish before a test acts, so a start that stalls fails here and not in a
    /// later assertion.
    /// </summary>
    private SdkGame Start(SdkStandInSettings? settings = null)
    {
        _game = new SdkGame(_folder.Path, settings, clock: _clock);
        Assert.True(_game.StartAccepted());
        return _game;
    }

    /// <summary>
    /// Takes the latest set sent, so it must be read after the event under test. Last throws if
    /// none was recorded.
    /// </summary>
    private JObject LastUserProperties() =>
        (JObject)_game!.Calls.Last(c => c.Service == "product_analytics" && c.Call == "SetUserProperties").Args["properties"]!;

    [Fact]
    public void TheStandardSetCountsActiveDaysAcrossCalendarDays()
    {
        var game = Start();

        var first = LastUserProperties();
        Assert.Equal(
            new[] { "firstOpenDate", "daysSinceInstall", "activeDays", "totalPaid", "hasBoughtSomething", "totalBoughtInnApps", "adsWatchedSuccessfully", "spentDiamonds", "gainedDiamonds", "installReferrer", "free_wheels_spined", "paid_wheels_spined" },
            first.Properties().Select(p => p.Name));
        Assert.Equal("10/03/2026", (string?)first["firstOpenDate"]);
        Assert.Equal(1, (int)first["activeDays"]!);
        Assert.Equal(0, (int)first["daysSinceInstall"]!);
        Assert.False((bool)first["hasBoughtSomething"]!);

        // Noon plus 6 hours is 18:00 on the same day, so losing focus sends a new set with the
        // active day count still at 1.
        _clock.Advance(TimeSpan.FromHours(6));
        game.Events.HandleApplicationFocus(false);
        Assert.Equal(1, (int)LastUserProperties()["activeDays"]!);

        // Seven more hours give 01:00 on the next day. Only 13 hours have passed since the start,
        // yet both day counts go up by one, because calendar dates are compared and not spans of
        // 24 hours.
        _clock.Advance(TimeSpan.FromHours(7)); // past midnight
        // The user id is stored only now, so userID is missing from the first set and appears in
        // the next one.
        game.Prefs.SetString("appuser", "u-5");
        game.Events.HandleApplicationFocus(false);
        var nextDay = LastUserProperties();
        Assert.Equal(2, (int)nextDay["activeDays"]!);
        Assert.Equal(1, (int)nextDay["daysSinceInstall"]!);
        Assert.Equal("10/03/2026", (string?)nextDay["firstOpenDate"]);
        Assert.Equal("u-5", (string?)nextDay["userID"]);
        Assert.Equal("11/03/2026", game.Prefs.GetString("last_active_date"));
    }

    [Fact]
    public void TheBookListNamesThePrologueAndTimeKillerOnBothUserSetsWhenTheMenuLoadsAndOnRequest()
    {
        var game = Start();
        game.Configs.CreateConfigInstance(Casefile.Game.Core.Enums.ConfigType.BookListConfig, null, null, null, null, null, null);
        game.Configs.BookListConfigData!.Books = [new() { Id = "prologue_tutorial" }, new() { Id = "time_killer_v2" }];
        // Called after Books is replaced, so the cached data is built from these two books.
        game.Configs.BookListConfigData.CacheData();
        game.Calls.Clear();

        game.Scene.Container.Resolve<Casefile.Game.Story.BookManager>().HandleMainResourcesLoaded();
        game.Plugins.SetDevToDevCurrentBookProperty();

        var card = game.Calls.Where(c => c.Service == "game_analytics" && c.Call == "SetUserCard")
            .Select(c => (string?)c.Args["key"] + "=" + (string?)c.Args["value"]).ToList();
        // The book pair appears twice, once for the menu load and once for the request, while the
        // cost group is written a single time between them.
        Assert.Equal(["Prologue=prologue_tutorial", "TimeKiller=time_killer_v2", "PremiumCostGroupAB=A", "Prologue=prologue_tutorial", "TimeKiller=time_killer_v2"], card);
        var product = LastUserProperties();
        Assert.Equal(("prologue_tutorial", "time_killer_v2"), ((string?)product["Prologue"], (string?)product["TimeKiller"]));
    }

    [Fact]
    public void TheInstallReferrerIsStoredWhenTheStoreHasOneAndAnUnreadableRegistrationDateKeepsTheDayCount()
    {
        var game = Start(new SdkStandInSettings { InstallReferrer = "{\"utm_source\":\"demo\"}" });
        Assert.Equal("{\"utm_source\":\"demo\"}", game.Plugins.StoredInstallReferrer);

        // With a registration date that cannot be parsed there is nothing to count from, so the
        // stored 9 is sent on unchanged and not reset to 0.
        game.Prefs.SetString("reg_date", "not a date");
        game.Prefs.SetInt("days_since_install", 9);
        game.Events.HandleApplicationFocus(false);

        Assert.Equal(9, (int)LastUserProperties()["daysSinceInstall"]!);
        Assert.Equal("{\"utm_source\":\"demo\"}", (string?)LastUserProperties()["installReferrer"]);
    }

    /// <summary>
    /// The Exception level sends no event here, although it sounds more severe than Error. Only
    /// Error and Assert lines pass.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, true)]
    [InlineData(LogLevel.Assert, true)]
    [InlineData(LogLevel.Warning, false)]
    [InlineData(LogLevel.Log, false)]
    [InlineData(LogLevel.Exception, false)]
    public void OnlyErrorAndAssertLinesBecomeErrorEvents(LogLevel level, bool sent)
    {
        var game = Start();
        // Removes events from start-up, so the count below covers the one line written next.
        game.Calls.Clear();

        game.Log.Write(level, "broken", "at Somewhere()");

        var events = game.Calls.Where(c => c.Call == "LogEvent" && (string?)c.Args["eventType"] == "Error").ToList();
        Assert.Equal(sent ? 1 : 0, events.Count);
        if (sent)
        {
            Assert.Equal(level.ToString(), (string?)events[0].Args["properties"]!["Type"]);
            Assert.Equal("broken", (string?)events[0].Args["properties"]!["Condition"]);
        }
    }

    [Fact]
    public void APurchaseReportsRevenueWithAPointWhateverTheLanguage()
    {
        var game = Start();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 4.99 as "4,99". The purchase must be raised while this
            // culture is active, and the finally block restores the old one so that later code on
            // this thread is not affected.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            ((LocalStorePurchases)game.Services.Store).RaiseCompleted(new StoreProduct("crystals_small", 4.99m, "EUR"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        var purchase = Assert.Single(game.Calls, c => c.Service == "attribution" && c.Call == "SendEvent").Args;
        Assert.Equal("af_purchase", (string?)purchase["eventName"]);
        Assert.Equal("EUR", (string?)purchase["values"]!["af_currency"]);
        Assert.Equal("4.99", (string?)purchase["values"]!["af_revenue"]);
    }

    [Fact]
    public void AnEmptyEventNameIsNotSent()
    {
        var game = Start();
        game.Calls.Clear();

        // Both an empty and a null name must be dropped before any service is called, so the whole
        // call list stays empty.
        game.Plugins.LogAmplitudeEvent("");
        game.Plugins.LogAmplitudeEvent(null);

        Assert.Empty(game.Calls);
    }
}
