namespace Casefile.Game.Core.Config;

/// <summary>
/// A lookup of configuration entries by lower-cased id. Entries without an id are skipped;
/// two entries whose ids are equal after lower-casing fail the build, as content with such ids
/// cannot be looked up reliably.
/// </summary>
public sealed class IdCache<T> where T : class
{
    private readonly Dictionary<string, T> _items = new();

    public int Count => _items.Count;

    public IEnumerable<T> Values => _items.Values;

    /// <summary>Replaces the contents with <paramref name="entries"/> (none leaves it empty).</summary>
    /// <exception cref="ArgumentException">Two entries share an id after lower-casing.</exception>
    public void Build(IEnumerable<T>? entries, Func<T, string?> idOf)
    {
        _items.Clear();
        if (entries == null)
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (entry == null)
            {
                continue;
            }

            var id = idOf(entry);
            if (id == null)
            {
                continue;
            }

            // Add, not the indexer: a duplicate must fail loudly.
            _items.Add(Lower(id), entry);
        }
    }

    public bool Contains(string? id) => id != null && _items.ContainsKey(Lower(id));

    /// <summary>Whether an entry is cached under <paramref name="id"/> exactly as given.</summary>
    public bool ContainsExact(string? id) => id != null && _items.ContainsKey(id);

    public T? Find(string? id) => id != null && _items.TryGetValue(Lower(id), out var item) ? item : null;

    /// <summary>The entry cached under <paramref name="id"/> exactly as given.</summary>
    public T? FindExact(string? id) => id != null && _items.TryGetValue(id, out var item) ? item : null;

    private static string Lower(string id) => id.ToLowerInvariant();
}
