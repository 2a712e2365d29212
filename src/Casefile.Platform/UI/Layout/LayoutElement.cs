/*
 * Supplies fixed layout sizes for its rectangle and can take it out of its parent group's child
 * list altogether. The values are plain stored settings, so the calculate methods have nothing to
 * do. Each setter, as well as enabling and disabling, marks the rectangle for a rebuild, since
 * stored values alone move nothing.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Overrides the layout sizes of its rectangle; a value below 0 leaves that size to the other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    /// <summary>
    /// Starts above the 0 that labels and layout groups report for themselves.
    /// </summary>
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }

    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }

    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }

    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }

    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }

    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }

    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }

    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => Dirty();

    /// <summary>
    /// The layout was computed with these overrides, so it has to be redone once they are switched
    /// off.
    /// </summary>
    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (IsAttached && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
