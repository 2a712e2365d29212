/*
 * Tests the battle pass window for one partner by filling the quest list, opening the window and
 * reading its rows, bar, prices and popups. Level and Pass make quests, SetQuests swaps them into
 * QuestManager, and an open window takes notice when UpdateQuests is called. Totals are cumulative
 * over the pass, while the window shows the share within the current level. Time moves through
 * Run, which steps the host frame by frame, so animation checks depend on the durations passed to
 * it.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.UI;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The battle pass window on an offline game (every server call is refused) whose quest list the tests fill.</summary>
public sealed class AgencyBattlePassWindowTests : IDisposable
{
    private const float Frame = 1f / 60;
    private const string Partner = "sidekick_1";
    private const string PassItem = "sidekick_1_pass";

    /// <summary>
    /// The product's drop and its characterId have to agree with PassItem and Partner.
    /// </summary>
    private const string Payments = """
        {
          "battlepass_sidekick_1": { "productId": "battlepass_sidekick_1", "enabled": true, "type": "battlepass", "price": 5, "currency": "USD",
                                     "drop": { "sidekick_1_pass": 1 }, "attributes": { "characterId": "sidekick_1" } }
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public AgencyBattlePassWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        // One exchange gives 2 points for 5 crystals, the step and price that the rank-up checks
        // count with.
        _game.Configs.MainConfigData = new MainConfigData
        {
            DailyAffectionPointExchangeCount = 2,
            DailyAffectionPointExchangeCost = new Dictionary<string, int> { ["crystal"] = 5 },
        };
    }

    private QuestManager Quests => _game.Scene.Container.Resolve<QuestManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds one quest; the id comes from track and order, such as paid_2, so a track must not
    /// repeat an order. The pass item attribute sets a paid level apart from a free one. With a
    /// bookId the level points to chapter ch_1 of that book and carries no reward, otherwise it
    /// gives the passed reward or 10 softcurrency.
    /// </summary>
    private static QuestListResponse.Quest Level(int order, string state, int progress, int total, bool paid = false, string? bookId = null, Dictionary<string, int>? reward = null)
    {
        var attributes = new Dictionary<string, string>
        {
            [QuestManager.PartnerIdAttribute] = Partner + "_battlepass",
            [QuestManager.OrderAttribute] = order.ToString(CultureInfo.InvariantCulture),
        };
        if (paid)
        {
            attributes[QuestManager.BattlePassIdAttribute] = PassItem;
        }

        if (bookId is not null)
        {
            attributes[AgencyBattlePassItem.BookIdAttribute] = bookId;
            attributes[AgencyBattlePassItem.ChapterIdAttribute] = "ch_1";
        }

        return new QuestListResponse.Quest
        {
            id = (paid ? "paid_" : "free_") + order,
            state = state,
            attributes = attributes,
            tasks = [new QuestListResponse.Task { type = Partner + "_affection", progress = progress, total = total }],
            reward = bookId is null ? reward ?? new Dictionary<string, int> { ["softcurrency"] = 10 } : null,
        };
    }

    /// <summary>
    /// Replaces the list, keyed by id, without telling the window; an open one needs UpdateQuests
    /// afterwards.
    /// </summary>
    private void SetQuests(params QuestListResponse.Quest[] quests)
    {
        Quests.Quests.Clear();
        foreach (var quest in quests)
        {
            Quests.Quests[quest.id!] = quest;
        }
    }

    // Free and paid levels 1..n with cumulative totals of 10 per level, the given level under way.
    private static QuestListResponse.Quest[] Pass(int levels, int current, int progress)
    {
        // Progress is the same running sum on each level, as the totals are cumulative. Pass(3, 2,
        // 14) gives both tracks 14 of 10 completed, then 14 of 20 and 14 of 30 in progress.
        var quests = new List<QuestListResponse.Quest>();
        foreach (var paid in new[] { false, true })
        {
            for (var order = 1; order <= levels; order++)
            {
                var state = order < current ? QuestManager.StateCompleted : order == current ? QuestManager.StateInProgress : QuestManager.StateInProgress;
                quests.Add(Level(order, state, progress, order * 10, paid));
            }
        }

        return quests.ToArray();
    }

    private AgencyBattlePassWindow Open()
    {
        // The partner is set in the load callback, since the window object is available from then
        // on.
        _ui.LoadWindow(Enums.UIBaseType.AgencyBattlePassWindow).Then(w => ((AgencyBattlePassWindow)w).SetData(Partner, null, null));
        _ui.Show(Enums.UIBaseType.AgencyBattlePassWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassWindow), 20, Frame), "the battle pass window did not open");
        return (AgencyBattlePassWindow)_ui.GetWindow(Enums.UIBaseType.AgencyBattlePassWindow)!;
    }

    /// <summary>
    /// The condition is never true, so this runs the whole span.
    /// </summary>
    private void Run(float seconds) => _game.Host.RunUntil(() => false, seconds, Frame);

    /// <summary>
    /// The bar is filled by scaling along X, so 0 is empty and 1 is full.
    /// </summary>
    private static float Fill(AgencyBattlePassWindow window) => window.progressFill!.LocalScale.X;

    [Fact]
    public void The_tracks_fill_one_row_per_level_and_tracks_of_unequal_length_log_an_error_and_change_nothing()
    {
        SetQuests(Pass(3, 2, 14));
        var window = Open();
        Assert.Equal(3, window.Rows.Count);
        Assert.Equal(["free_1", "free_2", "free_3"], window.Rows.Select(r => r.FreeQuest!.id));
        Assert.Equal(["paid_1", "paid_2", "paid_3"], window.Rows.Select(r => r.PaidQuest!.id));
        // 14 points in all less the 10 of level 1 leave 4, out of the 20 - 10 = 10 that level 2
        // takes.
        Assert.Equal("2", window.progressLvl!.Text);
        Assert.Equal("4 / 10", window.progressCount!.Text);

        // A fourth free level without its paid one: the line, and the rows as they were.
        Quests.Quests["free_4"] = Level(4, QuestManager.StateInProgress, 14, 40);
        // The tracks now hold 4 and 3 quests; the refresh must stop before it touches either,
        // which is why FreeQuests is counted below too.
        window.UpdateQuests(false);
        Assert.Contains(_game.Lines, l => l.Level == LogLevel.Error && l.Message == "BattlePass: sidekick_1 wrong quest numbers");
        Assert.Equal(3, window.Rows.Count);
        Assert.Equal(3, window.FreeQuests.Count);
    }

    [Fact]
    public void Empty_tracks_show_no_rows_a_full_bar_and_no_rank_up()
    {
        SetQuests();
        var window = Open();

        Assert.Empty(window.Rows);
        Assert.Equal("1", window.progressLvl!.Text);
        Assert.Equal(1f, Fill(window));
        Assert.Equal(string.Empty, window.progressCount!.Text);
        Assert.False(window.splitterGrp!.ActiveSelf);
        window.BuyBattlePass();
        // The world has no character art; nothing else may complain.
        Assert.DoesNotContain(_game.Lines, l => l.Level >= LogLevel.Error && !l.Message.Contains("with id:sidekick_1 not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Reaching_the_next_level_grows_the_fill_to_full_then_to_the_new_share_and_changes_the_count_at_the_end()
    {
        // Level 3 at 8 of 10 (cumulative 28 of 30).
        SetQuests(Pass(5, 3, 28));
        var window = Open();
        // Lets the opening fill settle, so that the later peak comes from the level change.
        Run(1f);
        Assert.Equal(0.8f, Fill(window), 3);
        Assert.Equal("8 / 10", window.progressCount!.Text);

        // Level 4 at 2 of 10.
        SetQuests(Pass(5, 4, 32));
        window.UpdateQuests(false);
        var peak = 0f;
        var countChangedEarly = false;
        // Samples about 72 frames. The fill must touch 1 on its way from 0.8 to 0.2, and the old
        // count has to last until 0.95 s at least.
        for (var t = 0f; t < 1.2f; t += Frame)
        {
            Run(Frame);
            peak = Math.Max(peak, Fill(window));
            countChangedEarly |= window.progressCount.Text != "8 / 10" && t < 0.95f;
        }

        Assert.True(peak > 0.99f, "the fill did not reach full first: " + peak);
        Assert.Equal(0.2f, Fill(window), 3);
        Assert.False(countChangedEarly, "the count changed before the fill settled");
        Assert.Equal("2 / 10", window.progressCount.Text);
        Assert.Equal("4", window.progressLvl!.Text);
    }

    /// <summary>
    /// Exchanges are rounded up. In the first case 7 points are missing at 2 each, so 4 exchanges
    /// cost 20; remaining counts from the start of the level, so the pass lacks 40 - 3 = 37, which
    /// takes 19 exchanges and 95. A step of 0 yields zeros throughout.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 40, 2, 5, 4, 20, 19, 95)]
    [InlineData(0, 10, 10, 2, 5, 5, 25, 5, 25)]
    [InlineData(9, 10, 10, 3, 5, 1, 5, 1, 5)]
    [InlineData(0, 10, 10, 0, 5, 0, 0, 0, 0)]
    public void Rank_up_prices_count_the_exchanges_that_finish_the_level_and_the_pass(int progress, int total, int remaining, int step, int price, int next, int nextPrice, int max, int maxPrice) =>
        Assert.Equal(new AgencyBattlePassWindow.RankUpPrice(next, nextPrice, max, maxPrice), AgencyBattlePassWindow.PriceOf(progress, total, remaining, step, price));

    [Fact]
    public void The_rank_up_shows_its_prices_hides_all_levels_at_the_last_level_and_hides_itself_without_a_price()
    {
        // Level 2 of 5 at 3 of 10; totals 10, 20, 30, 40, 50: the pass needs 37 more.
        SetQuests(Pass(5, 2, 13));
        var window = Open();
        Assert.True(window.splitterGrp!.ActiveSelf);
        Assert.Equal(new AgencyBattlePassWindow.RankUpPrice(4, 20, 19, 95), window.RankUp);
        Assert.Equal("20", window.splitterPopupOneCount!.Text);
        Assert.Equal("95", window.splitterPopupMaxCount!.Text);
        Assert.Equal("20", window.splitterCurrencyTxt!.Text);
        // The target is the level after the one being finished: 2 + 1 for the next, 5 + 1 for the
        // whole pass.
        Assert.Equal("To level 3", window.splitterPopupOneTxt!.Text);
        Assert.Equal("To level 6", window.splitterPopupMaxTxt!.Text);
        Assert.True(window.splitterPopupMaxBtn!.GameObject.ActiveSelf);

        // 43 less 40 leaves 3 of 10 on the last level, so 4 exchanges finish it; the pass ends
        // with that level, so the button for all levels goes away.
        SetQuests(Pass(5, 5, 43));
        window.UpdateQuests(false);
        Assert.False(window.splitterPopupMaxBtn.GameObject.ActiveSelf);
        Assert.Equal(4, window.RankUp.NextExchanges);

        _game.Configs.MainConfigData!.DailyAffectionPointExchangeCost = null;
        window.UpdateQuests(false);
        Assert.False(window.splitterGrp.ActiveSelf);
    }

    [Fact]
    public void A_ready_date_is_collected_by_itself_once_per_opening_even_when_the_server_refuses()
    {
        var lights = 0;
        _game.Events.OnQuestLightTrigger += () => lights++;
        // The second free level is the date: it is ready and names a book. The paid levels keep
        // the tracks equal in length.
        SetQuests(
            Level(1, QuestManager.StateInProgress, 0, 10),
            Level(2, QuestManager.StateReady, 0, 20, bookId: "demo_case"),
            Level(1, QuestManager.StateInProgress, 0, 10, paid: true),
            Level(2, QuestManager.StateInProgress, 0, 20, paid: true));
        var window = Open();
        Run(2f);

        // One attempt: the trigger and the collect each announce once when they settle.
        Assert.Equal(2, lights);
        Assert.False(window.IsCollectingQuest);
        // Further refreshes in the same opening must not try again, so the count stays at 2.
        window.UpdateQuests(false);
        window.UpdateQuests(false);
        Run(2f);
        Assert.Equal(2, lights);
    }

    [Fact]
    public void A_paid_row_tapped_without_the_pass_shows_the_description_for_its_time_and_a_second_tap_does_nothing()
    {
        ShopWorld.Catalogue(_game, Payments);
        // Both levels are ready, so the missing pass alone stands between the tap and the paid
        // reward.
        SetQuests(
            Level(1, QuestManager.StateReady, 10, 10),
            Level(1, QuestManager.StateReady, 10, 10, paid: true));
        var window = Open();
        Assert.False(window.descPopup!.GameObject.ActiveSelf);
        Assert.Equal("Iris's pass opens the rewards of the right-hand track and a date of its own.", window.descPopupTxt!.Text);

        window.Rows[0].HandleRightClick();
        Assert.True(window.descPopup.GameObject.ActiveSelf);
        // Timeline from the first tap: fully visible at 0.5 s, second tap at 3.0, still shown at
        // 3.7, gone by 4.3 because the display ends at 4.0. Had the second tap restarted it, it
        // would still be open at 4.3.
        Run(0.5f);
        Assert.Equal(1f, window.descPopup.Alpha, 2);
        Run(2.5f);
        window.Rows[0].HandleRightClick();
        Run(0.7f);
        Assert.True(window.descPopup.GameObject.ActiveSelf, "the second tap restarted the description or it closed early");
        Run(0.6f);
        Assert.False(window.descPopup.GameObject.ActiveSelf, "the description stayed after 0.5 + 3 + 0.5 s");
        Assert.False(window.IsCollectingQuest);
    }
}
