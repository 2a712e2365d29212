/*
 * Checks the agency reputation window from the outside: which quest chain it reads, how it turns
 * running totals into a level and a bar, which daily tasks it lists, and how it behaves with the
 * bank open. Each test writes quests straight into the QuestManager of an offline game, opens the
 * window through the UIManager, then reads the texts, fills and active flags it shows. Time moves
 * only when a test steps the host, so whatever takes frames needs a RunFor or RunUntil before it
 * is asserted. Quests go in before the window is opened, because the tests ask for no redraw of
 * the levels or the list afterwards.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.UI;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The agency reputation window on an offline game whose quest lists the tests fill.</summary>
public sealed class AgencyReputationWindowTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public AgencyReputationWindowTests()
    {
        // The menu texts are imported before the windows are started, and the shop state is loaded
        // last on the finished game. The tests compare literal texts such as "Agency reputation",
        // so they rest on this import.
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
    }

    private QuestManager Quests => _game.Scene.Container.Resolve<QuestManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds one link of a quest chain. The chain name and the order travel as attributes, the
    /// order as culture-free text, and both progress and total count from the start of the chain
    /// rather than from the level before.
    /// </summary>
    private static QuestListResponse.Quest Level(string chain, int order, string state, int progress, int total) => new()
    {
        id = chain + "_" + order,
        state = state,
        attributes = new() { [QuestManager.PartnerIdAttribute] = chain, [QuestManager.OrderAttribute] = order.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        tasks = [new QuestListResponse.Task { progress = progress, total = total }],
    };

    /// <summary>
    /// A daily under way stands at 1 of 3 and one in another state at 3 of 3, so the progress
    /// agrees with the state the test asks for.
    /// </summary>
    private static DailyQuestListResponse.DailyQuest Daily(string id, string state, int order) => new()
    {
        id = id,
        state = state,
        order = order,
        reward = new() { ["crystal"] = 2 },
        tasks = [new DailyQuestListResponse.DailyTask { progress = state == QuestManager.StateInProgress ? 1 : 3, total = 3 }],
        localizedStrings = new() { ["title"] = "Task " + id },
    };

    private void AddLevels(params QuestListResponse.Quest[] quests)
    {
        // Quests are keyed by id, which is chain and order together, so a second level with the
        // same chain and order would replace the first.
        foreach (var quest in quests)
        {
            Quests.Quests[quest.id!] = quest;
        }
    }

    /// <summary>
    /// Shows the window in menu mode and steps the host until it is open and its animation has
    /// ended. Rejected promises are swallowed here; a window that fails to open shows up as the
    /// failed assertion after 20 seconds.
    /// </summary>
    private AgencyReputationWindow Open()
    {
        _ui.SetData(Enums.UIBaseType.AgencyReputationWindow, true).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyReputationWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyReputationWindow), 20, Frame), "the reputation window did not open");
        return (AgencyReputationWindow)_ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;
    }

    [Fact]
    public void The_level_in_progress_shows_its_own_share_measured_from_the_level_before()
    {
        // Cumulative totals 10, 25, 45; the third level is under way at 30 of 45.
        AddLevels(
            Level("You_loyalty", 5, QuestManager.StateInProgress, 30, 100),
            Level("You_loyalty", 1, QuestManager.StateCompleted, 30, 10),
            Level("You_loyalty", 3, QuestManager.StateInProgress, 30, 45),
            Level("You_loyalty", 2, QuestManager.StateReady, 30, 25),
            Level("You_loyalty", 4, QuestManager.StateInProgress, 30, 70),
            Level("sidekick_1_loyalty", 1, QuestManager.StateInProgress, 0, 5));
        var ui = Open().UI!;

        // The levels were added as 5, 1, 3, 2, 4, so this order can only come from sorting by the
        // order attribute; the sidekick's chain must be left out.
        Assert.Equal(["1", "2", "3", "4", "5"], ui.Levels.Select(q => q.attributes![QuestManager.OrderAttribute]));
        // Levels 3, 4 and 5 are all in progress, and the lowest of them is the one shown.
        Assert.Equal("3", ui.reputationLvl!.Text);
        // Both numbers have the previous total of 25 taken off: 30 - 25 = 5 and 45 - 25 = 20,
        // which gives the bar 5 / 20 = 0.25.
        Assert.Equal("5/20", ui.progressCount!.Text);
        Assert.Equal(0.25f, ui.ProgressTarget, 3);
        Assert.Equal(0.25f, ui.progress!.FillAmount, 3);
        Assert.True(ui.rewardPimp!.ActiveSelf, "a ready level lights the reward button's mark");
        Assert.Equal("Agency reputation", ui.title!.Text);
    }

    [Fact]
    public void Without_agency_levels_the_player_chain_is_used_and_with_all_done_the_bar_is_full()
    {
        AddLevels(
            Level("You", 1, QuestManager.StateCompleted, 10, 10),
            Level("You", 2, QuestManager.StateCompleted, 25, 25));
        var ui = Open().UI!;

        Assert.Equal(2, ui.Levels.Count);
        // With no level left to earn, the number is that of the last level done, and the count is
        // blank instead of reading 0/0.
        Assert.Equal("2", ui.reputationLvl!.Text);
        Assert.Equal(string.Empty, ui.progressCount!.Text);
        Assert.Equal(1f, ui.progress!.FillAmount);
        Assert.False(ui.rewardPimp!.ActiveSelf);
    }

    [Fact]
    public void A_level_no_bigger_than_the_one_before_reads_full_rather_than_not_a_number()
    {
        AddLevels(
            Level("You_loyalty", 1, QuestManager.StateCompleted, 10, 10),
            Level("You_loyalty", 2, QuestManager.StateInProgress, 10, 10));
        var ui = Open().UI!;

        // The step is 10 - 10 = 0, so a plain division would give 0 / 0. The share is taken as
        // full, while the text still prints the two differences.
        Assert.Equal(1f, ui.progress!.FillAmount);
        Assert.Equal("0/0", ui.progressCount!.Text);
    }

    [Fact]
    public void Only_agency_dailies_ready_or_under_way_are_listed_in_order_and_a_ready_one_marks_the_bottom_button()
    {
        Quests.DailyQuests["agency_b"] = Daily("agency_b", QuestManager.StateInProgress, 2);
        Quests.DailyQuests["agency_a"] = Daily("agency_a", QuestManager.StateReady, 1);
        Quests.DailyQuests["agency_done"] = Daily("agency_done", QuestManager.StateCompleted, 0);
        Quests.DailyQuests["daily_other"] = Daily("daily_other", QuestManager.StateReady, 0);
        var window = Open();

        // The ready task has order 1 and the one under way order 2. The completed task and the one
        // without the agency prefix have order 0, so they would come first if they were let
        // through.
        Assert.Equal(["agency_a", "agency_b"], window.UI!.Dailies.Select(d => d.Id));
        Assert.Equal(["Task agency_a", "Task agency_b"], window.UI.Dailies.Select(d => d.description!.Text));
        Assert.True(window.HasUncollected);
        var bar = (BotPanel)_ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        // The button is told to look again and is then given a few frames before its mark is read.
        bar.agencyReputationButton!.UpdateNotifyContainer();
        _game.Host.RunFor(0.1, Frame);
        Assert.True(bar.agencyReputationButton.notifyContainer!.ActiveSelf);

        // The quest object is changed in place with the window still open, so both the flag and
        // the button's mark have to follow the current state rather than what was found on
        // opening.
        Quests.DailyQuests["agency_a"].state = QuestManager.StateCompleted;
        bar.agencyReputationButton.UpdateNotifyContainer();
        _game.Host.RunFor(0.1, Frame);
        Assert.False(window.HasUncollected);
        Assert.False(bar.agencyReputationButton.notifyContainer.ActiveSelf);
    }

    [Theory]
    [InlineData(26 * 3600 + 5 * 60, "02:05:00")]
    [InlineData(3723, "01:02:03")]
    public void The_refresh_timer_shows_the_hours_part_minutes_and_seconds(int seconds, string expected)
    {
        var rewards = _game.Scene.Container.Resolve<RewardManager>();
        // The time is given in milliseconds, half a second over the whole second. In the first
        // case 26 h 5 min loses its full day and shows as 02:05:00.
        rewards.SetRewardTimes((seconds * 1000L) + 500, 0, 0, 0);
        var ui = Open().UI!;

        // The text is read right after a second tick, with no host step between, so the tick
        // itself must write it.
        _game.Events.HandleSecondTick(1);
        Assert.Equal(expected, ui.timer!.Text);
        Assert.True(ui.refreshLine!.ActiveSelf);
    }

    [Fact]
    public void Closing_with_the_bank_open_closes_only_the_bank_and_the_strip_goes_a_moment_after_it()
    {
        var window = Open();
        // Only the event is raised and no bank window is really shown, so BankIsOpen has to follow
        // the show and hide events.
        _game.Events.HandleUiShow(Enums.UIBaseType.BankWindow);
        Assert.True(window.BankIsOpen);
        Assert.True(window.topCutout!.ActiveSelf);

        window.closeButton!.Press();
        _game.Host.RunFor(0.1, Frame);
        // The press was spent on the bank, so the reputation window is still open after several
        // frames.
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow));

        _game.Events.HandleUiHide(Enums.UIBaseType.BankWindow);
        Assert.False(window.BankIsOpen);
        // Straight after the hide event the strip is still there; it goes only once the host has
        // run on.
        Assert.True(window.topCutout.ActiveSelf);
        Assert.True(_game.Host.RunUntil(() => !window.topCutout.ActiveSelf, 20, Frame), "the strip did not go");

        window.closeButton.Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 20, Frame), "the cross did not close the window");
    }

    [Theory]
    [InlineData(true, AgencyWindow.MenuModeBottom)]
    [InlineData(false, 0f)]
    public void In_menu_mode_the_panel_ends_above_the_bottom_panel(bool menuMode, float bottom)
    {
        // Open passes true as the menu mode, so this test shows the window itself to cover both
        // values.
        _ui.SetData(Enums.UIBaseType.AgencyReputationWindow, menuMode).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyReputationWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 20, Frame));
        var window = (AgencyReputationWindow)_ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;

        Assert.Equal(menuMode, window.MenuMode);
        Assert.Equal(bottom, window.panel!.AnchorMin.Y);
    }
}
