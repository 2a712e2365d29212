/*
 * Draws a sprite or flat colour in a rectangle, and answers pointer tests and layout queries for
 * it. Draw picks one of three routes by Type: a single rectangle, nine cells from DrawSliced, or a
 * part from DrawFilled, whose radial methods go on through RadialGeometry to the triangles of
 * DrawPie. DrawnRect decides where the sprite lies, and HitTest shares it with the drawing code so
 * that clicks match the picture. Fractions are measured from the bottom left, y up, and become
 * texture coordinates in SpriteUv and UvOf.
 */
using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// Draws a sprite (or a flat colour without one): stretched, 9-sliced, or filled part-way
/// (horizontal, vertical or radial, from <see cref="FillOrigin"/>).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // The preferred size comes from the sprite, so a different one asks for a new layout;
            // assigning the same one costs nothing.
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetLayoutDirty();
            }
        }
    }

    public ImageType Type { get; set; }

    /// <summary>
    /// Has no effect on sliced images, nor where LayerCanvas already places the sprite.
    /// </summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// When set, the sprite is a cropped layer of a shared canvas of this size in sprite pixels, its pivot
    /// (a fraction of the sprite from its top-left corner) marking the canvas's bottom centre: the rectangle
    /// stands for the whole canvas and the sprite is drawn where it lies on it.
    /// </summary>
    public Vector2? LayerCanvas { get; set; }

    /// <summary>
    /// Read by DrawSliced alone: false leaves out the middle cell, giving a frame.
    /// </summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 360: 0 bottom, 1 right, 2 top, 3 left.
    /// Radial 180: the edge the centre sits on (0 bottom, 1 left, 2 top, 3 right). Radial 90: the corner (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pointer hits need at least this sprite alpha (0 accepts the whole rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Layout units per sprite pixel for slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public float MinWidth => 0;

    public float PreferredWidth => _sprite?.Width ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => _sprite?.Height ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the preferred sizes are read straight from the sprite.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is { } s)
        {
            RectTransform.SetSizeWithCurrentAnchors(0, s.Width);
            RectTransform.SetSizeWithCurrentAnchors(1, s.Height);
        }
    }

    public override bool HitTest(Vector2 localPoint)
    {
        // Without a threshold or a sprite there is no alpha to compare, and the caller has already
        // tested the rectangle.
        if (AlphaHitTestMinimumThreshold <= 0 || _sprite is not { } sprite)
        {
            return true;
        }

        var r = DrawnRect();
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var uv = sprite.UvAt((localPoint.X - r.X) / r.Width, (localPoint.Y - r.Y) / r.Height);
        var alpha = sprite.Texture.AlphaAt(uv.X, uv.Y);
        // A texture that gives no alpha counts as hit.
        return alpha is not { } a || a >= AlphaHitTestMinimumThreshold;
    }

    protected internal override void Draw(UiDrawContext context, in Matrix4x4 m)
    {
        var texture = _sprite?.Texture;
        if (texture is { IsUnloaded: true })
        {
            return;
        }

        var color = DrawColor(context);
        if (color.A <= 0)
        {
            return;
        }

        switch (Type)
        {
            // A sliced image without a sprite or without borders has nothing to cut, so it falls
            // to the default and is drawn as one stretched rectangle.
            case ImageType.Sliced when _sprite is { Border.IsZero: false }:
                DrawSliced(context, m, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, m, color);
                break;
            default:
                context.DrawRect(m, DrawnRect(), texture, SpriteUv(0, 0, 1, 1), color, Material);
                break;
        }
    }

    internal Rect DrawnRect()
    {
        var r = RectTransform.Rect;
        if (LayerCanvas is { X: > 0, Y: > 0 } canvas && _sprite is { } layer && Type != ImageType.Sliced)
        {
            // The canvas is scaled to the rectangle on each axis. With a 1000x500 canvas in a
            // 500x250 rectangle both scales are 0.5; a 200x100 layer with pivot (0.5, 1) lands at
            // x + (500 - 100) * 0.5 = x + 200, on the bottom edge, 100 wide and 50 high. The pivot
            // counts from the top, so a Y above 1 lifts the layer.
            var sx = r.Width / canvas.X;
            var sy = r.Height / canvas.Y;
            return new Rect(
                r.X + (((canvas.X / 2) - (layer.Pivot.X * layer.Width)) * sx),
                r.Y + ((layer.Pivot.Y - 1) * layer.Height * sy),
                layer.Width * sx,
                layer.Height * sy);
        }

        if (!PreserveAspect || _sprite is not { } s || s.Height <= 0 || r.Height <= 0 || Type == ImageType.Sliced)
        {
            return r;
        }

        // The sprite touches the rectangle on its tighter axis and is centred on the other: a
        // 200x100 sprite in a 100x100 rectangle becomes 100x50, moved up by 25.
        var spriteAspect = s.Width / s.Height;
        var rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            var h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + ((r.Height - h) / 2), r.Width, h);
        }

        var w = r.Height * spriteAspect;
        return new Rect(r.X + ((r.Width - w) / 2), r.Y, w, r.Height);
    }

    private UvRect SpriteUv(float fx0, float fy0, float fx1, float fy1)
    {
        if (_sprite is not { } s)
        {
            return UvRect.Full;
        }

        // Takes the top left corner first and the bottom right second, hence fy1 before fy0.
        var a = s.UvAt(fx0, fy1);
        var b = s.UvAt(fx1, fy0);
        return new UvRect(a.X, a.Y, b.X, b.Y);
    }

    private void DrawSliced(UiDrawContext context, in Matrix4x4 m, Color color)
    {
        var s = _sprite!;
        var r = RectTransform.Rect;
        var b = s.Border;
        var k = PixelsPerUnitMultiplier;
        float left = b.Left * k, right = b.Right * k, bottom = b.Bottom * k, top = b.Top * k;

        // Borders larger than the rectangle shrink in proportion.
        if (left + right > r.Width && left + right > 0)
        {
            // Borders of 30 and 30 in a width of 40 are scaled by 2/3 to 20 each; the middle
            // column is then empty and skipped below.
            var f = r.Width / (left + right);
            left *= f;
            right *= f;
        }

        if (bottom + top > r.Height && bottom + top > 0)
        {
            var f = r.Height / (bottom + top);
            bottom *= f;
            top *= f;
        }

        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        // The texture cuts use the unscaled borders, so a corner shows its whole piece of the
        // sprite however much it was shrunk or multiplied.
        Span<float> us = [0, b.Left / s.Width, 1 - (b.Right / s.Width), 1];
        Span<float> vs = [0, b.Bottom / s.Height, 1 - (b.Top / s.Height), 1];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter)
                {
                    continue;
                }

                var cell = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                if (cell.Width <= 0 || cell.Height <= 0)
                {
                    continue;
                }

                context.DrawRect(m, cell, s.Texture, SpriteUv(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), color, Material);
            }
        }
    }

    private void DrawFilled(UiDrawContext context, in Matrix4x4 m, Color color)
    {
        if (_fillAmount <= 0)
        {
            return;
        }

        var r = DrawnRect();
        var texture = _sprite?.Texture;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture are cropped by the same fraction, so the sprite is
                // uncovered rather than squeezed. At 0.25 from the right, a 200 wide image draws
                // its last 50 units with u from 0.75 to 1. A FillOrigin other than 1 fills from
                // the left.
                var w = r.Width * _fillAmount;
                var fromRight = FillOrigin == 1;
                var part = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var uv = fromRight ? SpriteUv(1 - _fillAmount, 0, 1, 1) : SpriteUv(0, 0, _fillAmount, 1);
                context.DrawRect(m, part, texture, uv, color, Material);
                return;
            }

            case FillMethod.Vertical:
            {
                var h = r.Height * _fillAmount;
                var fromTop = FillOrigin == 1;
                var part = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var uv = fromTop ? SpriteUv(0, 1 - _fillAmount, 1, 1) : SpriteUv(0, 0, 1, _fillAmount);
                context.DrawRect(m, part, texture, uv, color, Material);
                return;
            }
        }

        // The linear methods have returned by now, so what follows is radial.
        var (center, start, range) = RadialGeometry(r);
        // Angles are in degrees, counter-clockwise from the right with y up, so a clockwise fill
        // subtracts.
        var dir = FillClockwise ? -1f : 1f;
        var sweep = range * _fillAmount;
        DrawPie(context, m, r, center, start, start + (dir * sweep), texture, color);
    }

    private (Vector2 Center, float Start, float Range) RadialGeometry(Rect r)
    {
        // Keeps the low two bits, so an origin outside 0..3 wraps: 5 acts as 1.
        var o = FillOrigin & 3;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
            {
                var corner = o switch { 0 => r.Min, 1 => new(r.XMin, r.YMax), 2 => r.Max, _ => new(r.XMax, r.YMin) };
                // The normal points from the corner into the rectangle, and 45 degrees to either
                // side of it lie the two edges. Bottom left, clockwise: 45 + 45 = 90, so the fill
                // starts up the left edge and ends at 0, along the bottom.
                var normal = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                return (corner, FillClockwise ? normal + 45 : normal - 45, 90);
            }

            case FillMethod.Radial180:
            {
                Vector2 edge = o switch
                {
                    0 => new(r.Center.X, r.YMin),
                    1 => new(r.XMin, r.Center.Y),
                    2 => new(r.Center.X, r.YMax),
                    _ => new(r.XMax, r.Center.Y),
                };
                // The same idea from the middle of an edge: at the bottom, clockwise, it starts at
                // 180, pointing left, and passes over the top to 0.
                var normal = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                return (edge, FillClockwise ? normal + 90 : normal - 90, 180);
            }

            default:
                return (r.Center, o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }, 360);
        }
    }

    private void DrawPie(UiDrawContext context, in Matrix4x4 m, Rect r, Vector2 center, float from, float to, Texture? texture, Color color)
    {
        // Ordering the ends makes the fan run counter-clockwise whichever way the fill goes, and
        // lets the corner test use one range.
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        // Needs room for both ends and up to four corners, six angles at most.
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = lo;

        // Rectangle corners inside the sweep become fan points, so each triangle stays on one edge.
        Span<Vector2> corners = [r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax)];
        Span<float> cornerAngles = stackalloc float[4];
        var nc = 0;
        foreach (var c in corners)
        {
            var d = c - center;
            // In a Radial90 fill the centre is itself a corner, which has no direction from there.
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Brings the angle into the turn beginning at lo, as Atan2 gives -180 to 180 while the
            // sweep may lie outside that. From the top, clockwise and half full, the sweep is -90
            // to 90: on a square, corners -45 and 45 are kept, while -135 becomes 225 and drops
            // out, leaving three triangles.
            while (a < lo)
            {
                a += 360;
            }

            while (a - 360 >= lo)
            {
                a -= 360;
            }

            if (a > lo && a < hi)
            {
                cornerAngles[nc++] = a;
            }
        }

        // The shift by whole turns can leave the corners out of order, and the fan needs rising
        // angles.
        cornerAngles[..nc].Sort();
        for (var i = 0; i < nc; i++)
        {
            angles[n++] = cornerAngles[i];
        }

        angles[n++] = hi;
        var uvCenter = UvOf(r, center);
        for (var i = 0; i + 1 < n; i++)
        {
            var p0 = BoundaryPoint(r, center, angles[i]);
            var p1 = BoundaryPoint(r, center, angles[i + 1]);
            context.Renderer.DrawTriangle(
                texture,
                context.ToScreen(center, m),
                context.ToScreen(p0, m),
                context.ToScreen(p1, m),
                uvCenter,
                UvOf(r, p0),
                UvOf(r, p1),
                color,
                Material);
        }
    }

    /// <summary>
    /// Places each point by its fraction of the whole rectangle, so the pie uncovers the sprite in
    /// place. Without a sprite, v is flipped because it grows downwards.
    /// </summary>
    private Vector2 UvOf(Rect r, Vector2 p) =>
        _sprite is { } s ? s.UvAt((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height)
            : new Vector2((p.X - r.X) / r.Width, 1 - ((p.Y - r.Y) / r.Height));

    private static Vector2 BoundaryPoint(Rect r, Vector2 center, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Follows the ray from the centre to the nearest edge it meets, taking the smaller of the
        // distances on the two axes.
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (r.XMax - center.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (r.XMin - center.X) / d.X);
        }

        // The small margin matters when the centre lies on an edge: at 180 degrees the sine comes
        // out as a tiny negative number, and testing the bottom edge with it would give distance 0
        // and collapse the point onto the centre.
        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.YMax - center.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.YMin - center.Y) / d.Y);
        }

        return float.IsFinite(t) ? center + (d * MathF.Max(0, t)) : center;
    }
}
