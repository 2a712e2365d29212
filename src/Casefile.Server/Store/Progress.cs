using Casefile.Server.Hosting;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Store;

/// <summary>The player's progress in one book, in the form the client reads (members in wire order).</summary>
public sealed class BookProgress
{
    public string Id { get; set; } = "";
    public string CurrentLocationID { get; set; } = "";
    public string CurrentLocationAnchor { get; set; } = "";
    public string CurrentMusicID { get; set; } = "";
    public string CurrentVertex { get; set; } = "";
    public string CurrentChapter { get; set; } = "";
    public bool Started { get; set; }
    public Dictionary<string, ChapterProgress> Chapters { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("familiarChars")]
    public Dictionary<string, bool> FamiliarChars { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("evidences")]
    public Dictionary<string, Dictionary<string, bool>> Evidences { get; set; } = new(StringComparer.Ordinal);

    public ChapterProgress Chapter(string chapterId)
    {
        if (!Chapters.TryGetValue(chapterId, out var chapter))
        {
            Chapters[chapterId] = chapter = new ChapterProgress { Id = chapterId };
        }

        return chapter;
    }

    public BookProgress Copy() => new()
    {
        Id = Id, CurrentLocationID = CurrentLocationID, CurrentLocationAnchor = CurrentLocationAnchor,
        CurrentMusicID = CurrentMusicID, CurrentVertex = CurrentVertex, CurrentChapter = CurrentChapter, Started = Started,
        Chapters = Chapters.ToDictionary(c => c.Key, c => c.Value.Copy(), StringComparer.Ordinal),
        FamiliarChars = new Dictionary<string, bool>(FamiliarChars, StringComparer.Ordinal),
        Evidences = Evidences.ToDictionary(e => e.Key, e => new Dictionary<string, bool>(e.Value, StringComparer.Ordinal), StringComparer.Ordinal),
    };
}

public sealed class ChapterProgress
{
    public string Id { get; set; } = "";
    public bool Started { get; set; }
    public bool Completed { get; set; }
    public bool Rewarded { get; set; }
    public Dictionary<string, int> StartItems { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>> PaidOptions { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>> SelectedOptions { get; set; } = new(StringComparer.Ordinal);
    public float PriceMultiplier { get; set; } = 1f;
    public string PriceUUID { get; set; } = "";

    public ChapterProgress Copy() => new()
    {
        Id = Id, Started = Started, Completed = Completed, Rewarded = Rewarded,
        StartItems = new Dictionary<string, int>(StartItems, StringComparer.Ordinal),
        PaidOptions = CopyMasks(PaidOptions), SelectedOptions = CopyMasks(SelectedOptions),
        PriceMultiplier = PriceMultiplier, PriceUUID = PriceUUID,
    };

    private static Dictionary<string, Dictionary<string, int>> CopyMasks(Dictionary<string, Dictionary<string, int>> masks) =>
        masks.ToDictionary(m => m.Key, m => new Dictionary<string, int>(m.Value, StringComparer.Ordinal), StringComparer.Ordinal);

    /// <summary>Option index i (-1..29) is the bit 2^(i+1) of a command's mask.</summary>
    public static int Bit(int option) =>
        option is >= -1 and <= 29 ? 1 << (option + 1) : throw new Wire.RequestRefused(Wire.ResultCode.InvalidRequest, "option out of range");

    public static bool Contains(Dictionary<string, Dictionary<string, int>> masks, string type, string cmd, int bit) =>
        masks.TryGetValue(type, out var byCmd) && byCmd.TryGetValue(cmd, out var mask) && (mask & bit) == bit;

    public static void Add(Dictionary<string, Dictionary<string, int>> masks, string type, string cmd, int bit)
    {
        if (!masks.TryGetValue(type, out var byCmd))
        {
            masks[type] = byCmd = new Dictionary<string, int>(StringComparer.Ordinal);
        }

        byCmd[cmd] = byCmd.GetValueOrDefault(cmd) | bit;
    }
}

/// <summary>
/// Reads and writes book progress records, one JSON row per user and book. Changes of this request are
/// kept beside the stored rows so later reads of the same request see them.
/// </summary>
public static class ProgressStore
{
    public static BookProgress? Find(Call call, string bookId)
    {
        var json = call.ProgressTexts.TryGetValue(bookId, out var changed)
            ? changed
            : call.Store.ProgressText(call.UserId, bookId);
        if (json == null)
        {
            return null;
        }

        var cache = call.Services.ProgressCache;
        if (cache.Find(call.UserId, bookId, json) is { } known)
        {
            return known;
        }

        var progress = JsonConvert.DeserializeObject<BookProgress>(json);
        if (progress != null)
        {
            cache.Keep(call.UserId, bookId, json, progress);
        }

        return progress;
    }

    public static void Save(Call call, BookProgress progress)
    {
        var json = JsonConvert.SerializeObject(progress);
        call.Store.PutProgress(call.UserId, progress.Id, json);
        call.ProgressTexts[progress.Id] = json;
        call.Services.ProgressCache.Keep(call.UserId, progress.Id, json, progress);
    }

    public static void Delete(Call call, string bookId)
    {
        call.Store.DeleteProgress(call.UserId, bookId);
        call.ProgressTexts[bookId] = null;
    }

    /// <summary>The sync answer payload: every book progress of the player.</summary>
    public static JObject SyncPayload(Call call) => new() { ["bookProgresses"] = AllAsJson(call) };

    /// <summary>
    /// Every book progress in the order the books were first stored, as stored text (which is the wire
    /// form), written out unparsed.
    /// </summary>
    public static JRaw AllAsJson(Call call)
    {
        var texts = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (bookId, stored) in call.Store.ProgressTexts(call.UserId))
        {
            seen.Add(bookId);
            var json = call.ProgressTexts.TryGetValue(bookId, out var changed) ? changed : stored;
            if (json != null)
            {
                texts.Add(json);
            }
        }

        foreach (var (bookId, json) in call.ProgressTexts)
        {
            if (json != null && !seen.Contains(bookId))
            {
                texts.Add(json);
            }
        }

        return new JRaw("[" + string.Join(",", texts) + "]");
    }
}

/// <summary>
/// Parsed progress records by their stored text, so the next request of a player need not parse the
/// same text again. An entry is used only when the stored text is exactly the one it was made from,
/// so it can never stand for a record changed since; callers get their own copy to change.
/// </summary>
public sealed class ProgressCache(int maxEntries = 1024)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), (string Text, BookProgress Parsed)> _entries = new();

    public BookProgress? Find(string userId, string bookId, string text) =>
        _entries.TryGetValue((userId, bookId), out var entry) && string.Equals(entry.Text, text, StringComparison.Ordinal)
            ? entry.Parsed.Copy()
            : null;

    private int _count;

    public void Keep(string userId, string bookId, string text, BookProgress progress)
    {
        var key = (userId, bookId);
        // Counted roughly (Count would lock the whole table); past the bound it starts empty again.
        if (!_entries.ContainsKey(key) && Interlocked.Increment(ref _count) > maxEntries)
        {
            _entries.Clear();
            Interlocked.Exchange(ref _count, 0);
        }
        _entries[key] = (text, progress.Copy());
    }
}
