using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// Lets the one-time pager come to rest on a whole page once the player lets go, and tells the bank
/// which page is shown. It works only while the pages move.
/// </summary>
public sealed class OneTimePager : Behaviour
{
#pragma warning disable SA1401 // template fields
    public ScrollRect? scroll;
    public UIBank? bank;
#pragma warning restore SA1401

    private int _shown = -1;

    /// <summary>The page a position of the sideways scroll shows most of.</summary>
    public static int PageAt(float position, int pages) =>
        pages <= 1 ? 0 : Math.Clamp((int)MathF.Round(Math.Clamp(position, 0f, 1f) * (pages - 1)), 0, pages - 1);

    protected override void Update()
    {
        var pages = bank?.OneTimePages.Count ?? 0;
        if (scroll is null || bank is null || pages <= 1)
        {
            return;
        }

        var position = scroll.HorizontalNormalizedPosition;
        var page = PageAt(position, pages);
        if (page != _shown)
        {
            _shown = page;
            bank.OneTimeSelectionChange(page);
        }

        if (scroll.IsDragging)
        {
            return;
        }

        var target = page / (float)(pages - 1);
        if (Math.Abs(target - position) > 0.001f)
        {
            scroll.StopMovement();
            scroll.HorizontalNormalizedPosition = Math.Abs(target - position) < 0.004f ? target : position + ((target - position) * 0.25f);
        }
    }
}
