/*
 * Turns one affection point item, or a paid number of exchanges, into progress on a partner's
 * pass. Handle uses the free track to find the level in progress and to limit the number of
 * exchanges, then takes the payment from the inventory and passes the amount to
 * QuestEndpoints.Trigger. Trigger advances every uncollected quest and daily quest task of that
 * type, not just the current level. The refusals returned here all come before anything is taken.
 */
using System.Globalization;
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Endpoints;

/// <summary>
/// Moves a partner's pass forward: one daily affection point, or a number of paid exchanges, each worth
/// the configured count of progress. The client names the trigger and the number; both are checked here.
/// </summary>
public static class PassExchange
{
    public const string AffectionPoint = "daily_affection_point";

    public static Reply Handle(Call call)
    {
        var trigger = JsonBody.String(call.Payload, "trigger");
        var costCount = JsonBody.OptLong(call.Payload, "costCount") ?? 0;
        var config = call.Content.MainConfig;
        var step = GetInt(config, "DailyAffectionPointExchangeCount");
        if (step <= 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no affection point exchange");
        }

        if (costCount < 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "a negative exchange count");
        }

        // This copy is only read. Trigger loads, advances and saves the book itself, so saving
        // this one afterwards could overwrite the new progress.
        var book = QuestBook.Load(call);
        var track = FreeTrack(call, trigger);
        var current = track.FirstOrDefault(q => QuestEndpoints.State(q, book.Quests) == "inProgress");
        if (current is null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no pass level in progress for this trigger");
        }

        if (costCount == 0)
        {
            call.Inventory.Take(AffectionPoint, 1);
            QuestEndpoints.Trigger(call, trigger, step);
            return Reply.Ok();
        }

        // Only the first property of the price is used: its name is the item to take, its value
        // the amount charged per exchange.
        if ((Get(config, "DailyAffectionPointExchangeCost") as JObject)?.Properties().FirstOrDefault() is not { Value.Type: JTokenType.Integer } cost
            || (long)cost.Value <= 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "no exchange price");
        }

        // More exchanges than finish the last level would be paid for nothing.
        var progress = book.Quests.Tasks.GetValueOrDefault(QuestId(current)) is [var first, ..] ? first : 0;
        // Trigger raises the uncollected levels together, each capped at its own total, so the
        // current level's count measures the whole track. With a last total of 100, progress 75
        // and step 10, 25 remain and (25 + 9) / 10 allows 3 exchanges; a fourth is refused.
        var remaining = Math.Max(0, FirstTotal(track[^1]) - progress);
        if (costCount > (remaining + step - 1) / step)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "more exchanges than the pass has levels");
        }

        // An amount beyond the int range throws here instead of wrapping to a wrong price.
        call.Inventory.Take(cost.Name, checked((int)(costCount * (long)cost.Value)));
        QuestEndpoints.Trigger(call, trigger, checked((int)(costCount * step)));
        return Reply.Ok();
    }

    // The free-track levels whose first task counts this trigger, lowest order first.
    private static List<JObject> FreeTrack(Call call, string trigger) =>
        call.Content.ServerList("Quests").OfType<JObject>()
            .Where(q => Get(q, "attributes") is var a && GetString(a, "partnerId") is { } partner
                        && partner.EndsWith("_battlepass", StringComparison.Ordinal) && string.IsNullOrEmpty(GetString(a, "battlePassId"))
                        && (Get(q, "tasks") as JArray)?.FirstOrDefault() is JObject task && GetString(task, "type") == trigger)
            .OrderBy(q => int.TryParse(GetString(Get(q, "attributes"), "order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order) ? order : 0)
            .ToList();

    private static int FirstTotal(JObject quest) => (Get(quest, "tasks") as JArray)?.FirstOrDefault() is JObject task ? GetInt(task, "total", 1) : 0;

    private static string QuestId(JObject quest) => GetString(quest, "id") ?? string.Empty;
}
