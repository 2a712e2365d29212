using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Content;

/// <summary>
/// The server's view of content/: configuration files read as raw JSON (keys matched case-insensitively,
/// as the client does). Files are read once and kept for the server's lifetime.
/// </summary>
public sealed partial class ContentCatalog(string contentDir)
{
    private readonly ConcurrentDictionary<string, JObject?> _files = new(StringComparer.Ordinal);

    public string ContentDir { get; } = contentDir;

    /// <summary>The main configuration served by GET /qd/config (empty when the file is missing).</summary>
    public JObject MainConfig => File("config/main_config.json") ?? new JObject();

    /// <summary>The application settings served by GET /qd/settings, or a default record that locks nobody.</summary>
    public JObject AppSettings => File("config/server_settings.json") ?? new JObject
    {
        ["Version"] = "0.0.0",
        ["VersionIos"] = "0.0.0",
        ["Server"] = "",
        ["Market"] = new JObject { ["Android"] = "", ["Ios"] = "" },
        ["CDN"] = "",
        ["Maintenance"] = 0,
    };

    /// <summary>Server-only definitions (quests, daily quests, calendar, VIP, offers ...); members fall back to the main configuration.</summary>
    public JToken? ServerSection(string key) =>
        Get(File("server/server_quests.json"), key) ?? Get(MainConfig, key);

    public JArray ServerList(string key) => ServerSection(key) as JArray ?? [];

    public IReadOnlyList<JObject> Books => (Get(BookListFile, "books") as JArray)?.OfType<JObject>().ToList() ?? [];

    public string DefaultBookId =>
        (string?)(Get(BookListFile, "defaultBook") ?? Get(BookListFile, "DefaultBookId")) ?? "";

    private JObject? BookListFile => File("config/book_list.json");

    public JObject? FindBook(string bookId) =>
        Books.FirstOrDefault(b => string.Equals((string?)Get(b, "Id"), bookId, StringComparison.Ordinal));

    /// <summary>A book's configuration; ids that are not plain names never reach the file system.</summary>
    public JObject? BookConfig(string bookId) =>
        SafeId().IsMatch(bookId) ? File($"books/{bookId}/book_config.json") : null;

    /// <summary>An item definition of the main configuration, by id (case-insensitive).</summary>
    public JObject? Item(string id) => ItemIndex.GetValueOrDefault(id);

    /// <summary>The configuration's own spelling of an item id; ids of no item (reputations) stay as given.</summary>
    public string ItemId(string id) => ItemIndex.TryGetValue(id, out var item) ? GetString(item, "Id") ?? id : id;

    private Dictionary<string, JObject> ItemIndex => _itemIndex ??= BuildItemIndex(MainConfig);

    private Dictionary<string, JObject>? _itemIndex;

    private static Dictionary<string, JObject> BuildItemIndex(JObject config)
    {
        var index = new Dictionary<string, JObject>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in (Get(config, "Items") as JArray ?? []).OfType<JObject>())
        {
            if (GetString(item, "Id") is { } id)
            {
                index.TryAdd(id, item);
            }
        }

        return index;
    }

    /// <summary>
    /// The command record with this vertex id in a chapter of a book, whatever its kind (the chapter id
    /// matched case-insensitively, the first record of an id winning), or null.
    /// </summary>
    public JObject? Cmd(string bookId, string chapterId, string cmdId) =>
        _cmdIndex.GetOrAdd(bookId, id => BuildCmdIndex(BookConfig(id))).GetValueOrDefault((chapterId.ToUpperInvariant(), cmdId));

    private readonly ConcurrentDictionary<string, Dictionary<(string, string), JObject>> _cmdIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// The reputation ids of a book: those its configuration declares and every id its commands grant
    /// that is no item of the main configuration.
    /// </summary>
    public IReadOnlySet<string> ReputationIds(string bookId) => _reputations.GetOrAdd(bookId, id =>
    {
        var config = BookConfig(id);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declared in (Get(config, "Reputations") as JArray ?? []).OfType<JObject>())
        {
            if (GetString(declared, "Id") is { Length: > 0 } rid)
            {
                ids.Add(rid);
            }
        }

        foreach (var record in (Get(config, "Cmds") as JArray ?? []).DescendantsAndSelf().OfType<JObject>())
        {
            foreach (var testGroup in new[] { false, true })
            {
                foreach (var (grant, _) in BookRules.Grants(record, testGroup))
                {
                    if (Item(grant) == null)
                    {
                        ids.Add(grant);
                    }
                }
            }
        }

        return ids;
    });

    private readonly ConcurrentDictionary<string, IReadOnlySet<string>> _reputations = new(StringComparer.Ordinal);

    private static Dictionary<(string, string), JObject> BuildCmdIndex(JObject? bookConfig)
    {
        var index = new Dictionary<(string, string), JObject>();
        var chapters = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chapter in (Get(bookConfig, "Cmds") as JArray ?? []).OfType<JObject>())
        {
            var chapterKey = (GetString(chapter, "ChapterId") ?? "").ToUpperInvariant();
            if (!chapters.Add(chapterKey))
            {
                continue;
            }

            foreach (var kind in chapter.Properties())
            {
                if (kind.Value is JArray records)
                {
                    foreach (var record in records.OfType<JObject>())
                    {
                        if (GetString(record, "CmdId") is { } cmdId)
                        {
                            index.TryAdd((chapterKey, cmdId), record);
                        }
                    }
                }
            }
        }
        return index;
    }

    /// <summary>A member by name, case-insensitive (the client's configuration reading rule).</summary>
    public static JToken? Get(JToken? o, string key) =>
        o is JObject obj && obj.GetValue(key, StringComparison.OrdinalIgnoreCase) is { } t && t.Type != JTokenType.Null ? t : null;

    public static int GetInt(JToken? o, string key, int fallback = 0)
    {
        var t = Get(o, key);
        return t?.Type is JTokenType.Integer or JTokenType.Float ? (int)(double)t : fallback;
    }

    public static string? GetString(JToken? o, string key) => Get(o, key) is JValue { Type: JTokenType.String } v ? (string?)v : null;

    /// <summary>An {"Id", "Count"} record as a pair, or null when absent or empty.</summary>
    public static (string Id, int Count)? Amount(JToken? record)
    {
        var id = GetString(record, "Id");
        var count = GetInt(record, "Count");
        return string.IsNullOrEmpty(id) || count <= 0 ? null : (id, count);
    }

    /// <summary>A copy of an object member, or an empty object.</summary>
    public static JObject CopyMap(JToken? o, string key) => Get(o, key) is JObject m ? (JObject)m.DeepClone() : new JObject();

    /// <summary>Texts in the player's language: "localizedStrings_&lt;locale&gt;" where the content has it, else the English ones.</summary>
    public static JObject LocalizedStrings(JToken? o, string? locale) =>
        locale is { Length: > 0 } && Get(o, "localizedStrings_" + locale) is JObject local
            ? (JObject)local.DeepClone()
            : CopyMap(o, "localizedStrings");

    /// <summary>A map of item id to count from configuration.</summary>
    public static Dictionary<string, int> Counts(JToken? map)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (map is JObject o)
        {
            foreach (var p in o.Properties())
            {
                if (p.Value.Type is JTokenType.Integer or JTokenType.Float)
                {
                    result[p.Name] = (int)(double)p.Value;
                }
            }
        }

        return result;
    }

    private JObject? File(string relative) => _files.GetOrAdd(relative, Read);

    private JObject? Read(string relative)
    {
        var path = Path.Combine(ContentDir, relative);
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        try
        {
            using var reader = new JsonTextReader(new StreamReader(path)) { DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader) as JObject
                   ?? throw new InvalidDataException($"{relative}: the top level is not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{relative}: {e.Message}", e);
        }
    }

    /// <summary>Finds content/ by walking up from a folder to the directory that holds the solution.</summary>
    public static string Locate(string startDir)
    {
        for (var dir = new DirectoryInfo(startDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Casefile.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException($"no content/ folder above {startDir}; pass --content DIR");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial Regex SafeId();
}
