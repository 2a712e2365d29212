/*
 * Opens a zip archive held in memory and keeps its assets by name for later reads. Both Open
 * overloads lead to Read, which decodes the index entry first, pulls in the entries it lists
 * through ReadBounded, and parses each atlas once as a check. Failures meant for callers surface
 * as BundleFormatException, the one type TryOpen turns into a false result. After opening, the
 * lookups work from the _byName dictionary and do not touch the zip again. Readers come in pairs:
 * the Try form returns null when the name or type does not match, and the plain form turns that
 * null into KeyNotFoundException.
 */
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;

namespace Casefile.Bundles;

/// <summary>One asset listed by a bundle.</summary>
public sealed record BundleAsset(string Name, BundleAssetType Type);

/// <summary>
/// A bundle opened from its archive bytes. Everything is read and checked when it opens, so a damaged
/// download fails there (with <see cref="BundleFormatException"/>) and later reads cannot. A bundle holds
/// data only: text, images, sounds and atlas descriptors.
/// </summary>
public sealed class BundleArchive
{
    /// <summary>Bounds what one download can make us allocate, whatever its headers claim.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Counts unpacked bytes over the whole of Read, the index included. An entry that two assets
    /// refer to is read, and counted, twice.
    /// </summary>
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Keyed by asset name, compared ordinally. For an atlas, Data is the descriptor JSON and Pages
    /// holds the page images, first page at index 0; for other types Pages is null. These arrays
    /// are the archive's own, so readers hand out clones or decoded text.
    /// </summary>
    private readonly Dictionary<string, (BundleAsset Asset, byte[] Data, byte[][]? Pages)> _byName;

    private BundleArchive(string name, List<BundleAsset> assets, Dictionary<string, (BundleAsset, byte[], byte[][]?)> byName)
    {
        Name = name;
        Assets = assets;
        _byName = byName;
    }

    /// <summary>The bundle's name as recorded inside the archive.</summary>
    public string Name { get; }

    /// <summary>The assets in the order the bundle lists them.</summary>
    public IReadOnlyList<BundleAsset> Assets { get; }

    public IEnumerable<string> AssetNames => Assets.Select(a => a.Name);

    /// <summary>
    /// A null array becomes empty memory here, so it is reported as a bad archive and not as a null
    /// argument.
    /// </summary>
    public static BundleArchive Open(byte[] bytes) => Open(new ReadOnlyMemory<byte>(bytes));

    /// <summary>
    /// Works on a private copy of the bytes. The catches translate zip, JSON and stream errors into
    /// BundleFormatException; one thrown by Read itself matches none of them and passes through
    /// unchanged.
    /// </summary>
    public static BundleArchive Open(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            return Read(zip);
        }
        catch (InvalidDataException e) { throw new BundleFormatException("Not a bundle archive: " + e.Message, e); }
        catch (JsonException e) { throw new BundleFormatException("The bundle index is not valid: " + e.Message, e); }
        catch (IOException e) { throw new BundleFormatException("The bundle archive cannot be read: " + e.Message, e); }
    }

    /// <summary>
    /// Exactly one of archive and error is non-null afterwards. An exception other than
    /// BundleFormatException still reaches the caller.
    /// </summary>
    public static bool TryOpen(byte[] bytes, out BundleArchive? archive, out string? error)
    {
        try
        {
            archive = Open(bytes);
            error = null;
            return true;
        }
        catch (BundleFormatException e)
        {
            archive = null;
            error = e.Message;
            return false;
        }
    }

    private static BundleArchive Read(ZipArchive zip)
    {
        long total = 0;
        // Fetches one entry and adds its real size to the shared total. A null name counts as a
        // missing entry. With entries of 200 MiB each, the third brings the total to 600 MiB, over
        // the 512 MiB limit, and opening fails.
        byte[] Entry(string? entryName, string what)
        {
            var entry = (entryName is null ? null : zip.GetEntry(entryName))
                ?? throw new BundleFormatException($"The bundle has no entry for {what}");
            var data = ReadBounded(entry);
            total += data.Length;
            if (total > MaxTotalBytes)
            {
                throw new BundleFormatException("The bundle is larger than allowed");
            }

            return data;
        }

        // DeserializeObject returns null for blank text or a literal null, which is why the result
        // needs its own check.
        var index = JsonConvert.DeserializeObject<IndexDto>(Encoding.UTF8.GetString(Entry(ArchiveLayout.IndexEntry, "its index")), ArchiveLayout.JsonSettings)
            ?? throw new BundleFormatException("The bundle index is empty");
        if (index.Format != ArchiveLayout.FormatVersion)
        {
            throw new BundleFormatException($"Unknown bundle format {index.Format}");
        }

        // This check also rules out null, which the index.Bundle! further down relies on.
        if (!BundleNames.IsValidName(index.Bundle))
        {
            throw new BundleFormatException($"The bundle index names an invalid bundle '{index.Bundle}'");
        }

        var assets = new List<BundleAsset>();
        var byName = new Dictionary<string, (BundleAsset, byte[], byte[][]?)>(StringComparer.Ordinal);
        // An index without an asset list opens as an empty bundle.
        foreach (var dto in index.Assets ?? [])
        {
            if (!ArchiveLayout.IsValidAssetName(dto.Name))
            {
                throw new BundleFormatException($"The bundle lists an invalid asset name '{dto.Name}'");
            }

            if (!BundleAssetTypes.TryParse(dto.Type, out var type))
            {
                throw new BundleFormatException($"Asset '{dto.Name}' has an unknown type '{dto.Type}'");
            }

            var asset = new BundleAsset(dto.Name!, type);
            var data = Entry(dto.Entry, "asset '" + dto.Name + "'");
            // The first page comes from Image and the rest from Pages, so i matches the page index
            // used by TryReadAtlas. ToArray runs the lazy query at once, making a missing page
            // fail here.
            var pages = type == BundleAssetType.Atlas
                ? new[] { dto.Image }.Concat(dto.Pages ?? []).Select((entry, i) => Entry(entry, $"page {i} of atlas '{dto.Name}'")).ToArray()
                : null;
            if (!byName.TryAdd(asset.Name, (asset, data, pages)))
            {
                throw new BundleFormatException($"The bundle lists the asset '{asset.Name}' twice");
            }

            assets.Add(asset);
        }
        // The archive has to exist before the atlas check, because ReadAtlas looks the name up in
        // _byName. The parsed result is dropped, and later calls parse again.
        var archive = new BundleArchive(index.Bundle!, assets, byName);
        // Parse atlases now: a broken descriptor is a broken download, not a later surprise.
        foreach (var a in assets.Where(a => a.Type == BundleAssetType.Atlas))
        {
            archive.ReadAtlas(a.Name);
        }

        return archive;
    }

    /// <summary>
    /// Unpacks one entry under MaxEntryBytes. The declared length gives an early refusal, while the
    /// count in the loop enforces the limit on what really comes out.
    /// </summary>
    private static byte[] ReadBounded(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new BundleFormatException($"Entry '{entry.FullName}' is larger than allowed");
        }

        // The declared length sets only the initial capacity, capped at 1 MiB: an entry claiming
        // 200 MiB starts with 1 MiB and grows as data arrives.
        using var s = entry.Open();
        // Headers can lie about sizes: start small and let the bounded copy decide.
        using var copy = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer)) > 0)
        {
            // Checked before the write, so the copy never holds more than the limit.
            if (copy.Length + n > MaxEntryBytes)
            {
                throw new BundleFormatException($"Entry '{entry.FullName}' is larger than allowed");
            }

            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public BundleAsset? Find(string name) => _byName.TryGetValue(name, out var e) ? e.Asset : null;

    public IEnumerable<BundleAsset> OfType(BundleAssetType type) => Assets.Where(a => a.Type == type);

    /// <summary>All text assets (text, JSON, CSV) in bundle order.</summary>
    public IEnumerable<BundleAsset> TextAssets => Assets.Where(a => a.Type.IsText());

    /// <summary>The raw bytes of any asset except an atlas (whose page is <see cref="AtlasDescriptor.Png"/>).</summary>
    public byte[] ReadBytes(string name) => TryReadBytes(name) ?? throw Missing(name, "non-atlas");

    /// <summary>
    /// Null for an unknown name and also for an atlas. The clone keeps a caller's changes out of
    /// later reads.
    /// </summary>
    public byte[]? TryReadBytes(string name) =>
        _byName.TryGetValue(name, out var e) && e.Asset.Type != BundleAssetType.Atlas ? (byte[])e.Data.Clone() : null;

    public string ReadText(string name) => TryReadText(name) ?? throw Missing(name, "text");

    /// <summary>The text of a text, JSON or CSV asset; null when missing or of another type.</summary>
    public string? TryReadText(string name) =>
        _byName.TryGetValue(name, out var e) && e.Asset.Type.IsText() ? DecodeText(e.Data) : null;

    public AtlasDescriptor ReadAtlas(string name) => TryReadAtlas(name) ?? throw Missing(name, "atlas");

    /// <summary>
    /// Null means the name is unknown or not an atlas; a bad descriptor throws instead. Read has
    /// already run this for every atlas.
    /// </summary>
    public AtlasDescriptor? TryReadAtlas(string name)
    {
        if (!_byName.TryGetValue(name, out var e) || e.Asset.Type != BundleAssetType.Atlas)
        {
            return null;
        }

        AtlasDto dto;
        try
        {
            dto = JsonConvert.DeserializeObject<AtlasDto>(DecodeText(e.Data), ArchiveLayout.JsonSettings)
                ?? throw new BundleFormatException($"Atlas '{name}' has an empty descriptor");
        }
        catch (JsonException ex) { throw new BundleFormatException($"Atlas '{name}' has a broken descriptor: {ex.Message}", ex); }
        if (string.IsNullOrEmpty(dto.Tag))
        {
            throw new BundleFormatException($"Atlas '{name}' has no tag");
        }

        // Width and Height size the first page, and Pages sizes the others. A 1024 by 1024 atlas
        // with Pages [[512,256]] yields two sizes and so needs two page images.
        var sizes = new[] { new[] { dto.Width, dto.Height } }.Concat(dto.Pages ?? []).ToList();
        if (sizes.Count != e.Pages!.Length)
        {
            throw new BundleFormatException($"Atlas '{name}' gives {sizes.Count} page sizes for {e.Pages.Length} pages");
        }

        // The pattern wants exactly two positive numbers, so a null or one-element row fails too.
        // The indexing of size[0] and size[1] below depends on it.
        if (sizes.Any(size => size is not [> 0, > 0]))
        {
            throw new BundleFormatException($"Atlas '{name}' has no page size");
        }

        var pages = sizes.Select((size, i) => new AtlasPage(size[0], size[1], (byte[])e.Pages[i].Clone())).ToList();
        var sprites = (dto.Sprites ?? []).Select(s => s.ToSprite(name)).ToList();
        return new AtlasDescriptor(name, dto.Tag, pages, sprites) { Readable = dto.Readable };
    }

    /// <summary>
    /// Drops a leading UTF-8 byte order mark, which GetString would otherwise keep as an invisible
    /// first character.
    /// </summary>
    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Returns the exception so callers can use it after "?? throw". The kind is in the message
    /// because a name may exist with another type.
    /// </summary>
    private KeyNotFoundException Missing(string name, string kind) =>
        new($"Bundle '{Name}' has no {kind} asset named '{name}'");
}
