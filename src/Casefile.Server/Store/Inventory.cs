using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Wire;

namespace Casefile.Server.Store;

/// <summary>
/// One user's item counts. Items with a restore rule (energy) regenerate by their configured amount per
/// delay up to their maximum; the anchor is the time the next step counts from. Item ids are held in
/// the main configuration's spelling, whatever case a request uses; other ids (reputations) as given.
/// </summary>
public sealed class Inventory
{
    private readonly Call _call;
    private readonly Dictionary<string, (int Count, long AnchorMs)> _items;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> _removed = new(StringComparer.Ordinal);

    private Inventory(Call call, Dictionary<string, (int, long)> items)
    {
        _call = call;
        _items = items;
    }

    public static Inventory Load(Call call)
    {
        var items = new Dictionary<string, (int, long)>(StringComparer.Ordinal);
        var misspelt = new List<(string Stored, string Id, (int, long) Value)>();
        foreach (var (stored, count, anchor) in call.Store.Items(call.UserId))
        {
            var id = call.Content.ItemId(stored);
            if (id == stored)
            {
                items[id] = (count, anchor);
            }
            else
            {
                misspelt.Add((stored, id, (count, anchor)));
            }
        }

        var inventory = new Inventory(call, items);
        // A count stored under another spelling of an item id (older servers made those) is folded into
        // the item's own count when that has none, and dropped.
        foreach (var (stored, id, value) in misspelt)
        {
            if (!items.ContainsKey(id))
            {
                inventory.Set(id, value.Item1, value.Item2);
            }

            inventory._removed.Add(stored);
        }
        // Restorable items start restoring from the first time the player is seen, even at zero.
        foreach (var item in (ContentCatalog.Get(call.Content.MainConfig, "Items") as Newtonsoft.Json.Linq.JArray ?? []))
        {
            if (ContentCatalog.GetString(item, "Id") is { } id && !items.ContainsKey(id) && inventory.IsRestorable(id))
            {
                inventory.Set(id, 0, call.NowMs);
            }
        }

        foreach (var id in items.Keys.ToList())
        {
            inventory.Regenerate(id);
        }

        return inventory;
    }

    public IEnumerable<string> Ids => _items.Keys;

    public bool IsRestorable(string id) => Rule(id) != null;

    public int Count(string id) => _items.TryGetValue(Key(id), out var v) ? v.Count : 0;

    /// <summary>Whether the id has a count at all (a reputation never granted has none).</summary>
    public bool Holds(string id) => _items.ContainsKey(Key(id));

    public bool Has(string id, int amount) => Count(id) >= amount;

    /// <summary>Takes the amount or refuses the request with NotEnoughItems (nothing is changed then).</summary>
    public void Take(string id, int amount)
    {
        id = Key(id);
        if (amount <= 0)
        {
            return;
        }

        if (!Has(id, amount))
        {
            throw new RequestRefused(ResultCode.NotEnoughItems, "not enough " + id);
        }

        var rule = Rule(id);
        var (count, anchor) = _items[id];
        // A full restorable item starts its restore clock when it drops below the maximum.
        if (rule != null && count >= rule.Value.Max)
        {
            anchor = _call.NowMs;
        }

        Set(id, count - amount, anchor);
    }

    /// <summary>Takes every price of a map, all or nothing.</summary>
    public void TakeAll(IReadOnlyDictionary<string, int> prices)
    {
        foreach (var (id, amount) in prices)
        {
            if (!Has(id, amount))
            {
                throw new RequestRefused(ResultCode.NotEnoughItems, "not enough " + id);
            }
        }

        foreach (var (id, amount) in prices)
        {
            Take(id, amount);
        }
    }

    public void Add(string id, int amount)
    {
        if (amount == 0 || string.IsNullOrEmpty(id))
        {
            return;
        }

        id = Key(id);
        var (count, anchor) = _items.TryGetValue(id, out var v) ? v : (0, _call.NowMs);
        Set(id, checked(count + amount), anchor);
    }

    public void AddAll(IReadOnlyDictionary<string, int> grants)
    {
        foreach (var (id, amount) in grants)
        {
            Add(id, amount);
        }
    }

    public void SetCount(string id, int count) => Set(Key(id), count, _call.NowMs);

    /// <summary>Forgets an id altogether (a book reset clears the book's reputations).</summary>
    public void Remove(string id)
    {
        id = Key(id);
        if (!_items.Remove(id))
        {
            return;
        }

        _dirty.Remove(id);
        _removed.Add(id);
    }

    /// <summary>Seconds until each restorable item below its maximum gains its next unit.</summary>
    public Dictionary<string, int> SecondsTillUpdate()
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, (count, anchor)) in _items)
        {
            if (Rule(id) is not { } rule)
            {
                continue;
            }

            var remaining = count >= rule.Max ? 0 : rule.DelayMs - (_call.NowMs - anchor);
            result[id] = (int)Math.Max(0, (remaining + 999) / 1000);
        }
        return result;
    }

    internal void Save()
    {
        foreach (var id in _removed)
        {
            _call.Store.DeleteItem(_call.UserId, id);
        }

        _removed.Clear();
        foreach (var id in _dirty)
        {
            var (count, anchor) = _items[id];
            _call.Store.PutItem(_call.UserId, new StoredItem(id, count, anchor));
        }
        _dirty.Clear();
    }

    private string Key(string id) => _call.Content.ItemId(id);

    private void Set(string id, int count, long anchor)
    {
        _items[id] = (count, anchor);
        _removed.Remove(id);
        _dirty.Add(id);
    }

    private void Regenerate(string id)
    {
        if (Rule(id) is not { } rule)
        {
            return;
        }

        var (count, anchor) = _items[id];
        if (count >= rule.Max)
        {
            return;
        }

        var steps = (_call.NowMs - anchor) / rule.DelayMs;
        if (steps <= 0)
        {
            return;
        }

        var restored = (int)Math.Min(rule.Max, count + steps * (long)rule.Amount);
        Set(id, Math.Max(count, restored), anchor + steps * rule.DelayMs);
    }

    private (int Max, int Amount, long DelayMs)? Rule(string id)
    {
        var item = _call.Content.Item(id);
        var amount = ContentCatalog.GetInt(item, "RestoreAmount");
        var delay = ContentCatalog.GetInt(item, "RestoreDelayInSeconds");
        var max = ContentCatalog.GetInt(item, "MaxAmount");
        return amount > 0 && delay > 0 && max > 0 ? (max, amount, delay * 1000L) : null;
    }
}
