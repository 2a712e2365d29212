/*
 * Plays the shop through a running game: the bank and its tabs, the not-enough window, the
 * one-time pages and the season pass. A test starts a run, then brings it to a known state, either
 * the quiet menu through SettleMenu or chapter one through StartChapterOne, where CrystalAnswer
 * jumps to the priced menu. From there it alternates input with RunUntil, because windows, tweens
 * and server answers move on as the loop runs; an assertion made straight after a tap would read
 * the old state. Counts are taken before a purchase and compared as differences, so the tests
 * don't depend on what the player holds at the start. Drawn text is checked in captured pixels as
 * well as in the label's value.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    /// <summary>
    /// Buys a pack before it takes the ad, with the first reward pop-up closed in between, because
    /// both show their reward in the same RewardPopUpWindow and a pop-up left open would satisfy
    /// the second wait at once.
    /// </summary>
    [WindowFact]
    public void The_crystal_counter_opens_the_bank_a_pack_bought_there_shows_its_reward_and_the_cross_closes_it()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        // The tuple is built from left to right and SettleMenu runs the loop while it is built, so
        // the menu is already quiet when the next line starts.
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var inventory = game.Container.Resolve<InventoryManager>();

        // The crystal counter opens the bank at its crystal tab; the rows fly in and settle.
        var top = (TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!;
        // The button belongs to the helper component on the counter's object, so it is reached
        // through that component and not through the top panel itself.
        var counter = top.crystals!.GetComponent<InventoryItemCountHelper>()!;
        Click(screen, loop, Rect(counter._button!).Center);
        // A window can be open while it is still flying in. Both halves are needed before a
        // position is read from it, or the click would aim at a place the button has already left.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not open");
        var bank = ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
        Assert.Equal(Enums.BankItemType.Crystal, bank.CurItemType);
        // The lookup by sku fails the test right here if the catalogue has no such pack.
        var tile = bank.CrystalOffers["crystal_pack_small"];
        // The tile's button and the list's scrolling are both waited for: the tap below needs the
        // first and the later wheel turns need the second.
        Assert.True(loop.RunUntil(() => tile.buyBtn!.IsInteractable() && bank.scrollRect!.Enabled, 20), "the bank's tiles did not wake");
        Assert.Equal("20", tile.itemCountTxt!.Text);
        // The detective kit also brings crystals, 40 in the pager test, but it is sold on the
        // one-time pages and must not turn up among the ordinary crystal tiles.
        Assert.False(bank.CrystalOffers.ContainsKey("onetime_detective_kit"));
        var shot = Capture(loop, screen, "bank_crystal");
        // The label's text would read "20" even if nothing were painted, so bright pixels inside
        // its rectangle are counted in the capture too.
        Assert.True(CountBright(shot, Rect(tile.itemCountTxt)) > 60, "the tile's count should be drawn");

        // A sandbox purchase: the reward pop-up shows and the counter holds what the server granted.
        var crystals = inventory.Count("crystal");
        Click(screen, loop, Rect(tile.buyBtn!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward pop-up did not show");
        // The count is waited for apart from the pop-up, as the two need not come in the same
        // step. The 20 added matches the "20" on the tile.
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + 20, 20), "the server's crystals did not arrive");
        Capture(loop, screen, "bank_reward");
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        // The next taps go to the bank under the pop-up, so its closing animation has to end as
        // well.
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward pop-up did not close");

        // The crystal ad: the placeholder ad plays, the server checks it, the reward shows and the wait starts.
        var ad = bank.CrystalAdTile!;
        Assert.True(loop.RunUntil(() => ad.showAdBtn!.IsInteractable() && ad.IsRewardedAdAvailable, 20), "the crystal ad tile did not wake");
        // The ad row lies below the one-time pages and the grid: the wheel brings it up, then the tap waits
        // for the button to stand where the pointer reaches it.
        WheelIntoView(run, bank.scrollRect!, ad.showAdBtn!);
        TapStill(run, ad.showAdBtn!);
        // The limit is twice the usual 20 because the ad has to play and be checked before the
        // reward shows.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 40), "the ad's reward did not show");
        // Two readings pass because the clock may tick once between the start of the wait and this
        // line; 00:59:58 would already fail.
        Assert.True(ad.timerTxt!.Text is "01:00:00" or "00:59:59", "the wait should read an hour, not " + ad.timerTxt.Text);
        Assert.False(ad.showAdBtn!.Interactable);
        Capture(loop, screen, "bank_ad_reward");
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the ad's reward pop-up did not close");
        Capture(loop, screen, "bank_ad_wait");

        // The top panel's cross closes the bank.
        var close = top.uiLogo!._closeStateButton!;
        Assert.True(loop.RunUntil(() => close.IsActiveAndEnabled && close.IsInteractable() && !ui.IsAnimating(Enums.UIBaseType.TopPanel), 20), "the close cross did not show");
        // The cross ignores a press while the top panel itself moves; a player presses again.
        bool Closed() => !ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow);
        // Closed is asked before each press, so no further press lands on the menu once the bank
        // has gone. The result of the inner wait is dropped on purpose: a press that did nothing
        // leads to the next one, four at most, and the assertion after the loop decides.
        for (var press = 0; press < 4 && !Closed(); press++)
        {
            Click(screen, loop, Rect(close).Center);
            loop.RunUntil(Closed, 6);
        }

        Assert.True(Closed(), "the cross did not close the bank");
        loop.Quit();
    }

    /// <summary>
    /// Raises the window by a direct call to the event manager, where the chapter test reaches it
    /// by tapping an answer. Running in Russian also checks the translated heading and that the
    /// larger layout still draws its numbers and rows.
    /// </summary>
    [WindowFact]
    public void A_lack_of_crystals_opens_the_not_enough_window_in_Russian_with_the_small_offers_from_the_cheapest_and_its_button_leads_to_the_bank()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        game.Container.Resolve<EventManager>().HandleShowAdditionalPurchase("crystal", 6);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankItemWindow) && !ui.IsAnimating(Enums.UIBaseType.BankItemWindow), 20), "the not-enough window did not open");
        var window = (BankItemWindow)ui.GetWindow(Enums.UIBaseType.BankItemWindow)!;
        // The sequences are compared in order and length, so a fourth offer or a different order
        // fails as surely as a missing one.
        Assert.Equal(["crystal_offer_10", "crystal_offer_20", "crystal_offer_50"], window.Offers.Select(o => o.Sku));
        Assert.Equal("Не хватает кристаллов", window.headerTxt!.Text);
        Assert.True(loop.RunUntil(() => window.closeButton!.GameObject.ActiveSelf, 20), "the close button did not show after its delay");
        var shot = Capture(loop, screen, "not_enough_ru");
        Assert.True(CountBright(shot, Rect(window.bankItems[0].itemCountTxt!)) > 40, "the cheapest offer's count should be drawn");

        Click(screen, loop, Rect(window.moreButton!).Center);
        // The bank has to replace the not-enough window, not lie over it, hence the check that the
        // first window is no longer open.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsOpened(Enums.UIBaseType.BankItemWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not open from the not-enough window");
        Capture(loop, screen, "bank_ru");

        // The badges tab opens at the end of the list, the badges ad row last.
        ui.Hide(Enums.UIBaseType.BankWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not close");
        // The tab is handed over before Show, so the window opens at the badges; the bank was
        // closed first so that this is a fresh opening.
        ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Badges);
        ui.Show(Enums.UIBaseType.BankWindow);
        var bank = ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
        // The list scrolls again when the last hide ended, before the rows fly in: wait for the badges rows to land.
        var tweens = game.Container.Resolve<Casefile.Platform.Motion.TweenRunner>();
        // The count is tested before the last row is read, since indexing an empty list from its
        // end throws. The last row must be energyAdGO, which is the badges ad row here in spite of
        // its name, and no tween may still run on the bank, or the capture would catch rows in
        // flight.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow) && bank.scrollRect!.Enabled
            && bank.AnimatedRows.Count > 0 && bank.AnimatedRows[^1] == bank.energyAdGO && !tweens.IsTweening(bank), 20), "the badges tab did not open");
        var badges = Capture(loop, screen, "bank_badges_ru");
        // Pixels that are not dark are counted inside the row's rectangle; a row left below the
        // screen's edge or not yet drawn would stay under the threshold.
        Assert.True(Count(badges, OnScreen(badges, Rect(bank.energyAdGO!)), c => !Dark(badges, c)) > 5000, "the badges ad row should be drawn at the end of the list");
        loop.Quit();
    }

    /// <summary>
    /// The list of pages shrinks as deals are taken, 4, 3, 2 and then 1, and the next deal moves to
    /// index 0. That is why the steps below act on the first page and use the count to tell that
    /// the previous deal has really gone.
    /// </summary>
    [WindowFact]
    public void The_one_time_pager_sells_Iris_pack_and_the_players_kit_in_turn_then_gives_the_free_gift_and_then_names_the_chapter_that_opens_the_partners_pack()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var inventory = game.Container.Resolve<InventoryManager>();
        var top = (TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!;
        Click(screen, loop, Rect(top.crystals!.GetComponent<InventoryItemCountHelper>()!._button!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not open");
        var bank = ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;

        // Four deals, four dots; only Iris's pack on the first page can be bought.
        Assert.True(loop.RunUntil(() => bank.OneTimePages.Count == 4 && bank.OneTimePages[0].buyBtn!.IsInteractable(), 20), "the one-time pages did not fill");
        Assert.Equal(4, bank.OneTimeDots.Count);
        // A page carries either a product or a quest. The free gift is a quest without a product,
        // so its id stands in where there is no sku.
        Assert.Equal(["onetime_sidekick_1_kit", "onetime_detective_kit", "onetime_free_gift", "onetime_partner_kit"], bank.OneTimePages.Select(p => p.Product?.Sku ?? p.Quest!.id));
        // Only the leading page is open; the others are locked until the deals ahead of them are
        // taken.
        Assert.Equal([false, true, true, true], bank.OneTimePages.Select(p => p.Locked));
        Capture(loop, screen, "bank_one_time");

        // Closed and opened again, the pages stand where the first opening showed them, not below the screen.
        var shown = Rect(bank.oneTimeScroll!);
        ui.Hide(Enums.UIBaseType.BankWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not close");
        Click(screen, loop, Rect(top.crystals!.GetComponent<InventoryItemCountHelper>()!._button!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the bank did not open again");
        // Only the height is compared, with a tolerance of under 2 for rounding. The rectangle was
        // read before the bank was hidden, so a page area that kept its fly-in offset would show
        // up as a vertical shift.
        Assert.True(Math.Abs(Rect(bank.oneTimeScroll!).Center.Y - shown.Center.Y) < 2, "the pages moved from " + shown + " to " + Rect(bank.oneTimeScroll!));

        // Iris's pack, then the player's own kit, each leading in turn once the one before is bought.
        foreach (var (sku, pages, crystalsIn) in new[] { ("onetime_sidekick_1_kit", 4, 50), ("onetime_detective_kit", 3, 40) })
        {
            // The number of pages is the count before this purchase: 4 with Iris's pack still
            // there, 3 once it is sold. Waiting for the sku at the front and for a live button
            // shows that the lock has moved on to the next deal.
            Assert.True(loop.RunUntil(() => bank.OneTimePages.Count == pages && bank.OneTimePages[0].Product?.Sku == sku && bank.OneTimePages[0].buyBtn!.IsInteractable(), 20), sku + " did not lead the pages");
            var crystals = inventory.Count("crystal");
            TapStill(run, bank.OneTimePages[0].buyBtn!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward of " + sku + " did not show");
            Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + crystalsIn, 20), "the crystals of " + sku + " did not arrive");
            Capture(loop, screen, "bank_one_time_reward_" + sku);
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
            // The next turn of the loop taps the bank again, so the pop-up must be gone before it
            // begins.
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward pop-up did not close");
        }

        // The free gift leads now and is taken: its reward, then the quest collected when the pop-up goes.
        Assert.True(loop.RunUntil(() => bank.OneTimePages.Count == 2 && bank.OneTimePages[0].Quest is { state: "ready" } && bank.OneTimePages[0].buyBtn!.IsInteractable(), 20), "the free gift did not lead");
        var gift = inventory.Count("crystal");
        TapStill(run, bank.OneTimePages[0].buyBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "the gift's reward did not show");
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        // Unlike the packs, whose crystals are waited for while the pop-up is open, the gift's 15
        // are waited for after the hide, because closing the pop-up is what collects the quest.
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == gift + 15, 20), "the gift was not collected");

        // The partner's pack is left: its room opens with the demo's first chapter, which the page names.
        Assert.True(loop.RunUntil(() => bank.OneTimePages.Count == 1 && !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the partner's page did not stay alone");
        var partner = bank.OneTimePages[0];
        // This page now leads alone and is still locked, so its lock comes from the room and not
        // from waiting its turn behind other deals.
        Assert.True(partner.LockedByRoom);
        Assert.True(partner.lockedAvatar!.GameObject.ActiveSelf && partner.lockedAvatar.Sprite is not null, "the partner's locked picture should show");
        Assert.Contains("1", partner.lockedTxt!.Text, StringComparison.Ordinal);
        // A "{{" left in the text would mean that the message's placeholder was shown unfilled
        // instead of the chapter's number.
        Assert.DoesNotContain("{{", partner.lockedTxt.Text, StringComparison.Ordinal);
        var shot = Capture(loop, screen, "bank_one_time_partner");
        Assert.True(CountBright(shot, Rect(partner.lockedTxt)) > 40, "the lock's message should be drawn");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    /// <summary>
    /// Starts as a first launch, which leads into the book. The crystals are spent before the jump
    /// to the priced menu, so the answer is tapped by a player who already can't afford it.
    /// </summary>
    [WindowFact]
    public void In_chapter_one_a_priced_answer_without_enough_crystals_opens_the_not_enough_window_whose_late_close_leads_to_the_bank()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading) = StartChapterOne(run);

        // The player changes crystals for energy at the exchange until fewer are left than the crystal answer costs.
        var inventory = game.Container.Resolve<InventoryManager>();
        var network = game.Container.Resolve<NetworkManager>();
        // The price comes from the story's own quote, so the checks below compare with what the
        // story asks and not with a fixed 10.
        var price = books.Story.Quote(10).Price;
        // Rounds the holding down to a whole ten: with 25 crystals, 25 - 5 = 20 are spent and 5
        // are left. What remains lies between 0 and 9, and the assertion after the exchange
        // confirms that it is below the price.
        var spend = inventory.Count("crystal") - (inventory.Count("crystal") % 10);
        var exchanged = network.AppExchange("crystal", "energy", spend).Then(() => network.AppProfileGetRequest());
        // Waits for any outcome and checks for success on the next line, so a refused exchange
        // fails at once instead of running out the time limit.
        Assert.True(loop.RunUntil(() => exchanged.State != PromiseState.Pending, 20), "the exchange did not answer");
        Assert.Equal(PromiseState.Resolved, exchanged.State);
        Assert.True(inventory.Count("crystal") < price, "the player should hold fewer crystals than the answer's " + price);

        // The close's wait starts when the window shows, after this tap: timed from the tap, it is at least as long.
        var answer = CrystalAnswer(run, books, reading);
        var tapped = game.Container.Resolve<Casefile.Platform.Hosting.Host>().Time.Time;
        // Indexes start at 0, so this is the second answer, the one that costs crystals.
        TapStill(run, answer.Buttons[1]);

        // The not-enough window: the small offers from the cheapest, its close only after the delay.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankItemWindow) && !ui.IsAnimating(Enums.UIBaseType.BankItemWindow), 20), "the not-enough window did not open");
        var window = (BankItemWindow)ui.GetWindow(Enums.UIBaseType.BankItemWindow)!;
        Assert.Equal(["crystal_offer_10", "crystal_offer_20", "crystal_offer_50"], window.Offers.Select(o => o.Sku));
        // The window names the shortfall, not the price: at a price of 10 with 3 crystals held it
        // reads "7".
        Assert.Equal((price - inventory.Count("crystal")).ToString(System.Globalization.CultureInfo.InvariantCulture), window.currencyCountTxt!.Text);
        var delay = game.Container.Resolve<ConfigManager>().MainConfigData!.OfferCloseDelay;
        // With a delay of zero, the hidden close button and the timing check below would prove
        // nothing, so the configuration is checked first.
        Assert.True(delay > 0, "the demo's close delay should be above nothing");
        Assert.False(window.closeButton!.GameObject.ActiveSelf);
        Assert.True(loop.RunUntil(() => window.closeButton.GameObject.ActiveSelf, 20), "the close button did not show");
        Assert.True(game.Container.Resolve<Casefile.Platform.Hosting.Host>().Time.Time - tapped >= delay, "the close showed before its delay");
        Capture(loop, screen, "not_enough_chapter");

        // In the story the close leads to the bank's crystal tab.
        TapStill(run, window.closeButton);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsOpened(Enums.UIBaseType.BankItemWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 20), "the close did not lead to the bank");
        // The test hands the bank no tab on this path, so the crystal tab must have been chosen by
        // the game itself.
        Assert.Equal(Enums.BankItemType.Crystal, ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!.CurItemType);
        Capture(loop, screen, "bank_from_chapter");
        loop.Quit();
    }

    /// <summary>
    /// Opens the pass twice from the same mark: once to buy it, and once to see that the bought
    /// pass can't be paid for again.
    /// </summary>
    [WindowFact]
    public void The_librarys_season_mark_opens_the_season_pass_in_Russian_which_is_bought_once_and_then_marks_the_season_active()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var featured = game.Scene.FindComponent<UIFeatured>(includeInactive: true)!;
        // Searches the scene on each call instead of keeping the row, so a row rebuilt after the
        // purchase is found and a destroyed or hidden one is passed over.
        UISeasonScroll? Mark() => game.Scene.FindComponents<UISeasonScroll>().FirstOrDefault(s => s.SeasonId == "1_harbour_lights" && !s.GameObject.IsDestroyed && s.GameObject.ActiveInHierarchy);
        // The pattern is false both while there is no row and while the row has no button yet, so
        // the later uses of the button can rely on it.
        Assert.True(loop.RunUntil(() => Mark() is { seasonPassBtn: not null }, 30), "the harbour season's row was not built");
        WheelIntoView(run, featured.scroll!, Mark()!.seasonPassBtn!);
        TapStill(run, Mark()!.seasonPassBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SeasonPassPopup) && !ui.IsAnimating(Enums.UIBaseType.SeasonPassPopup), 20), "the season pass did not open");
        var popup = (SeasonPassPopup)ui.GetWindow(Enums.UIBaseType.SeasonPassPopup)!;
        Assert.Equal(("season_pass_harbour_lights", "80%", "6.00 USD"), (popup.Offer?.Sku, popup.discountPercentTxt!.Text, popup.buyBtnTxt!.Text));
        Assert.Equal("Сезонный пропуск", popup.headerTxt!.Text);
        var shot = Capture(loop, screen, "season_pass_ru");
        Assert.True(CountBright(shot, Rect(popup.discountPercentTxt)) > 40, "the discount should be drawn");

        // Bought through the sandbox store: the pop-up closes, the season's VIP runs and the mark says so.
        var bought = 0;
        // Subscribed before the tap, so the purchase can't be missed. A counter is used instead of
        // a flag so that a second purchase would show in the last check.
        game.EventManager.OnSeasonVipBuy += () => bought++;
        TapStill(run, popup.buyBtn!);
        Assert.True(loop.RunUntil(() => bought == 1 && !ui.IsOpened(Enums.UIBaseType.SeasonPassPopup), 20), "the pass was not bought");
        var rewards = game.Container.Resolve<RewardManager>();
        // The purchase event alone is not enough: the VIP entry under key 1 and the active sign on
        // the row may follow later, and both must be there.
        Assert.True(loop.RunUntil(() => rewards.TillVips.ContainsKey(1) && Mark() is { seasonPassActive.ActiveSelf: true }, 20), "the season's VIP did not show on its mark");

        // The pass is not sold twice: its button stands idle and a tap starts nothing.
        WheelIntoView(run, featured.scroll!, Mark()!.seasonPassBtn!);
        // The loading cover lies over the library, so the mark can be tapped only once no loading
        // action is left and the cover has finished closing.
        Assert.True(loop.RunUntil(() => game.EventManager.LoadingActionCount == 0 && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp), 20),
            "the loading cover stayed after the purchase: " + game.EventManager.LoadingActionCount);
        TapStill(run, Mark()!.seasonPassBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SeasonPassPopup) && !ui.IsAnimating(Enums.UIBaseType.SeasonPassPopup), 20), "the season pass did not open again");
        Assert.False(popup.buyBtn!.Interactable);
        Click(screen, loop, Rect(popup.buyBtn).Center);
        // The condition can't come true, so the loop runs for the whole limit. That gives a
        // payment started by mistake the time to show itself before the checks below.
        loop.RunUntil(() => false, 1);
        Assert.False(popup.IsPaymentInProcess);
        Assert.Equal(1, bought);
        Capture(loop, screen, "season_pass_bought");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    /// <summary>
    /// Shows that a gold price sends the tap to the season pass instead of choosing the answer, and
    /// that closing the pass takes the gold price away again.
    /// </summary>
    [WindowFact]
    public void In_chapter_one_the_crystal_answers_gold_price_opens_the_season_pass()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading) = StartChapterOne(run);

        // Enough free picks in the season's priced menus turn the next price gold.
        var rewards = game.Container.Resolve<RewardManager>();
        var toGold = game.Container.Resolve<ConfigManager>().MainConfigData!.SeasonPassOfferChoicesCount;
        // At zero the loop below would not run at all, and the test would say nothing about free
        // picks turning a price gold.
        Assert.True(toGold > 0, "the demo should turn a price gold after some free picks");
        // The picks are counted directly on the reward manager, without playing that many menus,
        // and before CrystalAnswer brings the menu up, so the threshold is already met when the
        // answer gets its price.
        while (rewards.SeasonPassChoicesCount < toGold)
        {
            rewards.AddSeasonPassChoicesCount();
        }

        var menu = CrystalAnswer(run, books, reading);
        Assert.True(menu.HasGoldOption, "the crystal answer should wear its gold price");
        TapStill(run, menu.Buttons[1]);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SeasonPassPopup) && !ui.IsAnimating(Enums.UIBaseType.SeasonPassPopup), 20), "the season pass did not open");
        var popup = (SeasonPassPopup)ui.GetWindow(Enums.UIBaseType.SeasonPassPopup)!;
        Assert.Equal(("season_pass_harbour_lights", "100", "50"), (popup.Offer?.Sku, popup.discountCountTxt!.Text, popup.countTxt!.Text));
        // The story still stands at the same vertex, so the tap opened the offer without taking
        // the answer.
        Assert.Equal("V155", books.Story.State.Vertex?.Name);
        Capture(loop, screen, "season_pass_chapter");

        // Closed, the answer is priced as before and the story waits at the menu.
        TapStill(run, popup.closeBtn!);
        // The same menu object is read before and after, so the gold price must go from the menu
        // already on screen, without a new jump to it.
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.SeasonPassPopup) && !menu.HasGoldOption, 20), "the pass did not close back to the menu");
        Assert.Equal("V155", books.Story.State.Vertex?.Name);
        loop.Quit();
    }

    // The demo book's first chapter, its registration gift taken, at rest for the developer's go-to.
    private static (BookManager Books, UIManager Ui, BookHelper Reading) StartChapterOne(WindowRun run)
    {
        var loop = run.Loop;
        var (books, ui, reading, _) = OpenFirstBook(run);
        // The gift window comes up over the opening chapter and has to be accepted and gone before
        // the story can come to rest.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 20), "the gift window did not close");
        // Both conditions matter to callers: CrystalAnswer jumps through the story right after
        // this, which needs a resting command and a reading that allows developer steps.
        Assert.True(loop.RunUntil(() => AtRest(reading) && reading.IsDeveloperStepAllowed, 20), "the chapter did not start");
        return (books, ui, reading);
    }

    // The developer's go-to takes the story to V155, whose second answer costs crystals.
    private static SayMenuCmd CrystalAnswer(WindowRun run, BookManager books, BookHelper reading)
    {
        reading._on_goto_cmd("V155");
        // The vertex's name can change before its commands have played, so the story must also be
        // at rest before the current command is taken for the menu.
        Assert.True(run.Loop.RunUntil(() => books.Story.State.Vertex?.Name == "V155" && AtRest(reading), 20), "the story did not come to rest at V155");
        var menu = Assert.IsType<SayMenuCmd>(reading.CurCmdHelper);
        // The answers may come up after the menu itself. Waiting until index 1 can be chosen keeps
        // the caller's tap from being lost.
        Assert.True(run.Loop.RunUntil(() => ((IOptionButtons)menu).CanChoose(1), 20), "the crystal answer did not come up");
        return menu;
    }

    /// <summary>Turns the mouse wheel over a list until the target stands wholly inside the list's view.</summary>
    private static void WheelIntoView(WindowRun run, ScrollRect list, Component target)
    {
        // The view is measured once because it stands still, while the target is measured again at
        // each check because it moves with the list.
        var view = Rect(list.ViewRect);
        // Asks for a margin of 4 at both ends: in a view from 100 to 500 the target must lie
        // within 104 to 496. A target taller than the view less 8 can't fit, and the final
        // assertion then fails.
        bool Inside() => Rect(target).YMin >= view.YMin + 4 && Rect(target).YMax <= view.YMax - 4;
        for (var turn = 0; turn < 200 && !Inside(); turn++)
        {
            // Y grows upwards. In a view from 100 to 500, a target at 40 to 90 lies below, so the
            // wheel turns by -1; one at 520 to 560 lies above and gets +1.
            var down = Rect(target).YMin < view.YMin;
            // At the list's edge, clear of the sideways pager, which would take the wheel for its pages.
            run.Screen.Display.Enqueue(InputRecord.Wheel(new System.Numerics.Vector2(view.XMin + 16, view.Center.Y), new System.Numerics.Vector2(0, down ? -1 : 1)));
            // One step per turn lets the list take in the wheel before the target is measured
            // again, so the turning stops soon after the target is in view.
            run.Loop.Step();
        }

        // The last turn's movement may still be under way, so the list gets time to settle; on
        // failure both rectangles are printed to show how far off it was.
        Assert.True(run.Loop.RunUntil(Inside, 20), target.GameObject.Name + " did not scroll into the list's view: " + Rect(target) + " in " + view);
    }

    // The menu after its start-up pop-ups, with the top panel and the catalogue in place.
    private static UIManager SettleMenu(WindowRun run)
    {
        var (session, loop, game) = (run.Session, run.Loop, run.Game);
        // Set before the loop first runs, so the privacy panel is accepted as soon as it appears
        // and can't hold up the start.
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        var bankManager = game.Container.Resolve<BankManager>();
        // Goes through all window types: the two bars pass in any state, and any other window must
        // be neither open nor animating.
        bool OnlyBars() => Enum.GetValues<Enums.UIBaseType>().All(t => t is Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel || (!ui.IsOpened(t) && !ui.IsAnimating(t)));
        // The gift is awaited first because the menu may look quiet before it arrives; without
        // this wait it could open later, over the test's own windows.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        // Hiding one pop-up can make room for the next, so the clearing is repeated up to five
        // times, with a pause in each round for closing animations and for late arrivals.
        for (var round = 0; round < 5 && !OnlyBars(); round++)
        {
            ui.HideAll();
            loop.RunUntil(() => false, 1.5);
        }

        Assert.True(OnlyBars(), "the menu's start pop-ups did not settle");
        // OnlyBars says nothing about the top panel's own state, so it is waited for here,
        // together with the catalogue that the bank needs before it can be shown.
        Assert.True(loop.RunUntil(() => bankManager.CanShowBank && ui.IsOpened(Enums.UIBaseType.TopPanel) && !ui.IsAnimating(Enums.UIBaseType.TopPanel), 20), "the top panel or the catalogue did not come");
        return ui;
    }
}
