using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;

namespace Casefile.App.Tests;

/// <summary>The chapter-end video offer, as a reader who does not want it meets it.</summary>
internal static class ChapterEndOffer
{
    /// <summary>When the offer shows, its close is pressed (and the confirmation's close when it asks again).</summary>
    public static void DeclineIfShown(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (Settled(ui, Enums.UIBaseType.WatchEndAdsWindow) && ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow) is WatchEndAdWindow offer)
        {
            (offer.popup!.ActiveSelf ? offer.popupCloseButton! : offer.closeButton!).Press();
        }
    }

    /// <summary>
    /// Declines the video whenever it is offered, until the chapter's summary shows. What shows before
    /// the summary meanwhile is taken as a reader would: the gift still waiting since the menu and the
    /// calendar and wheel after it, a card the chapter's last lines dropped, the rating prompt the finished
    /// chapter brings (it waits in the queue behind them, and the summary behind it).
    /// </summary>
    public static bool DeclineUntilTheSummary(FrameLoop loop, UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var taken = new HashSet<object>();
        return loop.RunUntil(
            () =>
            {
                DeclineIfShown(ui);
                TakeIfShown(ui, taken);
                return ui.IsOpened(Enums.UIBaseType.ChapterEndWindow);
            },
            30);
    }

    // Each gift is accepted once: its button takes taps again while the window fades out.
    private static void TakeIfShown(UIManager ui, HashSet<object> taken)
    {
        if (Settled(ui, Enums.UIBaseType.IncomeAcceptWindow) && ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow) is IncomeAcceptWindow { acceptBtn: { } accept, Income: { } gift }
            && accept.IsInteractable() && taken.Add(gift))
        {
            accept.Press();
        }

        if (Settled(ui, Enums.UIBaseType.EvidencePanel) && ui.GetWindow(Enums.UIBaseType.EvidencePanel) is EvidencePanel { button: { } take } && take.IsInteractable())
        {
            take.Press();
        }

        // The calendar and the wheel that follow the gift, and the rating prompt, are put away.
        foreach (var queued in new[] { Enums.UIBaseType.DailyBonusWindow, Enums.UIBaseType.WheelOfFortuneWindow, Enums.UIBaseType.RateUsWindow })
        {
            if (Settled(ui, queued))
            {
                ui.Hide(queued);
            }
        }
    }

    /// <summary>The windows open or moving, for a failure's message.</summary>
    public static string Shown(UIManager ui) =>
        string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(t => ui.IsOpened(t) || ui.IsAnimating(t)).Select(t => ui.IsAnimating(t) ? t + "(moving)" : t.ToString()));

    private static bool Settled(UIManager ui, Enums.UIBaseType type) => ui.IsOpened(type) && !ui.IsAnimating(type);
}
