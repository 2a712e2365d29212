using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Runtime.InteropServices;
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

    private readonly Dictionary<string, Entry> _byName;

    private BundleArchive(string name, List<BundleAsset> assets, Dictionary<string, Entry> byName)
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

    public static BundleArchive Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream(bytes, writable: false));
    }

    public static BundleArchive Open(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment)
            ? Open(new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false))
            : Open(bytes.ToArray());

    /// <summary>
    /// A bundle read from a seekable stream, a file for one: only the entries are copied out, never the
    /// whole archive. The stream is left open.
    /// </summary>
    public static BundleArchive Open(Stream archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        try
        {
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            return Read(zip);
        }
        catch (InvalidDataException e) { throw new BundleFormatException("Not a bundle archive: " + e.Message, e); }
        catch (JsonException e) { throw new BundleFormatException("The bundle index is not valid: " + e.Message, e); }
        catch (IOException e) { throw new BundleFormatException("The bundle archive cannot be read: " + e.Message, e); }
    }

    public static bool TryOpen(byte[] bytes, out BundleArchive? archive, out string? error) =>
        TryOpen(new MemoryStream(bytes ?? throw new ArgumentNullException(nameof(bytes)), writable: false), out archive, out error);

    /// <summary>As <see cref="Open(Stream)"/>, with the reason instead of an exception.</summary>
    public static bool TryOpen(Stream archive, out BundleArchive? opened, out string? error)
    {
        try
        {
            opened = Open(archive);
            error = null;
            return true;
        }
        catch (BundleFormatException e)
        {
            opened = null;
            error = e.Message;
            return false;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static BundleArchive Read(ZipArchive zip)
    {
        long total = 0;
        // What is read is named only when something is wrong with it.
        byte[] Read(string? entryName, Func<string> what)
        {
            var entry = (entryName is null ? null : zip.GetEntry(entryName))
                ?? throw new BundleFormatException($"The bundle has no entry for {what()}");
            return ReadBounded(entry, ref total);
        }

        var index = JsonConvert.DeserializeObject<IndexDto>(DecodeText(Read(ArchiveLayout.IndexEntry, () => "its index")), ArchiveLayout.JsonSettings)
            ?? throw new BundleFormatException("The bundle index is empty");
        if (index.Format != ArchiveLayout.FormatVersion)
        {
            throw new BundleFormatException($"Unknown bundle format {index.Format}");
        }

        if (!BundleNames.IsValidName(index.Bundle))
        {
            throw new BundleFormatException($"The bundle index names an invalid bundle '{index.Bundle}'");
        }

        var assets = new List<BundleAsset>();
        var byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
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
            var data = Read(dto.Entry, () => "asset '" + dto.Name + "'");
            // An atlas is parsed now: a broken descriptor is a broken download, not a later surprise.
            var atlas = type == BundleAssetType.Atlas
                ? ParseAtlas(asset.Name, data, new[] { dto.Image }.Concat(dto.Pages ?? []).Select((entry, i) => Read(entry, () => $"page {i} of atlas '{dto.Name}'")).ToArray())
                : null;
            if (!byName.TryAdd(asset.Name, new Entry(asset) { Data = atlas is null ? data : null, Atlas = atlas }))
            {
                throw new BundleFormatException($"The bundle lists the asset '{asset.Name}' twice");
            }

            assets.Add(asset);
        }

        return new BundleArchive(index.Bundle!, assets, byName);
    }

    // One array of the size the entry's header gives, filled by the entry: checked against both bounds before
    // anything is allocated, and refused when the data is shorter than the header says (the entry's stream
    // itself ends at that size).
    private static byte[] ReadBounded(ZipArchiveEntry entry, ref long total)
    {
        var length = entry.Length;
        if (length > MaxEntryBytes)
        {
            throw new BundleFormatException($"Entry '{entry.FullName}' is larger than allowed");
        }

        total += length;
        if (total > MaxTotalBytes)
        {
            throw new BundleFormatException("The bundle is larger than allowed");
        }

        using var s = entry.Open();
        var data = GC.AllocateUninitializedArray<byte>((int)length);
        try
        {
            s.ReadExactly(data);
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException($"Entry '{entry.FullName}' is shorter than its header says");
        }

        return data;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public BundleAsset? Find(string name) => _byName.TryGetValue(name, out var e) ? e.Asset : null;

    public IEnumerable<BundleAsset> OfType(BundleAssetType type) => Assets.Where(a => a.Type == type);

    /// <summary>All text assets (text, JSON, CSV) in bundle order.</summary>
    public IEnumerable<BundleAsset> TextAssets => Assets.Where(a => a.Type.IsText());

    /// <summary>The raw bytes of any asset except an atlas (whose page is <see cref="AtlasDescriptor.Png"/>).</summary>
    public byte[] ReadBytes(string name) => TryReadBytes(name) ?? throw Missing(name, "non-atlas");

    public byte[]? TryReadBytes(string name) =>
        _byName.TryGetValue(name, out var e) && e.Asset.Type != BundleAssetType.Atlas && e.Data is { } data ? (byte[])data.Clone() : null;

    public string ReadText(string name) => TryReadText(name) ?? throw Missing(name, "text");

    /// <summary>The text of a text, JSON or CSV asset; null when missing or of another type.</summary>
    public string? TryReadText(string name) =>
        _byName.TryGetValue(name, out var e) && e.Asset.Type.IsText() && e.Data is { } data ? DecodeText(data) : null;

    public AtlasDescriptor ReadAtlas(string name) => TryReadAtlas(name) ?? throw Missing(name, "atlas");

    /// <summary>The atlas's descriptor with a copy of its pages; null when missing or of another type.</summary>
    public AtlasDescriptor? TryReadAtlas(string name) =>
        _byName.TryGetValue(name, out var e) && e.Atlas is { } atlas
            ? new AtlasDescriptor(atlas.Name, atlas.Tag, atlas.Pages.Select(p => p with { Png = (byte[])p.Png.Clone() }).ToList(), atlas.Sprites) { Readable = atlas.Readable }
            : null;

    /// <summary>
    /// The bytes of a non-atlas asset, handed over without a copy: the archive lets go of them, and later
    /// reads of that asset find nothing. For a reader that makes each asset once and keeps what it made, so
    /// the archive does not hold a second copy of every picture and sound.
    /// </summary>
    public byte[] TakeBytes(string name)
    {
        var e = Taken(name, "non-atlas", e => e.Asset.Type != BundleAssetType.Atlas && e.Data is not null);
        var data = e.Data!;
        e.Data = null;
        return data;
    }

    /// <summary>The text of a text asset, as <see cref="TakeBytes"/> hands bytes over.</summary>
    public string TakeText(string name)
    {
        var e = Taken(name, "text", e => e.Asset.Type.IsText() && e.Data is not null);
        var text = DecodeText(e.Data!);
        e.Data = null;
        return text;
    }

    /// <summary>The atlas's descriptor with its own pages, as <see cref="TakeBytes"/> hands bytes over.</summary>
    public AtlasDescriptor TakeAtlas(string name)
    {
        var e = Taken(name, "atlas", e => e.Atlas is not null);
        var atlas = e.Atlas!;
        e.Atlas = null;
        return atlas;
    }

    private Entry Taken(string name, string kind, Func<Entry, bool> holds) =>
        _byName.TryGetValue(name, out var e) && holds(e) ? e : throw Missing(name, kind);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static AtlasDescriptor ParseAtlas(string name, byte[] descriptor, byte[][] pagePngs)
    {
        AtlasDto dto;
        try
        {
            dto = JsonConvert.DeserializeObject<AtlasDto>(DecodeText(descriptor), ArchiveLayout.JsonSettings)
                ?? throw new BundleFormatException($"Atlas '{name}' has an empty descriptor");
        }
        catch (JsonException ex) { throw new BundleFormatException($"Atlas '{name}' has a broken descriptor: {ex.Message}", ex); }
        if (string.IsNullOrEmpty(dto.Tag))
        {
            throw new BundleFormatException($"Atlas '{name}' has no tag");
        }

        var sizes = new[] { new[] { dto.Width, dto.Height } }.Concat(dto.Pages ?? []).ToList();
        if (sizes.Count != pagePngs.Length)
        {
            throw new BundleFormatException($"Atlas '{name}' gives {sizes.Count} page sizes for {pagePngs.Length} pages");
        }

        if (sizes.Any(size => size is not [> 0, > 0]))
        {
            throw new BundleFormatException($"Atlas '{name}' has no page size");
        }

        var pages = sizes.Select((size, i) => new AtlasPage(size[0], size[1], pagePngs[i])).ToList();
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

    /// <summary>An asset's data while the archive holds it: its bytes, or an atlas's parsed descriptor and pages.</summary>
    private sealed class Entry(BundleAsset asset)
    {
        public BundleAsset Asset { get; } = asset;

        public byte[]? Data { get; set; }

        public AtlasDescriptor? Atlas { get; set; }
    }
}
