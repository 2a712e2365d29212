using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.UI;

/// <summary>Draws a whole texture (or a part given by <see cref="UvRect"/>) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public UvRect UvRect { get; set; } = UvRect.Full;

    protected internal override void Draw(UiDrawContext context, in Matrix4x4 localToWorld)
    {
        if (Texture is { IsUnloaded: true })
        {
            return;
        }

        context.DrawRect(localToWorld, RectTransform.Rect, Texture, UvRect, DrawColor(context), Material);
    }
}
