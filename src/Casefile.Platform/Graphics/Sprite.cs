using System.Numerics;

namespace Casefile.Platform.Graphics;

/// <summary>Borders of a 9-slice sprite in texture pixels.</summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>A region of a texture (pixels, origin at the texture's top-left), with optional 9-slice borders and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect region, SliceBorder border = default, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Region = region;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite Whole(string name, Texture texture, SliceBorder border = default) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), border);

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Region { get; }

    public SliceBorder Border { get; }

    public Vector2 Pivot { get; }

    public float Width => Region.Width;

    public float Height => Region.Height;

    /// <summary>Texture coordinates of a point of the region given in fractions (fx right, fy up).</summary>
    public Vector2 UvAt(float fx, float fy)
    {
        var tw = Math.Max(1, Texture.Width);
        var th = Math.Max(1, Texture.Height);
        return new Vector2((Region.X + (fx * Region.Width)) / tw, (Region.Y + ((1 - fy) * Region.Height)) / th);
    }
}
