/*
 * Tests the daily-bonus calendar, the fortune wheel and the pop-ups tried after a calendar answer,
 * with server answers scripted per path. Whether a window may open depends on the current view and
 * on a running tutorial, so a quiet scene-view manager and a switchable tutorial are added to the
 * world and set by the tests. Load sends one calendar request and waits for its answer, and Second
 * moves the clock and the countdown by one second. Window requests and bonus events are recorded
 * in order and compared with what the rules allow.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Sdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>A tutorial whose sequence runs while the test says so.</summary>
public sealed class SwitchableTutorial : TutorialManager
{
    /// <summary>
    /// Read through HasActiveSequence at each query, so a test can start and end the tutorial
    /// between two calls.
    /// </summary>
    public bool Running { get; set; }

    public override bool HasActiveSequence() => Running;
}

/// <summary>A scene-view manager whose views are only their type: nothing to find, no music.</summary>
public static class QuietViews
{
    public static SceneViewManager Manager() => new(new LoaderFactory(), new MenuFactory(), new GameplayFactory());

    private sealed class QuietLoader : LoaderView
    {
        public override void Initialize()
        {
        }
    }

    private sealed class QuietMenu : MenuView
    {
        public override void Initialize()
        {
        }

        /// <summary>
        /// The menu is the one view here that also has its Start emptied, so changing to it runs
        /// neither step.
        /// </summary>
        public override void Start()
        {
        }
    }

    private sealed class QuietGameplay : GameplayView
    {
        public override void Initialize()
        {
        }
    }

    private sealed class LoaderFactory : LoaderView.Factory
    {
        public override LoaderView Create() => new QuietLoader();
    }

    private sealed class MenuFactory : MenuView.Factory
    {
        public override MenuView Create() => new QuietMenu();
    }

    private sealed class GameplayFactory : GameplayView.Factory
    {
        public override GameplayView Create() => new QuietGameplay();
    }
}

/// <summary>The daily-bonus calendar and the wheel's rules against scripted server answers.</summary>
public sealed class DailyBonusAndWheelTests : PlayerWorldTests
{
    private const string CalendarPath = "/qd/calendar";
    private const string TakePath = "/qd/calendar/take";
    private const string SpinPath = "/qd/wheel/spin";

    /// <summary>
    /// The field initialisers build both managers before even a base constructor runs, so
    /// ExtraManagers can hand them over however early it is called. The tests keep these references
    /// to change the view and the tutorial later.
    /// </summary>
    private readonly SceneViewManager _views = QuietViews.Manager();
    private readonly SwitchableTutorial _tutorial = new();
    private readonly List<(Enums.UIBaseType Type, object? Data)> _requested = new();
    /// <summary>
    /// Each entry holds the flag as it reads while the event is being raised, so the list shows
    /// both the order of events and that the flag was set first.
    /// </summary>
    private readonly List<string> _events = new();

    private RewardManager Rewards => World.Rewards;

    /// <summary>
    /// The cast holds because the test host runs on a manual clock. Time moves when a test advances
    /// it.
    /// </summary>
    private ManualWallClock Clock => (ManualWallClock)Game.Host.WallClock;

    private int Requests(string path) => Proxy.Paths.Count(p => p == path);

    protected override BaseManager[] ExtraManagers() => [_views, _tutorial];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        DemoContent.Load(Game.Config, Enums.ConfigType.Agency, "config/agency.json");
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Events.OnShowWindowRequested += (type, data) => _requested.Add((type, data));
        World.Events.OnDailyBonusAvailableChange += () => _events.Add("active " + Rewards.IsDailyBonusActive);
        World.Events.OnDailyBonusRewardAvailable += () => _events.Add("claimable " + Rewards.IsDailyBonusRewardAvailable);
        // Drops the requests made during setup, so that counts and path lists start from nothing.
        Proxy.ClearLog();
    }

    private static string Answer(JToken? payload) =>
        new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Builds an answer with zero-based days. Calendar(7, 2, true) gives seven days worth 10 to 70
    /// softcurrency, of which the one at index 2, worth 30, is available; with available false no
    /// day is.
    /// </summary>
    private static string Calendar(int days, int dayId, bool available, long tillNext = 0) => Answer(new JObject
    {
        ["dayId"] = dayId,
        ["tillNextBonus"] = tillNext,
        ["calendar"] = new JArray(Enumerable.Range(0, days).Select(i => new JObject
        {
            ["available"] = available && i == dayId,
            ["items"] = new JObject { ["softcurrency"] = 10 * (i + 1) },
        })),
    });

    /// <summary>
    /// The answer is scripted before the request is sent. The wait relies on LoadDailyBonus having
    /// opened the request when it returns, otherwise it would end at once.
    /// </summary>
    private void Load(string answer)
    {
        Proxy.Script(CalendarPath, answer);
        Rewards.LoadDailyBonus();
        Game.RunUntil(() => !Rewards.IsCalendarRequestOpen);
    }

    private void Show(Enums.SceneViewType view) => _views.ChangeSceneView(view);

    // One second of wall clock and of the hub's second tick.
    private void Second()
    {
        // The clock moves before the tick, so code that reads the time during the tick sees the
        // new second. The step at the end gives answers that have come in a frame to be handled
        // in.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Rewards.HandleSecondTick(1f);
        Game.AwaitAnswers();
        Game.Host.Step(0.05f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheMenusPassOfferWaitsForAPlayerWhoHasStartedThePartnersPass(bool started, bool offered)
    {
        Game.Config.SidekickMainConfigData = new SidekickMainConfigData { Sidekicks = ["sidekick_1"] };
        var store = new LocalStorePurchases();
        // The store's product and the catalogue entry below share the same id, which ties the pass
        // to something that can be bought.
        store.SetProducts([new StoreProduct("battlepass_sidekick_1", 5m, "USD")]);
        World.Bank.StoreProducts = store;
        World.Bank.BuildCatalogue(JsonConvert.DeserializeObject<Dictionary<string, PaymentOption>>("""
            { "battlepass_sidekick_1": { "productId": "battlepass_sidekick_1", "enabled": true, "type": "battlepass", "price": 5, "currency": "USD",
              "drop": { "sidekick_1_pass": 1 }, "attributes": { "characterId": "sidekick_1" } } }
            """));
        World.Settle(Game.Manager.AppQuestListRequest());
        var track = World.Quests.Quests.Values.Where(q => q.attributes?.GetValueOrDefault("partnerId") == "sidekick_1_battlepass").ToList();
        // Assert.All passes on an empty list, so this makes sure there is a track to check. The
        // progress check below then proves that a started pass comes from this test alone.
        Assert.NotEmpty(track);
        Assert.Equal("sidekick_1", World.Bank.GetOffer("battlepass_sidekick_1")?.characterId);
        Assert.All(track, q => Assert.All(q.tasks!, t => Assert.Equal(0, t.progress)));
        if (started)
        {
            track[0].tasks![0].progress = 2;
        }

        // The menu has to be the current view before the answer arrives, because the offer is
        // tried while that answer is handled.
        Show(Enums.SceneViewType.MenuView);
        Load(Calendar(7, 2, available: false, tillNext: 3600));

        var offers = _requested.Where(r => r.Type == Enums.UIBaseType.AgencyBattlePassPopup).ToList();
        Assert.Equal(offered ? [(Enums.UIBaseType.AgencyBattlePassPopup, (object?)"sidekick_1")] : [], offers);

        // Tried once per run: a later calendar answer offers nothing more, started or not.
        track[0].tasks![0].progress = 5;
        // For the row that had not started the pass, the progress set above would now qualify.
        // That still nothing opens shows that an attempt without an offer uses up the run's one
        // try.
        _requested.Clear();
        Load(Calendar(7, 2, available: false, tillNext: 3600));
        Assert.DoesNotContain(_requested, r => r.Type == Enums.UIBaseType.AgencyBattlePassPopup);
    }

    [Theory]
    [InlineData(Enums.SceneViewType.MenuView, true)]
    [InlineData(Enums.SceneViewType.GameplayView, false)]
    public void AClaimableDayStopsTheCountdownAndOpensTheCalendarByItselfOnlyInTheMenu(Enums.SceneViewType view, bool opens)
    {
        // Set before loading, as the view at the time of the answer decides whether the calendar
        // opens.
        Show(view);
        Load(Calendar(7, 2, available: true));

        Assert.True(Rewards.IsDailyBonusActive);
        Assert.True(Rewards.IsDailyBonusRewardAvailable);
        Assert.Equal(2, Rewards.DailyBonusDay);
        Assert.Equal(7, Rewards.DailyBonusRewards!.Count);
        Assert.True(Rewards.DailyBonusDayTimer.Paused);
        // Active is raised before claimable, and both flags already read true inside their
        // handlers.
        Assert.Equal(["active True", "claimable True"], _events);
        var calendarWindows = _requested.Where(r => r.Type == Enums.UIBaseType.DailyBonusWindow).ToList();
        // The data is false because the calendar opened by itself; the value passed on is the
        // fromMenu argument of ShowDailyBonus.
        Assert.Equal(opens ? [(Enums.UIBaseType.DailyBonusWindow, (object?)false)] : [], calendarWindows);

        // The same answer again changes no flag, so it raises nothing.
        _events.Clear();
        Load(Calendar(7, 2, available: true));
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void OnlyTheMenuBarOpensTheCalendarWhileATutorialRunsAndNothingOpensAnInactiveOne(bool fromMenu, bool tutorial, bool opens)
    {
        Load(Calendar(7, 2, available: true));
        _tutorial.Running = tutorial;
        // Removes what loading may have requested, so the list holds the effect of ShowDailyBonus
        // alone.
        _requested.Clear();

        Rewards.ShowDailyBonus(fromMenu);

        Assert.Equal(opens ? [(Enums.UIBaseType.DailyBonusWindow, (object?)fromMenu)] : [], _requested);

        // A null payload means there is no calendar: both flags drop, and after that even the menu
        // bar opens nothing.
        Load(Answer(null));
        Assert.False(Rewards.IsDailyBonusActive);
        Assert.False(Rewards.IsDailyBonusRewardAvailable);
        _requested.Clear();
        Rewards.ShowDailyBonus(true);
        Assert.Empty(_requested);
    }

    [Fact]
    public void AClaimSendsTheTakeThenReadsTheProfileThenAsksForTheCalendarAgainAndCountsDownToTheNextDay()
    {
        Show(Enums.SceneViewType.MenuView);
        Load(Calendar(7, 2, available: true));
        Proxy.ClearLog();
        Proxy.Script(TakePath, Answer(new JObject { ["dayId"] = 3, ["tillNextBonus"] = 3600 }));
        Proxy.Script(CalendarPath, Calendar(7, 3, available: false, tillNext: 3600));

        Rewards.TakeDailyBonus();
        // Read straight after the call, before an answer can be handled: the claim drops the flag
        // and starts the countdown locally, while the calendar stays active.
        Assert.False(Rewards.IsDailyBonusRewardAvailable);
        Assert.True(Rewards.IsDailyBonusActive);
        Assert.False(Rewards.DailyBonusDayTimer.Paused);
        // The count has to be part of the condition. The calendar request comes last in the chain,
        // so a wait on the closed flag alone would end before it was sent.
        Game.RunUntil(() => Requests(CalendarPath) == 1 && !Rewards.IsCalendarRequestOpen);

        // Quest and daily paths are filtered out because other managers may send them in between;
        // the order of the remaining three is what matters.
        Assert.Equal([TakePath, "/profile/get", CalendarPath], Proxy.Paths.Where(p => p != "/qd/quests" && !p.Contains("daily", StringComparison.Ordinal)));
        Assert.Equal(3, Rewards.DailyBonusDay);
        Assert.False(Rewards.IsDailyBonusRewardAvailable);
        Assert.Equal(3600, Rewards.DailyBonusDayTimer.Remaining, 1);

        // Counting down asks for nothing until the next day is due.
        Proxy.ClearLog();
        for (var i = 0; i < 5; i++)
        {
            Second();
        }

        Assert.Equal(0, Requests(CalendarPath));
    }

    [Fact]
    public void ClaimingTheLastDayEndsTheCalendarAtOnce()
    {
        // Days count from zero, so index 6 is the last of seven.
        Load(Calendar(7, 6, available: true));
        _events.Clear();
        Proxy.ClearLog();
        Proxy.Script(TakePath, Answer(new JObject { ["dayId"] = 0, ["tillNextBonus"] = 3600 }));
        Proxy.Script(CalendarPath, Calendar(7, 0, available: false, tillNext: 3600));

        Rewards.TakeDailyBonus();

        // Both events have been raised when TakeDailyBonus returns, claimable first. The calendar
        // does not wait for the server to tell it that no day is left.
        Assert.Equal(["claimable False", "active False"], _events);
        Game.RunUntil(() => Requests(CalendarPath) == 1 && !Rewards.IsCalendarRequestOpen);
        Assert.True(Rewards.IsDailyBonusActive, "the server's next countdown starts the calendar again");
    }

    [Fact]
    public void WithTheCountdownRunOutTheCalendarIsAskedForEverySecondButNeverWhileAnAnswerIsOnItsWay()
    {
        // One second is left, so the first call of Second already runs the countdown out.
        Load(Calendar(7, 2, available: false, tillNext: 1));
        Proxy.ClearLog();
        var gate = new TaskCompletionSource();
        // The gate holds back the calendar's answer until the test releases it, which keeps the
        // request open over several seconds.
        Proxy.Gates[CalendarPath] = gate;
        Proxy.Script(CalendarPath, Calendar(7, 2, available: false, tillNext: 1), Calendar(7, 3, available: true));

        for (var i = 0; i < 4; i++)
        {
            Second();
        }

        // Four seconds have passed with the countdown run out, yet one request was sent: an open
        // request blocks the next.
        Assert.Equal(1, Requests(CalendarPath));
        Assert.True(Rewards.IsCalendarRequestOpen);

        // Answered with one more second, it is asked again once that has run out, and stops once a day is claimable.
        Proxy.Gates.TryRemove(CalendarPath, out _);
        // The local variable still refers to the gate after its removal, so the waiting answer can
        // be released while later requests find no gate.
        gate.SetResult();
        Game.RunUntil(() => !Rewards.IsCalendarRequestOpen);
        Assert.Equal(1, Requests(CalendarPath));
        // The first answer granted one more second. Two seconds are enough to use it up and send
        // the second request, whose answer makes day 3 claimable.
        Second();
        Second();
        Game.RunUntil(() => !Rewards.IsCalendarRequestOpen);
        Assert.Equal(2, Requests(CalendarPath));
        Assert.True(Rewards.IsDailyBonusRewardAvailable);
        Second();
        Second();
        Assert.Equal(2, Requests(CalendarPath));
    }

    [Fact]
    public void TheWheelsAreBuiltFromItem1ToItem16InSlotOrderAndFoundFreeFirst()
    {
        var wheel = new Dictionary<string, WheelDropData>();
        // The slots are added out of order and with one too many, so the result cannot simply
        // follow the dictionary. Sorting the names as text would fail too, since it puts item10
        // before item2.
        foreach (var n in new[] { 17, 16, 3, 1, 2, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })
        {
            wheel["item" + n] = new WheelDropData { Items = new() { ["crystal"] = n }, SpriteID = "s" + n, CatchPhraseId = "p" + n };
        }

        Game.Configs.MainConfigData!.WheelOfFortune = wheel;
        Rewards.SetSpinDrops();

        // Slots 1 to 8 make the free wheel and 9 to 16 the paid one. item17 belongs to neither, so
        // its lookup below gives null.
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "item" + n), Rewards.FreeSpinDrops.Keys);
        Assert.Equal(Enumerable.Range(9, 8).Select(n => "item" + n), Rewards.PaidSpinDrops.Keys);
        Assert.Equal("s16", Rewards.PaidSpinDropSpriteIds["item16"]);
        Assert.Equal("p3", Rewards.FreeWheelBubbleTextTerms["item3"]);
        Assert.Equal(12, Rewards.GetDropForSpinItem("item12")!["crystal"]);
        Assert.Null(Rewards.GetDropForSpinItem("item17"));
        Assert.Null(Rewards.GetDropForSpinItem(string.Empty));

        // A configuration without a slot gives a wheel without it.
        wheel.Remove("item2");
        // Writes into the built wheel, not into the configuration. After the rebuild item1 is back
        // at 1, which shows that the drops are copies; a shared dictionary would have kept the 99.
        Rewards.FreeSpinDrops.Values.First()["crystal"] = 99;
        Rewards.SetSpinDrops();
        Assert.Equal(1, Rewards.FreeSpinDrops["item1"]["crystal"]);
    }

    [Fact]
    public void ASpinCallsBackWithTheDrawnSlotOnlyAfterTheProfileWasReadAndADoubleTapSpinsOnce()
    {
        Proxy.Script(SpinPath, new JObject { ["code"] = 0, ["payload"] = "item3" }.ToString());
        // This profile is what changes the crystals to 33. The callback below reads the count
        // while it runs, so 33 there proves that the profile was applied first.
        Proxy.Script("/profile/get", Answer(new JObject { ["items"] = new JObject { ["free_wheel_of_fortune_item"] = 0, ["crystal"] = 33 } }));
        string? won = null;
        var crystalsAtCallback = -1;
        var notEnough = 0;

        Rewards.FortuneWheelSpin(true, id => (won, crystalsAtCallback) = (id, World.Inventory.Count("crystal")), () => notEnough++);
        // The first spin is still open, so this one is dropped without a word: neither of its
        // callbacks runs, and one spin request is counted.
        Rewards.FortuneWheelSpin(true, _ => won = "second", () => notEnough++);
        Game.RunUntil(() => won is not null);

        Assert.Equal("item3", won);
        Assert.Equal(33, crystalsAtCallback);
        Assert.Equal(0, notEnough);
        Assert.Equal(1, Requests(SpinPath));
        // The first argument of FortuneWheelSpin travels in the request as the free flag.
        Assert.True(JObject.Parse(Proxy.Requests.Single(r => r.Path == SpinPath).Body)["payload"]!["free"]!.Value<bool>());
        Assert.False(Rewards.IsSpinOpen);
    }

    [Fact]
    public void ASpinRefusedFor801CallsNotEnoughItemsAndNothingElse()
    {
        // Code 801 has its own callback, which replaces the general failure callback instead of
        // running before it. No profile is read, and the spin is closed so another can follow.
        Proxy.Script(SpinPath, new JObject { ["code"] = 801, ["msg"] = "no free spin" }.ToString());
        var calls = new List<string>();

        Rewards.FortuneWheelSpin(false, id => calls.Add("success " + id), () => calls.Add("not enough"), () => calls.Add("failed"));
        Game.RunUntil(() => calls.Count > 0);

        Assert.Equal(["not enough"], calls);
        Assert.Equal(0, Requests("/profile/get"));
        Assert.False(Rewards.IsSpinOpen);
    }

    [Fact]
    public void TheWheelOpensByItselfOnceARunInTheMenuWithATicketAndNeverDuringATutorial()
    {
        // With a ticket in hand, the two refusals below can come from nothing but the tutorial and
        // the view.
        World.Inventory.SetValueForItem(RewardManager.FreeSpinItemId, 1);
        _tutorial.Running = true;
        Show(Enums.SceneViewType.MenuView);
        Rewards.TryShowWheelOfFortuneWindow();
        _tutorial.Running = false;
        Show(Enums.SceneViewType.GameplayView);
        Rewards.TryShowWheelOfFortuneWindow();
        Assert.DoesNotContain(_requested, r => r.Type == Enums.UIBaseType.WheelOfFortuneWindow);

        // Each calendar answer tries it; the first one in the menu opens it, the next ones do not.
        Show(Enums.SceneViewType.MenuView);
        // The refused attempts above did not use up the once-a-run opening, so this first answer
        // in the menu opens the wheel. The second answer adds nothing.
        Load(Calendar(7, 2, available: false, tillNext: 600));
        Load(Calendar(7, 2, available: false, tillNext: 600));
        Assert.Single(_requested, r => r.Type == Enums.UIBaseType.WheelOfFortuneWindow);
    }

    [Fact]
    public void WithoutATicketTheWheelDoesNotOpenByItself()
    {
        // Sets the ticket count to zero outright, whatever the player's inventory held, while view
        // and tutorial would allow the wheel.
        World.Inventory.SetValueForItem(RewardManager.FreeSpinItemId, 0);
        Show(Enums.SceneViewType.MenuView);
        Load(Calendar(7, 2, available: false, tillNext: 600));

        Assert.DoesNotContain(_requested, r => r.Type == Enums.UIBaseType.WheelOfFortuneWindow);
    }

    /// <summary>
    /// An ad is left when index + 1 is below the number of steps. With three steps, index 1 leaves
    /// step 2, while index 2 leaves none; index -1 is the state before the first step, and with no
    /// steps even that has nothing to offer.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(-1, 0, false)]
    public void AWheelAdIsLeftWhileTheLadderHasANextStep(int index, int steps, bool available)
    {
        // The steps are blank rewards, as the length of the ladder is what decides here.
        Game.Configs.MainConfigData!.Ads!.WheelAds = Enumerable.Range(0, steps).Select(_ => new BankRewardData()).ToArray();
        Rewards.WheelAdIdx = index;

        Assert.Equal(available, Rewards.IsWheelAdAvailable);
    }
}
