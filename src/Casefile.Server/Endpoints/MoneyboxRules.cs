using Casefile.Server.Hosting;
using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Endpoints;

/// <summary>
/// The moneybox: crystals paid for story choices fill it up to its capacity, and it can be collected
/// (by its ad or by its offer) only once full, which empties it.
/// </summary>
public static class MoneyboxRules
{
    /// <summary>The inventory entry holding the moneybox's amount.</summary>
    public const string Key = "moneykeeper";

    /// <summary>The currency whose payments fill it.</summary>
    public const string FilledBy = "crystal";

    private static JToken? Settings(Call call) => Get(call.Content.MainConfig, "MoneyKeeper");

    public static int Capacity(Call call) => GetInt(Settings(call), "Capacity");

    /// <summary>Adds a payment of <paramref name="amount"/> crystals, at most up to the capacity unless overflow is allowed.</summary>
    public static void Fill(Call call, string currency, int amount)
    {
        var capacity = Capacity(call);
        if (currency != FilledBy || amount <= 0 || capacity <= 0)
        {
            return;
        }

        var current = call.Inventory.Count(Key);
        var overflow = Get(Settings(call), "AllowOverflow") is JValue { Type: JTokenType.Boolean } v && (bool)v!;
        var target = overflow ? current + amount : Math.Min(current + (long)amount, capacity);
        if (target > current)
        {
            call.Inventory.Add(Key, (int)(target - current));
        }
    }

    public static bool IsFull(Call call) => Capacity(call) is > 0 and var capacity && call.Inventory.Count(Key) >= capacity;

    /// <summary>Takes the whole amount: the moneybox was collected.</summary>
    public static void Empty(Call call)
    {
        if (call.Inventory.Count(Key) is > 0 and var amount)
        {
            call.Inventory.Take(Key, amount);
        }
    }
}
