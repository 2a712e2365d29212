/*
 * Drives the day pass windows by pointer taps in one running game: a free pass is claimed, the
 * note about an unused pass is cancelled, and a paid pass is bought from a book's preview. The
 * steps build on each other and must keep their order: claiming the free pass opens a preview,
 * hiding that preview makes way for the note, and the menu has to be empty again before the next
 * preview is asked for. The offers come from a server request the test sends itself, and the log
 * must hold no offenders at the end.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_menu_offers_the_free_day_pass_and_the_comeback_note_and_the_book_preview_sells_a_paid_pass_that_runs_without_spending_a_key()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var passes = game.Container.Resolve<DayPassManager>();
        bool Settled(Enums.UIBaseType type) => ui.IsOpened(type) && !ui.IsAnimating(type);

        // A player who has opened these books comes back: the server offers their passes and the menu shows them.
        foreach (var book in new[] { "demo_case", "night_ferry", "lighthouse_keeper" })
        {
            game.GameManager.GameState!.BookManagerState.Books[book] = new BookState();
        }

        // A promise leaves Pending on failure as well as on success, so the wait below also asks
        // for the three offers themselves.
        var listed = game.Container.Resolve<NetworkManager>().AppDayPassGetRequest();
        Assert.True(loop.RunUntil(() => listed.State != Casefile.Platform.Promises.PromiseState.Pending && passes.Offers.Count == 3, 20), "the server did not offer the day passes");
        passes.ShowPopUps(Enums.SceneViewType.MenuView);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.DayPassFreeWindow), 20), "the free day pass was not offered");
        var free = (DayPassFreeWindow)ui.GetWindow(Enums.UIBaseType.DayPassFreeWindow)!;
        // One comparison covers offer, book and label; the null-conditional reads make a missing
        // offer a readable mismatch instead of an exception.
        Assert.Equal(("day_pass_free", "demo_case", "1 days"), (free.dayPassOffer?.info.id, free.dayPassOffer?.info.book, free.passTimerLabel!.Text));
        Assert.Contains("The Harbour", free.description!.Text, StringComparison.Ordinal);
        // Braces left in the text would mean that a placeholder of the template was not filled in.
        Assert.DoesNotContain("{{", free.description.Text, StringComparison.Ordinal);
        var shot = Capture(loop, screen, "day_pass_free");
        // Counts the pixels with red above 0.7 inside the label's rectangle, so a label that has
        // its text but is not drawn still fails.
        Assert.True(Count(shot, Rect(free.passTimerLabel), c => c.R > 0.7f) > 40, "the pass's time should be drawn in gold");

        // Taken: the window closes, the pass runs and the book's preview opens.
        TapStill(run, free.claimButton!);
        // Offers are keyed by pass id and book id joined with a colon.
        Assert.True(loop.RunUntil(() => passes.Offers["day_pass_free:demo_case"].active && Settled(Enums.UIBaseType.BookPreviewWindow) && !ui.IsOpened(Enums.UIBaseType.DayPassFreeWindow), 30), "the free pass was not taken");
        ui.Hide(Enums.UIBaseType.BookPreviewWindow);

        // A paid pass of a started book left unused: the comeback note, closed by its cancel.
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.DayPassInfoWindow), 30), "the comeback note did not show");
        var info = (DayPassInfoWindow)ui.GetWindow(Enums.UIBaseType.DayPassInfoWindow)!;
        Assert.Equal("Your day pass waits", info.headerTxt!.Text);
        Capture(loop, screen, "day_pass_info");
        TapStill(run, info.cancelButton!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.DayPassInfoWindow) && !ui.IsAnimating(Enums.UIBaseType.DayPassInfoWindow), 20), "the note's cancel did not close it");

        // The night ferry's preview sells its pass; bought, it runs and no key was spent.
        // The daily bonus, queued behind the note, is put away first.
        var quiet = 0;
        // Each check hides what is open and counts the checks that found nothing. Any window sets
        // the count back: one appearing after 12 empty checks returns it to 0, and 31 empty checks
        // in a row are then needed to pass 30.
        Assert.True(
            loop.RunUntil(
                () =>
                {
                    // The two panels are left out, as an open one would keep this list from
                    // emptying.
                    var open = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && (ui.IsOpened(t) || ui.IsAnimating(t))).ToList();
                    // Windows still animating are skipped and met again at a later check. The
                    // inner list is complete before the first Hide, so hiding cannot disturb the
                    // filter.
                    open.Where(t => !ui.IsAnimating(t)).ToList().ForEach(t => ui.Hide(t));
                    quiet = open.Count == 0 ? quiet + 1 : 0;
                    return quiet > 30;
                },
                30),
            "the menu did not settle after the note");
        game.EventManager.HandleShowWindowRequested(Enums.UIBaseType.BookPreviewWindow, "night_ferry");
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.BookPreviewWindow), 20), "the night ferry's preview did not open");
        var preview = ((BookPreviewWindow)ui.GetWindow(Enums.UIBaseType.BookPreviewWindow)!).UIBookPreview!;
        Assert.True(loop.RunUntil(() => preview.dayPassButton!.IsInteractable(), 20), "the preview's day pass could not be bought");
        TapStill(run, preview.dayPassButton!);
        Assert.True(loop.RunUntil(() => Settled(Enums.UIBaseType.DayPassOfferWindow), 20), "the paid pass's window did not open");
        var offer = (DayPassOfferWindow)ui.GetWindow(Enums.UIBaseType.DayPassOfferWindow)!;
        Assert.Equal("3.00 USD", offer.costLabel!.Text);
        Assert.Contains("1 days", offer.description!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("{{", offer.description.Text, StringComparison.Ordinal);
        Assert.NotNull(offer.coverImg!.Sprite);
        Capture(loop, screen, "day_pass_offer");

        // Read before the purchase, so that the comparison below shows a spent key.
        var keys = game.Container.Resolve<InventoryManager>().Count("key");
        TapStill(run, offer.acceptButton!);
        // The property pattern also turns down a null pass, so the wait simply goes on until the
        // book has an active one.
        Assert.True(loop.RunUntil(() => passes.GetDayPassForBook("night_ferry") is { active: true } && !ui.IsOpened(Enums.UIBaseType.DayPassOfferWindow), 30), "the paid pass was not bought");
        Assert.True(loop.RunUntil(() => !ui.IsAnimating(Enums.UIBaseType.DayPassOfferWindow) && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp), 20), "the purchase's loading cover stayed");
        Assert.Equal(1, preview.PlayVariant);
        Assert.Equal(keys, game.Container.Resolve<InventoryManager>().Count("key"));
        Capture(loop, screen, "day_pass_bought");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }
}
