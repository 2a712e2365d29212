/*
 * Assets are collected in memory by the Add methods and turned into a zip only when ToArray runs.
 * AddText hands its encoded text to AddBytes, and AddBytes and AddAtlas both end in the private
 * Add, which checks the name and records an index row beside the asset's entries. ToArray writes
 * the index of those rows first, then the data in the order it was added. It leaves the collected
 * assets in place, so more can be added and the archive built again.
 */
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;

namespace Casefile.Bundles;

/// <summary>
/// Builds one bundle archive. The output depends only on what was added and in which order: entries keep
/// that order, carry a fixed time stamp and no extra fields, so equal inputs give equal bytes (and so an
/// equal hash).
/// </summary>
public sealed class BundleWriter
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private readonly List<(IndexAssetDto Index, List<(string Entry, byte[] Data, bool Compress)> Entries)> _assets = [];
    /// <summary>
    /// One set for all types, so a text and a picture cannot share a name; names differing only in
    /// case count as different.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName) => BundleName = BundleNames.RequireName(bundleName);

    public string BundleName { get; }
    public int Count => _assets.Count;

    public BundleWriter AddText(string name, BundleAssetType type, string text)
    {
        if (!type.IsText())
        {
            throw new ArgumentException($"{type} is not a text type", nameof(type));
        }

        return AddBytes(name, type, Utf8NoBom.GetBytes(text));
    }

    /// <summary>
    /// The array is kept, not copied, so a change to it before ToArray ends up in the archive.
    /// </summary>
    public BundleWriter AddBytes(string name, BundleAssetType type, byte[] data)
    {
        if (type == BundleAssetType.Atlas)
        {
            throw new ArgumentException("Use AddAtlas for atlases", nameof(type));
        }

        var entry = ArchiveLayout.EntryFor(name, type);
        Add(name, type, [(entry, data, Compressible(type))], image: null);
        return this;
    }

    /// <summary>
    /// The descriptor becomes one JSON entry plus a PNG entry per page, and needs at least one
    /// page. The first page is the index row's Image; later ones go in its Pages, with their sizes
    /// in the JSON. Three pages thus give two sizes and two extra entry names, while a single page
    /// leaves both lists null.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public BundleWriter AddAtlas(AtlasDescriptor atlas)
    {
        var dto = new AtlasDto
        {
            Tag = atlas.Tag, Width = atlas.Width, Height = atlas.Height,
            Pages = atlas.Pages.Count > 1 ? atlas.Pages.Skip(1).Select(p => new[] { p.Width, p.Height }).ToList() : null,
            Sprites = atlas.Sprites.Select(AtlasSpriteDto.From).ToList(), Readable = atlas.Readable,
        };
        var json = Utf8NoBom.GetBytes(JsonConvert.SerializeObject(dto, ArchiveLayout.JsonSettings));
        var entry = ArchiveLayout.EntryFor(atlas.Name, BundleAssetType.Atlas);
        var pages = atlas.Pages.Select((p, i) => (ArchiveLayout.AtlasPageEntry(atlas.Name, i), p.Png, false)).ToList();
        Add(atlas.Name, BundleAssetType.Atlas, [(entry, json, true), .. pages], pages[0].Item1, pages.Count > 1 ? pages.Skip(1).Select(p => p.Item1).ToList() : null);
        return this;
    }

    /// <summary>
    /// The first of the entries must be the asset's main one, since the index row points to it.
    /// </summary>
    private void Add(string name, BundleAssetType type, List<(string, byte[], bool)> entries, string? image, List<string>? morePages = null)
    {
        if (!ArchiveLayout.IsValidAssetName(name))
        {
            throw new ArgumentException($"Not an asset name: '{name}'", nameof(name));
        }

        // Checked before anything is stored, so a refused duplicate leaves the asset list as it
        // was.
        if (!_names.Add(name))
        {
            throw new ArgumentException($"Bundle '{BundleName}' already has an asset named '{name}'", nameof(name));
        }

        _assets.Add((new IndexAssetDto { Name = name, Type = type.Key(), Entry = entries[0].Item1, Image = image, Pages = morePages }, entries));
    }

    // Already-compressed formats gain nothing from deflate.
    private static bool Compressible(BundleAssetType type) => type is not (BundleAssetType.Png or BundleAssetType.Ogg);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public byte[] ToArray()
    {
        var index = new IndexDto { Format = ArchiveLayout.FormatVersion, Bundle = BundleName, Assets = _assets.Select(a => a.Index).ToList() };
        var indexBytes = Utf8NoBom.GetBytes(JsonConvert.SerializeObject(index, ArchiveLayout.JsonSettings));
        using var stream = new MemoryStream();
        // The zip's central directory is written on disposal, so this block must end before the
        // stream is read.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, ArchiveLayout.IndexEntry, indexBytes, compress: true);
            foreach (var (_, entries) in _assets)
            {
                foreach (var (entry, data, compress) in entries)
                {
                    Write(zip, entry, data, compress);
                }
            }
        }
        return stream.ToArray();
    }

    private static void Write(ZipArchive zip, string entryName, byte[] data, bool compress)
    {
        var entry = zip.CreateEntry(entryName, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        // The time must be set before the entry is opened, as a zip being created refuses it
        // afterwards.
        entry.LastWriteTime = ArchiveLayout.EntryTime;
        // Keeps a platform's default file mode out of the bytes.
        entry.ExternalAttributes = 0;
        using var s = entry.Open();
        s.Write(data);
    }
}
