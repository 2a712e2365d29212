using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Casefile.Bundles;

/// <summary>
/// What sits inside a bundle archive: "index.json" first, listing every asset in order with its type and
/// entry; then one entry per asset ("assets/&lt;name&gt;.&lt;ext&gt;"); an atlas adds its page image
/// "assets/&lt;name&gt;.png" right after its descriptor, and its further pages, if any, as
/// "assets/&lt;name&gt;/&lt;page&gt;.png" (a name holds no slash, so these meet no other entry).
/// </summary>
internal static partial class ArchiveLayout
{
    public const int FormatVersion = 1;
    public const string IndexEntry = "index.json";
    public const int MaxAssetNameLength = 128;

    /// <summary>Asset names carry mixed case ("MenuMainTheme") but nothing that could act as a path.</summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex AssetNamePattern();

    public static bool IsValidAssetName(string? name) =>
        name is { Length: > 0 and <= MaxAssetNameLength } && name != "." && name != ".." && AssetNamePattern().IsMatch(name);

    public static string EntryFor(string assetName, BundleAssetType type) => "assets/" + assetName + type.Extension();
    public static string AtlasImageEntry(string assetName) => "assets/" + assetName + ".png";
    public static string AtlasPageEntry(string assetName, int page) => page == 0 ? AtlasImageEntry(assetName) : "assets/" + assetName + "/" + page + ".png";

    /// <summary>Entries are stored with this time so equal inputs give equal bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static readonly JsonSerializerSettings JsonSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 32,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.Indented,
    };
}

internal sealed class IndexDto
{
    [JsonProperty("format")] public int Format { get; set; }
    [JsonProperty("bundle")] public string? Bundle { get; set; }
    [JsonProperty("assets")] public List<IndexAssetDto>? Assets { get; set; }
}

internal sealed class IndexAssetDto
{
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("type")] public string? Type { get; set; }
    [JsonProperty("entry")] public string? Entry { get; set; }
    [JsonProperty("image")] public string? Image { get; set; }
    /// <summary>An atlas's pages after the first.</summary>
    [JsonProperty("pages")] public List<string>? Pages { get; set; }
}

internal sealed class AtlasDto
{
    [JsonProperty("tag")] public string? Tag { get; set; }
    [JsonProperty("width")] public int Width { get; set; }
    [JsonProperty("height")] public int Height { get; set; }
    /// <summary>The sizes of the pages after the first (whose size is width and height).</summary>
    [JsonProperty("pages")] public List<int[]>? Pages { get; set; }
    [JsonProperty("sprites")] public List<AtlasSpriteDto>? Sprites { get; set; }
    [JsonProperty("readable", DefaultValueHandling = DefaultValueHandling.Ignore)] public bool Readable { get; set; }
}

internal sealed class AtlasSpriteDto
{
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("x")] public int X { get; set; }
    [JsonProperty("y")] public int Y { get; set; }
    [JsonProperty("w")] public int W { get; set; }
    [JsonProperty("h")] public int H { get; set; }
    /// <summary>left, top, right, bottom; absent when the sprite does not stretch.</summary>
    [JsonProperty("border")] public int[]? Border { get; set; }
    [JsonProperty("pivot")] public float[]? Pivot { get; set; }
    [JsonProperty("page", DefaultValueHandling = DefaultValueHandling.Ignore)] public int Page { get; set; }

    public static AtlasSpriteDto From(AtlasSprite s) => new()
    {
        Name = s.Name, X = s.X, Y = s.Y, W = s.Width, H = s.Height, Page = s.Page,
        Border = s.Border.IsNone ? null : [s.Border.Left, s.Border.Top, s.Border.Right, s.Border.Bottom],
        Pivot = [s.PivotX, s.PivotY],
    };

    public AtlasSprite ToSprite(string atlas)
    {
        if (string.IsNullOrEmpty(Name))
        {
            throw new BundleFormatException($"A sprite of atlas '{atlas}' has no name");
        }

        if (Border is not null && Border.Length != 4)
        {
            throw new BundleFormatException($"Sprite '{Name}' of atlas '{atlas}' has a border that is not four numbers");
        }

        if (Pivot is not null && Pivot.Length != 2)
        {
            throw new BundleFormatException($"Sprite '{Name}' of atlas '{atlas}' has a pivot that is not two numbers");
        }

        var border = Border is null ? SpriteBorder.None : new SpriteBorder(Border[0], Border[1], Border[2], Border[3]);
        var pivot = Pivot ?? [0.5f, 0.5f];
        if (!float.IsFinite(pivot[0]) || !float.IsFinite(pivot[1]))
        {
            throw new BundleFormatException($"Sprite '{Name}' of atlas '{atlas}' has a pivot that is not finite");
        }

        return new AtlasSprite(Name, X, Y, W, H, border, pivot[0], pivot[1]) { Page = Page };
    }
}
