using System.Numerics;
using Casefile.Bundles;
using Casefile.Platform.Graphics;
using Casefile.Platform.Media;

namespace Casefile.Game.Core.Bundles;

/// <summary>
/// A loaded bundle: its archive, read and checked when it opened, and the assets made from it. Assets
/// are made on first load and kept, so loading a name twice gives the same object; the archive hands each
/// asset's bytes over as it is made, so a picture or a sound is not held twice. A bundle carries data only
/// (text, images, sounds, atlases); nothing in it is ever run.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleArchive _archive;
    private readonly MediaServices _media;
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);

    // Why an asset could not be made: its bytes went with the try, so a later load gives the same answer.
    private readonly Dictionary<string, string> _broken = new(StringComparer.Ordinal);

    public AssetBundle(string name, string hash, BundleArchive archive, MediaServices media)
    {
        Name = name;
        Hash = hash;
        _archive = archive ?? throw new ArgumentNullException(nameof(archive));
        _media = media ?? throw new ArgumentNullException(nameof(media));
    }

    public string Name { get; }

    public string Hash { get; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<BundleAsset> Assets => _archive.Assets;

    /// <summary>The named asset as <typeparamref name="T"/>; null when missing or of another kind.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        return _archive.Find(name) is { } asset ? Make(asset) as T : null;
    }

    /// <summary>Every asset in bundle order, each as <typeparamref name="T"/> or null when of another kind.</summary>
    public T?[] LoadAll<T>()
        where T : class
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        return _archive.Assets.Select(a => Kind(a.Type) is { } kind && typeof(T).IsAssignableFrom(kind) ? Make(a) as T : null).ToArray();
    }

    /// <summary>Releases the archive; with <paramref name="destroyAssets"/> the textures and clips made from it too.</summary>
    public void Unload(bool destroyAssets)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        if (destroyAssets)
        {
            foreach (var made in _made.Values)
            {
                switch (made)
                {
                    case SpriteAtlas atlas:
                        foreach (var page in atlas.Pages)
                        {
                            _media.Textures.Unload(page);
                        }

                        break;
                    case AudioClip clip:
                        _media.Audio.UnloadClip(clip);
                        break;
                }
            }
        }

        _made.Clear();
    }

    private static Type? Kind(BundleAssetType type) => type switch
    {
        _ when type.IsText() => typeof(TextAsset),
        _ when type.IsAudio() => typeof(AudioClip),
        BundleAssetType.Atlas => typeof(SpriteAtlas),
        BundleAssetType.Png => typeof(Texture),
        BundleAssetType.Bytes => typeof(byte[]),
        _ => null,
    };

    private object? Make(BundleAsset asset)
    {
        if (_made.TryGetValue(asset.Name, out var made))
        {
            return made;
        }

        object? created;
        try
        {
            created = _broken.TryGetValue(asset.Name, out var problem) ? throw new InvalidDataException(problem) : Create(asset);
        }
        catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or BundleFormatException or ArgumentException or KeyNotFoundException)
        {
            // A broken asset is a missing asset; the rest of the bundle stays usable.
            _broken[asset.Name] = ex.Message;
            _media.Logger.NetLogMessage("Bundle " + Name + ": cannot load asset " + asset.Name + ": " + ex.Message);
            return null;
        }

        if (created is not null)
        {
            _made[asset.Name] = created;
        }

        return created;
    }

    private object? Create(BundleAsset asset) => asset.Type switch
    {
        _ when asset.Type.IsText() => new TextAsset(asset.Name, _archive.TakeText(asset.Name)),
        _ when asset.Type.IsAudio() => _media.Audio.LoadClip(asset.Name, _archive.TakeBytes(asset.Name), streaming: false),
        BundleAssetType.Atlas => MakeAtlas(_archive.TakeAtlas(asset.Name)),
        // A picture of its own stays readable: the pixel games work on a copy of its pixels.
        BundleAssetType.Png => _media.Textures.LoadPng(Name + "/" + asset.Name, _archive.TakeBytes(asset.Name), keepPixels: true),
        BundleAssetType.Bytes => _archive.TakeBytes(asset.Name),
        _ => null,
    };

    private SpriteAtlas MakeAtlas(AtlasDescriptor descriptor)
    {
        // Each page is uploaded when a sprite of it is first drawn.
        var pages = descriptor.Pages
            .Select((page, i) => _media.Textures.LoadPng(Name + "/" + descriptor.Name + (i == 0 ? string.Empty : "/" + i), page.Png, descriptor.Readable))
            .ToList();
        var atlas = new SpriteAtlas(descriptor.Name, pages, descriptor.Tag);
        foreach (var s in descriptor.Sprites)
        {
            // The descriptor measures borders left, top, right, bottom; sprites take left, bottom, right, top.
            var border = new SliceBorder(s.Border.Left, s.Border.Bottom, s.Border.Right, s.Border.Top);
            atlas.Add(s.Name, new Rect(s.X, s.Y, s.Width, s.Height), border, new Vector2(s.PivotX, s.PivotY), s.Page);
        }

        return atlas;
    }
}
