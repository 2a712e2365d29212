/*
 * Resolves one size for a rectangle from the layout elements on its own object, without looking at
 * children. The public getters funnel into one private lookup that scans the components and
 * settles competing values by priority. Nothing is calculated or cached here: the elements'
 * properties are read as they stand, so their CalculateLayoutInput methods must have run for that
 * axis first, as LayoutRebuilder does.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Reads a rectangle's layout sizes from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately, possibly from different elements, so the
    /// larger is taken: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth, 0), Get(rect, Property.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight, 0), Get(rect, Property.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0);

    /// <summary>
    /// Components that are not a Behaviour have no enabled state and count as enabled.
    /// </summary>
    internal static bool IsEnabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>
    /// One enabled ignorer that returns true is enough, whatever the others say.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && IsEnabled(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        var result = fallback;
        // The lowest possible start lets elements with negative priorities still replace the
        // fallback.
        var priority = int.MinValue;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !IsEnabled(components[i]))
            {
                continue;
            }

            var value = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // A negative value abstains before priorities are compared: -1 at priority 5 leaves 40
            // at priority 0 as the result.
            if (value < 0)
            {
                continue;
            }

            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                result = value;
            }
            else if (e.LayoutPriority == priority && value > result)
            {
                // On equal priority the larger value wins, so component order doesn't matter.
                result = value;
            }
        }

        return result;
    }

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }
}
