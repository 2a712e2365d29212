using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>
/// One bundle's sources: the folder "bundles/&lt;name&gt;/" of the content tree with its "bundle.json",
/// which lists the assets in bundle order and says where each comes from (a file, or a generator).
/// </summary>
internal sealed class BundleSource
{
    public const string FileName = "bundle.json";

    public required string Name { get; init; }
    public required string Folder { get; init; }
    public required string ContentRoot { get; init; }
    public required IReadOnlyList<AssetSource> Assets { get; init; }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static BundleSource Load(string contentRoot, string folder)
    {
        var name = Path.GetFileName(folder);
        if (!BundleNames.IsValidName(name))
        {
            throw new ContentBuildException($"Bundle folder '{name}' is not a valid bundle name ([a-z0-9_]+)");
        }

        var file = Path.Combine(folder, FileName);
        BundleFileDto dto;
        try
        {
            dto = JsonConvert.DeserializeObject<BundleFileDto>(File.ReadAllText(file), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None })
                  ?? throw new ContentBuildException($"{name}: {FileName} is empty");
        }
        catch (JsonException e) { throw new ContentBuildException($"{name}: {FileName} is not valid: {e.Message}", e); }
        var assets = (dto.Assets ?? []).Select(a => a.ToSource(name)).ToList();
        if (assets.Count == 0)
        {
            throw new ContentBuildException($"{name}: {FileName} lists no assets");
        }

        return new BundleSource { Name = name, Folder = folder, ContentRoot = contentRoot, Assets = assets };
    }

    /// <summary>A source path, relative to the bundle folder; it must stay inside the content tree.</summary>
    public string Resolve(string relative)
    {
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        var rel = Path.GetRelativePath(root, full);
        if (Path.IsPathRooted(rel) || rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentBuildException($"{Name}: source '{relative}' lies outside the content folder");
        }

        if (!File.Exists(full))
        {
            throw new ContentBuildException($"{Name}: source '{relative}' does not exist ({full})");
        }

        return full;
    }

    /// <summary>Every file whose bytes the bundle depends on, in a fixed order.</summary>
    public IEnumerable<string> InputFiles()
    {
        yield return Path.Combine(Folder, FileName);
        foreach (var a in Assets)
        {
            if (a.Source is not null)
            {
                yield return Resolve(a.Source);
            }

            if (a.Catalogue?.Source is not null)
            {
                yield return Resolve(a.Catalogue.Source);
            }
        }
    }
}

internal sealed class AssetSource
{
    public required string Name { get; init; }
    public required BundleAssetType Type { get; init; }
    public string? Source { get; init; }
    public string? Tag { get; init; }
    public int Padding { get; init; } = 2;
    public bool Readable { get; init; }
    public IReadOnlyList<SpriteSpec> Sprites { get; init; } = [];
    public CatalogueSpec? Catalogue { get; init; }
    public JObject? Sound { get; init; }
}

/// <summary>
/// Sprites listed by a configuration file: "characters" paints one layer per appearance item (faces once
/// per emotion); "agency" paints one background per room and one sprite per decor item, or, with a
/// "room", that room's own picture and decor.
/// </summary>
internal sealed class CatalogueSpec
{
    [JsonProperty("kind")] public string? Kind { get; set; }
    [JsonProperty("source")] public string? Source { get; set; }
    /// <summary>Where the appearance catalogue sits in that JSON; "Appearance" by default.</summary>
    [JsonProperty("path")] public string Path { get; set; } = "Appearance";
    [JsonProperty("emotions")] public List<string> Emotions { get; set; } = ["neutral", "smile", "angry", "sad", "wonder", "flirty", "worried", "paid"];
    [JsonProperty("canvas")] public int[] Canvas { get; set; } = [360, 640];
    /// <summary>The agency room whose scene atlas is painted; none for the menu's atlas.</summary>
    [JsonProperty("room")] public string? Room { get; set; }
}

internal sealed class BundleFileDto
{
    [JsonProperty("assets")] public List<AssetDto>? Assets { get; set; }
}

internal sealed class AssetDto
{
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("type")] public string? Type { get; set; }
    [JsonProperty("source")] public string? Source { get; set; }
    [JsonProperty("tag")] public string? Tag { get; set; }
    [JsonProperty("padding")] public int? Padding { get; set; }
    [JsonProperty("readable")] public bool Readable { get; set; }

    private const int MaxPadding = 64;
    [JsonProperty("sprites")] public List<JObject>? Sprites { get; set; }
    [JsonProperty("catalogue")] public CatalogueSpec? Catalogue { get; set; }
    [JsonProperty("sound")] public JObject? Sound { get; set; }

    public AssetSource ToSource(string bundle)
    {
        if (string.IsNullOrEmpty(Name))
        {
            throw new ContentBuildException($"{bundle}: an asset has no name");
        }

        if (!BundleAssetTypes.TryParse(Type, out var type))
        {
            throw new ContentBuildException($"{bundle}/{Name}: unknown type '{Type}'");
        }

        var generated = type switch
        {
            BundleAssetType.Atlas => Sprites is not null || Catalogue is not null,
            BundleAssetType.Png => Sprites is not null,
            _ => type == BundleAssetType.Wav && Sound is not null,
        };
        // A painted picture of its own (one that the game reads pixel by pixel) is a single sprite.
        if (type == BundleAssetType.Png && Sprites is { Count: not 1 })
        {
            throw new ContentBuildException($"{bundle}/{Name}: a painted picture is one sprite");
        }

        if (generated == (Source is not null))
        {
            throw new ContentBuildException($"{bundle}/{Name}: give either a source file or a generator, not both or neither");
        }

        if (type == BundleAssetType.Atlas && string.IsNullOrEmpty(Tag))
        {
            throw new ContentBuildException($"{bundle}/{Name}: an atlas needs a tag");
        }

        if (type == BundleAssetType.Atlas && Source is not null)
        {
            throw new ContentBuildException($"{bundle}/{Name}: atlases are generated from sprite lists");
        }
        // A negative gap packs sprites off the page (or into a page of no height).
        if (Padding is < 0 or > MaxPadding)
        {
            throw new ContentBuildException($"{bundle}/{Name}: padding must be a whole number from 0 to {MaxPadding}");
        }

        return new AssetSource
        {
            Name = Name, Type = type, Source = Source, Tag = Tag, Padding = Padding ?? 2, Readable = Readable,
            Sprites = (Sprites ?? []).Select(s => SpriteSpec.From(s, $"{bundle}/{Name}")).ToList(),
            Catalogue = Catalogue, Sound = Sound,
        };
    }
}
