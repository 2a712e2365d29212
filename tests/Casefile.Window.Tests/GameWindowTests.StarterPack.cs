/*
 * Checks a one-time pack from its pop-up on the menu to the currencies in the inventory. Both
 * tests first call AtTheMenusStarterPack, which clears the menu and hands back the pop-up's
 * content, and then compare its texts and sprites with the language of the run. One goes on to the
 * bank and buys there; the other buys in the pop-up, completes a chapter, returns to the menu and
 * calls the helper again for the next pack. Purchases are checked in two places: RewardManager
 * must record the pack and InventoryManager must hold more than before.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

// The partner's starter pack by the pointer: the menu a returning player enters advertises Iris's pack;
// it is bought from the pop-up, or from the bank's page its bank button opens, and rewarded either way.
public sealed partial class GameWindowTests
{
    /// <summary>
    /// Serves both as the Sku of the product on show and as the key under which RewardManager
    /// records the purchase.
    /// </summary>
    private const string IrisPack = "onetime_sidekick_1_kit";

    [WindowFact]
    public void At_the_menu_Iris_starter_pack_pops_up_its_bank_button_opens_the_crystal_tab_and_the_pack_bought_there_is_recorded_and_rewarded()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (loop, game) = (run.Loop, run.Game);
        var ui = game.Container.Resolve<UIManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        var rewards = game.Container.Resolve<RewardManager>();
        var popUp = AtTheMenusStarterPack(run);

        Assert.Equal(IrisPack, popUp.Product!.Sku);
        Assert.True(popUp.CanBuy, "the leading pack of an open room should be for sale");
        Assert.Equal("2.00 USD", popUp.priceTxt!.Text);
        Assert.Equal("Save 50%", popUp.discountTxt!.Text);
        Assert.Equal("Open the bank", popUp.bankTxt!.Text);
        Assert.Equal("Iris packed crystals and coins for a partner who is just starting out.", popUp.descriptionTxt!.Text);
        Assert.Equal(["50", "250"], new[] { popUp.crystalTxt!.Text, popUp.softTxt!.Text });
        // The name is a picture, not a text, and its sprite ends in the language: "_en" here,
        // "_ru" in the Russian run.
        Assert.Equal("bank_starterpack_popup_sidekick_1_name_en", popUp.nameIcon!.Sprite?.Name);
        Capture(loop, run.Screen, "starter_pack_popup");
        Assert.Empty(WhiteSquares(game, run.Screen));

        TapStill(run, popUp.bankBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 20), "the bank button did not close the pop-up");
        // The message is put together after RunUntil has returned, so on a failure it names the
        // windows that were open or animating when the time ran out.
        Assert.True(
            loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow), 40),
            "the bank did not open: " + string.Join(", ", Enum.GetValues<Enums.UIBaseType>().Where(t => ui.IsOpened(t) || ui.IsAnimating(t))));
        var bank = ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
        Assert.Equal(Enums.BankItemType.Crystal, bank.CurItemType);

        // The pack leads the bank's pages too; bought there, it is recorded and its currencies arrive.
        Assert.True(loop.RunUntil(() => bank.OneTimePages.Count == 4 && bank.OneTimePages[0].buyBtn!.IsInteractable(), 20), "the one-time pages did not fill");
        Assert.Equal(IrisPack, bank.OneTimePages[0].Product!.Sku);
        // Both counts are taken before the tap; the gains awaited below, 50 and 250, are the
        // amounts the pop-up advertised.
        var (crystals, soft) = (inventory.Count("crystal"), inventory.Count("softcurrency"));
        TapStill(run, bank.OneTimePages[0].buyBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "the pack's reward did not show");
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + 50 && inventory.Count("softcurrency") == soft + 250, 20), "the pack's currencies did not arrive");
        Assert.True(rewards.IsOneTimeOfferPurchased(IrisPack));
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    [WindowFact]
    public void In_Russian_the_starter_pack_pop_up_buys_Iris_pack_and_after_the_archive_chapter_advertises_Tobias_pack_without_a_buy_button()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (loop, game) = (run.Loop, run.Game);
        var ui = game.Container.Resolve<UIManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        var rewards = game.Container.Resolve<RewardManager>();
        var popUp = AtTheMenusStarterPack(run);

        Assert.Equal("Выгода 50%", popUp.discountTxt!.Text);
        Assert.Equal("Открыть банк", popUp.bankTxt!.Text);
        Assert.Equal("Айрис собрала кристаллы и монеты для напарника, который только начинает.", popUp.descriptionTxt!.Text);
        Assert.Equal("bank_starterpack_popup_sidekick_1_name_ru", popUp.nameIcon!.Sprite?.Name);
        Capture(loop, run.Screen, "starter_pack_popup_ru");

        // Buying closes the pop-up at once; the reward follows the store's success.
        var crystals = inventory.Count("crystal");
        TapStill(run, popUp.buyBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 20), "buying did not close the pop-up");
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the pack's reward did not show");
        // Waited for and not asserted at once, so it does not matter whether the reward window or
        // the crystals come first.
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + 50, 20), "the pack's crystals did not arrive");
        Assert.True(rewards.IsOneTimeOfferPurchased(IrisPack));
        // The result is not checked: this only gives a loading pop-up up to 10 s to leave, so that
        // it does not cover the capture.
        loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp), 10);
        Capture(loop, run.Screen, "starter_pack_reward_ru");
        // The reward is put away before the menu is entered again.
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);

        // The first finish of the chapter that opens Tobias's archive names his pack for the next menu:
        // his room is open now, but the player's own kit leads the deals, so there is no buy button.
        inventory.PutChapterComplete("demo_case", "ch_1", true);
        // Read without running the loop in between: completing the chapter must name the pack at
        // once, before the menu is entered.
        Assert.Equal("onetime_partner_kit", rewards.OneTimeOfferToShow);
        game.Container.Resolve<SceneViewManager>().ChangeSceneView(Enums.SceneViewType.MenuView);
        // The second call works like the first, except that the start-up has already reached a
        // view, so that wait ends immediately.
        var partner = AtTheMenusStarterPack(run);
        Assert.Equal("onetime_partner_kit", partner.Product!.Sku);
        Assert.False(partner.CanBuy);
        Assert.Equal("Откроется после предыдущего набора", partner.lockedTxt!.Text);
        // A pack that cannot be bought yet shows its locked text and no discount.
        Assert.False(partner.discountGrp!.ActiveSelf);
        Assert.Equal("bank_starterpack_popup_sidekick_2_name_ru", partner.nameIcon!.Sprite?.Name);
        Capture(loop, run.Screen, "starter_pack_popup_partner_ru");
        Assert.Empty(WhiteSquares(game, run.Screen));
        TapStill(run, partner.closeBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyOneTimeOfferWindow), 20), "the cross did not close the pop-up");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    /// <summary>The menu's other pop-ups are put away until only the starter pack's is left, settled on top.</summary>
    private static UIAgencyOnetimeOffer AtTheMenusStarterPack(WindowRun run)
    {
        var (loop, ui) = (run.Loop, run.Game.Container.Resolve<UIManager>());
        // Set before the loop first runs here, so that a privacy panel shown during the start-up
        // is accepted and does not hold it up.
        run.Game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => run.Session.FirstView is not null, 60), "the start-up did not reach a view");
        // The two panels are part of the menu and the pack is what the test wants to keep, so
        // these three are not put away.
        var others = Enum.GetValues<Enums.UIBaseType>()
            .Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.AgencyOneTimeOfferWindow)).ToArray();
        // Counts calm looks in a row, because another pop-up may arrive a moment after the last
        // one was closed.
        var quiet = 0;
        // At most 40 looks half a second apart, about 20 s in all, and four calm ones in a row end
        // it early, after about 2 s of quiet.
        for (var i = 0; i < 40 && quiet < 4; i++)
        {
            loop.RunUntil(() => false, 0.5);
            // ToList fixes the picture for this look: the calm check and the hiding below work on
            // the same windows even though hiding changes their state.
            var open = others.Where(t => ui.IsOpened(t) || ui.IsAnimating(t)).ToList();
            // One disturbed look starts the count over: after three calm looks a gift that opens
            // sets quiet from 3 back to 0, and four more are needed. A pack that is closed or
            // still animating resets it as well.
            quiet = open.Count == 0 && ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyOneTimeOfferWindow) ? quiet + 1 : 0;
            // Windows that are merely animating are not hidden again; they still count as a
            // disturbance until they have finished.
            foreach (var type in open.Where(ui.IsOpened))
            {
                ui.Hide(type);
            }
        }

        // Reaching 40 looks without four calm ones fails here, and the message tells which windows
        // were in the way and whether the pack was open at all.
        Assert.True(quiet >= 4, "the starter pack did not stay alone on the menu: " + string.Join(", ", others.Where(ui.IsOpened)) + "; the pack is " + (ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow) ? "open" : "closed"));
        return ((AgencyOnetimeOfferPopup)ui.GetWindow(Enums.UIBaseType.AgencyOneTimeOfferWindow)!).uiAgencyOnetimeOffer!;
    }
}
