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
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height, SpriteBorder Border, float PivotX, float PivotY)
{
    /// <summary>The page the rectangle is on (0, the first, for an atlas of one page).</summary>
    public int Page { get; init; }
}

/// <summary>One page of an atlas: its size and its picture.</summary>
public sealed record AtlasPage(int Width, int Height, byte[] Png);

/// <summary>
/// A sprite atlas asset: its PNG pages, its sprites and the tag the game registers it under. Each page is a
/// texture of its own, uploaded when one of its sprites is first drawn, so a large sprite that has a page
/// of its own costs nothing until it shows.
/// </summary>
public sealed class AtlasDescriptor
{
    private readonly Dictionary<string, AtlasSprite> _byName;

    public AtlasDescriptor(string name, string tag, int width, int height, byte[] png, IReadOnlyList<AtlasSprite> sprites)
        : this(name, tag, [new AtlasPage(width, height, png)], sprites)
    {
    }

    public AtlasDescriptor(string name, string tag, IReadOnlyList<AtlasPage> pages, IReadOnlyList<AtlasSprite> sprites)
    {
        if (pages.Count == 0)
        {
            throw new BundleFormatException($"Atlas '{name}' has no page");
        }

        Name = name;
        Tag = tag;
        Pages = pages;
        Sprites = sprites;
        _byName = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (s.Page < 0 || s.Page >= pages.Count)
            {
                throw new BundleFormatException($"Sprite '{s.Name}' of atlas '{name}' is on page {s.Page} of {pages.Count}");
            }

            var (width, height) = (pages[s.Page].Width, pages[s.Page].Height);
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

    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>The first page's size and picture.</summary>
    public int Width => Pages[0].Width;
    public int Height => Pages[0].Height;
    public byte[] Png => Pages[0].Png;
    public IReadOnlyList<AtlasSprite> Sprites { get; }

    public AtlasSprite? FindSprite(string name) => _byName.GetValueOrDefault(name);
    public bool HasSprite(string name) => _byName.ContainsKey(name);
}
