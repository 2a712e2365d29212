/*
 * Cuts named regions out of texture pages and finds them again by name. An atlas gets its pages
 * when built, and adding a sprite checks its region against the chosen page before storing it. The
 * registry holds atlases in registration order and asks them from the newest back, so a later
 * atlas can override a sprite of an earlier one. Neither type loads or unloads textures; they only
 * hold references.
 */
namespace Casefile.Platform.Graphics;

/// <summary>Named sprites cut from one texture, or from several pages each a texture of its own.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Texture[] _pages;

    public SpriteAtlas(string name, Texture texture, string tag = "")
        : this(name, [texture], tag)
    {
    }

    public SpriteAtlas(string name, IReadOnlyList<Texture> pages, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count == 0)
        {
            throw new ArgumentException($"Atlas '{name}' needs a page.", nameof(pages));
        }

        Name = name;
        // Copied, so later changes to the caller's list cannot shift the page indexes that sprites
        // are added by.
        _pages = [.. pages];
        Tag = tag;
    }

    public string Name { get; }

    public string Tag { get; }

    /// <summary>The first page.</summary>
    public Texture Texture => _pages[0];

    public IReadOnlyList<Texture> Pages => _pages;

    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    public Sprite Add(string name, Rect region, SliceBorder border = default, System.Numerics.Vector2? pivot = null, int page = 0)
    {
        if (page < 0 || page >= _pages.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(page), page, $"Sprite '{name}' is on page {page} of atlas '{Name}', which has {_pages.Length}.");
        }

        var texture = _pages[page];
        // Edges may touch the page's border: on a 256x256 page, X 192 with Width 64 gives XMax 256
        // and passes, while Width 65 throws.
        if (region.X < 0 || region.Y < 0 || region.XMax > texture.Width || region.YMax > texture.Height || region.Width <= 0 || region.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(region), region, $"Sprite '{name}' lies outside atlas '{Name}' ({texture.Width}x{texture.Height}).");
        }

        var sprite = new Sprite(name, texture, region, border, pivot);
        // A repeated name replaces the earlier sprite here, but code already holding the old one
        // keeps it.
        _sprites[name] = sprite;
        return sprite;
    }

    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>The atlases registered at run time; sprites are looked up by name across them (latest atlas first).</summary>
public sealed class SpriteAtlasRegistry
{
    private readonly List<SpriteAtlas> _atlases = new();

    public IReadOnlyList<SpriteAtlas> Atlases => _atlases;

    public void Add(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        // Removing first keeps an atlas listed once and moves a re-added one to the end, where
        // sprite lookup starts.
        _atlases.Remove(atlas);
        _atlases.Add(atlas);
    }

    public bool Remove(SpriteAtlas atlas) => _atlases.Remove(atlas);

    /// <summary>
    /// Searches from the oldest, so of two atlases sharing a name the first registered wins, unlike
    /// in FindSprite.
    /// </summary>
    public SpriteAtlas? FindAtlas(string name) => _atlases.Find(a => a.Name == name);

    /// <summary>The sprite of that name, optionally only in atlases with the tag; null when none has it.</summary>
    public Sprite? FindSprite(string name, string? tag = null)
    {
        for (var i = _atlases.Count - 1; i >= 0; i--)
        {
            var atlas = _atlases[i];
            if (tag is not null && atlas.Tag != tag)
            {
                continue;
            }

            if (atlas.Find(name) is { } sprite)
            {
                return sprite;
            }
        }

        return null;
    }
}
