/*
 * Drives the chapter-end ad window and the interstitial notice through a game whose server and ads
 * provider are doubles the test controls. A button press leaves a pending promise in `_net` or a
 * pair of stored callbacks in `_ads`; the test settles that by hand, then runs frames so the
 * windows can react. Two signals show that the story goes on: `_calls` for the chapter-end window,
 * and the end of the routine from `Offer` for the notice alone. Tests that want the notice call
 * `InterstitialDue` before they start the flow.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The server's side of the ad windows, answered by hand: profile reads and ad checks.</summary>
public sealed class HandAnsweredAdNetwork : NetworkManager
{
    /// <summary>
    /// One pending promise per profile read, in call order. The list serves twice: its count proves
    /// how many requests were sent, and its entries let the test choose when and how each one ends.
    /// </summary>
    public List<Promise> Profiles { get; } = new();

    /// <summary>
    /// Works like `Profiles`. In the retry test, entry 0 is the first check and entry 1 is the
    /// retry.
    /// </summary>
    public List<Promise> Checks { get; } = new();

    /// <summary>
    /// The promise goes back unsettled, so the caller stays in its waiting state until a test
    /// resolves or rejects it. That gap is what lets a second tap arrive while the first is still
    /// in progress.
    /// </summary>
    public override IPromise AppProfileGetRequest()
    {
        var answer = new Promise();
        Profiles.Add(answer);
        return answer;
    }

    /// <summary>
    /// The parameters are not kept, so these tests can count the checks but cannot see what they
    /// carried.
    /// </summary>
    public override IPromise AppRewardedAdCheckRequest(IReadOnlyDictionary<string, string> serverParams)
    {
        var answer = new Promise();
        Checks.Add(answer);
        return answer;
    }

    /// <summary>Refills and exchanges asked for, in order: ("refill", item) or ("exchange", "from>to*count").</summary>
    public List<(string Kind, string What, Promise Answer)> Purchases { get; } = new();

    public override IPromise AppRefill(string itemId)
    {
        var answer = new Promise();
        Purchases.Add(("refill", itemId, answer));
        return answer;
    }

    public override IPromise AppExchange(string from, string to, int count)
    {
        var answer = new Promise();
        // The three arguments are folded into one string: from "crystal" to "key" with a count of
        // 2 is recorded as "crystal>key*2".
        Purchases.Add(("exchange", from + ">" + to + "*" + count, answer));
        return answer;
    }
}

/// <summary>An ads provider that always has an ad and ends it when the test says.</summary>
public sealed class HandPlayedAds : VideoOfferSystem
{
    /// <summary>
    /// Callbacks of the ad shown last. Both are null until the first `Show`, and then `Watched` and
    /// `Failed` do nothing.
    /// </summary>
    private Action? _success;
    private Action<string>? _fail;

    public List<Enums.AdType> Shown { get; } = new();

    /// <summary>
    /// True for every ad type, so the flow under test is never cut short for want of an ad.
    /// </summary>
    public override bool IsAvailable(Enums.AdType type) => true;

    /// <summary>
    /// Only records the type and keeps the callbacks; the ad counts as playing until the test calls
    /// `Watched` or `Failed`. A second `Show` replaces the callbacks of the first, so a test should
    /// end one ad before it starts another. The view counts are ignored.
    /// </summary>
    public override void Show(Enums.AdType type, Action? onSuccess, Action<string>? onFail, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount)
    {
        Shown.Add(type);
        (_success, _fail) = (onSuccess, onFail);
    }

    /// <summary>The ad reports from another thread, as an ads service may.</summary>
    public void Watched() => Task.Run(() => _success?.Invoke()).Wait();

    /// <summary>
    /// Unlike `Watched`, this runs the callback on the calling thread, before the method returns.
    /// </summary>
    public void Failed() => _fail?.Invoke("Error stand-in");
}

/// <summary>A book manager whose progress says the book's first chapter is completed.</summary>
public sealed class CompletedChapterBooks : BookManager
{
    /// <summary>
    /// The ids "demo_case" and "ch_1" have to match the book and chapter configured in the
    /// `AdWindowsTests` constructor, otherwise this progress belongs to a book the game doesn't
    /// know.
    /// </summary>
    public override List<BookSyncApiResponse.BookProgress>? BookProgresses { get; } =
    [
        new() { Id = "demo_case", Chapters = new() { ["ch_1"] = new() { Id = "ch_1", Started = true, Completed = true } } },
    ];
}

/// <summary>
/// The chapter-end ad window and the interstitial notice on a game with hand-answered requests and ads:
/// one profile read and one ad however often the notice is tapped, and every way through ends with the
/// opener's callback run once.
/// </summary>
public sealed class AdWindowsTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame in seconds, passed to each run of the host so that all the
    /// waits here advance in equal steps.
    /// </summary>
    private const float Frame = 1f / 60;

    private readonly HandAnsweredAdNetwork _net = new();
    private readonly HandPlayedAds _ads = new();
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    /// <summary>
    /// Runs of the callback handed over in `OpenEndAd`. xUnit builds a new instance for each test
    /// case, so it starts at 0, but it adds up over several openings within one test.
    /// </summary>
    private int _calls;

    public AdWindowsTests()
    {
        // The doubles go in as binding overrides at construction, so whatever the container
        // resolves later gets them.
        _game = new SdkGame(_folder.Path, extraBindings: new BindingOverrides().Replace<NetworkManager>(_net).Replace<BookManager>(new CompletedChapterBooks()));
        var configs = _game.Configs;
        configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                ChapterOpen = new ChapterOpen { Placement = "chapter_open", ChaptersFinished = 0, SinceLastPayment = 604800 },
                ChapterFinish = [new BankRewardData { Id = "softcurrency", Count = 20, Placement = "chapter_finish" }],
            },
        };
        // The chapter's own reward is 5 crystals, while the `ChapterFinish` entry above gives 20
        // softcurrency. With different values, an assertion on "5" or "crystal" shows which of the
        // two the window used.
        configs.BookListConfigData = new BookListConfigData
        {
            Books = [new BookData { Id = "demo_case", Chapters = [new ChapterData { Id = "ch_1", AdsReward = new RewardData { Id = "crystal", Count = 5 } }] }],
        };
        configs.BookListConfigData.CacheData();
        _ui = _game.StartWindows();
        var inventory = Get<InventoryManager>();
        var start = inventory.Start();
        // The start sequence is an enumerator and runs only as it is advanced. Draining it here
        // completes every step before the game state is announced, without spending any frames.
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(new GameState());
        _game.Plugins.AddVideoOfferSystem(_ads);
        // Set after the start sequence and the state load, so the tests begin from this value
        // whatever those steps left in the field.
        inventory.sinceLastPayment = -1;
    }

    /// <summary>
    /// The game was built on the folder's path, so it is disposed while the folder is still there.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private T Get<T>() => _game.Scene.Container.Resolve<T>();

    /// <summary>
    /// Runs frames for a fixed time with no condition. It is used to let settled promises take
    /// effect, and to show that nothing more happens; the default of 0.3 seconds is about 18
    /// frames.
    /// </summary>
    private void Run(double seconds = 0.3) => _game.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Raises the "InterstitialTest" item by 1, which is what makes the notice appear in these
    /// tests; without the call the flow ends with no notice.
    /// </summary>
    private void InterstitialDue() => Get<InventoryManager>().Delta("InterstitialTest", 1, false);

    /// <summary>
    /// The data goes in before `Show`, because it carries the callback and the book id the window
    /// works with. The wait covers the opening animation too, so callers press buttons on a window
    /// that has settled.
    /// </summary>
    private WatchEndAdWindow OpenEndAd()
    {
        _ui.SetData(Enums.UIBaseType.WatchEndAdsWindow, new WatchEndAdWindowData(() => _calls++, "demo_case"));
        _ui.Show(Enums.UIBaseType.WatchEndAdsWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow), 20, Frame), "the chapter-end ad window did not open");
        return (WatchEndAdWindow)_ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow)!;
    }

    /// <summary>
    /// The window can still be fetched after it has closed; the failed-ad test reads its state at
    /// that point.
    /// </summary>
    private WatchInterstitialAdWindow Notice() => (WatchInterstitialAdWindow)_ui.GetWindow(Enums.UIBaseType.WatchInterstitialAdWindow)!;

    /// <summary>
    /// Starts the offer as the story would and hands back its routine. While `IsRunning` is true
    /// the story is held up; when it turns false the story has gone on.
    /// </summary>
    private Casefile.Platform.Routines.Routine Offer() =>
        _game.Scene.AsyncProcessor.StartRoutine(Get<BookManager>().ShowSponsoredOffer("demo_case", null, true));

    /// <summary>
    /// Covers the notice on its own, with a rejected profile read. The rejection must not stop the
    /// ad: the read only has to settle, either way, before the ad plays.
    /// </summary>
    [Fact]
    public void WithAnInterstitialDueTheNoticesDoubleTapMakesOneProfileReadAndOneAdAndTheStoryGoesOnOnceBeforeItHides()
    {
        InterstitialDue();
        var offer = Offer();
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "the notice did not show");
        Assert.True(offer.IsRunning);

        var notice = Notice();
        notice._confirmButton!.Press();
        // The second tap uses the other button while the first tap's profile read is still
        // pending. One entry in `Profiles` proves both buttons share the same guard.
        notice._closeButton!.Press();
        Assert.Single(_net.Profiles);
        Assert.Empty(_ads.Shown);
        _net.Profiles[0].Reject(new InvalidOperationException("offline"));
        Run();
        Assert.Equal([Enums.AdType.InterstitialAd], _ads.Shown);
        Assert.True(offer.IsRunning);

        // The ad reports from another thread; the story goes on on the main one, before the notice has hidden.
        _ads.Watched();
        // Waits instead of asserting at once, since the ad's report came from another thread and
        // is acted on in a later frame.
        Assert.True(_game.Host.RunUntil(() => !offer.IsRunning, 20, Frame), "the story was not told the ad is over");
        // Pins the order: the routine has ended while the notice is still open. Hiding first and
        // reporting afterwards would fail here.
        Assert.True(_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow));
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "the notice did not hide");

        // Closed again, it calls nothing and plays nothing.
        notice.CloseWindow();
        Run(1);
        Assert.Single(_ads.Shown);
        Assert.Single(_net.Profiles);
    }

    /// <summary>
    /// The counterpart of the confirm test: the close button starts the ad, the profile read
    /// succeeds, and the ad fails. The story must go on all the same, so neither closing nor a
    /// failed ad can leave it waiting.
    /// </summary>
    [Fact]
    public void ACloseTapOnTheNoticePlaysTheAdLikeTheConfirmAndAFailedAdEndsItTheSameWay()
    {
        InterstitialDue();
        var offer = Offer();
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "the notice did not show");

        Notice()._closeButton!.Press();
        _net.Profiles.Single().Resolve();
        Run();
        Assert.Equal([Enums.AdType.InterstitialAd], _ads.Shown);
        _ads.Failed();
        Assert.True(_game.Host.RunUntil(() => !offer.IsRunning && !_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "a failed ad did not end the notice");
        // The processing flag has to be cleared on the failure path as well; left set, it would
        // still mark an ad as being in progress.
        Assert.False(Notice().IsProcessingAd);
    }

    /// <summary>
    /// `InterstitialDue` is deliberately absent, so the routine must finish within the short run
    /// and no ad may be requested.
    /// </summary>
    [Fact]
    public void WithoutAnInterstitialDueNoNoticeShowsAndTheStoryGoesOnAtOnce()
    {
        var offer = Offer();
        Run();

        Assert.False(offer.IsRunning);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow));
        Assert.Empty(_ads.Shown);
    }

    /// <summary>
    /// Reaches the notice through the chapter-end window, so here the end of the flow is seen in
    /// `_calls` and not in a routine.
    /// </summary>
    [Fact]
    public void DecliningTwiceShowsTheNoticeWhoseDoubleTapMakesOneProfileReadAndOneAdThenCallsBackOnce()
    {
        InterstitialDue();
        var window = OpenEndAd();
        Assert.Equal("5", window.rewardItem!.countTxt!.Text);

        // The first close only swaps the main panel for the pop-up, which repeats the offer. The
        // pop-up's own close button is the real refusal and leads to the notice.
        window.closeButton!.Press();
        Assert.True(window.popup!.ActiveSelf);
        Assert.False(window.mainWindow!.ActiveSelf);
        window.popupCloseButton!.Press();
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "the notice did not show");
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow));
        // The chapter-end window is already gone, yet its callback is held back until the notice's
        // ad is over.
        Assert.Equal(0, _calls);

        var notice = Notice();
        notice._confirmButton!.Press();
        notice._closeButton!.Press();
        Assert.Single(_net.Profiles);
        Assert.Empty(_ads.Shown);
        _net.Profiles[0].Reject(new InvalidOperationException("offline"));
        Run();
        Assert.Equal([Enums.AdType.InterstitialAd], _ads.Shown);

        _ads.Watched();
        Assert.True(_game.Host.RunUntil(() => _calls == 1, 20, Frame), "the story was not told the ad is over");
        Assert.True(_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow), "the story goes on before the notice has hidden");
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow), 20, Frame), "the notice did not hide");

        // Hidden again, or its notice closed again, nothing more is called.
        _ui.Hide(Enums.UIBaseType.WatchEndAdsWindow);
        notice.CloseWindow();
        Run(1);
        Assert.Equal(1, _calls);
        Assert.Single(_ads.Shown);
    }

    /// <summary>
    /// An interstitial is due in this test, so its absence at the end shows that a watched ad
    /// spares the player the second one. The callback comes last: ad, server check, reward pop-up,
    /// pop-up hidden, callback.
    /// </summary>
    [Fact]
    public void AWatchedAdIsCheckedShowsTheRewardAndCallsBackOnlyWhenThePopUpHidesWithoutAnInterstitial()
    {
        InterstitialDue();
        var window = OpenEndAd();

        window.watchBtn!.Press();
        // A press on the pop-up's watch button right after the main one must not start another ad;
        // the single entry in `Shown` proves it.
        window.popupWatchBtn!.Press();
        Assert.Equal([Enums.AdType.ChapterEndAd], _ads.Shown);
        _ads.Watched();
        Assert.True(_game.Host.RunUntil(() => _net.Checks.Count == 1, 20, Frame), "the watched ad was not checked");
        Assert.True(window.RewardedAdWatched);

        _net.Checks[0].Resolve();
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !_ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20, Frame), "the reward did not show");
        var reward = ((RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp.Data.Single();
        Assert.Equal(("crystal", 5), (reward.Id, reward.Count));
        // A whole second passes with the reward on screen, to show that the callback waits for the
        // pop-up to hide and not for a timer.
        Run(1);
        Assert.Equal(0, _calls);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow));

        _ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(_game.Host.RunUntil(() => _calls == 1, 20, Frame), "the callback did not run after the reward");
        Run(1);
        Assert.Equal(1, _calls);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow));
        Assert.Equal([Enums.AdType.ChapterEndAd], _ads.Shown);
    }

    /// <summary>
    /// The three rows are the ways out of a refused check: the error is closed (`secondRefused` is
    /// not read then), the retry succeeds, or the retry is refused too. In the last case the flow
    /// ends with no further press. Each row expects one callback and no notice, although an
    /// interstitial is due.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ARefusedCheckOffersOneRetryAndEndsWithoutTheInterstitialOnce(bool retry, bool secondRefused)
    {
        InterstitialDue();
        var window = OpenEndAd();
        window.watchBtn!.Press();
        _ads.Watched();
        Assert.True(_game.Host.RunUntil(() => _net.Checks.Count == 1, 20, Frame), "the watched ad was not checked");

        _net.Checks[0].Reject(new InvalidOperationException("check refused"));
        Run();
        Assert.True(window.errorPanel!.ActiveSelf, "the error line did not show");
        Assert.Equal(0, _calls);
        if (!retry)
        {
            window.errorCloseBtn!.Press();
        }
        else
        {
            window.errorRetryBtn!.Press();
            // Counted without running a frame, so the retry must send its check within the press
            // itself. It repeats only the check: `Shown` still holds one ad at the end.
            Assert.Equal(2, _net.Checks.Count);
            if (secondRefused)
            {
                _net.Checks[1].Reject(new InvalidOperationException("check refused again"));
            }
            else
            {
                _net.Checks[1].Resolve();
                Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !_ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20, Frame), "the reward did not show after the retry");
                _ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
            }
        }

        Assert.True(_game.Host.RunUntil(() => _calls == 1, 20, Frame), "the flow did not end");
        Run(1);
        Assert.Equal(1, _calls);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow));
        Assert.False(_ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow));
        Assert.Equal([Enums.AdType.ChapterEndAd], _ads.Shown);
    }

    /// <summary>
    /// Two flows in one test, both without a due interstitial. `_calls` carries over, so the first
    /// must bring it to 1 and the second to 2.
    /// </summary>
    [Fact]
    public void AFailedVideoOrAWindowHiddenMidFlowStillEndsTheFlowOnceWithTheInterstitialCheck()
    {
        // Not due: the flow ends at once after the check.
        var window = OpenEndAd();
        window.watchBtn!.Press();
        _ads.Failed();
        // The callback alone is not enough to wait for: the window must also be closed and still,
        // because the second half opens it again.
        Assert.True(_game.Host.RunUntil(() => _calls == 1 && !_ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow), 20, Frame), "a failed video did not end the flow");

        // Hidden by the shell while the offer shows: the chapter end still goes on.
        OpenEndAd();
        _ui.HideAll();
        Assert.True(_game.Host.RunUntil(() => _calls == 2, 20, Frame), "a hidden window did not end the flow");
        Run(1);
        Assert.Equal(2, _calls);
    }
}
