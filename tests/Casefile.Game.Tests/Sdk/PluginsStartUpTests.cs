/*
 * Checks how the outside services start, in what order they are called, and how stored or changed
 * consent reaches them. Each test builds an SdkGame over one temporary folder, runs its host until
 * the plugins report started, and then reads the recorded service calls and the preferences. Since
 * the folder outlives a single game, a second game in the same test acts as the next launch and
 * sees what the first one stored. Tests that look at one later action clear the recorded calls
 * after start-up, so that only that action's calls remain.
 */
using Casefile.Game.Sdk;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests.Sdk;

/// <summary>
/// The game is disposed before its folder, so nothing of the running scene is left when the
/// directory is deleted.
/// </summary>
public sealed class PluginsStartUpTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private SdkGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts a launch over the shared folder. A seed is written through a separate
    /// PreferencesStore and saved before SdkGame opens its own store on the same path, so the game
    /// finds the values as if an earlier launch had left them. Without a seed the folder stays as
    /// it is, which is how a relaunch is played.
    /// </summary>
    private SdkGame Start(SdkStandInSettings? settings = null, Action<PreferencesStore>? seed = null)
    {
        // A relaunch ends the previous game first, so two scenes never work on the same
        // preferences at once.
        _game?.Dispose();
        if (seed is not null)
        {
            var prefs = new PreferencesStore(Path.Combine(_folder.Path, PreferencesStore.DefaultFileName), new());
            seed(prefs);
            prefs.Save();
        }

        _game = new SdkGame(_folder.Path, settings);
        return _game;
    }

    [Fact]
    public void FirstLaunchHoldsAtThePanelThenRunsTheStepsInOrderAndTheLoginCarriesTheVersion()
    {
        var game = Start();
        var shown = 0;
        // Subscribed before the host runs, so the first showing is counted too.
        game.Panel.Shown += () => shown++;

        // The wait runs out and gives false, because start-up does not pass the panel while nobody
        // accepts it. No service may have been called by then.
        Assert.False(game.RunUntilPluginsStarted());
        Assert.True(game.Panel.IsShown);
        Assert.Equal(1, shown);
        Assert.Empty(game.Calls);
        Assert.False(game.Panel.Accept()); // the agree toggle is off

        game.Panel.SetAgreed(true);
        Assert.True(game.Panel.Accept());
        Assert.True(game.RunUntilPluginsStarted());

        // Distinct keeps the first occurrence of each service, which turns the full call list into
        // the order in which the services were first used.
        var firstCallOfEachService = game.Calls.Select(c => c.Service).Distinct().ToList();
        Assert.Equal(
            new[] { "attribution", "mobile_analytics", "crash", "social", "product_analytics", "notifications", "review", "game_services", "game_analytics", "push" },
            firstCallOfEachService);
        foreach (var key in new[] { "gdprConsentAcceptedKey", "ccpaConsentAcceptedKey", "ppAcceptedKey", "ppCheckedKey" })
        {
            // The default of -1 tells a key that was never written from one stored as 0.
            Assert.Equal(1, game.Prefs.GetInt(key, -1));
        }

        Assert.Equal(1, game.Plugins.LoginGdprVersion);
        Assert.True(game.Plugins.IsCcpaRegion);
        Assert.True(game.Plugins.IsFirebaseReady);
        Assert.Empty(game.Dropped);
        Assert.Equal(1, shown);

        // The choice was written to disk at once: the next launch starts without the panel and its login has no version.
        var next = Start();
        Assert.True(next.RunUntilPluginsStarted());
        Assert.False(next.Panel.IsShown);
        Assert.Null(next.Plugins.LoginGdprVersion);
        Assert.False(next.Plugins.IsGdprRequired);
    }

    [Fact]
    public void StoredDoNotShareReachesEveryServiceRightAfterItStartsAndBeforeItsFirstEvent()
    {
        // The accepted policy key lets start-up pass without the panel, and a status of 1 is the
        // value that SetUserCcpaPreferences(true) stores for "do not share".
        var game = Start(seed: p =>
        {
            p.SetInt("ppAcceptedKey", 1);
            p.SetInt("ccpaConsentAcceptedKey", 1);
            p.SetInt("ccpaStatusKey", 1);
        });

        Assert.True(game.RunUntilPluginsStarted());

        Assert.Equal(
            new[] { "social.Init", "social.SetDataProcessingOptions", "social.AdSettings.setDataProcessingOptions", "social.ActivateApp" },
            game.CallNames("social"));
        Assert.Equal(new[] { "LDU" }, game.Calls.First(c => c.Call == "SetDataProcessingOptions").Args["options"]!.ToObject<string[]>());

        var mobile = game.CallNames("mobile_analytics").ToList();
        // Collection is switched on at index 1 and off again at index 4, right after the user
        // property at index 3 is set to "NO". The full records below use the same indexes.
        Assert.Equal(
            new[] { "CheckAndFixDependencies", "SetAnalyticsCollectionEnabled", "SetSessionTimeoutDuration", "SetUserProperty", "SetAnalyticsCollectionEnabled" },
            mobile.Take(5).Select(n => n["mobile_analytics.".Length..]));
        var mobileCalls = game.Calls.Where(c => c.Service == "mobile_analytics").ToList();
        Assert.False((bool)mobileCalls[4].Args["enabled"]!);
        Assert.Equal("NO", (string?)mobileCalls[3].Args["value"]);

        var product = game.CallNames("product_analytics").ToList();
        // The opt-out must directly follow Init, since anything between them would be handled as
        // if the player had not opted out.
        Assert.Equal(product.IndexOf("product_analytics.Init") + 1, product.IndexOf("product_analytics.SetOptOut"));
        Assert.True(product.IndexOf("product_analytics.SetOptOut") < product.IndexOf("product_analytics.SetUserProperties"));

        Assert.Equal(new[] { "game_analytics.Initialize", "game_analytics.SetTrackingAvailability" }, game.CallNames("game_analytics"));

        // What the services were asked to send after the switch is marked as not sent.
        Assert.Contains("product_analytics.SetUserProperties", game.Dropped);
        Assert.Contains("mobile_analytics.SetUserProperty", game.Dropped);
    }

    [Fact]
    public void AFailedDependencyCheckLeavesMobileAnalyticsNotReadyAndTheStartGoesOn()
    {
        var game = Start(new SdkStandInSettings { MobileAnalyticsStatus = "UnavailableMissing" }, p => p.SetInt("ppAcceptedKey", 1));

        Assert.True(game.RunUntilPluginsStarted());

        Assert.False(game.Plugins.IsFirebaseReady);
        // After the failed check no further call goes to mobile analytics, and crash reporting
        // gets none either. Push is the last service to start in a normal launch, so its
        // Initialize shows that the sequence ran on to its end.
        Assert.Equal(new[] { "mobile_analytics.CheckAndFixDependencies" }, game.CallNames("mobile_analytics"));
        Assert.Empty(game.CallNames("crash"));
        Assert.Contains("push.Initialize", game.CallNames());
    }

    [Fact]
    public void EachLoginHandsOnTheUserIdWhileTheAdsStartOnce()
    {
        var game = Start(seed: p =>
        {
            p.SetInt("ppAcceptedKey", 1);
            p.SetInt("ccpaStatusKey", 1);
            p.SetString("appuser", "u-17");
        });
        Assert.True(game.RunUntilPluginsStarted());

        game.Events.HandleAppServerUserLoginSuccess();
        // Lets the frames after the first login run before the second one is raised, so the two
        // are handled as separate logins.
        game.Host.RunFor(0.1);
        game.Events.HandleAppServerUserLoginSuccess();
        game.Host.RunFor(0.1);

        Assert.Equal(2, game.Calls.Count(c => c.Service == "mobile_analytics" && c.Call == "SetUserId" && (string?)c.Args["userId"] == "u-17"));
        Assert.Equal(2, game.Calls.Count(c => c.Service == "crash" && c.Call == "SetUserId"));
        // Two logins give two SetUserId calls for each service above but a single metadata call
        // here, so the ads set-up is not repeated.
        Assert.Single(game.Calls, c => c.Service == "ads" && c.Call == "SetMetaData");
    }

    [Fact]
    public void PauseBeforeTheFirstLoginOnlyReactivatesTheSocialNetwork()
    {
        var game = Start(seed: p => p.SetInt("ppAcceptedKey", 1));
        Assert.True(game.RunUntilPluginsStarted());
        // Start-up itself calls ActivateApp, so its calls are dropped before the pause and resume
        // are judged.
        game.Calls.Clear();

        game.Events.HandleApplicationPause(true);
        game.Events.HandleApplicationPause(false);

        Assert.Equal(new[] { "social.ActivateApp" }, game.CallNames());
    }

    /// <summary>
    /// Sharing refused stores 1, sends "true" as the do-not-sell value, opts out and turns tracking
    /// off. Sharing allowed gives the opposite in each column.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "true", true, false)]
    [InlineData(false, 0, "false", false, true)]
    public void TheShareSwitchIsStoredFirstAndAFailingSocialCallCostsOnlyItsGroup(bool doNotShare, int storedStatus, string doNotSell, bool optOut, bool tracking)
    {
        // A failing call is named as "service.call", the same form that CallNames returns.
        var settings = new SdkStandInSettings { FailingCalls = { "social.SetDataProcessingOptions" } };
        var game = Start(settings, p => p.SetInt("ppAcceptedKey", 1));
        Assert.True(game.RunUntilPluginsStarted());
        game.Calls.Clear();

        game.Plugins.SetUserCcpaPreferences(doNotShare);

        Assert.Equal(storedStatus, game.Prefs.GetInt("ccpaStatusKey", -5));

        // The social failure reaches the error log, and so product analytics as an "Error" event.
        var error = Assert.Single(game.Calls, c => c.Call == "LogEvent");
        Assert.Equal("Error", (string?)error.Args["eventType"]);
        Assert.Contains("SdkStandInException", (string?)error.Args["properties"]!["Condition"]);
        // The error log also reports the new message to crash reporting, once.
        Assert.Single(game.Calls, c => c.Service == "crash" && c.Call == "RecordException");
        // Leaves out the error event and the crash calls that the failure itself causes, so the
        // rest is what the switch applied. The failing social call leaves no entry, and the groups
        // after it still run in the order below, which the indexes that follow rely on.
        var applied = game.Calls.Where(c => c.Call != "LogEvent" && c.Service != "crash").ToList();
        Assert.Equal(
            new[] { "ads.SetMetaData", "product_analytics.SetOptOut", "game_analytics.SetTrackingAvailability", "mobile_analytics.SetUserProperty", "mobile_analytics.SetAnalyticsCollectionEnabled" },
            applied.Select(c => c.Service + "." + c.Call));
        Assert.Equal(doNotSell, (string?)applied[0].Args["value"]);
        Assert.Equal(optOut, (bool)applied[1].Args["optOut"]!);
        Assert.Equal(tracking, (bool)applied[2].Args["available"]!);
        Assert.Equal(tracking ? "YES" : "NO", (string?)applied[3].Args["value"]);
        Assert.Equal(tracking, (bool)applied[4].Args["enabled"]!);
    }
}
