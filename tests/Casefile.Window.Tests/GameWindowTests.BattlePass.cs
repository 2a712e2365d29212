/*
 * Drives the partner's battle pass in a running game with pointer taps and checks what the window,
 * the inventory and the story managers show afterwards. The tests get their run from
 * AtTheMenuOnItsOwnServer, and OpenBattlePass walks from the menu's bottom panel through the
 * agency and the partner's room to the pass window. Taps only start work, so a step is followed by
 * a RunUntil wait with a time limit before its result is read. Items are seeded in the server's
 * data and reach the client through a profile read. Each test quits the loop as its last act.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// The partner's battle pass by the pointer: the affection button of Iris's room opens it; a point and a
// rank-up move the bar on the server, a ready level is collected, and the paid track is bought.
public sealed partial class GameWindowTests
{
    /// <summary>
    /// Follows one balance through the whole window: 3 daily points and 100 crystals at the start,
    /// then 2 points after one tap and 80 crystals after one bought level. The steps depend on each
    /// other, because the rank-up price comes from the progress the point left and the reward
    /// collected later comes from the level bought.
    /// </summary>
    [WindowFact]
    public void The_affection_button_of_the_partners_room_opens_the_battle_pass_whose_points_rank_up_collect_and_purchase_work()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var (loop, game) = (run.Loop, run.Game);
            var ui = game.Container.Resolve<UIManager>();
            var inventory = game.Container.Resolve<InventoryManager>();
            var network = game.Container.Resolve<NetworkManager>();
            // These writes change the server's data only; the client's inventory follows once the
            // profile request below has been answered.
            SetServerItem(serverData, network.UserId, "crystal", 100);
            SetServerItem(serverData, network.UserId, AffectionTimerWindow.ItemId, 3);
            var read = network.AppProfileGetRequest();
            // A promise that is no longer pending may also have failed, so the crystal count is
            // waited for as well and proves that the new balance arrived.
            Assert.True(loop.RunUntil(() => read.State != PromiseState.Pending && inventory.Count("crystal") == 100, 20), "the crystals did not reach the game");

            var window = OpenBattlePass(run, ui);
            Assert.Equal(4, window.Rows.Count);
            // The comparison covers order too: row 0 must hold level 1, and the later steps rely
            // on that when they index the rows.
            Assert.Equal(["sidekick_1_pass_1", "sidekick_1_pass_2", "sidekick_1_pass_3", "sidekick_1_pass_4"], window.Rows.Select(r => r.FreeQuest!.id));
            Assert.Equal(["sidekick_1_pass_paid_1", "sidekick_1_pass_paid_2", "sidekick_1_pass_paid_3", "sidekick_1_pass_paid_4"], window.Rows.Select(r => r.PaidQuest!.id));
            Assert.Equal("1", window.progressLvl!.Text);
            Assert.Equal("0 / 10", window.progressCount!.Text);
            Assert.Equal("Iris", window.infoNameTxt!.Text);
            Assert.Equal("Iris's pass 5.00 USD", window.paidBtnTxt!.Text);
            // In a row, side 0 is the free track and side 1 the paid one; the checks below use the
            // same indexes.
            Assert.True(window.Rows[0].sides[1].currency[0].lockIcon!.ActiveSelf, "the paid reward should be locked without the pass");
            Capture(loop, run.Screen, "battle_pass_window");
            Assert.Empty(WhiteSquares(game, run.Screen));

            // A daily point: two of progress, one point spent on the server; with points left one flies to the bar.
            TapStill(run, window.affectionUpButton!);
            // The bubble exists only during its flight, so it is caught here by its icon, whose
            // sprite carries the item's id, before the next wait lets it land.
            Assert.True(loop.RunUntil(() => game.Scene.FindComponents<UIInfoBubble>().Any(b => b.GameObject.ActiveInHierarchy && b.icon!.Sprite?.Name == AffectionTimerWindow.ItemId), 10), "no point flew to the bar");
            Capture(loop, run.Screen, "battle_pass_point_flying");
            Assert.True(loop.RunUntil(() => !game.Scene.FindComponents<UIInfoBubble>().Any(), 10), "the flying point did not land");
            // The text and the flag are waited for together, since a matching text alone would not
            // show that the collecting has ended before the rank-up begins.
            Assert.True(loop.RunUntil(() => window.progressCount.Text == "2 / 10" && !window.IsCollectingAffection, 20), "the point did not move the bar: " + window.progressCount.Text);
            Assert.Equal(2, inventory.Count(AffectionTimerWindow.ItemId));

            // The rank-up: one level for 4 exchanges of 5 crystals, the whole pass for 39.
            Assert.True(loop.RunUntil(() => window.splitterGrp!.ActiveInHierarchy && window.splitterBtn!.Interactable, 20), "the rank-up line did not show");
            TapStill(run, window.splitterBtn!);
            // Interactable alone may come while the pop-up is still fading in; the alpha limit
            // makes the capture below show it fully drawn.
            Assert.True(loop.RunUntil(() => window.splitterPopupOneBtn!.Interactable && window.splitterPopup!.Alpha > 0.99f, 20), "the rank-up pop-up did not open");
            // The bar stands at 2 of 10, so 8 are missing; an exchange gives 2 progress for 5
            // crystals, hence 4 exchanges and 20 crystals.
            Assert.Equal("20", window.splitterPopupOneCount!.Text);
            // The whole pass needs 80 progress and 2 are already there: 78 / 2 = 39 exchanges,
            // times 5 crystals = 195.
            Assert.Equal("195", window.splitterPopupMaxCount!.Text);
            Assert.Equal("To level 2", window.splitterPopupOneTxt!.Text);
            Capture(loop, run.Screen, "battle_pass_rank_up");
            TapStill(run, window.splitterPopupOneBtn!);
            // The purchase fills level 1 exactly, so level 2 starts with nothing carried over, and
            // its own length is 20.
            Assert.True(loop.RunUntil(() => window.progressLvl.Text == "2" && window.progressCount.Text == "0 / 20" && !window.IsCollectingAffection, 20), "one level was not bought: " + window.progressLvl.Text + " " + window.progressCount.Text);
            Assert.Equal(80, inventory.Count("crystal"));
            Assert.False(window.splitterPopup!.GameObject.ActiveSelf);

            // The ready free level is collected through its reward pop-up.
            var soft = inventory.Count("softcurrency");
            Assert.True(window.Rows[0].sides[0].currency[0].notifIcon!.ActiveSelf, "the ready level is not marked");
            TapStill(run, window.Rows[0].leftButton!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the level's reward did not show");
            ClosePopUp(run, ui);
            // Three results must agree: the quest's state, 10 more soft currency than the count
            // taken before the tap, and the check mark on the row.
            Assert.True(
                loop.RunUntil(() => window.Rows[0].FreeQuest!.state == QuestManager.StateCompleted && inventory.Count("softcurrency") == soft + 10 && window.Rows[0].sides[0].currency[0].checkIcon!.ActiveSelf, 20),
                "the level was not collected");

            // The paid track through the sandbox store: its ready level unlocks.
            Capture(loop, run.Screen, "battle_pass_collected");
            TapStill(run, window.paidButton!);
            // Level 1 was passed before the purchase, so its paid reward goes straight from locked
            // to ready without any further progress.
            Assert.True(loop.RunUntil(() => window.OwnsPass && window.Rows[0].sides[1].currency[0].notifIcon!.ActiveSelf, 30), "the pass was not bought or its rows did not unlock");
            Assert.False(window.Rows[0].sides[1].currency[0].lockIcon!.ActiveSelf);
            // The label read "Iris's pass 5.00 USD" before; once the pass is owned, the price is
            // gone from it.
            Assert.Equal("Iris's pass", window.paidBtnTxt.Text);
            Capture(loop, run.Screen, "battle_pass_bought");

            TapStill(run, window.closeButton!);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow), 20), "the window did not close");
            loop.Quit();
        });
    }

    /// <summary>
    /// Runs one date through its states: collected but unread, opened as a chapter, finished, then
    /// reset. The same window object is used on both sides of the chapter, so the taps after the
    /// return also depend on that reference still being the one on screen.
    /// </summary>
    [WindowFact]
    public void A_collected_date_opens_its_chapter_the_pass_comes_back_on_the_menu_and_a_finished_date_is_reset_and_played_again()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var (loop, game) = (run.Loop, run.Game);
            var ui = game.Container.Resolve<UIManager>();
            var inventory = game.Container.Resolve<InventoryManager>();
            var network = game.Container.Resolve<NetworkManager>();
            var books = game.Container.Resolve<BookManager>();
            var rewards = game.Container.Resolve<RewardManager>();
            SetServerItem(serverData, network.UserId, "crystal", 300);
            var read = network.AppProfileGetRequest();
            Assert.True(loop.RunUntil(() => read.State != PromiseState.Pending && inventory.Count("crystal") == 300, 20), "the crystals did not reach the game");
            var window = OpenBattlePass(run, ui);

            // The pass and every level: both dates become ready and are collected by themselves.
            TapStill(run, window.paidButton!);
            Assert.True(loop.RunUntil(() => window.OwnsPass && !window.IsPaymentInProcess, 30), "the pass was not bought");
            // The loading pop-up must be gone as well, or it could lie over the line and take the
            // next tap.
            Assert.True(loop.RunUntil(() => window.splitterBtn!.Interactable && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp), 20), "the rank-up line did not come back");
            TapStill(run, window.splitterBtn!);
            Assert.True(loop.RunUntil(() => window.splitterPopupMaxBtn!.Interactable, 20), "the rank-up pop-up did not open");
            TapStill(run, window.splitterPopupMaxBtn!);
            // Nothing taps row 3's button before this wait, unlike the ready level of the first
            // test, so both its quests can only be completed by the window's own collecting.
            Assert.True(
                loop.RunUntil(() => window.progressLvl!.Text == "5" && window.Rows[3].FreeQuest!.state == QuestManager.StateCompleted && window.Rows[3].PaidQuest!.state == QuestManager.StateCompleted, 30),
                "the dates were not collected: level " + window.progressLvl!.Text + ", " + window.Rows[3].FreeQuest!.state + ", " + window.Rows[3].PaidQuest!.state);
            Assert.True(window.Rows[3].sides[0].dateTextBack!.ActiveSelf);
            Assert.Equal("Wet Footprints", window.Rows[3].sides[0].dateTitle!.Text);
            Capture(loop, run.Screen, "battle_pass_dates");

            // From an empty bar the pass costs 80 / 2 = 40 exchanges of 5 crystals, so 200 of the
            // 300 are spent.
            Assert.Equal(100, inventory.Count("crystal"));

            // A date whose chapter was not finished opens it; back in the menu the pass comes back for Iris.
            ScrollToEnd(run, window.scrollRect!, window.Rows[3].leftButton!);
            TapStill(run, window.Rows[3].leftButton!);
            Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && !books.IsOpeningBook && books.CurChapterId == "ch_1", 60), "the date's chapter did not open");
            // The reward manager keeps the partner's id while the chapter is open; the return to
            // the menu uses it up, as the check after the reopening shows.
            Assert.Equal("sidekick_1", rewards.BattlePassToShow);
            Assert.False(ui.IsOpened(Enums.UIBaseType.AgencyWindow));
            // Closing the book is a routine that advances with the loop, so it is started here and
            // then waited for together with the view change.
            var closing = game.AsyncProcessor.StartRoutine(game.Container.Resolve<BookHelper>().CloseBook());
            Assert.True(loop.RunUntil(() => !closing.IsRunning && !books.IsClosingBook && game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 30), "the book did not close");
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassWindow), 20), "the pass did not come back on the menu");
            Assert.Equal("sidekick_1", window.CharacterId);
            Assert.Equal(string.Empty, rewards.BattlePassToShow);

            // Finished, the date offers a reset: the book starts again and the chapter opens.
            var finished = books.FinishChapterRequest("demo_case", "ch_1", null, null, false);
            Assert.True(loop.RunUntil(() => finished.State != PromiseState.Pending && books.IsChapterCompleted("demo_case", "ch_1") && books.MainMenuLoaded, 30), "the chapter was not finished");
            PutAwayAllBut(run, Enums.UIBaseType.AgencyBattlePassWindow);
            ScrollToEnd(run, window.scrollRect!, window.Rows[3].leftButton!);
            TapStill(run, window.Rows[3].leftButton!);
            Assert.True(loop.RunUntil(() => window.DatePopupShown && window.datePopup!.Alpha > 0.99f, 20), "the date pop-up did not open");
            Assert.Equal("Play the date again?", window.datePopupTitleTxt!.Text);
            Capture(loop, run.Screen, "battle_pass_date_popup");
            TapStill(run, window.datePopupResetBtn!);
            Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && !books.IsOpeningBook && books.CurChapterId == "ch_1", 60), "the reset date did not open");
            // This was true before the reset, so a false value now shows that the progress was
            // cleared and the chapter was not merely reopened.
            Assert.False(books.IsChapterCompleted("demo_case", "ch_1"), "the book was not reset");
            Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
            loop.Quit();
        });
    }

    /// <summary>
    /// The offer is governed by a flag per partner in the reward manager: false lets it show, and
    /// showing it sets the flag to true. The test clears the flag twice, once for the first showing
    /// and once to bring the offer back for its buy button.
    /// </summary>
    [WindowFact]
    public void The_first_opening_of_the_pass_offers_it_once_and_the_offers_buy_button_opens_the_pass_and_buys_it()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var (loop, game) = (run.Loop, run.Game);
            var ui = game.Container.Resolve<UIManager>();
            var rewards = game.Container.Resolve<RewardManager>();

            // Not offered yet in this run.
            rewards.BattlePassOffersShown["sidekick_1"] = false;
            var window = OpenBattlePass(run, ui);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassPopup), 20), "the pass offer did not show");
            var popup = (AgencyBattlePassPopup)ui.GetWindow(Enums.UIBaseType.AgencyBattlePassPopup)!;
            Assert.Equal("5.00 USD", popup.buyBtnTxt!.Text);
            Assert.Equal("See the pass", popup.battlePassBtnTxt!.Text);
            Assert.True(rewards.BattlePassOffersShown["sidekick_1"]);
            Capture(loop, run.Screen, "battle_pass_offer");
            Assert.Empty(WhiteSquares(game, run.Screen));

            // Once: closed, and the pass opened again, it does not come back.
            TapStill(run, popup.closeBtn!);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup), 20), "the offer did not close");
            // Setting the same partner again repeats the window's opening logic without walking
            // through the agency.
            window.SetData("sidekick_1", null, null);
            // The condition never holds, so this simply runs the game for the given time and gives
            // an unwanted offer the chance to appear before the check.
            loop.RunUntil(() => false, 1);
            Assert.False(ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup));

            // Its buy button leads to the pass, which buys itself through the store.
            rewards.BattlePassOffersShown["sidekick_1"] = false;
            window.SetData("sidekick_1", null, null);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassPopup), 20), "the offer did not show again");
            TapStill(run, popup.buyBtn!);
            // The pass's own buy button is not tapped here; ownership has to follow from the
            // offer's button alone.
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup) && ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow) && window.OwnsPass, 30), "the offer's buy did not buy the pass");
            Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
            loop.Quit();
        });
    }

    [WindowFact]
    public void The_battle_pass_reads_in_russian()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var ui = run.Game.Container.Resolve<UIManager>();
            // The language is set before the window is opened, so its texts are filled in Russian
            // from the start.
            run.Game.Container.Resolve<LocalizationPackage>().CurrentLanguage = "Russian";
            run.Game.Container.Resolve<RewardManager>().BattlePassOffersShown["sidekick_1"] = false;
            var window = OpenBattlePass(run, ui);

            // The pass's offer comes first, its name plate painted in Russian.
            Assert.True(run.Loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassPopup), 20), "the pass offer did not show");
            var popup = (AgencyBattlePassPopup)ui.GetWindow(Enums.UIBaseType.AgencyBattlePassPopup)!;
            Assert.Equal("sidekick_1_header_text_ru", popup.nameIcon!.Sprite?.Name);
            Capture(run.Loop, run.Screen, "battle_pass_offer_ru");
            TapStill(run, popup.closeBtn!);
            Assert.True(run.Loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyBattlePassPopup) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassPopup), 20), "the offer did not close");

            Assert.Equal("Айрис", window.infoNameTxt!.Text);
            Assert.Equal("Бесплатно", window.freeBtnTxt!.Text);
            Capture(run.Loop, run.Screen, "battle_pass_window_ru");
            run.Loop.Quit();
        });
    }

    /// <summary>The pop-ups a finished chapter brings (its gift, the loader) put away, the pass left open.</summary>
    private static void PutAwayAllBut(WindowRun run, Enums.UIBaseType kept)
    {
        var ui = run.Game.Container.Resolve<UIManager>();
        // The top and bottom panels belong to the menu itself and are left alone, as is the window
        // to keep.
        var others = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && t != kept).ToArray();
        var quiet = 0;
        // One empty look is not enough, because another pop-up may follow the last. Four in a row
        // are needed, and any find starts the count again: a pop-up seen on pass 3 means passes 4
        // to 7 must be quiet. Forty passes are the limit.
        for (var i = 0; i < 40 && quiet < 4; i++)
        {
            run.Loop.RunUntil(() => false, 0.5);
            // A window in the middle of its animation counts as not quiet, yet only opened ones
            // are hidden below.
            var open = others.Where(t => ui.IsOpened(t) || ui.IsAnimating(t)).ToList();
            quiet = open.Count == 0 ? quiet + 1 : 0;
            foreach (var type in open.Where(ui.IsOpened))
            {
                ui.Hide(type);
            }
        }

        Assert.True(quiet >= 4, "the pop-ups did not close: " + string.Join(", ", others.Where(ui.IsOpened)));
        Assert.True(ui.IsOpened(kept), kept + " closed with them");
    }

    /// <summary>Brings the list's last rows into view (the taps on them stay the pointer's).</summary>
    private static void ScrollToEnd(WindowRun run, ScrollRect list, Component target)
    {
        var view = Rect(list.ViewRect!);
        list.VerticalNormalizedPosition = 0;
        // The target must lie wholly inside the view with a margin of 4: in a view from 100 to 500
        // it has to fit between 104 and 496. The wait gives the list time to move.
        Assert.True(run.Loop.RunUntil(() => Rect(target).YMin >= view.YMin + 4 && Rect(target).YMax <= view.YMax - 4, 20), target.GameObject.Name + " did not come into the list's view: " + Rect(target) + " in " + view);
    }

    // The agency, Iris's room, and its affection button.
    private static AgencyBattlePassWindow OpenBattlePass(WindowRun run, UIManager ui)
    {
        var loop = run.Loop;
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        TapStill(run, bar.agencyButton!.Button!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
        var agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
        TapStill(run, agency.RoomButtons[1].button!);
        AgencyLocationHelper? room = null;
        // The room may arrive later through its promise, so the callback stores it and the wait
        // below watches the variable. A missing menu counts as still shown there, which keeps the
        // wait going.
        agency.GetCurRoom()?.Then(r => room = r);
        Assert.True(loop.RunUntil(() => room is { GameObject.ActiveInHierarchy: true } && !(agency.menu?.ActiveSelf ?? true), 60), "Iris's room did not open");
        loop.RunUntil(() => false, 1);
        TapStill(run, room!.affectionBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassWindow), 20), "the battle pass did not open");
        var window = (AgencyBattlePassWindow)ui.GetWindow(Enums.UIBaseType.AgencyBattlePassWindow)!;
        // The room is picked by its index in the agency, so this confirms that it led to the
        // expected partner.
        Assert.Equal("sidekick_1", window.CharacterId);
        return window;
    }
}
