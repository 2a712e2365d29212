namespace Casefile.Platform.Graphics;

/// <summary>A texture with named sprites cut from it.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture, string tag = "")
    {
        Name = name;
        Texture = texture;
        Tag = tag;
    }

    public string Name { get; }

    public string Tag { get; }

    public Texture Texture { get; }

    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    public Sprite Add(string name, Rect region, SliceBorder border = default, System.Numerics.Vector2? pivot = null)
    {
        if (region.X < 0 || region.Y < 0 || region.XMax > Texture.Width || region.YMax > Texture.Height || region.Width <= 0 || region.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(region), region, $"Sprite '{name}' lies outside atlas '{Name}' ({Texture.Width}x{Texture.Height}).");
        }

        var sprite = new Sprite(name, Texture, region, border, pivot);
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
        _atlases.Remove(atlas);
        _atlases.Add(atlas);
    }

    public bool Remove(SpriteAtlas atlas) => _atlases.Remove(atlas);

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
