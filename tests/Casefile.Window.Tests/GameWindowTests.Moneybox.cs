/*
 * Drives the moneybox from the menu and from chapter one by taps on the game's window, checking
 * both its objects' state and the pixels drawn. The menu test looks at an empty moneybox in
 * Russian, whose collect buttons must be off. The two chapter tests share CollectMoneybox, which
 * starts from an empty moneybox, fills it with one paid answer, opens its window from the button
 * and collects by the ad or by the offer. Its steps depend on one another: the moneybox must be
 * full before a collect button wakes, and the crystals are counted before the tap that pays them.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Scene;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void In_chapter_one_a_paid_answer_fills_the_moneybox_which_its_window_collects_by_the_placeholder_ad() => CollectMoneybox(_dataDir, byAd: true);

    /// <summary>
    /// The same path as by ad, but the expected crystals come from the offer's own drop instead of
    /// the ad reward in the settings.
    /// </summary>
    [WindowFact]
    public void In_chapter_one_a_paid_answer_fills_the_moneybox_which_its_window_collects_by_a_sandbox_purchase_of_its_offer() => CollectMoneybox(_dataDir, byAd: false);

    [WindowFact]
    public void The_menus_moneybox_button_opens_its_window_in_Russian_whose_cross_closes_it()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        // Single throws unless exactly one button is active in the scene, so hidden copies are
        // filtered out first.
        var button = game.Scene.FindComponents<UIMoneyboxButon>().Single(b => b.GameObject.ActiveInHierarchy);
        // The amount is waited for because the button gets it from a read that may still be
        // running; an empty moneybox must not offer to be collected.
        Assert.True(loop.RunUntil(() => button.ShownAmount == 0 && !button._collectLabel!.ActiveSelf, 20), "the menu did not read the moneybox");
        Assert.Equal("0", button._cloud!.label!.Text);
        Capture(loop, screen, "moneybox_menu_button_ru");
        TapStill(run, button);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.MoneyBoxWindow) && !ui.IsAnimating(Enums.UIBaseType.MoneyBoxWindow), 20), "the moneybox window did not open");
        var window = (MoneyBoxWindow)ui.GetWindow(Enums.UIBaseType.MoneyBoxWindow)!;
        Assert.Equal(("Копилка", "Реклама"), (window.headerText!.Text, window.getByAdsText!.Text));
        // Interactable must be false on both buttons: with the "or", a single one left on fails
        // the check.
        Assert.False(window.getByAdsButton!.Interactable || window.getByOfferButton!.Interactable, "an empty moneybox cannot be collected");
        var shot = Capture(loop, screen, "moneybox_menu_ru");
        // The label's text can be right while nothing reaches the screen, so the bright pixels
        // inside its rectangle are counted on the captured frame.
        Assert.True(CountBright(shot, Rect(window.capacityText!)) > 40, "the amount against the capacity should be drawn on the bar");

        TapStill(run, window.closeButton!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.MoneyBoxWindow) && !ui.IsAnimating(Enums.UIBaseType.MoneyBoxWindow), 20), "the cross did not close the moneybox");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    // The demo's capacity is what the crystal answer at V155 pays, so one paid answer fills the moneybox.
    private static void CollectMoneybox(string dataDir, bool byAd)
    {
        using var run = WindowRun.Start(dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading) = StartChapterOne(run);
        var moneybox = game.Container.Resolve<MoneyboxManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        // The capacity is read from the settings, so the amounts expected below follow the demo's
        // data.
        var capacity = moneybox.Settings!.Capacity;
        var button = game.Scene.FindComponents<UIMoneyboxButon>().Single(b => b.GameObject.ActiveInHierarchy);
        Assert.True(loop.RunUntil(() => button.ShownAmount == 0, 20), "the moneybox was not read when the chapter opened");
        Assert.Equal(0f, button.progressBarCircle!.FillAmount);

        // The paid answer's crystal flies into the moneybox button, whose bar shows what the server holds.
        var answer = CrystalAnswer(run, books, reading);
        // Checked before the tap: a price below the capacity would leave the moneybox part full,
        // and the wait for it to fill would only time out.
        Assert.True(books.Story.Quote(10).Price >= capacity, "the crystal answer should fill the demo's moneybox");
        TapStill(run, answer.Buttons[1]);
        Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name != "V155", 20), "the paid answer was not taken");
        // The button's amount and the manager's data are separate values, and both must reach the
        // capacity before the full look is checked.
        Assert.True(loop.RunUntil(() => button.ShownAmount == capacity && moneybox.Data!.current == capacity, 30), "the moneybox did not fill: " + button.ShownAmount);
        Assert.Equal(1f, button.progressBarCircle.FillAmount);
        Assert.True(button.IsBouncing && button._collectLabel!.ActiveSelf, "a full moneybox should bounce and offer to be collected");
        Assert.Equal("Collect", button._collectLabelText!.Text);
        Capture(loop, screen, "moneybox_full_" + (byAd ? "ad" : "offer"));

        // The button bounces, so the tap goes to its still holder.
        Assert.True(loop.RunUntil(() => AtRest(reading) && Reaches(run, button, Rect(button).Center), 20), "the moneybox button cannot be reached");
        Click(screen, loop, Rect(button).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.MoneyBoxWindow) && !ui.IsAnimating(Enums.UIBaseType.MoneyBoxWindow), 20), "the moneybox window did not open");
        var window = (MoneyBoxWindow)ui.GetWindow(Enums.UIBaseType.MoneyBoxWindow)!;
        var collect = byAd ? window.getByAdsButton! : window.getByOfferButton!;
        Assert.True(loop.RunUntil(() => collect.IsInteractable(), 20), "the full moneybox's collect button stayed off");
        // The invariant culture keeps the number's form independent of the machine's regional
        // settings.
        Assert.Contains(capacity.ToString(System.Globalization.CultureInfo.InvariantCulture), window.descriptionText!.Text, StringComparison.Ordinal);
        // A "{{" left in the text would be a placeholder that was not filled in.
        Assert.DoesNotContain("{{", window.descriptionText.Text, StringComparison.Ordinal);
        Assert.Equal("Moneybox", window.headerText!.Text);
        Capture(loop, screen, "moneybox_window_" + (byAd ? "ad" : "offer"));

        // Counted before the collecting tap, as the base for the sum below: 7 crystals held and a
        // reward of 10 must end at 17.
        var crystals = inventory.Count("crystal");
        var reward = byAd ? moneybox.Settings.AdReward!.Count : window.Offer!.Drop!["crystal"];
        TapStill(run, collect);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 60), "the moneybox's reward did not show");
        // Either sign of payment will do here, since the crystals may not be counted until the
        // reward pop-up is put away. The waits that follow then ask for each sign by itself.
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + reward || moneybox.Data!.current == 0, 30), "the server did not pay the moneybox");
        Assert.True(loop.RunUntil(() => moneybox.Data!.current == 0 && button.ShownAmount == 0 && window.progressBarLine!.FillAmount == 0f, 30), "the emptied moneybox was not read again");
        Assert.False(window.IsLoading);
        Capture(loop, screen, "moneybox_reward_" + (byAd ? "ad" : "offer"));
        // The pop-up is hidden from code, not by a tap, and the crystals are waited for only
        // afterwards.
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + reward, 30), "the reward's crystals did not arrive");
        Assert.False(collect.Interactable);
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }
}
