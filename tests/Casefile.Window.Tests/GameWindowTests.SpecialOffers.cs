/*
 * Plays the special offers through in a running game window, by taps on their controls, and checks
 * what the player sees against what the bank, the inventory and the server hold. Each of the two
 * tests starts its own run, settles the menu and waits for the offers' conditions, then reports
 * story vertices to BankManager to unlock offers. From there it follows an offer's window, its
 * button on the bottom panel, the way back and the purchase. Steps that take time are waited for
 * with loop.RunUntil, which runs the game until a condition holds or the given seconds are up.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Promises;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_lighthouse_keepers_exclusive_opens_maximized_folds_into_its_bottom_panel_button_comes_back_and_is_gone_once_one_offer_is_bought()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var bank = game.Container.Resolve<BankManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        // An opened window may still be animating, so both are asked before its contents are read
        // or tapped.
        bool Settled(Enums.UIBaseType type) => ui.IsOpened(type) && !ui.IsAnimating(type);
        Assert.True(loop.RunUntil(() => bank.SpecialOfferTriggers is not null, 20), "the offers' conditions did not come");
        // The window is closed before the unlock, so its opening below can only come after the
        // command.
        Assert.False(ui.IsOpened(Enums.UIBaseType.OneTimeOfferWindow));

        // The end of the lighthouse keeper's first chapter unlocks it: the menu shows it at once, open.
        bank.HandleCmdExecuted("lighthouse_keeper", "ch_1", "V5");
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.OneTimeOfferWindow), 20), "the exclusive did not open");
        // This one object is kept for the whole test: its Sku, layout and buttons are read again
        // after the fold, the purchase and the second unlock.
        var popup = ((OneTimeOfferPopup)ui.GetWindow(Enums.UIBaseType.OneTimeOfferWindow)!).scrUISpecialOffer!;
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Maximized, popup.State);
        // Layout 3 holds the two offers side by side; the single offer further down uses layout 0.
        Assert.Equal(3, popup.CurrentLayoutIndex);
        var pair = popup.CurrentContent!;
        // The countdown is filled in after the window opens, and a text of eight characters is the
        // sign that it has been written.
        Assert.True(loop.RunUntil(() => pair.timerTxt!.Text.Length == 8, 20), "the offer's time was not shown");
        Assert.Equal(("The keeper's files", "or", "40%", "Only while the timer runs"), (pair.titleTxt!.Text, pair.orTxt!.Text, pair.discountTxt!.Text, pair.discountDescTxt!.Text));
        Assert.Equal(("3.00 USD", "7.00 USD"), (pair.purchase[0].purchaseBtnTxt!.Text, pair.purchase[1].purchaseBtnTxt!.Text));
        Assert.NotNull(pair.coverImg!.Sprite);
        // Item slots an offer does not use are inactive and are left out, so only the icons on
        // show must have a sprite.
        Assert.All(pair.purchase.SelectMany(p => p.currencyItem).Where(c => c.GameObject.ActiveSelf), c => Assert.NotNull(c.iconImg!.Sprite));
        Assert.Equal((true, "70"), (pair.purchase[0].currencyItem[0].oldPrice!.ActiveSelf, pair.purchase[0].currencyItem[0].oldPriceTxt!.Text));
        var shot = Capture(loop, screen, "special_offer_pair");
        // The text was already compared above; counting ink in the captured frame also catches a
        // title that holds the right words but is not drawn.
        Assert.True(CountInk(shot, Rect(pair.titleTxt)) > 100, "the offer's title should be drawn");

        // Folded: the window closes and the bottom panel's button counts down in white (payment type "1").
        TapStill(run, popup.switchStateBtn!);
        var button = popup.OfferButton!;
        // Four things must hold together: the window is closed, its closing animation is over, the
        // button is visible with all its parents, and its countdown is written. Asking for the
        // closed window alone could pass in mid-fold.
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.OneTimeOfferWindow) && !ui.IsAnimating(Enums.UIBaseType.OneTimeOfferWindow) && button.GameObject.ActiveInHierarchy && button._whiteOfferCountdownTxt!.Text.Length == 8, 20), "the offer did not fold into its button");
        // White and red countdowns each sit in a group of their own, and it is the group that is
        // switched, so the parent's flag is read and not the label's.
        Assert.True(button._whiteOfferCountdownTxt!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(button._redOfferCountdownTxt!.Transform.Parent!.GameObject.ActiveSelf);
        // The fold is read from the bank here, not from the pop-up as before, so the two must
        // agree on the state.
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Minimized, bank.SpecialOfferPopupState);
        Capture(loop, screen, "special_offer_button");

        // The button brings it back once its toggles rest.
        Assert.True(loop.RunUntil(() => button.button!.IsInteractable(), 20), "the offer button stayed disabled");
        TapStill(run, button.button!);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.OneTimeOfferWindow), 20), "the button did not bring the offer back");

        // The second offer, bought through the sandbox store: its reward shows, the server took it and the exclusive is gone.
        var crystals = inventory.Count("crystal");
        TapStill(run, pair.purchase[1].purchaseBtn!);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.RewardPopUpWindow), 30), "the reward did not show");
        Capture(loop, screen, "special_offer_reward");
        // ExclusivesList may be null, and "== true" makes that count as not there yet. A list
        // without id 2, even an empty one, passes. The pop-up must also have let go of its Sku and
        // the button must be off.
        Assert.True(loop.RunUntil(() => bank.ExclusivesList?.All(e => e.id != 2) == true && popup.Sku is null && !button.GameObject.ActiveSelf, 30), "the bought exclusive stayed");
        Assert.Equal(crystals + 120, inventory.Count("crystal"));
        Assert.False(ui.IsOpened(Enums.UIBaseType.OneTimeOfferWindow));

        // The server took the second slot's offer: the first one is still unsold and can be bought.
        var first = game.Container.Resolve<NetworkManager>().AppOfferBuyRequest(201);
        Assert.True(loop.RunUntil(() => first.State != PromiseState.Pending, 20), "the server did not answer");
        Assert.Equal(PromiseState.Resolved, first.State);

        // The keeper's second chapter unlocks a single offer: the one-offer layout with its red countdown.
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward did not close");
        bank.HandleCmdExecuted("lighthouse_keeper", "ch_2", "V4");
        // The same window showed layout 3 before, so being open is not enough: the layout must
        // have changed to 0.
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.OneTimeOfferWindow) && popup.CurrentLayoutIndex == 0, 20), "the single offer did not open");
        // The content is read anew because the layout has changed; pair was taken from layout 3.
        var single = popup.CurrentContent!;
        Assert.True(loop.RunUntil(() => single.timerTxt!.Text.Length == 8 && popup.closeBtn!.GameObject.ActiveSelf, 20), "the single offer's time or close did not show");
        Assert.Equal(("A lantern for the dark", "30%", "4.00 USD"), (single.titleTxt!.Text, single.discountTxt!.Text, single.purchase[0].purchaseBtnTxt!.Text));
        // Here the struck price belongs to the second currency item, index 1, while in the pair it
        // was on the first.
        Assert.Equal((true, "12"), (single.purchase[0].currencyItem[1].oldPrice!.ActiveSelf, single.purchase[0].currencyItem[1].oldPriceTxt!.Text));
        Capture(loop, screen, "special_offer_single");
        TapStill(run, popup.closeBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.OneTimeOfferWindow) && !ui.IsAnimating(Enums.UIBaseType.OneTimeOfferWindow) && button.GameObject.ActiveInHierarchy, 20), "the close did not fold the offer");
        // The reverse of the pair's button: the red group is on and the white one off, which also
        // shows that the same button switches its groups between offers.
        Assert.True(button._redOfferCountdownTxt.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(button._whiteOfferCountdownTxt.Transform.Parent!.GameObject.ActiveSelf);
        // Read after the last step, so an offending log entry from anywhere in the run fails the
        // test.
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    [WindowFact]
    public void The_night_ferrys_converting_offer_opens_once_its_close_comes_late_its_bottom_panel_button_reopens_it_and_it_is_bought_in_russian()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var bank = game.Container.Resolve<BankManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        bool Settled(Enums.UIBaseType type) => ui.IsOpened(type) && !ui.IsAnimating(type);
        Assert.True(loop.RunUntil(() => bank.SpecialOfferTriggers is not null, 20), "the offers' conditions did not come");
        // The panel is taken while no offer is unlocked, to show that its special button starts
        // hidden.
        var panel = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        Assert.False(panel.specialOfferButton!.GameObject.ActiveSelf);

        // Unlocked by the night ferry's last vertex; the next menu shows it.
        bank.HandleCmdExecuted("night_ferry", "ch_1", "V5");
        // The condition never holds, so the loop runs the whole second. That gives the window time
        // to open by mistake: the unlock alone must not show it, only the look at the offers that
        // follows.
        loop.RunUntil(() => false, 1.0);
        Assert.False(ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow));
        bank.TryShowAvailableOffers("SceneViewChanged");
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.SpecialOfferWindow), 20), "the converting offer did not open");
        var window = (SpecialOfferWindow)ui.GetWindow(Enums.UIBaseType.SpecialOfferWindow)!;
        Assert.False(ui.IsOpened(Enums.UIBaseType.OneTimeOfferWindow));
        Assert.Equal(("Набор ночного рейса", "5.00 USD", "50%"), (window._headerTxt!.Text, window._purchaseBtnTxt!.Text, window._discountTxt!.Text));
        // The window has four drop slots and this offer fills the first two; the rest must be
        // switched off, not left empty on screen.
        Assert.Equal([true, true, false, false], window._dropItems.Select(d => d.GameObject.ActiveSelf));
        Assert.All(window._dropItems.Take(2), d => Assert.NotNull(d.iconImg!.Sprite));

        // Its close comes only after a moment.
        loop.RunUntil(() => false, 0.8);
        Assert.False(window._closeBtn!.GameObject.ActiveSelf);
        Assert.True(loop.RunUntil(() => window._closeBtn.GameObject.ActiveSelf && window._timerTxt!.Text.Length == 8, 20), "the close did not show");
        Capture(loop, screen, "special_offer_window_ru");
        TapStill(run, window._closeBtn);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow) && !ui.IsAnimating(Enums.UIBaseType.SpecialOfferWindow), 20), "the close did not close it");

        // Once per run: another look at the list leaves it closed; the bottom panel's button shows its time and discount.
        bank.TryShowAvailableOffers("SceneViewChanged");
        var special = panel.specialOfferButton;
        Assert.True(loop.RunUntil(() => special.GameObject.ActiveInHierarchy && special._countdownTxt!.Text.Length == 8, 20), "the special offer's button did not show");
        Assert.Equal("50%", special._discountTxt!.Text);
        // The wait for the button has let the loop run since the second look at the offers, so a
        // window reopened by that look would be open by now.
        Assert.False(ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow));
        Capture(loop, screen, "special_offer_window_button_ru");
        TapStill(run, special._button!);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.SpecialOfferWindow), 20), "the button did not reopen it");

        // Bought: the reward shows, the server hears of offer 0 and the list read again holds it no more.
        Assert.True(loop.RunUntil(() => window._purchaseBtn!.IsActiveAndEnabled, 20), "the purchase button did not show");
        var crystals = inventory.Count("crystal");
        TapStill(run, window._purchaseBtn!);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.RewardPopUpWindow), 30), "the reward did not show");
        // The same rule as for the other exclusive: a null list keeps the wait going, and both the
        // entry with id 1 and the panel's button must be gone.
        Assert.True(loop.RunUntil(() => bank.ExclusivesList?.All(e => e.id != 1) == true && !special.GameObject.ActiveSelf, 30), "the bought converting offer stayed");
        // With nothing left on offer the bank holds exactly one entry, None, and not an empty
        // collection.
        Assert.Equal([ExclusiveType.None], bank.ActiveExclusivesTypes);
        Assert.Equal(crystals + 30, inventory.Count("crystal"));
        Assert.False(ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow));

        // With the converting offer gone the pop-up's exclusives come through, in Russian too.
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward did not close");
        bank.HandleCmdExecuted("lighthouse_keeper", "ch_1", "V5");
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.OneTimeOfferWindow), 20), "the exclusive did not open");
        // This goes through another window than the converting offer, OneTimeOfferWindow, which
        // stayed closed while that offer was on show.
        var pair = ((OneTimeOfferPopup)ui.GetWindow(Enums.UIBaseType.OneTimeOfferWindow)!).scrUISpecialOffer!.CurrentContent!;
        Assert.True(loop.RunUntil(() => pair.timerTxt!.Text.Length == 8, 20), "the offer's time was not shown");
        Assert.Equal(("Бумаги смотрителя", "или", "Только пока идёт таймер"), (pair.titleTxt!.Text, pair.orTxt!.Text, pair.discountDescTxt!.Text));
        Capture(loop, screen, "special_offer_pair_ru");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }
}
