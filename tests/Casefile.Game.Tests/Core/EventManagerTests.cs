using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly CountingInventory _inventory = new();
    private readonly Net.RecordingUIManager _ui = new();
    private readonly TestGame _game;
    private readonly EventManager _hub;
    private readonly NetworkManager _network;
    private readonly Casefile.Platform.Core.LogSink _engineLog;
    private readonly Casefile.Game.Core.Localization.LocalizationPackage _localization;

    public EventManagerTests()
    {
        // A hub of its own, not started, over a game whose inventory and window manager record what they are asked.
        _game = TestGame.Create().Replace<InventoryManager>(_inventory).Replace<UIManager>(_ui).Build();
        _hub = _game.Make<EventManager>();
        // The hub's reaction to a hide depends on the status of this network manager, so tests
        // switch CurNetworkStatus on it to reach the offline behaviour.
        _network = _game.Get<NetworkManager>();
        _engineLog = _game.Log;
        _localization = _game.Get<Casefile.Game.Core.Localization.LocalizationPackage>();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void LoadingPopUpHidesOnlyWhenTheLastRequestCloses()
    {
        var hides = 0;
        var shows = 0;
        _hub.OnHideLoadingPopUp += () => hides++;
        _hub.OnShowLoadingPopUp += () => shows++;

        _hub.HandleShowLoadingPopUp();
        _hub.HandleShowLoadingPopUp();
        _hub.HandleHideLoadingPopUp();
        // Both shows raise their event, but the first hide only lowers the count from 2 to 1. The
        // hide event waits until the count reaches 0.
        Assert.Equal((2, 0, 1), (shows, hides, _hub.LoadingActionCount));
        _hub.HandleHideLoadingPopUp();
        Assert.Equal((1, 0), (hides, _hub.LoadingActionCount));
    }

    [Fact]
    public void HideWithNothingOpenStillHidesAndResetsTheCount()
    {
        var hides = 0;
        _hub.HandleShowLoadingPopUp();
        Assert.Equal(1, _hub.LoadingActionCount);
        _hub.HandleHideLoadingPopUp();
        // Subscribes after the paired hide, so the counter sees only the surplus one. That hide
        // raises the event, and the count stays at 0 instead of dropping to -1.
        _hub.OnHideLoadingPopUp += () => hides++;
        _hub.HandleHideLoadingPopUp();
        Assert.Equal((1, 0), (hides, _hub.LoadingActionCount));
    }

    [Fact]
    public void AnUnpairedHideIsReportedAndCannotSpoilTheNextShow()
    {
        var lines = new List<Casefile.Platform.Core.LogLine>();
        _engineLog.Subscribe(lines.Add);
        var (shows, hides) = (0, 0);
        _hub.OnShowLoadingPopUp += () => shows++;
        _hub.OnHideLoadingPopUp += () => hides++;
        _network.CurNetworkStatus = NetworkStatus.Down;

        _hub.HandleHideLoadingPopUp();

        Assert.Equal(0, _hub.LoadingActionCount);
        // Single also requires that nothing else was logged.
        Assert.Equal("~>[HandleHideLoadingPopUp]: a hide with no loading request open", Assert.Single(lines).Message);

        // Once the network is back, the next request is counted and its own hide closes it.
        _network.CurNetworkStatus = NetworkStatus.Up;
        _hub.HandleShowLoadingPopUp();
        _hub.HandleShowLoadingPopUp();
        // Shows that the surplus hide left no debt. Had the count gone to -1, two shows would
        // bring it only to 1, and the first hide would close the pop-up while a request was still
        // open.
        Assert.Equal(2, _hub.LoadingActionCount);
        _hub.HandleHideLoadingPopUp();
        Assert.Equal((2, 0), (shows, hides));
        _hub.HandleHideLoadingPopUp();
        Assert.Equal((1, 0), (hides, _hub.LoadingActionCount));
    }

    [Fact]
    public void NetworkDownKeepsThePopUpUntilTheNetworksOwnHide()
    {
        var hides = 0;
        _hub.OnHideLoadingPopUp += () => hides++;
        _hub.HandleShowLoadingPopUp();
        _network.CurNetworkStatus = NetworkStatus.Down;
        _hub.HandleShowLoadingPopUp();

        _hub.HandleHideLoadingPopUp();
        // The show made while the network is down is counted too, so the count goes 1, 2, then 1
        // and 0 with the two hides. No hide event is raised while the status is Down, not even at
        // 0.
        Assert.Equal((0, 1), (hides, _hub.LoadingActionCount));
        _hub.HandleHideLoadingPopUp();
        Assert.Equal((0, 0), (hides, _hub.LoadingActionCount));

        _network.CurNetworkStatus = NetworkStatus.Up;
        _hub.HandleShowLoadingPopUp();
        _hub.HandleHideLoadingPopUp();
        // The counter is still at 0 before this last pair, so the one hide event belongs to the
        // request made after the network came back.
        Assert.Equal(1, hides);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void EnergyChangeTakesExactlyOneUnit(int delta)
    {
        // Called once before anyone subscribes, to show that energy is taken without a listener.
        // That is why two takes are expected but only one event is received.
        _hub.HandleEnergyChange(delta);
        var received = 0;
        _hub.OnEnergyChange += d => received = d;
        _hub.HandleEnergyChange(delta);
        // The amount is 1 for a delta of -1 and of 5 alike; the delta itself only travels on to
        // the subscribers.
        Assert.Equal(new[] { ("energy", 1), ("energy", 1) }, _inventory.Takes);
        Assert.Equal(delta, received);
    }

    [Fact]
    public void DuplicatesAndUnsubscribeRemoveTheLastOccurrence()
    {
        var seen = new List<string>();
        Action<string> a = id => seen.Add("a" + id);
        Action<string> b = id => seen.Add("b" + id);
        _hub.OnNewCharacter += a;
        _hub.OnNewCharacter += b;
        _hub.OnNewCharacter += a;
        _hub.HandleNewCharacter("1");
        // The list is a, b, a at this point. Removing a takes away the last one and leaves a, b,
        // so the second raise gives "a2" before "b2".
        _hub.OnNewCharacter -= a;
        // Removing a handler that was never added must change nothing and must not throw.
        _hub.OnNewCharacter -= (Action<string>)(_ => { });
        _hub.HandleNewCharacter("2");
        Assert.Equal(new[] { "a1", "b1", "a1", "a2", "b2" }, seen);
    }

    [Fact]
    public void ChangesDuringARaiseWaitForTheNextRaise()
    {
        var seen = new List<string>();
        // Assigned in two steps because the lambda refers to the variable in order to unsubscribe
        // itself.
        Action self = null!;
        self = () =>
        {
            seen.Add("self");
            _hub.OnBookReset -= self;
            _hub.OnBookReset += () => seen.Add("late");
        };
        _hub.OnBookReset += self;
        _hub.OnBookReset += () => seen.Add("next");

        _hub.HandleBookReset();
        // The raise works on the handlers present when it began: "next" still runs after self is
        // removed, and "late" stays out until the second raise.
        Assert.Equal(new[] { "self", "next" }, seen);
        _hub.HandleBookReset();
        Assert.Equal(new[] { "self", "next", "next", "late" }, seen);
    }

    [Fact]
    public void ThrowingHandlerEndsTheRaiseAndReachesTheCaller()
    {
        var after = false;
        _hub.OnSceneViewChanged += _ => throw new InvalidOperationException("boom");
        _hub.OnSceneViewChanged += _ => after = true;
        // The hub does not catch the exception, so the caller receives it, and handlers later in
        // the order are skipped for that raise.
        Assert.Throws<InvalidOperationException>(() => _hub.HandleSceneViewChanged(Enums.SceneViewType.MenuView));
        Assert.False(after);
    }

    [Fact]
    public void RaisersPassEveryPayloadInOrder()
    {
        (string, string, int, bool) got = default;
        _hub.OnAgencyRoomItemChange += (id, room, place, preview) => got = (id, room, place, preview);
        // The two strings differ, so swapping item and room on the way would be noticed.
        _hub.HandleOnAgencyRoomItemChange("sofa", "hall", 3, true);
        Assert.Equal(("sofa", "hall", 3, true), got);

        var ticks = new List<float>();
        _hub.OnMinuteTick += ticks.Add;
        _hub.HandleMinuteTick(60.2f);
        Assert.Equal(new[] { 60.2f }, ticks);
    }

    [Fact]
    public void OnlyAfterTheStartRoutineDoesALanguageChangeRaiseTheEventOnce()
    {
        var changes = 0;
        _hub.OnLanguageChange += () => changes++;
        _localization.CurrentLanguage = "Russian";
        // The hub does not listen to the localization package until its start routine has run, so
        // this change goes unheard.
        Assert.Equal(0, changes);

        var start = _hub.Start();
        // The routine is an iterator, which does nothing until it is stepped. The empty loop
        // drives it to its end.
        while (start.MoveNext())
        {
        }

        _localization.CurrentLanguage = "English";
        Assert.Equal(1, changes);
        _localization.CurrentLanguage = "German";
        Assert.Equal(2, changes);
    }

    [Fact]
    public void HubsKeepTheirNetworkStatusEventsApart()
    {
        // Made directly, without a game. With static events, the raise on the first hub would
        // reach this one's subscriber too.
        var other = new EventManager();
        var (mine, theirs) = (new List<NetworkStatus>(), new List<NetworkStatus>());
        _hub.OnNetworkStatusChanged += mine.Add;
        other.OnNetworkStatusChanged += theirs.Add;

        _hub.HandleNetworkStatusChanged(NetworkStatus.Down);

        Assert.Equal([NetworkStatus.Down], mine);
        Assert.Empty(theirs);
    }

    [Fact]
    public void MissingSoftCurrencyOpensTheCurrencyWindowOnly()
    {
        var lines = 0;
        _hub.OnShowLineInfoPopUp += (_, _) => lines++;
        _hub.HandleShowRequireCurrencyPopupLocalized(5, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.BookChoice);
        Assert.Equal(0, lines);
        // Exactly one window is opened, with no argument, and the line pop-up stays silent. Other
        // currencies do the reverse, as the next test shows.
        Assert.Equal([(Enums.UIBaseType.CurrencyInfoWindow, (object?)null)], _ui.Shown);
    }

    [Theory]
    [InlineData(EventManager.MissingCurrencySources.BookChoice, "ui/popup/purchase_fail")]
    [InlineData(EventManager.MissingCurrencySources.CustomItem, "ui/popup/purchase_customization_fail")]
    public void OtherMissingCurrenciesShowTheLinePopUp(EventManager.MissingCurrencySources source, string term)
    {
        (string Text, bool AutoHide) got = default;
        _hub.OnShowLineInfoPopUp += (text, autoHide) => got = (text, autoHide);
        // The amount and currency stay the same in both cases, so only the source can account for
        // the different term.
        _hub.HandleShowRequireCurrencyPopupLocalized(3, Enums.BankItemType.Crystal, false, source);
        Assert.Equal((term, false), got);
        Assert.Empty(_ui.Shown);
    }

    [Fact]
    public void ReplaceFillsPlaceholdersKeyByKey()
    {
        var text = StringUtils.Replace(
            "Need {{AMOUNT}} {{CURRENCY}} {{OTHER}}",
            new Dictionary<string, string?> { ["AMOUNT"] = "{{CURRENCY}}", ["CURRENCY"] = "gems" });
        // Keys are applied one after another to the whole text. AMOUNT first becomes {{CURRENCY}},
        // then CURRENCY turns both places into gems, so a value can itself hold a later
        // placeholder. A placeholder without a key stays as it is.
        Assert.Equal("Need gems gems {{OTHER}}", text);
        Assert.Equal("UNKNOWN", LocalizationUtils.GetCurrencyLocalization(_localization, Enums.BankItemType.Energy));
    }

    /// <summary>
    /// Notes each request without touching any stock, so a test can check the exact item, amount
    /// and number of calls.
    /// </summary>
    private sealed class CountingInventory : InventoryManager
    {
        public List<(string, int)> Takes { get; } = new();

        public override bool Take(string itemId, int amount)
        {
            Takes.Add((itemId, amount));
            // The energy test still receives its event with this answer, so a false result does
            // not stop the hub from raising it.
            return false;
        }
    }
}
