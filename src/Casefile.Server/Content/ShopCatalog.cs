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

    private readonly Lazy<Dictionary<string, ((string Id, int Count) Cost, JObject Record)>> _items = new(() => Build(contentDir));

    public (string Id, int Count)? Price(string itemId) => _items.Value.TryGetValue(itemId, out var item) ? item.Cost : null;

    /// <summary>The quest task a purchase of the item counts for ("Trigger" {"Type", "Count"}), if any.</summary>
    public (string Type, int Count)? Trigger(string itemId) =>
        _items.Value.TryGetValue(itemId, out var item) && ContentCatalog.Get(item.Record, "Trigger") is { } trigger
        && ContentCatalog.GetString(trigger, "Type") is { Length: > 0 } type
            ? (type, Math.Max(1, ContentCatalog.GetInt(trigger, "Count", 1)))
            : null;

    private static Dictionary<string, ((string, int), JObject)> Build(string contentDir)
    {
        var prices = new Dictionary<string, ((string, int), JObject)>(StringComparer.Ordinal);
        var folder = Path.Combine(contentDir, "config");
        if (!Directory.Exists(folder))
        {
            return prices;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (NotShops.Contains(Path.GetFileName(file)))
            {
                continue;
            }

            JContainer? root;
            try { root = JToken.Parse(File.ReadAllText(file)) as JContainer; }
            catch (Newtonsoft.Json.JsonException) { continue; }
            foreach (var record in root?.DescendantsAndSelf().OfType<JObject>() ?? [])
            {
                if (ContentCatalog.GetString(record, "Id") is { } id && ContentCatalog.Amount(ContentCatalog.Get(record, "Cost")) is { } cost)
                {
                    prices.TryAdd(id, (cost, record));
                }
            }
        }
        return prices;
    }
}
