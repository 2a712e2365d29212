namespace Casefile.Bundles;

/// <summary>9-slice borders in pixels, measured inward from each edge of the sprite rectangle.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static readonly SpriteBorder None = default;
    public bool IsNone => this == None;
}

/// <summary>
/// One sprite of an atlas page. The rectangle is in page pixels with the origin at the top-left corner.
/// The pivot is a fraction of the rectangle, measured from its top-left corner (x right, y down); it may
/// lie outside 0..1 for trimmed character layers, whose pivot marks the shared canvas anchor.
/// </summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height, SpriteBorder Border, float PivotX, float PivotY);

/// <summary>A sprite atlas asset: one PNG page, its sprites and the tag the game registers it under.</summary>
public sealed class AtlasDescriptor
{
    private readonly Dictionary<string, AtlasSprite> _byName;

    public AtlasDescriptor(string name, string tag, int width, int height, byte[] png, IReadOnlyList<AtlasSprite> sprites)
    {
        Name = name;
        Tag = tag;
        Width = width;
        Height = height;
        Png = png;
        Sprites = sprites;
        _byName = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            // Sums in 64 bits: a damaged download may carry values whose 32-bit sum wraps below the page size.
            if (s.Width <= 0 || s.Height <= 0 || s.X < 0 || s.Y < 0 || (long)s.X + s.Width > width || (long)s.Y + s.Height > height)
            {
                throw new BundleFormatException($"Sprite '{s.Name}' of atlas '{name}' lies outside its {width}x{height} page");
            }

            var b = s.Border;
            if (b.Left < 0 || b.Top < 0 || b.Right < 0 || b.Bottom < 0 || (long)b.Left + b.Right > s.Width || (long)b.Top + b.Bottom > s.Height)
            {
                throw new BundleFormatException($"Sprite '{s.Name}' of atlas '{name}' has borders larger than the sprite");
            }

            if (!_byName.TryAdd(s.Name, s))
            {
                throw new BundleFormatException($"Atlas '{name}' names the sprite '{s.Name}' twice");
            }
        }
    }

    public string Name { get; }

    /// <summary>Whether the game keeps the page's pixels after upload, for pictures that take presses only where opaque.</summary>
    public bool Readable { get; init; }
    public string Tag { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Png { get; }
    public IReadOnlyList<AtlasSprite> Sprites { get; }

    public AtlasSprite? FindSprite(string name) => _byName.GetValueOrDefault(name);
    public bool HasSprite(string name) => _byName.ContainsKey(name);
}
