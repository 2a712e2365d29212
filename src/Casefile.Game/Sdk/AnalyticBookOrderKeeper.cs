/*
 * Gives each book id a lasting sequence number, answering from a table that the constructor loads
 * once from the preferences. A book met for the first time takes the counter's value, moves the
 * counter on and writes the whole table back under the same preference key. The counter lives in
 * the same dictionary as the books, so loading must leave its entry in every table it returns.
 */
using System.Diagnostics.CodeAnalysis;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;
using Newtonsoft.Json;

namespace Casefile.Game.Sdk;

/// <summary>
/// Numbers books in the order the player first meets them, kept in the preferences as one JSON
/// object {"&lt;books:count&gt;": next, bookId: number, ...}. A number never changes once given.
/// </summary>
public sealed class AnalyticBookOrderKeeper
{
    public const string OrderKey = "<books:count>";

    private readonly PreferencesStore _prefs;
    private readonly string _prefsKey;
    private readonly Dictionary<string, int> _ordered;

    public AnalyticBookOrderKeeper(PreferencesStore prefs, string prefsKey, LogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentException.ThrowIfNullOrEmpty(prefsKey);
        _prefs = prefs;
        _prefsKey = prefsKey;
        _ordered = Read(prefs, prefsKey, log);
    }

    public int GetBookOrder(string bookId)
    {
        if (_ordered.TryGetValue(bookId, out var known))
        {
            return known;
        }

        // With the counter at 3, a new book gets 3 and the counter becomes 4. This lookup would
        // throw if the counter entry were absent.
        var number = _ordered[OrderKey];
        _ordered[bookId] = number;
        _ordered[OrderKey] = number + 1;
        Save();
        return number;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void Save() => _prefs.SetString(_prefsKey, JsonConvert.SerializeObject(_ordered));

    // A damaged table would otherwise stop the start-up: unreadable text starts numbering anew,
    // a missing or stale counter is moved past the numbers already given.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static Dictionary<string, int> Read(PreferencesStore prefs, string prefsKey, LogSink? log)
    {
        // Ordinal comparison makes ids that differ only in case separate books.
        var table = new Dictionary<string, int>(StringComparer.Ordinal) { [OrderKey] = 1 };
        if (!prefs.Has(prefsKey))
        {
            return table;
        }

        Dictionary<string, int>? stored = null;
        try
        {
            stored = JsonConvert.DeserializeObject<Dictionary<string, int>>(prefs.GetString(prefsKey));
        }
        catch (JsonException)
        {
        }

        // Null covers both text that failed to parse and text holding a JSON null.
        if (stored is null)
        {
            log?.Warning($"The book order table \"{prefsKey}\" is damaged; it starts anew.");
            return table;
        }

        var highest = 0;
        foreach (var (bookId, number) in stored)
        {
            // Counting the counter as a book would raise it by one on each load, leaving gaps.
            if (bookId != OrderKey)
            {
                table[bookId] = number;
                highest = Math.Max(highest, number);
            }
        }

        // A stored counter of 2 beside a book numbered 5 becomes 6, while a counter of 9 stays 9.
        table[OrderKey] = Math.Max(stored.GetValueOrDefault(OrderKey, 1), highest + 1);
        return table;
    }
}
