using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;

namespace Casefile.Platform.UI;

/// <summary>
/// Small helpers that build screens in reference pixels: children that fill or sit at an anchor,
/// painted rectangles, texts and buttons. Colours, sprites and sizes come from the caller's theme.
/// </summary>
public static class UiBuilder
{
    /// <summary>A child that fills its parent.</summary>
    public static RectTransform Fill(RectTransform parent, string name)
    {
        var rt = UiSystem.CreateChild(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A child of fixed size whose centre sits at <paramref name="anchor"/> (0..1 of the parent) moved by <paramref name="offset"/>.</summary>
    public static RectTransform At(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = UiSystem.CreateChild(name, parent);
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    /// <summary>A child stretched across its parent's width, <paramref name="height"/> tall, its centre at <paramref name="y"/> (0..1).</summary>
    public static RectTransform Band(RectTransform parent, string name, float y, float height, float offsetY = 0)
    {
        var rt = UiSystem.CreateChild(name, parent);
        rt.SetAnchors(new Vector2(0, y), new Vector2(1, y));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, offsetY);
        return rt;
    }

    public static Image Paint(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    /// <summary>A painted rectangle that lets the pointer through.</summary>
    public static Image Decor(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = Paint(rt, color, sprite, type);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A fading group on <paramref name="rt"/>.</summary>
    public static CanvasGroup Group(RectTransform rt, float alpha = 1f)
    {
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>A text that does not catch the pointer.</summary>
    public static Label Text(RectTransform rt, string text, float size, Color color, HorizontalAlignment alignment = HorizontalAlignment.Center, FontStyle style = FontStyle.Normal, float lineSpacing = 1.25f)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.FontStyle = style;
        label.LineSpacing = lineSpacing;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Keeps <paramref name="label"/> on one line, set smaller (down to <paramref name="smallest"/> of its size) where it is longer than its box.</summary>
    public static Label Fit(Label label, float smallest = 0.6f)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Wrap = false;
        label.MinFontSize = label.FontSize * smallest;
        return label;
    }

    /// <summary>A rounded button of fixed size at <paramref name="anchor"/>, with its bold one-line label.</summary>
    public static (Button Button, Label Label) Button(RectTransform parent, string name, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(style);
        var rt = At(parent, name, anchor, size, offset);
        Paint(rt, style.Fill, style.Sprite, style.Sprite is null ? ImageType.Simple : ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        button.Colors = style.Tints;
        // A word longer than the button (a Russian label) is set smaller rather than drawn past its edges.
        var label = Fit(Text(Fill(rt, "label"), string.Empty, style.FontSize, style.TextColor, style: FontStyle.Bold));
        return (button, label);
    }
}

/// <summary>How <see cref="UiBuilder.Button"/> paints a button.</summary>
public sealed record ButtonStyle(Color Fill, Color TextColor, Sprite? Sprite, float FontSize, ColorBlock Tints);
