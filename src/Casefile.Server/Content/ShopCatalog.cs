using Newtonsoft.Json.Linq;

namespace Casefile.Server.Content;

/// <summary>
/// Prices of the appearance and agency items: every record with an "Id" and a "Cost" in the
/// configuration files other than the main configuration, settings, book list and server definitions.
/// </summary>
public sealed class ShopCatalog(string contentDir)
{
    private static readonly HashSet<string> NotShops = new(StringComparer.OrdinalIgnoreCase)
        { "main_config.json", "server_settings.json", "book_list.json" };

    private readonly Lazy<Dictionary<string, (string Id, int Count)>> _prices = new(() => Build(contentDir));

    public (string Id, int Count)? Price(string itemId) => _prices.Value.TryGetValue(itemId, out var price) ? price : null;

    private static Dictionary<string, (string, int)> Build(string contentDir)
    {
        var prices = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        var folder = Path.Combine(contentDir, "config");
        if (!Directory.Exists(folder)) return prices;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (NotShops.Contains(Path.GetFileName(file))) continue;
            JContainer? root;
            try { root = JToken.Parse(File.ReadAllText(file)) as JContainer; }
            catch (Newtonsoft.Json.JsonException) { continue; }
            foreach (var record in root?.DescendantsAndSelf().OfType<JObject>() ?? [])
                if (ContentCatalog.GetString(record, "Id") is { } id && ContentCatalog.Amount(ContentCatalog.Get(record, "Cost")) is { } cost)
                    prices.TryAdd(id, cost);
        }
        return prices;
    }
}
