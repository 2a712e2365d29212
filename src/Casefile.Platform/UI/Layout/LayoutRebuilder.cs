using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// Rebuilds layouts: sizes are computed children first and applied parents first, the horizontal
/// axis before the vertical one, so nested groups see their children's final sizes. Rebuilds
/// requested with <see cref="MarkLayoutForRebuild"/> run once per frame in the layout phase.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the outermost layout root containing <paramref name="rect"/> for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAttached)
        {
            return;
        }

        var root = rect;
        while (root.ParentRect is { } parent && HasGroup(parent))
        {
            root = parent;
        }

        // A mark on a root that is rebuilding now is cleared when that rebuild ends. A root below it
        // (a group inside a panel that an outer group resizes) is not laid out by that rebuild, so it
        // stays marked and the layout pass comes to it later in the same walk.
        root.LayoutDirty = true;
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/> and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.Rebuilding)
        {
            return;
        }

        rect.Rebuilding = true;
        try
        {
            Calculate(rect, horizontal: true);
            Control(rect, horizontal: true);
            Calculate(rect, horizontal: false);
            Control(rect, horizontal: false);
        }
        finally
        {
            rect.Rebuilding = false;
            rect.LayoutDirty = false;
        }
    }

    internal static bool HasGroup(RectTransform rect)
    {
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && LayoutUtility.IsEnabled(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (HasGroup(rect))
        {
            for (var i = 0; i < go.ChildCount; i++)
            {
                if (go.GetChild(i).Transform is RectTransform child)
                {
                    Calculate(child, horizontal);
                }
            }
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && LayoutUtility.IsEnabled(components[i]))
            {
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        var any = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !LayoutUtility.IsEnabled(components[i]))
                {
                    continue;
                }

                // Self controllers first: a group lays children out in its final size.
                if ((pass == 0) != (c is ILayoutSelfController))
                {
                    continue;
                }

                any = true;
                if (horizontal)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        if (!any)
        {
            return;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            if (go.GetChild(i).Transform is RectTransform child)
            {
                Control(child, horizontal);
            }
        }
    }
}
