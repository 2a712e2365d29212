/*
 * Builds a sideways ScrollList in code by putting the mask, scroll rect and list on the view
 * itself and a row layout on a new content child. The caller's row function supplies the template
 * that InitializeElements later copies into the content.
 */
using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Scroll;

public sealed partial class ScrollList
{
    /// <summary>
    /// A list whose rows stand side by side in <paramref name="view"/> and scroll sideways; its row template
    /// comes from <paramref name="row"/>, built under a hidden holder in <paramref name="holderParent"/>.
    /// </summary>
    public static ScrollList BuildHorizontal(RectTransform view, RectTransform holderParent, Func<RectTransform, ScrollListItem> row)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(row);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.MovementType = MovementType.Clamped;
        var items = UiSystem.CreateChild("content", view);
        // Stretched to the view's height but with no width of its own; AdjustContentSize sets the
        // width from the line count, and the left pivot makes it grow to the right.
        items.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        items.Pivot = new Vector2(0, 0.5f);
        items.SizeDelta = Vector2.Zero;
        scroll.Content = items;
        var layout = items.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.Padding = new RectOffset(32, 32, 20, 20);
        var list = view.GameObject.AddComponent<ScrollList>();
        var holder = UiSystem.CreateChild("templates", holderParent);
        // Switched off before the row is built, so the template is never shown; InitializeElements
        // activates each copy itself.
        holder.GameObject.SetActive(false);
        list.Template = row(holder);
        list._timeToSeeElement = 0.5f;
        list.MaxDistanceToBeSeen = 2000;
        return list;
    }
}
