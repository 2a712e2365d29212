/*
 * Serves the player's economy requests: exchanges, refills, shop purchases, the bonus calendar and
 * the wheel. Routes binds each path to a handler that reads call.Payload, looks up prices or
 * rewards in the content or the shop, and moves items through call.Inventory. Calendar progress
 * lives in a user document and the daily free spin in PlayerTimers, so those handlers also load,
 * change and save that state. In the handlers here, the checks that answer Reply.Fail come before
 * the first inventory change.
 */
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Endpoints;

/// <summary>Exchanges, refills, purchases for currency, calendar, wheel and the bank catalogue.</summary>
public static class EconomyEndpoints
{
    /// <summary>
    /// Key of the daily free spin in PlayerTimers.NextReadyMs. SpinWheel writes it and
    /// MillisTillFreeSpin reads it, so both must use the same key.
    /// </summary>
    public const string FreeWheelKey = "wheel_free";
    private const string FreeWheelItem = "free_wheel_of_fortune_item";
    private const string CalendarDoc = "calendar";

    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new(s.Game("/exchange"), Access.Signed, Exchange),
        new(s.Game("/exchange/dailyap"), Access.Signed, PassExchange.Handle),
        new(s.Game("/refill"), Access.Signed, Refill),
        new(s.Game("/tutorial/badges"), Access.Signed, FreeBadges),
        new(s.Game("/buy/appearance/item"), Access.Signed, BuyItem),
        new(s.Game("/buy/agency/item"), Access.Signed, BuyItem),
        new(s.Game("/calendar"), Access.Signed, call => Reply.Ok(Calendar(call, CalendarState.Load(call))), ReadOnly: true),
        new(s.Game("/calendar/take"), Access.Signed, TakeCalendar),
        new(s.Game("/wheel/spin"), Access.Signed, SpinWheel),
        new("/android-payment/list", Access.Signed, call => Reply.Ok(SandboxStoreEndpoints.PaymentList(call)), ReadOnly: true),
        new(s.Game("/daily"), Access.Signed, _ => Reply.Ok(), ReadOnly: true),
        new(s.Game("/moneykeeper/get"), Access.Signed, call => Reply.Ok(new JObject
        {
            ["current"] = call.Inventory.Count("moneykeeper"), ["streak"] = 0,
        }), ReadOnly: true),
    ];

    /// <summary>
    /// Here count is the amount given up, not the number of trades. It must be a positive multiple
    /// of FromCount so that no remainder is lost: with FromCount 10 and ToCount 3, a count of 20
    /// yields 6, while 25 is refused.
    /// </summary>
    private static Reply Exchange(Call call)
    {
        var p = call.Payload;
        var (from, to, count) = (JsonBody.String(p, "from"), JsonBody.String(p, "to"), JsonBody.Int(p, "count"));
        var exchange = (Get(call.Content.MainConfig, "Exchanges") as JArray ?? []).OfType<JObject>()
            .FirstOrDefault(e => GetString(e, "From") == from && GetString(e, "To") == to);
        var fromCount = GetInt(exchange, "FromCount");
        // The order matters: fromCount <= 0 must be ruled out before the remainder is computed,
        // because a zero divisor would throw.
        if (exchange == null || fromCount <= 0 || count <= 0 || count % fromCount != 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no such exchange");
        }

        call.Inventory.Take(from, count);
        // The checked product throws on overflow instead of wrapping round to a wrong or negative
        // amount.
        call.Inventory.Add(to, checked(GetInt(exchange, "ToCount") * (count / fromCount)));
        return Reply.Ok();
    }

    /// <summary>Fills a restorable item to its maximum for the first refill price the player can pay.</summary>
    private static Reply Refill(Call call)
    {
        var itemId = JsonBody.String(call.Payload, "itemId");
        var item = call.Content.Item(itemId);
        var prices = Counts(Get(item, "RefillPrice"));
        var max = GetInt(item, "MaxAmount");
        if (item == null || prices.Count == 0 || max <= 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "item cannot be refilled");
        }

        // A full item succeeds without payment. This also keeps SetCount below from lowering a
        // stock that is already above the maximum.
        if (call.Inventory.Count(itemId) >= max)
        {
            return Reply.Ok();
        }

        // The prices are alternatives, not a sum. When none can be paid, FirstOrDefault gives a
        // default pair whose key is null, which the next test relies on.
        var (currency, price) = prices.FirstOrDefault(kv => call.Inventory.Has(kv.Key, kv.Value));
        if (currency == null)
        {
            return Reply.Fail(ResultCode.NotEnoughItems, "not enough items");
        }

        call.Inventory.Take(currency, price);
        // The count is set, not added to, so the price is the same whether one unit or all of them
        // are missing.
        call.Inventory.SetCount(itemId, max);
        return Reply.Ok(new JObject());
    }

    /// <summary>The one-time free badges of the tutorial, offered while "tutorial_badges" is positive.</summary>
    private static Reply FreeBadges(Call call)
    {
        // The whole marker is taken below, so a marker of 3 still gives one badge and the next
        // call is refused.
        var marker = call.Inventory.Count("tutorial_badges");
        if (marker <= 0)
        {
            return Reply.Fail(ResultCode.RewardNotReady, "already taken");
        }

        // One badge, the one the window's reward pop-up shows.
        call.Inventory.Take("tutorial_badges", marker);
        call.Inventory.Add("badges", 1);
        return Reply.Ok(new JObject());
    }

    private static Reply BuyItem(Call call)
    {
        var itemId = JsonBody.String(call.Payload, "itemId");
        if (call.Services.Shop.Price(itemId) is not { } price)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "not for sale");
        }

        // Owning the item already counts as success, so a repeated request neither charges again
        // nor fires the quest trigger a second time.
        if (call.Inventory.Count(itemId) > 0)
        {
            return Reply.Ok(new JObject());
        }

        call.Inventory.Take(price.Id, price.Count);
        call.Inventory.Add(itemId, 1);
        // Only some items carry a trigger; it advances quests once the item is in the inventory.
        if (call.Services.Shop.Trigger(itemId) is { } trigger)
        {
            QuestEndpoints.Trigger(call, trigger.Type, trigger.Count);
        }

        return Reply.Ok(new JObject());
    }

    private sealed class CalendarState
    {
        /// <summary>
        /// Index of the next calendar entry to claim. It moves only on a claim, so missed days do
        /// not skip rewards.
        /// </summary>
        public int NextDay { get; set; }
        /// <summary>
        /// Day number, NowSeconds / 86400, of the last claim. The default -1 equals no current day,
        /// so a new player can claim at once.
        /// </summary>
        public long LastTakenDay { get; set; } = -1;

        public static CalendarState Load(Call call) => UserDocs.Load<CalendarState>(call, CalendarDoc);
    }

    private static JObject Calendar(Call call, CalendarState state)
    {
        var days = call.Content.ServerList("Calendar");
        var today = call.NowSeconds / 86400;
        // The remainder keeps the index inside the list even if the configured calendar has become
        // shorter than the saved position.
        var dayId = days.Count == 0 ? 0 : state.NextDay % days.Count;
        var takenToday = state.LastTakenDay == today;
        // Seconds to the next day boundary, or 0 while a claim is open. At NowSeconds 90000, today
        // is 1 and the result is 172800 - 90000 = 82800.
        var tillNext = takenToday ? (today + 1) * 86400 - call.NowSeconds : 0;

        // "available" means "can be claimed now": only the current day, and only until it is taken.
        return new JObject
        {
            ["dayId"] = dayId,
            ["tillNextBonus"] = tillNext,
            ["calendar"] = new JArray(days.Select((d, i) => new JObject { ["available"] = i == dayId && !takenToday, ["items"] = CopyMap(d, "items") })),
        };
    }

    private static Reply TakeCalendar(Call call)
    {
        var state = CalendarState.Load(call);
        var days = call.Content.ServerList("Calendar");
        var today = call.NowSeconds / 86400;
        if (days.Count == 0 || state.LastTakenDay == today)
        {
            return Reply.Fail(ResultCode.RewardNotReady, "bonus not ready");
        }

        call.Inventory.AddAll(Counts(Get(days[state.NextDay % days.Count], "items")));
        // Wraps to the start after the last entry: in a list of 7, index 6 is followed by 0.
        state.NextDay = (state.NextDay + 1) % days.Count;
        state.LastTakenDay = today;
        UserDocs.Save(call, CalendarDoc, state);
        // Built after the state has changed, so the reply names the next entry and the wait until
        // it opens.
        var calendar = Calendar(call, state);
        return Reply.Ok(new JObject { ["dayId"] = calendar["dayId"], ["tillNextBonus"] = calendar["tillNextBonus"] });
    }

    /// <summary>
    /// Milliseconds until the next free spin: the restore time of the free spin item when it restores
    /// by itself, else the daily free spin's timer.
    /// </summary>
    public static long MillisTillFreeSpin(Call call, PlayerTimers timers) =>
        call.Inventory.IsRestorable(FreeWheelItem)
            ? call.Inventory.SecondsTillUpdate().GetValueOrDefault(FreeWheelItem) * 1000L
            : timers.MillisTillReady(call, FreeWheelKey);

    /// <summary>
    /// Free spins take a free spin item or, when that item does not restore by itself, the daily free spin; paid spins take a paid
    /// spin item. Segments 1-8 are the free wheel, 9-16 the paid one.
    /// </summary>
    private static Reply SpinWheel(Call call)
    {
        var free = JsonBody.Bool(call.Payload, "free");
        var wheel = Get(call.Content.MainConfig, "WheelOfFortune") as JObject;
        // Yields the keys item1 to item8 or item9 to item16, keeping only those configured as
        // objects, so a wheel may have fewer than eight segments.
        var segments = Enumerable.Range(free ? 1 : 9, 8).Select(n => "item" + n)
            .Where(key => wheel?.GetValue(key, StringComparison.OrdinalIgnoreCase) is JObject).ToList();
        // Tested before a spin is spent, so a missing wheel costs nothing; it also guarantees that
        // wheel is not null further down.
        if (segments.Count == 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no wheel");
        }

        var timers = PlayerTimers.Load(call);
        if (!free)
        {
            call.Inventory.Take("paid_wheel_of_fortune_item", 1);
        }
        else if (call.Inventory.Has(FreeWheelItem, 1))
        {
            call.Inventory.Take(FreeWheelItem, 1);
        }
        else if (!call.Inventory.IsRestorable(FreeWheelItem) && timers.IsReady(call, FreeWheelKey))
        {
            // The delay is in seconds and falls back to one day unless the setting is an integer.
            var delay = call.Content.ServerSection("FreeWheelDelaySeconds") is JValue { Type: JTokenType.Integer } d ? (long)d : 86400;
            timers.NextReadyMs[FreeWheelKey] = call.NowMs + delay * 1000;
            timers.Save(call);
        }
        else
        {
            return Reply.Fail(ResultCode.NotEnoughItems, "no free spin");
        }

        // The clamp keeps the index within the list whatever RandomIndex returns.
        var prize = segments[Math.Clamp(call.Options.RandomIndex(segments.Count), 0, segments.Count - 1)];
        call.Inventory.AddAll(Counts(Get(wheel!.GetValue(prize, StringComparison.OrdinalIgnoreCase), "Items")));
        // The reply is the segment's key, such as "item3", not the items won.
        return Reply.Ok(prize);
    }
}
