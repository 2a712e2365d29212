/*
 * Exercises the ad flow of PluginsManager against a local ad service whose calls are recorded in
 * the game's Calls list. Most tests go through LoggedIn, which installs a config, reports the
 * login and waits until ads are loaded, then clears the recorded calls. Show then requests an ad
 * and runs the host briefly, so that callbacks arrive. Results are read from the two callback
 * counters, the recorded service calls, the analytics events and the stored preferences. Settings
 * that change how loading goes have to be set before the login, while those for the show itself
 * can follow it.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

public sealed class AdsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakePluginsState _state = new();
    /// <summary>
    /// With zero seconds an ad ends within the short run in Show; the test of a watched video
    /// raises the value to see the ad while it is open.
    /// </summary>
    private readonly SdkStandInSettings _settings = new() { AdShowSeconds = 0 };
    private readonly SdkGame _game;
    private int _watched;
    private int _failed;

    public AdsTests()
    {
        // The error pop-up is bound as a test window, which lets ErrorPopUpShown observe it.
        _game = new SdkGame(_folder.Path, _settings, plugins: _state, extraBindings: Casefile.Game.Tests.UI.TestWindows.WithGame(Enums.UIBaseType.AdErrorPopUp));
        _game.StartWindows();
    }

    /// <summary>
    /// The game is shut down before the folder it works in is removed.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Two daily entries make index 2 the first one past the end. No wheel list is set, and the
    /// missing-placement test relies on that.
    /// </summary>
    private static MainConfigData Config() => new()
    {
        Ads = new AdsData
        {
            DailyAds = new[] { new BankRewardData { Placement = "daily_0" }, new BankRewardData { Placement = "daily_1" } },
            Bank = new[] { new BankRewardData { Placement = "bank_cry" }, new BankRewardData { Placement = "bank_key" } },
            ChapterOpen = new ChapterOpen { Placement = "chapter_open" },
            ChapterFinish = new[] { new BankRewardData { Placement = "chapter_end" } },
            HubAds = new[] { new BankRewardData { Placement = "hub_0" } },
        },
        MoneyKeeper = new MoneyKeeperData { AdReward = new BankRewardData { Placement = "moneybox" } },
    };

    /// <summary>
    /// The config is in place before the login is reported. The wait of up to 2 seconds needs both
    /// a video offer and a loaded interstitial, so a test whose interstitial loads fail cannot use
    /// this helper. Clearing the calls last leaves only those caused by the test itself.
    /// </summary>
    private PluginsManager LoggedIn(MainConfigData? config = null)
    {
        Assert.True(_game.StartAccepted());
        var plugins = _game.Plugins;
        _game.Configs.MainConfigData = config ?? Config();
        plugins.OnAppServerUserLoginSuccess();
        Assert.True(_game.Host.RunUntil(() => plugins.VideoOffers.Count == 1 && plugins.IsAdAvailable(Enums.AdType.InterstitialAd), 2));
        _game.Calls.Clear();
        return plugins;
    }

    /// <summary>
    /// Callbacks are counted rather than flagged, so a callback that runs twice makes a test fail.
    /// The 0.2 seconds give the host time to deliver them.
    /// </summary>
    private void Show(Enums.AdType type, int daily = 0, int hub = 0)
    {
        _game.Plugins.ShowAd("WatchAd", type, () => _watched++, () => _failed++, "b1", daily, 0, hub, 0);
        _game.Host.RunFor(0.2);
    }

    /// <summary>The ad events sent (the start-up sends others meanwhile).</summary>
    private List<string> Events() => _game.Calls.Where(c => c.Service == "mobile_analytics" && c.Call == "LogEvent")
        .Select(c => (string)c.Args["name"]!).Where(n => n.StartsWith("Video", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Takes the latest event of that name and turns its list of name and value pairs into a
    /// dictionary; it throws if no such event was sent.
    /// </summary>
    private Dictionary<string, string> EventParameters(string name) =>
        _game.Calls.Last(c => c.Service == "mobile_analytics" && c.Call == "LogEvent" && (string?)c.Args["name"] == name)
            .Args["parameters"]!.ToDictionary(p => (string)p["name"]!, p => p["value"]!.ToString());

    private bool ErrorPopUpShown => _game.IsWindowOpen(Enums.UIBaseType.AdErrorPopUp);

    [Fact]
    public void BeforeTheLoginThereIsNoAdOnlyTheErrorPopUp()
    {
        Assert.True(_game.StartAccepted());
        _game.Calls.Clear();

        // Without a login the request still has to answer its caller: the failure callback runs
        // once beside the pop-up, and no video event is sent.
        Show(Enums.AdType.DailyAd);

        Assert.True(ErrorPopUpShown);
        Assert.Equal((0, 1), (_watched, _failed));
        Assert.Empty(Events());
    }

    [Fact]
    public void AfterTheLoginTheServiceStartsWithTheUserAndBothUnitsAndLoadsAnInterstitial()
    {
        _game.Prefs.SetString("appuser", "user-7");
        Assert.True(_game.StartAccepted());
        _game.Plugins.OnAppServerUserLoginSuccess();
        // The repeated login report must change nothing: the checks below allow one SetUserId, one
        // Init, one load and one video offer.
        _game.Plugins.OnAppServerUserLoginSuccess();
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.InterstitialAd), 2));

        var ads = _game.CallNames("ads").ToList();
        // SetMetaData calls are left out of the comparison; the remaining calls must come in
        // exactly this order.
        Assert.Equal(new[] { "ads.SetUserId", "ads.Init", "ads.ShouldTrackNetworkState", "ads.LoadInterstitial", "ads.InitAdQuality" }, ads.Where(a => a != "ads.SetMetaData"));
        var init = _game.Calls.Single(c => c.Call == "Init" && c.Service == "ads").Args;
        Assert.Equal(new[] { "REWARDED_VIDEO", "INTERSTITIAL" }, init["adUnits"]!.Values<string>());
        Assert.Equal("user-7", (string?)_game.Calls.Single(c => c.Service == "ads" && c.Call == "SetUserId").Args["userId"]);
        Assert.Single(_game.Plugins.VideoOffers);
    }

    [Fact]
    public void AWatchedVideoReportsStartAndCompletionCallsBackOnceAndCountsIt()
    {
        LoggedIn();
        _game.Clock.Advance(TimeSpan.Zero);
        // Set after the login and before the show. The host runs 1 second, with the ad still open
        // and nothing counted, then 3.5 more; the total of 4.5 passes the 4 seconds of the ad.
        _settings.AdShowSeconds = 4;
        _game.Plugins.ShowAd("WatchAd", Enums.AdType.DailyAd, () => _watched++, () => _failed++, null, 1, 0, 0, 0);
        _game.Host.RunFor(1);
        Assert.NotNull(((LocalAdsMediation)_game.Services.Ads).CurrentAd);
        Assert.Equal(0, _watched);
        // The game clock is moved by hand, by the same 4 seconds that the completed event must
        // report as Time.
        _game.Clock.Advance(TimeSpan.FromSeconds(4));
        _game.Host.RunFor(3.5);

        Assert.Null(((LocalAdsMediation)_game.Services.Ads).CurrentAd);
        Assert.Equal((1, 0), (_watched, _failed));
        Assert.Equal(new[] { "VideoStart", "VideoCompleted" }, Events());
        var completed = EventParameters("VideoCompleted");
        Assert.Equal(("WatchAd", "DailyAd", "4"), (completed["Placement"], completed["VideoType"], completed["Time"]));
        var show = _game.Calls.Single(c => c.Call == "ShowRewardedVideo").Args;
        Assert.Equal("daily_1", (string?)show["placement"]);
        var parameters = _game.Calls.Single(c => c.Call == "SetRewardedVideoServerParams").Args["parameters"]!;
        // Daily index 1 shows up twice: it selects the placement daily_1 and is sent to the server
        // as the text "1".
        Assert.Equal(new JObject { ["daily_ads"] = "1" }, parameters);
        Assert.Equal(1, _game.Prefs.GetInt("rewarded_viewed"));
    }

    /// <summary>
    /// Closing early is neither success nor failure, so neither callback runs and no VideoFail is
    /// sent. A failed show runs the failure callback once and reports the reason. Neither outcome
    /// raises rewarded_viewed.
    /// </summary>
    [Theory]
    [InlineData(AdStandInOutcome.Close, 0, 0, false)]
    [InlineData(AdStandInOutcome.Fail, 0, 1, true)]
    public void AClosedVideoCallsNothingAndAFailedOneReportsTheError(AdStandInOutcome outcome, int watched, int failed, bool failReported)
    {
        LoggedIn();
        _settings.AdOutcome = outcome;

        Show(Enums.AdType.BankCryAd);

        Assert.Equal((watched, failed), (_watched, _failed));
        Assert.Equal(failReported, Events().Contains("VideoFail"));
        if (failReported)
        {
            var fail = EventParameters("VideoFail");
            Assert.Equal("Error " + LocalAdsMediation.StandInError, fail["Reason"]);
            Assert.Equal("BankCryAd", fail["VideoType"]);
        }

        Assert.DoesNotContain("VideoCompleted", Events());
        Assert.Equal(0, _game.Prefs.GetInt("rewarded_viewed"));
    }

    /// <summary>
    /// Each row lacks its placement in a different way: index 2 in a list of two, an emptied bank
    /// list, a null MoneyKeeper, and a wheel list that Config does not set. The text is used only
    /// as the message of a failing assertion.
    /// </summary>
    public static TheoryData<string, Enums.AdType, int> MissingPlacements => new()
    {
        { "daily index past the list", Enums.AdType.DailyAd, 2 },
        { "no bank list", Enums.AdType.BankKeyAd, 0 },
        { "no moneybox placement", Enums.AdType.MoneyboxAd, 0 },
        { "no wheel list", Enums.AdType.WheelAd, 0 },
    };

    [Theory]
    [MemberData(nameof(MissingPlacements))]
    public void AMissingPlacementIsNoAdAvailable(string because, Enums.AdType type, int daily)
    {
        var config = Config();
        config.Ads!.Bank = Array.Empty<BankRewardData>();
        config.MoneyKeeper = null;
        LoggedIn(config);

        Show(type, daily);

        Assert.True(ErrorPopUpShown, because);
        Assert.Equal((0, 1), (_watched, _failed));
        Assert.Empty(Events());
        // The lookup has to fail before the ad service is asked to show anything, even though ads
        // are loaded at this point.
        Assert.DoesNotContain(_game.Calls, c => c.Call.StartsWith("Show", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInterstitialCountsAsWatchedWhenShownAndLeavesTheServerParametersCleared()
    {
        LoggedIn();

        Show(Enums.AdType.InterstitialAd);

        // An interstitial has no reward step, yet the caller's success callback runs and
        // rewarded_viewed goes up as for a video.
        Assert.Equal((1, 0), (_watched, _failed));
        Assert.Equal(1, _game.Prefs.GetInt("rewarded_viewed"));
        Assert.Null(((LocalAdsMediation)_game.Services.Ads).ServerParams);
        Assert.Equal("chapter_open", (string?)_game.Calls.Single(c => c.Call == "ShowInterstitial").Args["placement"]);
        Assert.DoesNotContain(_game.Calls, c => c.Call == "SetRewardedVideoServerParams");

        // Closing the interstitial starts the next load.
        Assert.Contains("ads.LoadInterstitial", _game.CallNames("ads"));
    }

    [Fact]
    public void AHubAdIsOfferedOnAnInterstitialAloneAndItsRewardedShowFailureReachesTheCaller()
    {
        // Set before the login, so that only the interstitial is ready. That is enough for a hub
        // ad to be offered, but not for a daily ad.
        _settings.RewardedVideoAvailable = false;
        LoggedIn();

        Assert.True(_game.Plugins.IsAdAvailable(Enums.AdType.HubAd));
        Assert.False(_game.Plugins.IsAdAvailable(Enums.AdType.DailyAd));
        Show(Enums.AdType.HubAd);

        // The show still goes through the rewarded video call, which fails here because no video
        // is available, and the failure must reach both the callback and the events.
        Assert.Equal("hub_0", (string?)_game.Calls.Single(c => c.Call == "ShowRewardedVideo").Args["placement"]);
        Assert.Equal((0, 1), (_watched, _failed));
        Assert.Contains("VideoFail", Events());
    }

    /// <summary>
    /// The first load happens within 0.5 seconds. At 4.7 seconds there is still one, at 5.7 there
    /// are two, and at 10.9 three, which fits a retry about 5 seconds after each failure with no
    /// extra loads in between.
    /// </summary>
    [Fact]
    public void FailedInterstitialLoadsAreRetriedFiveSecondsLaterOneLoadAtATime()
    {
        _settings.InterstitialLoadFails = true;
        Assert.True(_game.StartAccepted());
        _game.Plugins.OnAppServerUserLoginSuccess();
        _game.Host.RunFor(0.5);
        int Loads() => _game.CallNames("ads").Count(c => c == "ads.LoadInterstitial");
        Assert.Equal(1, Loads());

        _game.Host.RunFor(4.2);
        Assert.Equal(1, Loads());
        _game.Host.RunFor(1);
        Assert.Equal(2, Loads());
        _game.Host.RunFor(5.2);
        Assert.Equal(3, Loads());
        Assert.False(_game.Plugins.IsAdAvailable(Enums.AdType.InterstitialAd));
    }

    /// <summary>
    /// The test passes 3, 4, 5 and 6, all different, so a mixed-up argument shows: daily gives 3,
    /// badges 4, hub 5 and wheel 6. The two bank kinds share one key and differ in value, while
    /// chapter end and moneybox take theirs from the plugins state.
    /// </summary>
    public static TheoryData<Enums.AdType, string?, string?> ServerParameterCases => new()
    {
        { Enums.AdType.DailyAd, "daily_ads", "3" },
        { Enums.AdType.BankCryAd, "bank_0_4_7", "bank_0" },
        { Enums.AdType.BankKeyAd, "bank_0_4_7", "bank_1" },
        { Enums.AdType.InterstitialAd, null, null },
        { Enums.AdType.ChapterEndAd, "book", "b1|$|ch_2" },
        { Enums.AdType.MoneyboxAd, "moneykeeper", "250" },
        { Enums.AdType.BadgesAd, "badges_ads", "4" },
        { Enums.AdType.HubAd, "hub_ads", "5" },
        { Enums.AdType.WheelAd, "wheel_ads", "6" },
    };

    [Theory]
    [MemberData(nameof(ServerParameterCases))]
    public void ServerParametersNameTheKindOfAd(Enums.AdType type, string? key, string? value)
    {
        _state.CurBookId = "b1";
        _state.LastCompleted["b1"] = "ch_2";
        _state.MoneyboxAmount = 250;

        var parameters = _game.Plugins.GetServerParamsForRewardedAd(type, 3, 4, 5, 6);

        // A kind of ad without parameters yields an empty dictionary, not null.
        Assert.Equal(key is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [key] = value! }, parameters);
    }

    [Fact]
    public void AChapterEndAdForABookWithoutACompletedChapterEndsTheBookParameterWithTheSeparator()
    {
        // Only the current book is set, with no entry in LastCompleted, so the part after the
        // separator stays empty: "b9|$|" compared with "b1|$|ch_2" when a chapter is known.
        _state.CurBookId = "b9";

        Assert.Equal("b9|$|", _game.Plugins.GetServerParamsForRewardedAd(Enums.AdType.ChapterEndAd, 0, 0, 0, 0)["book"]);
    }
}
