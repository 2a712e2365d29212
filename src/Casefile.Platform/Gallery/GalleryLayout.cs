using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Platform.Gallery;

/// <summary>Placing widgets on gallery pages: top-left positions in reference pixels, y down.</summary>
internal static class GalleryLayout
{
    internal static Label LabelAt(RectTransform parent, string name, string text, float size, Color color, Vector2 topLeft, Vector2 boxSize)
    {
        var rt = Place(parent, name, topLeft, boxSize);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Text = text;
        return label;
    }

    /// <summary>A child anchored at the parent's top-left, placed by its top-left corner (y down).</summary>
    internal static RectTransform Place(RectTransform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var rt = Child(name, parent);
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rt;
    }

    internal static RectTransform Child(string name, RectTransform parent) => UiSystem.CreateChild(name, parent);

    internal static Image Img(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple) =>
        UiBuilder.Paint(rt, color, sprite, type);
}
