using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_badges_window_gives_the_free_badge_once_plays_the_badges_ad_comes_back_after_a_short_bank_and_refills_for_crystals()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);

        // The registration gift is taken, as a new player takes it: it starts the tutorial.
        var (ui, _) = QuietMenu(run);
        Assert.True(loop.RunUntil(() => game.Container.Resolve<BankManager>().CanShowBank && !ui.IsAnimating(Enums.UIBaseType.TopPanel), 20), "the catalogue did not come");
        var inventory = game.Container.Resolve<InventoryManager>();
        Assert.True(loop.RunUntil(() => inventory.Count(BadgesWindow.TutorialItem) == 1, 20), "a new player should hold the tutorial's free badge");
        ui.Show(Enums.UIBaseType.BadgesWindow);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BadgesWindow) && !ui.IsAnimating(Enums.UIBaseType.BadgesWindow), 20), "the badges window did not open");
        var window = (BadgesWindow)ui.GetWindow(Enums.UIBaseType.BadgesWindow)!;
        Assert.Equal(("More badges", "Refill", "Get 1"), (window._headerTF!.Text, window._buttonTF!.Text, window._freeButtonTF!.Text));
        Assert.Contains('\n', window._descriptionTF!.Text);
        Capture(loop, screen, "badges_window");

        // The window's first show while the free badge is held teaches it: Iris speaks, her bubble is closed
        // by its button, then the arrow points at the free button and no other button takes a click.
        var tutorial = game.Container.Resolve<TutorialManager>();
        Assert.True(loop.RunUntil(() => tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the badges tutorial did not speak");
        var bubble = (TutorialPopup)ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;
        Assert.Equal("Out of badges? Here is one on the house: tap the free button.", bubble.dialogText!.Text);
        Capture(loop, screen, "badges_tutorial");
        TapStill(run, bubble.closeBtn!);
        Assert.True(loop.RunUntil(() => tutorial.Arrow is not null && !tutorial.IsBubbleActive, 20), "the arrow did not point at the free button");
        Capture(loop, screen, "badges_tutorial_arrow");
        var refills = inventory.Count("crystal");
        Click(screen, loop, Rect(window._acceptBtn!).Center);
        loop.RunUntil(() => false, 0.5);
        Assert.Equal(refills, inventory.Count("crystal"));
        Assert.True(ui.IsOpened(Enums.UIBaseType.BadgesWindow), "a button the arrow does not point at took the click");

        // The free badge: once, and its button goes with the tutorial's item; the tutorial ends with it.
        var badges = inventory.Count("badges");
        TapStill(run, window._freeBtn!);
        Assert.True(loop.RunUntil(() => tutorial.SequenceIsCompleted(TutorialSequenceBadges.GetName()) && tutorial.Arrow is null && !tutorial.IsClickDisabled(window._acceptBtn), 20), "the badges tutorial did not end with the free badge");
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the free badge's reward did not show");
        ClosePopUp(run, ui);
        Assert.True(loop.RunUntil(() => inventory.Count("badges") == badges + 1 && !window._freeBtn!.GameObject.ActiveSelf, 20), "the free badge was not given once");
        Assert.Equal(0, inventory.Count(BadgesWindow.TutorialItem));

        // The badges ad: the placeholder ad, the server's check, one badge.
        Assert.True(loop.RunUntil(() => window._adBtn!.IsInteractable(), 20), "the badges ad button did not come on: " + window._adButtonTF!.Text);
        TapStill(run, window._adBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 60), "the badges ad's reward did not show");
        ClosePopUp(run, ui);
        Assert.True(loop.RunUntil(() => inventory.Count("badges") == badges + 2 && window._countTF!.Text == (badges + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), 30), "the ad's badge did not arrive");
        Assert.True(loop.RunUntil(() => !window._adBtn!.Interactable, 20), "the day's only badges ad should leave the button off");

        // The bank over the window, closed at once: the window comes back and takes taps again.
        ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Badges);
        ui.Show(Enums.UIBaseType.BankWindow);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow), 20), "the bank did not open");
        ui.Hide(Enums.UIBaseType.BankWindow);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsAnimating(Enums.UIBaseType.BankWindow) && ui.IsOpened(Enums.UIBaseType.BadgesWindow) && window._canvasGroup!.Interactable, 20), "the window did not come back after the bank");

        // The refill for crystals fills the badges and closes the window.
        var crystals = inventory.Count("crystal");
        TapStill(run, window._acceptBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.BadgesWindow) && inventory.Count("badges") == 3 && inventory.Count("crystal") == crystals - 10, 30), "the refill did not fill the badges for crystals");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }
}
