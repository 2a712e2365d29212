/*
 * Runs a game with no server behind it and drives its windows as a player would, then reads the
 * windows' fields to check them. The constructor starts the window system on a temporary folder,
 * and xUnit makes a new instance for each test case, so no window or reward state carries over.
 * Helpers put data into the managers first, show a window second and step simulated frames last,
 * because the assertions read what the window has settled into. The tests cover the daily
 * calendar, pop-up counter strips, the bottom bar, the menu helper and the wheel of fortune.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using CalendarPayload = Casefile.Game.Net.Wire.CalendarResponse.CalendarResponsePayload;
using CalendarDay = Casefile.Game.Net.Wire.CalendarResponse.CalendarData;

namespace Casefile.Game.Tests.UI;

/// <summary>The bottom bar, the calendar window and the wheel's turn, on windows built from their templates.</summary>
public sealed class MenuShellWindowsTests : IDisposable
{
    /// <summary>
    /// Step handed to the host for simulated time, so Run(0.5) covers about 15 frames and Run(0.1)
    /// about 3.
    /// </summary>
    private const float Frame = 1f / 30;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public MenuShellWindowsTests()
    {
        // The agency and book items windows come from test templates appended to the game's own
        // set. The bottom bar tests need the agency window only as something that can be open or
        // hidden, not for its content.
        WindowTemplate[] templates =
        [
            .. WindowTemplateSet.Game().Templates,
            new TestWindowTemplate(Enums.UIBaseType.AgencyWindow),
            new TestWindowTemplate(Enums.UIBaseType.BookItemsWindow),
        ];
        _game = new SdkGame(_folder.Path, extraBindings: new WindowTemplateSet(templates));
        _ui = _game.StartWindows();
        // A few frames pass here so that start-up work finishes before a test touches a window.
        Run(0.1);
    }

    private RewardManager Rewards => _game.Scene.Container.Resolve<RewardManager>();

    /// <summary>
    /// Looked up again on each access. The null-forgiving cast checks nothing, so a test has to
    /// show the BotPanel before it uses this, or the first member access fails on null.
    /// </summary>
    private BotPanel Bar => (BotPanel)_ui.GetWindow(Enums.UIBaseType.BotPanel)!;

    /// <summary>
    /// The game goes before the folder, because it was built on the folder's path and may still
    /// hold files there.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Data is set before the window is shown so that it is there when the window opens. The half
    /// second of frames then lets the opening finish; a test that needs an intermediate state has
    /// to step the frames itself.
    /// </summary>
    private void Show(Enums.UIBaseType type, object? data = null)
    {
        _ui.SetData(type, data);
        _ui.Show(type);
        Run(0.5);
    }

    /// <summary>
    /// Builds a server answer with a zero-based dayId: Calendar(7, 2, true) makes seven days of
    /// which only index 2, the third, is available. With nothing available the next bonus is 3600
    /// seconds away. The items arguments fill the days in order from the first, and days beyond
    /// them get 10 softcurrency and 1 crystal.
    /// </summary>
    private static CalendarPayload Calendar(int days, int dayId, bool available, params Dictionary<string, int>[] items) => new()
    {
        dayId = dayId,
        tillNextBonus = available ? 0 : 3600,
        calendar = Enumerable.Range(0, days).Select(i => new CalendarDay
        {
            available = available && i == dayId,
            items = i < items.Length ? items[i] : new Dictionary<string, int> { ["softcurrency"] = 10, ["crystal"] = 1 },
        }).ToList(),
    };

    /// <summary>
    /// The payload goes to the reward manager before the window is shown, since the window builds
    /// its days from it. The fromMenu flag travels as the window's data; it tells a calendar the
    /// player opened from one that opened by itself.
    /// </summary>
    private DailyBonusWindow OpenCalendar(CalendarPayload payload, bool fromMenu)
    {
        Rewards.ApplyCalendar(payload);
        Show(Enums.UIBaseType.DailyBonusWindow, fromMenu);
        return (DailyBonusWindow)_ui.GetWindow(Enums.UIBaseType.DailyBonusWindow)!;
    }

    [Fact]
    public void ASevenDayCalendarOnItsThirdDayShowsTwoDaysDoneTheThirdToTakeAndTheRestLockedWithTheCountdownBlockBeforeDayFour()
    {
        // The menu texts are loaded before the window opens, because a check below expects the
        // word "Take" on the button.
        _game.Scene.Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>()
            .Import(Casefile.Game.Core.Localization.LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        var window = OpenCalendar(Calendar(7, 2, available: true), fromMenu: false);

        // With dayId 2, indexes 0 and 1 count as done and index 2 as current. Days 3 to 6 are
        // unavailable in the payload just as the first two are, so it is the position relative to
        // dayId that separates done from locked.
        Assert.Equal([true, true, false, false, false, false, false], window.DaysData.Select(d => d.Completed));
        Assert.Equal([false, false, true, false, false, false, false], window.DaysData.Select(d => d.Current));
        var cells = window.DayViews;
        Assert.Equal(7, cells.Count);
        Assert.True(cells[0]._check!.ActiveSelf && cells[1]._check!.ActiveSelf);
        // A taken day's stamp leaves its counts readable.
        var stamp = ((Casefile.Platform.UI.RectTransform)cells[0]._check!.Transform).WorldRect();
        // A cell shows its items either in the list or in the single-item view, so both are
        // gathered and only the visible ones kept. The NotEmpty check matters because Assert.All
        // passes on an empty list.
        var counts = cells[0]._currencyItems.Append(cells[0]._oneCurrencyItem!).Where(i => i.GameObject.ActiveInHierarchy).Select(i => i.countTxt!).ToList();
        Assert.NotEmpty(counts);
        Assert.All(counts, c => Assert.False(c.RectTransform.WorldRect().Overlaps(stamp), "the stamp lies on the count " + c.Text));
        Assert.True(cells[2]._currentBack!.ActiveSelf && cells[2].TakeButton!.Interactable);
        Assert.All(cells.Skip(3), c => Assert.True(c._lock!.ActiveSelf && !c.TakeButton!.Interactable));
        // Day numbers shown to the player start at one, so the cell at index 6 carries day 7.
        Assert.Equal(7, cells[^1].Data!.Day);

        // Only the day to take wears the "Take" button.
        Assert.Equal([false, false, true, false, false, false, false], cells.Select(c => c._takeMark!.ActiveSelf));
        Assert.Equal("Take", cells[2]._takeMarkTxt!.Text);

        // The countdown block stands among the cells before day four's, hidden while a day can be taken: it
        // would read "Next day in" with no time under it.
        Assert.Equal(3, window._timerButton!.Transform.GetSiblingIndex());
        Assert.Equal(cells[3].Transform.GetSiblingIndex() - 1, window._timerButton.Transform.GetSiblingIndex());
        Assert.False(window._timerButton.ActiveSelf);
        Assert.False(window._timerTF!.GameObject.ActiveSelf);

        // Opened by itself with a day to take, it cannot be closed.
        Assert.False(window.MenuMode);
        Assert.False(window._closeButton!.Interactable);
        Assert.False(window._closeButtonCross!.ActiveSelf);
        Assert.False(window._closeButton.GameObject.ActiveInHierarchy, "a blank close button is left on the card");
    }

    /// <summary>
    /// The window is opened with fromMenu false, yet it ends up in menu mode: a calendar with no
    /// day to take must not trap the player.
    /// </summary>
    [Fact]
    public void ACalendarWithNothingToTakeCanAlwaysBeClosedAndCountsDown()
    {
        var window = OpenCalendar(Calendar(7, 2, available: false), fromMenu: false);

        Assert.DoesNotContain(window.DaysData, d => d.Current);
        Assert.True(window.MenuMode);
        Assert.True(window._closeButton!.Interactable);
        Assert.True(window._closeButton.GameObject.ActiveInHierarchy);
        Assert.True(window._timerButton!.ActiveSelf);
        Assert.True(window._timerTF!.GameObject.ActiveSelf);
        // The payload gives 3600 seconds and some time has passed since, so the hour has just
        // dropped to 00:59. The seconds are left open because they depend on how long the opening
        // took.
        Assert.Matches(@"^00:59:\d\d$", window._timerTF.Text);
    }

    /// <summary>
    /// The test group decides which currency is hidden: badges when abTest is true, energy when it
    /// is false. Of the two items in the drop only the 5 crystals remain, so the cell has to switch
    /// to its single-item view and leave the list views off.
    /// </summary>
    [Theory]
    [InlineData(true, "badges")]
    [InlineData(false, "energy")]
    public void ADayShowsItsItemsWithoutTheGroupsHiddenCurrency(bool testGroup, string hidden)
    {
        // The group is set before the calendar is applied, so the drop is filtered for the right
        // group whether that happens on applying or on showing.
        _game.Scene.Container.Resolve<InventoryManager>().abTest = testGroup;
        var drop = new Dictionary<string, int> { [hidden] = 2, ["crystal"] = 5 };

        var window = OpenCalendar(Calendar(7, 0, true, drop), fromMenu: true);

        var day = window.DayViews[0];
        Assert.Equal(["crystal"], day.Data!.Drop.Keys);
        Assert.True(day._oneCurrencyItem!.GameObject.ActiveSelf);
        Assert.Equal("5", day._oneCurrencyItem.countTxt!.Text);
        Assert.All(day._currencyItems, item => Assert.False(item.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Each pop-up is tried in both orders: the top panel arriving over an open pop-up, then the
    /// pop-up opening under a panel that is already up. The calendar is applied for every case,
    /// though it is the daily bonus window that displays it.
    /// </summary>
    [Theory]
    [InlineData(Enums.UIBaseType.RewardPopUpWindow)]
    [InlineData(Enums.UIBaseType.DailyBonusWindow)]
    [InlineData(Enums.UIBaseType.IncomeAcceptWindow)]
    public void APopUpsOwnCounterStripStaysOutOfSightWhileTheTopPanelShowsItsCountersInTheSameBand(Enums.UIBaseType type)
    {
        Rewards.ApplyCalendar(Calendar(7, 0, true));
        Show(type, false);
        var strip = _ui.GetWindow(type)!.GameObject.GetComponentsInChildren<PopUpCounterStrip>(true).Single();
        Assert.True(strip.IsShown, "without a top panel the pop-up shows its own counters");
        // Each counter's icon must carry its own item's sprite name. A counter without a
        // BundleIcon gives null here and fails the comparison instead of being skipped.
        Assert.All(strip.GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true), c =>
            Assert.Equal(c.ItemId, c.ItemImg!.GameObject.GetComponent<BundleIcon>()?.spriteName));

        Show(Enums.UIBaseType.TopPanel);
        Assert.False(strip.IsShown, "two sets of counters would be drawn over each other");

        _ui.Hide(Enums.UIBaseType.TopPanel);
        Run(1);
        Assert.True(strip.IsShown);

        // Opened while the top panel is up, the strip starts out of sight.
        _ui.ForceHide(type);
        Run(0.5);
        Show(Enums.UIBaseType.TopPanel);
        Show(type, false);
        Assert.False(strip.IsShown);
    }

    [Fact]
    public void WithTheTopPanelOverTheCalendarTheDaysItemsFlyIntoItsCountersWhichWaitForThem()
    {
        Show(Enums.UIBaseType.TopPanel);
        var top = (TopPanel)_ui.GetWindow(Enums.UIBaseType.TopPanel)!;
        // The panel may hold several counters for an item, so the first one that is active is
        // taken as the one the player sees.
        var coins = top.Counters.First(c => c.ItemId == "softcurrency" && c.IsActiveAndEnabled);
        var window = OpenCalendar(Calendar(7, 0, true, new Dictionary<string, int> { ["softcurrency"] = 20 }), fromMenu: false);

        window.DayViews[0].TakeButton!.Press();

        // The bubble heads for the counter the player sees, which holds its count until the bubble is in.
        var bubble = Assert.Single(window.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
        Assert.True(coins.UpdateLockCount > 0);
        var own = window.Counters.Single(c => c.ItemId == "softcurrency");
        static float Between(Transform a, Transform b) => System.Numerics.Vector2.Distance(new(a.Position.X, a.Position.Y), new(b.Position.X, b.Position.Y));
        // Guards the comparison below: if the window's own counter lay close to the panel's, being
        // nearer to one of them would prove little.
        Assert.True(Between(own.Transform, coins.Transform) > 100, "the two counters should stand apart for this check");
        // After 0.9 seconds the bubble is far enough along for its nearer counter to show where it
        // is heading. Two more seconds cover the landing, the release of the lock and the closing
        // of the window.
        Run(0.9);
        Assert.True(Between(bubble.Transform, coins.Transform) < Between(bubble.Transform, own.Transform), "the bubble should fly to the top panel's counter");
        Run(2);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.DailyBonusWindow));
        Assert.Equal(0, coins.UpdateLockCount);
    }

    /// <summary>
    /// A free spin makes no bubble, so no landing can trigger the closing. The window has to close
    /// by time instead: it is still open one second after the take and gone after two.
    /// </summary>
    [Fact]
    public void ADayWhoseItemsDoNotFlyStillClosesTheWindowAfterTheTake()
    {
        var wheelOnly = new Dictionary<string, int> { [RewardManager.FreeSpinItemId] = 1 };
        var window = OpenCalendar(Calendar(7, 0, true, wheelOnly), fromMenu: false);

        window.DayViews[0].TakeButton!.Press();
        Assert.True(window.DaysData[0].Completed);
        Run(1);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.DailyBonusWindow));
        Run(1);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.DailyBonusWindow));
        Assert.Empty(window.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
    }

    /// <summary>
    /// Whole days are dropped: 26 hours leave 2 on the clock. 3661 seconds split into 1 hour, 1
    /// minute and 1 second, and a negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600, "02:00:00")]
    [InlineData(3661, "01:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    public void TheCountdownShowsTheHoursPartOnly(float seconds, string shown) => Assert.Equal(shown, DailyBonusButton.FormatCountdown(seconds));

    /// <summary>
    /// The rows fix the priority when several windows lie under the calendar. With both agency and
    /// settings open the agency wins, settings come next, and home is selected when neither is
    /// open.
    /// </summary>
    [Theory]
    [InlineData(false, false, BotPanel.HomeIndex)]
    [InlineData(false, true, BotPanel.SettingsIndex)]
    [InlineData(true, true, BotPanel.AgencyIndex)]
    public void ClosingTheCalendarSelectsTheAgencyThenTheSettingsThenHome(bool agency, bool settings, int selected)
    {
        Show(Enums.UIBaseType.BotPanel);
        if (agency)
        {
            Show(Enums.UIBaseType.AgencyWindow);
        }

        if (settings)
        {
            Show(Enums.UIBaseType.SettingsWindow, false);
        }

        var window = OpenCalendar(Calendar(7, 2, available: false), fromMenu: true);
        // While the calendar is open its own button holds the selection, so the index checked
        // after closing has to come from a new choice.
        Assert.Equal(BotPanel.DailyIndex, Bar.SelectedMenuButton);
        Assert.True(Bar.dailyBonusButton!.IsSelected);
        Assert.False(Bar.homeButton!.IsSelected);

        window.Close();
        Run(0.5);

        Assert.Equal(selected, Bar.SelectedMenuButton);
    }

    [Fact]
    public void HomeRaisesItsEventFirstThenHidesEveryWindowButTheBarsAndTheGameplaySettingsHideNothing()
    {
        Show(Enums.UIBaseType.TopPanel, Enums.UISwitchableState.Base);
        Show(Enums.UIBaseType.BotPanel);
        Show(Enums.UIBaseType.AgencyWindow);
        Bar.SetMenuButtons(BotPanel.AgencyIndex);
        var openAtHome = new List<bool>();
        // The handler records whether the agency window is open at the moment the event is raised.
        // The expected list of a single true therefore proves two things: the event came once, and
        // it came before the hiding.
        _game.Scene.EventManager.OnHomeBtnClicked += () => openAtHome.Add(_ui.IsOpened(Enums.UIBaseType.AgencyWindow));

        Bar.OnSceneViewChanged(Enums.SceneViewType.GameplayView);
        Bar.gameSettingsButton!.Press();
        Run(0.5);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AgencyWindow), "settings from a book hide nothing");
        Assert.True(_ui.IsOpened(Enums.UIBaseType.SettingsWindow));

        Bar.OnSceneViewChanged(Enums.SceneViewType.MenuView);
        Bar.homeButton!.Button!.Press();
        Run(0.5);

        Assert.Equal([true], openAtHome);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.AgencyWindow));
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SettingsWindow));
        Assert.True(_ui.IsOpened(Enums.UIBaseType.TopPanel) && _ui.IsOpened(Enums.UIBaseType.BotPanel));
    }

    /// <summary>
    /// Category 0 shows both parts, the tutorial hides only the player info, and a sidekick book
    /// hides the characters button as well.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData((int)Enums.BookCategoryType.Tutorial, false, true)]
    [InlineData((int)Enums.BookCategoryType.Sidekick, false, false)]
    public void TheOpenBooksCategoryDecidesThePlayerInfoAndTheCharactersButton(int category, bool info, bool characters)
    {
        var configs = _game.Scene.Container.Resolve<ConfigManager>();
        DemoContent.Load(configs.Store, Enums.ConfigType.BookListConfig, "config/book_list.json");
        // The loaded config entry is changed in place. Category and current book are both set
        // before the event is raised, so the bar finds the final values when it handles it.
        configs.BookListConfigData!.FindBook(DemoContent.BookId)!.Category = category;
        _game.Scene.Container.Resolve<BookManager>().CurBookId = DemoContent.BookId;
        Show(Enums.UIBaseType.BotPanel);

        _game.Scene.EventManager.HandleBookInitilialized();

        Assert.Equal(info, Bar.inGamePlayerInfo!.ActiveSelf);
        Assert.Equal(characters, Bar.charactersButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The loader view is entered from gameplay on purpose: if it reset the halves to the menu, the
    /// second pair of checks would catch it.
    /// </summary>
    [Fact]
    public void TheHalvesFollowTheMenuAndGameplayViewsAndTheLoaderViewLeavesThemAsTheyWere()
    {
        Show(Enums.UIBaseType.BotPanel);
        Bar.OnSceneViewChanged(Enums.SceneViewType.GameplayView);
        Assert.Equal((false, true), (Bar.menuPanel!.ActiveSelf, Bar.gamePanel!.ActiveSelf));

        Bar.OnSceneViewChanged(Enums.SceneViewType.LoaderView);
        Assert.Equal((false, true), (Bar.menuPanel.ActiveSelf, Bar.gamePanel.ActiveSelf));

        Bar.OnSceneViewChanged(Enums.SceneViewType.MenuView);
        Assert.Equal((true, false), (Bar.menuPanel.ActiveSelf, Bar.gamePanel.ActiveSelf));
    }

    [Fact]
    public void TheMenuHelperClosesThePreviewInsteadOfOpeningTheBankAndRefusesAnUnknownTopButton()
    {
        var helper = _game.Scene.Scene.FindComponent<MenuHelper>(includeInactive: true)!;
        helper.ShowBookPreview(true);
        Assert.True(helper.IsBookPreviewActive);
        Assert.True(helper.closePrevBtnAnimator!.GetBool(MenuHelper.IsShow));

        // The same call does two different things. With the preview open it only closes the
        // preview and brings back the logo and menu panel; the second call, with no preview left,
        // opens the bank and hides the menu panel.
        helper.ShowBank(true);

        Assert.False(helper.IsBookPreviewActive);
        Assert.False(helper.closeBankBtnAnimator!.GetBool(MenuHelper.IsShow));
        Assert.True(helper.logoAnimator!.GetBool(MenuHelper.IsShow));
        Assert.True(helper.menuPanelAnimator!.GetBool(MenuHelper.ShowMenuPanel));

        helper.ShowBank(true);
        Assert.True(helper.closeBankBtnAnimator.GetBool(MenuHelper.IsShow));
        Assert.True(helper.bankAnimator!.GetBool(MenuHelper.ShowBankParameter));
        Assert.False(helper.menuPanelAnimator.GetBool(MenuHelper.ShowMenuPanel));
        // The value 7 is cast to the enum to get a button type the helper does not know. It must
        // throw and name its parameter, not ignore the call.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => helper.SetTopButton((MenuHelper.TopPanelButtonType)7, true));
        Assert.Equal("type", error.ParamName);
    }

    /// <summary>
    /// Speed times time gives the turns, and a half goes to the even neighbour: 2.5 becomes 2 while
    /// 3.5 becomes 4. The last row is an exact 3 and needs no rounding.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2)]
    [InlineData(3.5f, 1f, 4)]
    [InlineData(1.5f, 2f, 3)]
    public void AFullTurnCountRoundsHalvesToEven(float speed, float time, int turns) => Assert.Equal(turns, WheelOfFortune.FullTurns(speed, time));

    /// <summary>
    /// Two full turns are 720 degrees, so the final angle is 90 - 720 - 4 = -634. Adding back the 4
    /// of the settling turn and the 720 lands on 90 again. TurnShare is held at 1 once the time
    /// runs over, as 1.2 shows, so the wheel cannot turn past its end.
    /// </summary>
    [Fact]
    public void ATurnEndsExactlyOnTheSlotAfterTheSettlingTurn()
    {
        var final = WheelOfFortune.FinalAngle(90, WheelOfFortune.FullTurns(2.5f, 1f), 4);
        Assert.Equal(90 - 720 - 4, final);
        Assert.Equal(90, (final + 4 + 720) % 360);
        Assert.Equal((0f, 0.5f, 1f, 1f), (WheelOfFortune.TurnShare(0), WheelOfFortune.TurnShare(0.5f), WheelOfFortune.TurnShare(1), WheelOfFortune.TurnShare(1.2f)));
    }

    /// <summary>
    /// Prepares all that the wheel reads before it is shown: configs, inventory, tickets, the ad
    /// index and the spin drops. The order matters, because the window takes its side and its slots
    /// from these values as it opens.
    /// </summary>
    private WheelOfFortune OpenWheel(int tickets, int wheelAdIdx)
    {
        var configs = _game.Scene.Container.Resolve<ConfigManager>();
        DemoContent.Load(configs.Store, Enums.ConfigType.MainConfig, "config/main_config.json");
        DemoContent.Load(configs.Store, Enums.ConfigType.Agency, "config/agency.json");
        var inventory = _game.Scene.Container.Resolve<InventoryManager>();
        var start = inventory.Start();
        // Drives the start routine to its end by hand, without stepping frames. Stopping early
        // would leave the inventory only partly started.
        while (start.MoveNext())
        {
        }

        _game.Scene.EventManager.HandleGameStateLoaded(new GameState());
        // The tickets are set after the new game state is loaded, so that loading cannot replace
        // them.
        inventory.SetValueForItem(RewardManager.FreeSpinItemId, tickets);
        Rewards.WheelAdIdx = wheelAdIdx;
        Rewards.SetSpinDrops();
        Show(Enums.UIBaseType.WheelOfFortuneWindow);
        return (WheelOfFortune)_ui.GetWindow(Enums.UIBaseType.WheelOfFortuneWindow)!;
    }

    /// <summary>
    /// One ticket opens the free side with the ticket content on its button. No ticket with index
    /// -1 stays free but shows the ad content, and no ticket with index 0 goes to the premium side,
    /// where the count takes the NoTicketColor.
    /// </summary>
    [Theory]
    [InlineData(1, -1, WheelOfFortune.WheelState.Free, false, true)]
    [InlineData(0, -1, WheelOfFortune.WheelState.Free, true, true)]
    [InlineData(0, 0, WheelOfFortune.WheelState.Premium, false, false)]
    public void TheWheelOpensOnTheFreeSideWithATicketOrAnAdLeftAndOtherwiseOnThePremiumSide(int tickets, int adIdx, WheelOfFortune.WheelState state, bool adContent, bool white)
    {
        var wheel = OpenWheel(tickets, adIdx);

        Assert.Equal(state, wheel.CurState);
        Assert.Equal(state == WheelOfFortune.WheelState.Free, wheel._freeWheelGO!.ActiveSelf);
        Assert.Equal(adContent, wheel._freeSpinBtnAdContent!.ActiveSelf);
        Assert.Equal(!adContent, wheel._freeSpinBtnTicketContent!.ActiveSelf);
        Assert.Equal(white ? WheelOfFortune.TicketColor : WheelOfFortune.NoTicketColor, wheel._freeTicketCount!.Color);
        Assert.Equal(tickets.ToString(System.Globalization.CultureInfo.InvariantCulture), wheel._freeTicketCount.Text);
        // Compares in order as well as in content, so each slot must match the drop at the same
        // position.
        Assert.Equal(Rewards.FreeSpinDrops.Keys, wheel._freeWheelRewards.Select(s => s.GetConfigId()));
        Assert.Equal("sidekick_1", wheel.SidekickId);
    }

    // The free spin button speaks the player's language, with a ticket and with an ad paying for the spin.
    [Theory]
    [InlineData("English", 1, "Spin")]
    [InlineData("English", 0, "Watch an ad")]
    [InlineData("Russian", 1, "Крутить")]
    [InlineData("Russian", 0, "Смотреть рекламу")]
    public void TheFreeSpinButtonsCaptionComesFromItsTerm(string language, int tickets, string caption)
    {
        var localization = _game.Scene.Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>();
        localization.Import(Casefile.Game.Core.Localization.LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        localization.CurrentLanguage = language;
        var wheel = OpenWheel(tickets, -1);

        // Passing false leaves out inactive labels. The button holds both a ticket and an ad
        // content, and the hidden one's caption must not count as shown.
        var shown = wheel._freeSpinButton!.GameObject.GetComponentsInChildren<Casefile.Platform.UI.Label>(false).Select(l => l.Text).ToList();
        Assert.Contains(caption, shown);
        // The case-sensitive search lets "Spin" through but catches capitals left from the
        // template, and the prefix check catches a term displayed without a translation.
        Assert.DoesNotContain(shown, t => t.StartsWith("ui/", StringComparison.Ordinal) || t.Contains("SPIN", StringComparison.Ordinal) || t.Contains("WATCH", StringComparison.Ordinal));
    }

    // The chosen side's caption stands out from its tinted tile: lighter or darker by a good margin.
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheChosenSidesCaptionReadsOverItsTile(int tickets)
    {
        // With the ad index at 0 the ticket alone picks the side: 1 opens the free side and 0 the
        // premium one, so the two rows cover both tiles.
        var wheel = OpenWheel(tickets, 0);
        var free = wheel.CurState == WheelOfFortune.WheelState.Free;
        var (caption, tile) = free ? (wheel._freeText!, wheel._freeSelection!) : (wheel._premiumText!, wheel._premiumSelection!);
        static float Lightness(Casefile.Platform.Graphics.Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        var tint = tile.GetComponent<Casefile.Platform.UI.Image>()!.Color;
        var slate = Theme.Default.Slate;
        // The tile may be partly transparent, so the colour the player sees is its tint blended
        // over the theme's slate by its alpha. At alpha 1 only the tint counts, at 0 only the
        // slate.
        var under = new Casefile.Platform.Graphics.Color(
            (slate.R * (1 - tint.A)) + (tint.R * tint.A), (slate.G * (1 - tint.A)) + (tint.G * tint.A), (slate.B * (1 - tint.A)) + (tint.B * tint.A));

        Assert.True(tile.ActiveSelf);
        Assert.True(MathF.Abs(Lightness(caption.Color) - Lightness(under)) > 0.35f, $"the chosen caption does not stand out from its tile: {caption.Color} over {under} ({tickets})");
    }

    // Every phrase the partner says beside the wheel stands whole in the bubble, in both languages.
    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void EveryWheelBubblePhraseFitsItsBubble(string language)
    {
        var localization = _game.Scene.Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>();
        var csv = DemoContent.Read("localization/menu_localization.csv");
        localization.Import(Casefile.Game.Core.Localization.LocalizationPackage.MenuSource, csv, true);
        localization.CurrentLanguage = language;
        var wheel = OpenWheel(1, -1);
        // The phrases come from the first column of the same table that was imported, so a new
        // phrase under the prefix is tested without a change here. The check for an empty list
        // keeps a renamed prefix from passing unnoticed.
        var terms = csv.Split('\n').Select(l => l.Split(',')[0]).Where(k => k.StartsWith(WheelOfFortune.BubbleTermPrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(terms);

        // Each phrase is put into the real label, and its truncation is read at once without a
        // frame in between. The ones that are cut are collected so the failure names them all.
        var cut = terms.Where(term =>
        {
            wheel._bubbleText!.Text = localization.Translate(term) ?? term;
            return wheel._bubbleText.IsTruncated;
        }).ToList();
        Assert.True(cut.Count == 0, "cut in the bubble: " + string.Join(", ", cut));
    }

    [Fact]
    public void TheShownSidesToggleOnlyRefreshesTheBubbleAndAFailedSpinGivesTheButtonsBack()
    {
        var wheel = OpenWheel(1, -1);
        // Emptied so that any text found after the press must have been put there by it.
        wheel._bubbleText!.Text = string.Empty;
        // Each side's tile takes its own taps: neither lies under the close cross or the other.
        var rects = new[] { wheel._changeToFreeButton!, wheel._changeToPremiumButton!, wheel._closeButton! }
            .Select(b => ((Casefile.Platform.UI.RectTransform)b.Transform).WorldRect()).ToList();
        // The rectangles stand in the order free tile, golden tile, close cross.
        Assert.False(rects[1].Overlaps(rects[2]), "the golden tile lies under the close cross");
        Assert.False(rects[0].Overlaps(rects[1]), "the two tiles overlap");

        wheel._changeToFreeButton!.Press();

        Assert.Equal(WheelOfFortune.WheelState.Free, wheel.CurState);
        Assert.False(wheel._skeletonAnim!.GameObject.ActiveSelf);
        Assert.Equal(WheelOfFortune.FreeBubblePrefix + "sidekick_1", wheel.BubbleText);
        Assert.True(wheel._closeButton!.Interactable);

        // This run has no server: the spin fails, and every button comes back.
        wheel._freeSpinButton!.Press();
        Run(0.1);
        Assert.False(Rewards.IsSpinOpen);
        Assert.True(wheel._freeSpinButton.Interactable && wheel._closeButton.Interactable && wheel._changeToPremiumButton!.Interactable);
        // The reward pop-up is only looked up, not shown. Its counters must hold no lock after the
        // failed spin, since a lock left behind would keep a later reward from being counted in.
        var counters = ((RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp.Counters;
        Assert.All(counters, c => Assert.Equal(0, c.UpdateLockCount));
    }
}
