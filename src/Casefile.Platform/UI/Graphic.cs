using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Base of everything drawn on a canvas: colour, material and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Alpha of <see cref="Color"/> (the usual fade target).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(value);
    }

    /// <summary>Colour multiplied in by a control's state (hover, pressed, disabled).</summary>
    [field: NonSerialized]
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so the controls on or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A shader effect (for example grey-scale); null draws plainly.</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether a window point hits this graphic; the rectangle test is done already.</summary>
    public virtual bool HitTest(Vector2 localPoint) => true;

    /// <summary>Colour to draw with: own colour, state tint and inherited alpha.</summary>
    protected Color DrawColor(UiDrawContext context)
    {
        var c = _color * TintColor;
        return c.WithAlpha(c.A * context.Alpha);
    }

    /// <summary>Draws in the rectangle's space; <paramref name="localToWorld"/> maps it to window pixels (y up).</summary>
    protected internal abstract void Draw(UiDrawContext context, in Matrix4x4 localToWorld);

    /// <summary>Asks the layout this graphic belongs to for a rebuild (its preferred size changed).</summary>
    protected void SetLayoutDirty()
    {
        if (IsAttached && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
