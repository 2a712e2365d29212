using System.Diagnostics.CodeAnalysis;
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
/// Reads and writes book progress records. A record is kept as its JSON, written whole when a chapter
/// opens, ends or resets, plus what steps changed since: the option masks they set, one row each, and
/// the book's head (where the reader stands). So a validated step writes a few small rows, not the
/// whole record. Changes of this request are kept beside the stored rows so later reads of the same
/// request see them.
/// </summary>
public static class ProgressStore
{
    public const int SelectedKind = 0;
    public const int PaidKind = 1;

    public static BookProgress? Find(Call call, string bookId)
    {
        if (call.ProgressTexts.ContainsKey(bookId))
        {
            return call.ProgressSaved.TryGetValue(bookId, out var saved) ? saved.Copy() : null;
        }

        var stored = Stamps(call).FirstOrDefault(b => b.BookId == bookId);
        if (stored.BookId == null)
        {
            return null;
        }

        if (stored.Stamp is { } stamp && call.Services.ProgressCache.Find(call.UserId, bookId, stamp) is { } cached)
        {
            call.ProgressHeads.Add(bookId);
            call.ProgressRead[bookId] = cached;
            return cached.Parsed.Copy();
        }

        if (Load(call, bookId, stored.Stamp == null ? null : call.Store.Head(call.UserId, bookId)) is not { } loaded)
        {
            return null;
        }

        call.ProgressRead[bookId] = loaded;
        return loaded.Parsed.Copy();
    }

    private static IReadOnlyList<(string BookId, long? Stamp)> Stamps(Call call) => call.ProgressStamps ??= call.Store.ProgressStamps(call.UserId);

    /// <summary>Writes the record whole; the steps stored since are folded into it.</summary>
    public static void Save(Call call, BookProgress progress) => SaveWhole(call, progress, handedOver: false);

    /// <summary>
    /// Writes what a validated step changed: the masks it set and the head. A record never stored with a
    /// head (new, or from before steps were stored apart) is written whole. The record is handed over:
    /// the caller changes it no more.
    /// </summary>
    public static void SaveStep(Call call, BookProgress progress, IEnumerable<(string Chapter, int Kind, string Type, string Cmd)> marks)
    {
        if (!call.ProgressHeads.Contains(progress.Id))
        {
            SaveWhole(call, progress, handedOver: true);
            return;
        }

        var changed = false;
        foreach (var (chapterId, kind, type, cmd) in marks.Distinct())
        {
            var chapter = progress.Chapter(chapterId);
            var masks = kind == PaidKind ? chapter.PaidOptions : chapter.SelectedOptions;
            call.Store.PutStep(call.UserId, progress.Id, new StepMark(chapterId, kind, type, cmd, masks[type][cmd]));
            changed = true;
        }

        // A step that set no mask (one taken before) moved the reader only: the rest of the text stays.
        var text = !changed && call.ProgressRead.TryGetValue(progress.Id, out var read)
            ? ProgressJson.Reheaded(read.Text, read.Parsed, progress)
            : null;
        Keep(call, progress, text ?? ProgressJson.Write(progress));
    }

    private static void SaveWhole(Call call, BookProgress progress, bool handedOver)
    {
        var json = ProgressJson.Write(progress);
        call.Store.PutProgress(call.UserId, progress.Id, json);
        call.Store.DeleteSteps(call.UserId, progress.Id);
        Keep(call, handedOver ? progress : progress.Copy(), json);
    }

    public static void Delete(Call call, string bookId)
    {
        call.Store.DeleteProgress(call.UserId, bookId);
        call.ProgressTexts[bookId] = null;
        call.ProgressSaved.Remove(bookId);
        call.ProgressHeads.Remove(bookId);
    }

    /// <summary>The sync answer payload: every book progress of the player.</summary>
    public static JObject SyncPayload(Call call) => new() { ["bookProgresses"] = AllAsJson(call) };

    /// <summary>
    /// Every book progress in the order the books were first stored, in its wire form; records known
    /// in memory under their current stamp are not read again.
    /// </summary>
    public static JRaw AllAsJson(Call call)
    {
        var texts = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (bookId, stamp) in Stamps(call))
        {
            seen.Add(bookId);
            if (call.ProgressTexts.TryGetValue(bookId, out var changed))
            {
                if (changed != null)
                {
                    texts.Add(changed);
                }

                continue;
            }

            var record = stamp is { } known && call.Services.ProgressCache.Find(call.UserId, bookId, known) is { } cached
                ? cached
                : Load(call, bookId, stamp == null ? null : call.Store.Head(call.UserId, bookId));
            if (record != null)
            {
                texts.Add(record.Text);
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

    /// <summary>The stored record with its head and steps applied, from memory when its stamp is the one kept.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static ProgressCache.Entry? Load(Call call, string bookId, ProgressHead? head)
    {
        if (head != null)
        {
            call.ProgressHeads.Add(bookId);
        }

        var cache = call.Services.ProgressCache;
        if (head != null && cache.Find(call.UserId, bookId, head.Stamp) is { } known)
        {
            return known;
        }

        var json = call.Store.ProgressText(call.UserId, bookId);
        if (json == null || JsonConvert.DeserializeObject<BookProgress>(json) is not { } progress)
        {
            return null;
        }

        if (head == null)
        {
            // A record from before heads were stored: its text is the whole of it.
            return new ProgressCache.Entry(progress, json);
        }

        progress.CurrentChapter = head.Chapter;
        progress.CurrentVertex = head.Vertex;
        progress.CurrentLocationID = head.LocationId;
        progress.CurrentLocationAnchor = head.LocationAnchor;
        progress.CurrentMusicID = head.MusicId;
        var steps = call.Store.Steps(call.UserId, bookId);
        foreach (var step in steps)
        {
            var chapter = progress.Chapter(step.ChapterId);
            var masks = step.Kind == PaidKind ? chapter.PaidOptions : chapter.SelectedOptions;
            if (!masks.TryGetValue(step.TypeId, out var byCmd))
            {
                masks[step.TypeId] = byCmd = new Dictionary<string, int>(StringComparer.Ordinal);
            }

            byCmd[step.CmdId] = step.Mask;
        }

        return cache.Keep(call.UserId, bookId, head.Stamp, progress, steps.Count == 0 ? json : ProgressJson.Write(progress));
    }

    /// <summary>
    /// Writes a new head for the record this request now holds, and keeps it in memory under the head's
    /// stamp; <paramref name="progress"/> is kept as it is, so no one may change it afterwards.
    /// </summary>
    private static void Keep(Call call, BookProgress progress, string json)
    {
        var stamp = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        call.Store.PutHead(call.UserId, progress.Id, new ProgressHead(progress.CurrentChapter, progress.CurrentVertex,
            progress.CurrentLocationID, progress.CurrentLocationAnchor, progress.CurrentMusicID, stamp));
        call.ProgressTexts[progress.Id] = json;
        // Held unchanged by both: readers get copies of it.
        call.ProgressSaved[progress.Id] = call.Services.ProgressCache.Keep(call.UserId, progress.Id, stamp, progress, json).Parsed;
        call.ProgressHeads.Add(progress.Id);
    }
}

/// <summary>
/// Book progress records as parsed, with their wire text, by the stamp of the head they were read or
/// written with, so the next request of a player need not read and parse them again. An entry is used
/// only when the stored head carries exactly its stamp (every write makes a new one, in any process),
/// so it can never stand for a record changed since; callers get their own copy to change.
/// </summary>
public sealed class ProgressCache(int maxEntries = 1024)
{
    public sealed record Entry(BookProgress Parsed, string Text);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), (long Stamp, Entry Entry)> _entries = new();
    private int _count;

    public Entry? Find(string userId, string bookId, long stamp) =>
        _entries.TryGetValue((userId, bookId), out var kept) && kept.Stamp == stamp ? kept.Entry : null;

    /// <param name="progress">Kept as it is: no one may change it afterwards (readers take copies).</param>
    public Entry Keep(string userId, string bookId, long stamp, BookProgress progress, string text)
    {
        var key = (userId, bookId);
        // Counted roughly (Count would lock the whole table); past the bound it starts empty again.
        if (!_entries.ContainsKey(key) && Interlocked.Increment(ref _count) > maxEntries)
        {
            _entries.Clear();
            Interlocked.Exchange(ref _count, 0);
        }

        var entry = new Entry(progress, text);
        _entries[key] = (stamp, entry);
        return entry;
    }
}
