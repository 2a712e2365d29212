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
        if (ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow)
            && ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow) is WatchEndAdWindow offer)
        {
            (offer.popup!.ActiveSelf ? offer.popupCloseButton! : offer.closeButton!).Press();
        }
    }

    /// <summary>Declines the video whenever it is offered, until the chapter's summary shows.</summary>
    public static bool DeclineUntilTheSummary(FrameLoop loop, UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.RunUntil(
            () =>
            {
                DeclineIfShown(ui);
                return ui.IsOpened(Enums.UIBaseType.ChapterEndWindow);
            },
            30);
    }
}
