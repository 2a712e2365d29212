using System.Numerics;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>Building blocks of the stand-in screens, placed in reference pixels (1080 × 1920).</summary>
internal static class ShellLayout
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

    public static Image Paint(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    /// <summary>The pressed, hovered and disabled tints of the amber buttons.</summary>
    public static readonly ColorBlock PrimaryColors = new(Color.White, new Color(1.05f, 1.05f, 1.05f), new Color(0.85f, 0.85f, 0.85f), new Color(0.55f, 0.6f, 0.72f, 0.55f));

    /// <summary>An amber rounded button of fixed size at <paramref name="anchor"/>, with its bold ink label.</summary>
    public static (Button Button, Label Label) PrimaryButton(RectTransform parent, string name, Sprite card, Vector2 anchor, Vector2 size, Vector2 offset = default, float fontSize = 46)
    {
        var rt = At(parent, name, anchor, size, offset);
        Paint(rt, GalleryPalette.Amber, card, ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        button.Colors = PrimaryColors;
        var label = Text(Fill(rt, "label"), string.Empty, fontSize, GalleryPalette.Ink, style: FontStyle.Bold);
        label.Wrap = false;
        return (button, label);
    }

    /// <summary>A text that does not catch the pointer.</summary>
    public static Label Text(RectTransform rt, string text, float size, Color color, HorizontalAlignment alignment = HorizontalAlignment.Center, FontStyle style = FontStyle.Normal)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.FontStyle = style;
        label.LineSpacing = 1.25f;
        label.RaycastTarget = false;
        return label;
    }
}
