namespace Casefile.Bundles;

public enum BundleAssetType
{
    Text,
    Json,
    /// <summary>A comma-separated table, e.g. localization with the header "Key,English,Russian".</summary>
    Csv,
    Png,
    Wav,
    Ogg,
    /// <summary>A sprite atlas: one PNG page plus named sprite rectangles.</summary>
    Atlas,
    Bytes,
}

public static class BundleAssetTypes
{
    private static readonly Dictionary<string, BundleAssetType> ByKey = new(StringComparer.Ordinal)
    {
        ["text"] = BundleAssetType.Text,
        ["json"] = BundleAssetType.Json,
        ["csv"] = BundleAssetType.Csv,
        ["png"] = BundleAssetType.Png,
        ["wav"] = BundleAssetType.Wav,
        ["ogg"] = BundleAssetType.Ogg,
        ["atlas"] = BundleAssetType.Atlas,
        ["bytes"] = BundleAssetType.Bytes,
    };

    /// <summary>Text, JSON and CSV are all text assets: the game loads them as text.</summary>
    public static bool IsText(this BundleAssetType type) =>
        type is BundleAssetType.Text or BundleAssetType.Json or BundleAssetType.Csv;

    public static bool IsAudio(this BundleAssetType type) => type is BundleAssetType.Wav or BundleAssetType.Ogg;

    public static string Key(this BundleAssetType type) => type.ToString().ToLowerInvariant();

    public static bool TryParse(string? key, out BundleAssetType type) =>
        ByKey.TryGetValue(key ?? "", out type);

    internal static string Extension(this BundleAssetType type) => type switch
    {
        BundleAssetType.Text => ".txt",
        BundleAssetType.Atlas => ".atlas.json",
        _ => "." + type.Key(),
    };
}
