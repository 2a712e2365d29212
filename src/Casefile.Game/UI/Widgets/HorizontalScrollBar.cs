using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Widgets;

/// <summary>The thin bar along the bottom of a view that scrolls sideways (a search scene, an agency room).</summary>
public static class HorizontalScrollBar
{
    public static Scrollbar Build(RectTransform parent, ScrollRect scroll, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(theme);
        var bar = Band(parent, "scrollbar", 0.02f, 24f);
        Decor(bar, theme.Paper with { A = 0.25f });
        var handle = Fill(bar, "handle");
        Paint(handle, theme.Paper);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.Vertical = false;
        scrollbar.HandleRect = handle;
        scroll.HorizontalScrollbar = scrollbar;
        return scrollbar;
    }
}
