/*
 * Builds the JSON answers to three signed, read-only requests from the player's inventory, stored
 * timers and the configured content. Profile loads the timers once and hands that same copy to its
 * helpers, so the countdowns and ad steps in one reply agree with each other. Times go out as time
 * left or time since, measured against the call's clock, some in seconds and some in milliseconds.
 * VipLevels returns a bare array, so its route wraps it in a reply itself.
 */
using System.Diagnostics.CodeAnalysis;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>The profile (counts, timers, counters), the player's settings and the VIP levels.</summary>
public static class ProfileEndpoints
{
    /// <summary>
    /// NowMs modulo this is the time since UTC midnight, so the countdown starts at 86,400,000 on
    /// midnight itself and runs down to 1, never 0.
    /// </summary>
    private const long DayMs = 86_400_000;

    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/profile/get", Access.Signed, Profile, ReadOnly: true),
        new("/settings/get", Access.Signed, Settings, ReadOnly: true),
        new("/vip/list", Access.Signed, call => Reply.Ok(VipLevels(call)), ReadOnly: true),
    ];

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static Reply Profile(Call call)
    {
        var inventory = call.Inventory;
        var timers = PlayerTimers.Load(call);
        var items = new JObject();
        // Every configured item is listed, held or not, so the client's counters never keep a stale value.
        foreach (var item in Content.ContentCatalog.Get(call.Content.MainConfig, "Items") as JArray ?? [])
        {
            if (Content.ContentCatalog.GetString(item, "Id") is { } id)
            {
                // Set through the indexer, so an id configured twice overwrites its entry instead
                // of throwing.
                items[id] = 0;
            }
        }

        // Runs after the zeros are in place: held counts overwrite them, and a held id missing
        // from the configuration is still added. Sorting keeps the order of those additions
        // stable.
        foreach (var id in inventory.Ids.Order(StringComparer.Ordinal))
        {
            items[id] = inventory.Count(id);
        }

        var tillVips = new JObject();
        long tillVip = 0;
        foreach (var (id, until) in timers.VipUntilMs)
        {
            // Whole seconds, rounded down: 1,999 ms left gives 1, while 999 ms left or a past end
            // gives 0 and the level is left out.
            var seconds = Math.Max(0, (until - call.NowMs) / 1000);
            if (seconds == 0)
            {
                continue;
            }

            tillVips[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = seconds;
            // Ends as the longest time left among the active levels, or 0 when none is active.
            tillVip = Math.Max(tillVip, seconds);
        }
        return Reply.Ok(new JObject
        {
            ["items"] = items,
            ["itemsTillUpdate"] = JObject.FromObject(inventory.SecondsTillUpdate()),
            ["tillVips"] = tillVips,
            ["tillDailyQuests"] = MillisTillNextDay(call),
            ["tillNextBadgesReward"] = timers.MillisTillReady(call, AdPlacements.Badges.Key),
            ["tillNextHubReward"] = timers.MillisTillReady(call, AdPlacements.Hub.Key),
            ["sinceLastPayment"] = timers.SecondsSinceLastPayment(call),
            ["adsId"] = LastAdStep(timers, AdPlacements.Daily.Key),
            ["badgesId"] = LastAdStep(timers, AdPlacements.Badges.Key),
            ["hubId"] = LastAdStep(timers, AdPlacements.Hub.Key),
            ["tillVIP"] = tillVip,
            ["sessionsCount"] = Accounts.SessionsCount(call),
            ["paidTotal"] = 0,
            ["abTest"] = Accounts.IsAbTest(call),
            ["wheelAdsId"] = LastAdStep(timers, AdPlacements.Wheel.Key),
            ["tillNextWheelReward"] = EconomyEndpoints.MillisTillFreeSpin(call, timers),
        });
    }

    // The daily quests and the ad counters start again with each UTC day: the client counts down to that.
    private static long MillisTillNextDay(Call call) => DayMs - (call.NowMs % DayMs);

    // The counters hold the number of ads granted today; the client reads the last step taken
    // (-1 before any) and offers the step after it.
    private static int LastAdStep(PlayerTimers timers, string key) => timers.AdIndex.GetValueOrDefault(key) - 1;

    /// <summary>
    /// The invite code is the first eight characters of the user id; Math.Min keeps a shorter id
    /// from throwing.
    /// </summary>
    private static Reply Settings(Call call) => Reply.Ok(new JObject
    {
        ["inviteRefcode"] = call.UserId[..Math.Min(8, call.UserId.Length)],
        ["forceLoadStorageId"] = "",
        ["country"] = "",
        ["paymentsMade"] = 0,
        ["priceMultiplier"] = Content.OptionPricing.SettingsMultiplier,
        ["exclusives"] = OfferEndpoints.ActiveExclusives(call),
        ["incomes"] = OfferEndpoints.PendingIncomes(call),
    });

    /// <summary>
    /// Entries that are not objects are dropped, and a level without a discount gets 1.0.
    /// </summary>
    public static JArray VipLevels(Call call) => new(call.Content.ServerList("Vip").OfType<JObject>().Select(v => new JObject
    {
        ["name"] = (string?)Content.ContentCatalog.Get(v, "name") ?? "",
        ["id"] = Content.ContentCatalog.GetInt(v, "id"),
        ["duration"] = Content.ContentCatalog.GetInt(v, "duration"),
        ["discount"] = (double?)Content.ContentCatalog.Get(v, "discount") ?? 1.0,
    }));
}
