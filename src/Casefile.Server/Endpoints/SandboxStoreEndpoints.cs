using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Endpoints;

/// <summary>
/// Sandbox purchases of the bank catalogue: a development stand-in for a store, accepted only while
/// <see cref="ServerOptions.SandboxStore"/> is on. The product's drop is granted, its VIP time added
/// and the day pass it sells becomes activatable for the named book; nothing is charged.
/// </summary>
public static class SandboxStoreEndpoints
{
    public const string PaidPassesDoc = "paid_daypasses";

    /// <summary>The season passes this player has bought: each is sold once.</summary>
    public const string SeasonPassesDoc = "season_passes";

    /// <summary>The products whose first-purchase multiplier this player has used up.</summary>
    public const string MultipliedDoc = "multiplied_purchases";

    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/sandbox-payment/purchase", Access.Signed, Purchase),
    ];

    /// <summary>
    /// The payment list as this player sees it: a product whose first-purchase multiplier was used
    /// up reads multiplier 0, so the bank drops its sticker.
    /// </summary>
    public static JObject PaymentList(Call call)
    {
        var list = call.Content.ServerSection("Payments")?.DeepClone() as JObject ?? new JObject();
        foreach (var productId in UserDocs.Load<HashSet<string>>(call, MultipliedDoc))
        {
            if (list[productId] is JObject product && Get(product, "multiplier") is not null)
            {
                product["multiplier"] = 0;
                product["tillMultiplierEnd"] = 0;
            }
        }

        return list;
    }

    /// <summary>The key of a bought, not yet activated paid pass of one book.</summary>
    public static string PassKey(string passId, string bookId) => passId + ":" + bookId;

    private static Reply Purchase(Call call)
    {
        if (!call.Options.SandboxStore)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "the sandbox store is off");
        }

        var productId = JsonBody.String(call.Payload, "productId");
        if (call.Content.ServerSection("Payments") is not JObject payments || payments[productId] is not JObject product
            || Get(product, "enabled") is not JValue { Type: JTokenType.Boolean } enabled || !(bool)enabled!)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no such product");
        }

        var moneybox = GetString(product, "type") == MoneyboxRules.Key;
        if (moneybox && !MoneyboxRules.IsFull(call))
        {
            return Reply.Fail(ResultCode.InvalidRequest, "the moneybox is not full");
        }

        // A season pass names its season of the VIP list and is sold once, whatever the client remembers.
        var vipLevel = call.Content.ServerList("Vip").OfType<JObject>().Select(v => GetInt(v, "id", 1)).DefaultIfEmpty(1).First();
        var vipSeconds = GetInt(product, "vipDuration");
        if (GetString(product, "type") == "seasonpass")
        {
            var seasonId = GetString(Get(product, "attributes"), "seasonId");
            if (call.Content.ServerList("Vip").OfType<JObject>().FirstOrDefault(v => GetString(v, "name") == seasonId) is not { } season)
            {
                return Reply.Fail(ResultCode.InvalidRequest, "the season pass names no season");
            }

            var seasons = UserDocs.Load<HashSet<string>>(call, SeasonPassesDoc);
            if (!seasons.Add(productId))
            {
                return Reply.Fail(ResultCode.InvalidRequest, "the season pass is already bought");
            }

            UserDocs.Save(call, SeasonPassesDoc, seasons);
            vipLevel = GetInt(season, "id", 1);
            vipSeconds = vipSeconds > 0 ? vipSeconds : GetInt(season, "duration");
        }

        // A partner's pass is its item: a player who holds it already is not charged again.
        if (GetString(product, "type") == "battlepass" && Counts(Get(product, "drop")) is { Count: > 0 } passItems
            && passItems.Keys.All(id => call.Inventory.Count(id) > 0))
        {
            return Reply.Fail(ResultCode.InvalidRequest, "the pass is already bought");
        }

        if (GetString(product, "dayPass") is { Length: > 0 } passId)
        {
            var bookId = JsonBody.OptString(call.Payload, "bookId");
            if (bookId is null || call.Content.FindBook(bookId) == null)
            {
                return Reply.Fail(ResultCode.InvalidRequest, "a day pass needs a known book");
            }

            var bought = UserDocs.Load<HashSet<string>>(call, PaidPassesDoc);
            bought.Add(PassKey(passId, bookId));
            UserDocs.Save(call, PaidPassesDoc, bought);
        }

        call.Inventory.AddAll(Drop(call, productId, product));
        if (moneybox)
        {
            MoneyboxRules.Empty(call);
        }

        // The free gift a one-time pack unlocks is the purchase's to count, not the client's.
        if (GetString(Get(product, "attributes"), "triggerId") is { Length: > 0 } trigger && trigger.StartsWith(QuestEndpoints.OneTimeGift, StringComparison.Ordinal))
        {
            QuestEndpoints.Trigger(call, trigger);
        }
        var timers = PlayerTimers.Load(call);
        timers.LastPaymentMs = call.NowMs;
        if (vipSeconds > 0)
        {
            var from = Math.Max(call.NowMs, timers.VipUntilMs.GetValueOrDefault(vipLevel));
            timers.VipUntilMs[vipLevel] = from + vipSeconds * 1000L;
        }

        timers.Save(call);

        return Reply.Ok(new JObject { ["productId"] = productId });
    }

    /// <summary>The product's drop, times its multiplier on the first purchase only.</summary>
    private static Dictionary<string, int> Drop(Call call, string productId, JObject product)
    {
        var drop = Counts(Get(product, "drop"));
        var multiplier = GetInt(product, "multiplier");
        if (multiplier <= 1)
        {
            return drop;
        }

        var used = UserDocs.Load<HashSet<string>>(call, MultipliedDoc);
        if (!used.Add(productId))
        {
            return drop;
        }

        UserDocs.Save(call, MultipliedDoc, used);
        return drop.ToDictionary(p => p.Key, p => p.Value * multiplier, StringComparer.Ordinal);
    }
}
