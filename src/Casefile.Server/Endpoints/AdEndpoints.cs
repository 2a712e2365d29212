using System.Globalization;
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>A counted ad placement: the parameter naming it, its configured reward list and its timer key.</summary>
public sealed record AdPlacement(string Param, string ConfigList, string Key);

public static class AdPlacements
{
    public static readonly AdPlacement Daily = new("daily_ads", "DailyAds", "ad_daily");
    public static readonly AdPlacement Badges = new("badges_ads", "BadgesAds", "ad_badges");
    public static readonly AdPlacement Hub = new("hub_ads", "HubAds", "ad_hub");
    public static readonly AdPlacement Wheel = new("wheel_ads", "WheelAds", "ad_wheel");
    public static readonly AdPlacement[] Counted = [Daily, Badges, Hub, Wheel];
}

/// <summary>
/// Confirms a watched rewarded ad and grants its reward. The server owns the ad counters and delays;
/// the counts the client reports are only a hint.
/// </summary>
public static class AdEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new(s.Game("/ironsource/check"), Access.Signed, Check),
    ];

    private static Reply Check(Call call)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in call.Payload.Properties())
        {
            parameters[p.Name] = p.Value.Type == JTokenType.String ? (string)p.Value! : throw new RequestRefused(ResultCode.InvalidRequest, "parameters are strings");
        }

        if (!call.Options.AdVerifier(parameters))
        {
            return Reply.Fail(ResultCode.RewardNotReady, "ad not confirmed");
        }

        var ads = ContentCatalog.Get(call.Content.MainConfig, "Ads");
        var timers = PlayerTimers.Load(call);
        Reply reply;
        if (AdPlacements.Counted.FirstOrDefault(a => parameters.ContainsKey(a.Param)) is { } placement)
        {
            var list = ContentCatalog.Get(ads, placement.ConfigList) as JArray ?? [];
            var index = timers.AdIndex.GetValueOrDefault(placement.Key);
            reply = Grant(call, timers, placement.Key, index < list.Count ? list[index] : null);
            if (reply.Code == ResultCode.Ok)
            {
                timers.AdIndex[placement.Key] = index + 1;
                if (placement == AdPlacements.Daily)
                {
                    QuestEndpoints.Trigger(call, QuestEndpoints.DailyAd);
                }
            }
        }
        else if (parameters.TryGetValue("bank_0_4_7", out var slot))
        {
            // Digits only, and the delay is kept per slot number, so "bank_00" cannot skip the wait of "bank_0".
            var index = slot.StartsWith("bank_", StringComparison.Ordinal)
                        && int.TryParse(slot.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1;
            var bank = CurrentBank(ads);
            reply = Grant(call, timers, "ad_bank_" + JsonBody.Text(index), index >= 0 && index < bank.Count ? bank[index] : null);
        }
        else if (parameters.TryGetValue("book", out var bookChapter))
        {
            reply = ChapterEnd(call, timers, bookChapter, ads);
        }
        else if (parameters.ContainsKey(MoneyboxRules.Key))
        {
            // The amount the client reports is only a hint: the server's own moneybox must be full.
            if (!MoneyboxRules.IsFull(call))
            {
                return Reply.Fail(ResultCode.RewardNotReady, "the moneybox is not full");
            }

            reply = Grant(call, timers, "ad_moneykeeper", ContentCatalog.Get(ContentCatalog.Get(call.Content.MainConfig, "MoneyKeeper"), "AdReward"));
            if (reply.Code == ResultCode.Ok)
            {
                MoneyboxRules.Empty(call);
            }
        }
        else
        {
            reply = Reply.Ok();
        }
        if (reply.Code != ResultCode.Ok)
        {
            return reply;
        }

        timers.Save(call);
        QuestEndpoints.Trigger(call, "watch_ad");
        return reply;
    }

    /// <summary>Grants one placement entry ({"Id", "Count", "DelayInSeconds"}) when its delay has passed.</summary>
    private static Reply Grant(Call call, PlayerTimers timers, string key, JToken? entry)
    {
        if (entry == null || !timers.IsReady(call, key))
        {
            return Reply.Fail(ResultCode.RewardNotReady, "no ad reward ready");
        }

        if (ContentCatalog.Amount(entry) is { } reward)
        {
            call.Inventory.Add(reward.Id, reward.Count);
        }

        var delay = (long?)ContentCatalog.Get(entry, "DelayInSeconds") ?? 0;
        timers.NextReadyMs[key] = call.NowMs + delay * 1000;
        return Reply.Ok();
    }

    /// <summary>
    /// The chapter-end ad: the chapter's own ad reward, else the configured one; once per chapter, and
    /// only for a chapter of a known book that the player has completed.
    /// </summary>
    private static Reply ChapterEnd(Call call, PlayerTimers timers, string bookChapter, JToken? ads)
    {
        var parts = bookChapter.Split("|$|");
        if (parts.Length != 2)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "bad book parameter");
        }

        var chapter = BookRules.Chapter(call.Content.FindBook(parts[0]), parts[1]);
        if (chapter == null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown book or chapter");
        }

        if (ProgressStore.Find(call, parts[0])?.Chapters.GetValueOrDefault(parts[1]) is not { Completed: true })
        {
            return Reply.Fail(ResultCode.RewardNotReady, "chapter not completed");
        }

        var key = "ad_chapter:" + bookChapter;
        if (!timers.IsReady(call, key))
        {
            return Reply.Fail(ResultCode.RewardNotReady, "already rewarded");
        }

        var reward = ContentCatalog.Amount(ContentCatalog.Get(chapter, "AdsReward"))
                     ?? ContentCatalog.Amount((ContentCatalog.Get(ads, "ChapterFinish") as JArray)?.FirstOrDefault());
        if (reward is { } r)
        {
            call.Inventory.Add(r.Id, r.Count);
        }

        timers.NextReadyMs[key] = long.MaxValue;
        return Reply.Ok();
    }

    /// <summary>The bank placements in force: "Bank_0_4_7" when given (even empty), else "NewBank", else "Bank".</summary>
    private static JArray CurrentBank(JToken? ads)
    {
        foreach (var key in new[] { "Bank_0_4_7", "NewBank", "Bank" })
        {
            if (ads is JObject o && o.GetValue(key, StringComparison.OrdinalIgnoreCase) is JArray list)
            {
                return list;
            }
        }

        return [];
    }
}
