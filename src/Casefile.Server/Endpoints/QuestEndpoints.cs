using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>Quests and daily quests: definitions from configuration, progress and collection per player.</summary>
public static class QuestEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/quest/list", Access.Signed, ListQuests, ReadOnly: true),
        new("/quest/collect", Access.Signed, CollectQuest),
        new("/dailyquest/list", Access.Signed, DailyList, ReadOnly: true),
        new("/dailyquest/collect", Access.Signed, CollectDaily),
        new("/dailyquest/total/collect", Access.Signed, CollectTotal),
        new("/dailyquest/trigger", Access.Signed, ClientTrigger),
    ];

    /// <summary>Task kinds the server counts from its own accepted finishes, purchases and choices.</summary>
    private static bool IsServerCounted(string type) =>
        type == CompleteChapter || type == DailyAd || type.Contains(Affection, StringComparison.Ordinal)
                                || type.StartsWith("buy_decor_", StringComparison.Ordinal)
                                || type.StartsWith("buy_customization_", StringComparison.Ordinal)
                                || type.StartsWith(OneTimeGift, StringComparison.Ordinal);

    /// <summary>The kind of the free gifts a one-time pack unlocks: counted by the purchase, never on the client's word.</summary>
    public const string OneTimeGift = "onetime_";

    public const string CompleteChapter = "complete_chapter";

    /// <summary>A daily-ad view the server's ad check accepted: the steps of the daily ads safe.</summary>
    public const string DailyAd = "watch_daily_ad";

    /// <summary>The attribute of a daily quest that runs from the start of the day, with no progress yet ("idle" otherwise).</summary>
    public const string OpenAtStart = "openAtStart";

    /// <summary>Part of a partner's affection trigger ("sidekick_1_affection"), the task kind of the partner's pass.</summary>
    public const string Affection = "affection";

    /// <summary>A story option taken for the first time: its quest triggers advance the tasks of their kind by their count.</summary>
    public static void CountOptionTriggers(Call call, JObject? option)
    {
        foreach (var trigger in (ContentCatalog.Get(option, "Triggers") as JArray ?? []).OfType<JObject>())
        {
            if (ContentCatalog.GetString(trigger, "Type") is { Length: > 0 } type && ContentCatalog.GetInt(trigger, "Count", 1) is > 0 and var count)
            {
                Trigger(call, type, count);
            }
        }
    }

    /// <summary>
    /// A task the client reports. A kind the server counts itself is answered 0 (the client repeats on
    /// any other code) and counts nothing.
    /// </summary>
    private static Reply ClientTrigger(Call call)
    {
        var type = JsonBody.String(call.Payload, "type");
        if (!IsServerCounted(type))
        {
            Trigger(call, type);
        }

        return Reply.Ok();
    }

    /// <summary>Advances every quest and daily-quest task of this type by the amount.</summary>
    public static void Trigger(Call call, string type, int amount = 1)
    {
        var book = QuestBook.Load(call);
        book.Advance(call.Content.ServerList("Quests"), book.Quests, type, amount, call.NowMs);
        book.Advance(call.Content.ServerList("DailyQuests"), book.Daily, type, amount, call.NowMs);
        book.Save(call);
    }

    private static Reply CollectQuest(Call call)
    {
        var book = QuestBook.Load(call);
        var reply = Collect(call, call.Content.ServerList("Quests"), book.Quests, JsonBody.String(call.Payload, "quest"), out _);
        book.Save(call);
        return reply;
    }

    private static Reply CollectDaily(Call call)
    {
        var book = QuestBook.Load(call);
        var reply = Collect(call, call.Content.ServerList("DailyQuests"), book.Daily, JsonBody.String(call.Payload, "quest"), out _);
        book.Save(call);
        return reply;
    }

    private static Reply CollectTotal(Call call)
    {
        var book = QuestBook.Load(call);
        var total = call.Content.ServerSection("DailyTotal");
        if (book.DailyTotalRewarded)
        {
            return Reply.Fail(ResultCode.RewardNotReady, "already collected");
        }

        if (EarnedPoints(call, book) < ContentCatalog.GetInt(total, "points"))
        {
            return Reply.Fail(ResultCode.DailyQuestsNotEnoughPoints, "not enough points");
        }

        call.Inventory.AddAll(ContentCatalog.Counts(ContentCatalog.Get(total, "rewards")));
        book.DailyTotalRewarded = true;
        book.Save(call);
        return Reply.Ok();
    }

    private static Reply Collect(Call call, JArray definitions, QuestBook.Progress progress, string id, out JObject? quest)
    {
        quest = Find(definitions, id);
        if (quest == null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown quest");
        }

        if (State(quest, progress) != "ready")
        {
            return Reply.Fail(ResultCode.RewardNotReady, "quest not ready");
        }

        call.Inventory.AddAll(ContentCatalog.Counts(ContentCatalog.Get(quest, IsVip(call) && ContentCatalog.Get(quest, "vipReward") is JObject { HasValues: true } ? "vipReward" : "reward")));
        progress.Collected.Add(id);
        return Reply.Ok();
    }

    // A VIP player is given a quest's VIP reward where it has one, as the game shows it.
    private static bool IsVip(Call call) => PlayerTimers.Load(call).VipUntilMs.Values.Any(until => until > call.NowMs);

    private static Reply DailyList(Call call)
    {
        // A read: the day's fresh start is worked out on every load, so nothing needs storing here.
        var book = QuestBook.Load(call);
        var total = call.Content.ServerSection("DailyTotal");
        var quests = new JArray();
        foreach (var q in call.Content.ServerList("DailyQuests").OfType<JObject>())
        {
            var tasks = Tasks(q, book.Daily, daily: true, call.NowMs, Locale(call));
            var state = State(q, book.Daily);

            // A daily quest here is one step: "current" is the step in progress counted from 1, so a
            // finished quest stands at 2 of 1 and its points count towards the day's total.
            quests.Add(new JObject
            {
                ["id"] = Id(q), ["state"] = state,
                ["current"] = IsFinished(state) ? 2 : 1, ["total"] = 1,
                ["order"] = ContentCatalog.GetInt(q, "order"), ["points"] = ContentCatalog.GetInt(q, "points"), ["tillStart"] = 0,
                ["tasks"] = tasks, ["reward"] = ContentCatalog.CopyMap(q, "reward"), ["vipReward"] = ContentCatalog.CopyMap(q, "vipReward"),
                ["attributes"] = ContentCatalog.CopyMap(q, "attributes"), ["localizedStrings"] = ContentCatalog.LocalizedStrings(q, Locale(call)),
            });
        }
        return Reply.Ok(new JObject
        {
            ["totalPoints"] = ContentCatalog.GetInt(total, "points"),
            ["totalRewarded"] = book.DailyTotalRewarded,
            ["totalRewards"] = ContentCatalog.CopyMap(total, "rewards"),
            ["quests"] = quests,
        });
    }

    /// <summary>The points of the day's finished daily quests, collected or not.</summary>
    private static int EarnedPoints(Call call, QuestBook book) =>
        call.Content.ServerList("DailyQuests").OfType<JObject>()
            .Where(q => IsFinished(State(q, book.Daily)))
            .Sum(q => ContentCatalog.GetInt(q, "points"));

    private static bool IsFinished(string state) => state is "ready" or "completed";

    /// <summary>The quests; a quest's run starts when the player first sees it, so that start is stored.</summary>
    private static Reply ListQuests(Call call)
    {
        var book = QuestBook.Load(call);
        var quests = QuestList(call, book);
        book.Save(call);
        return Reply.Ok(new JObject { ["quests"] = quests });
    }

    private static JArray QuestList(Call call, QuestBook book)
    {
        var quests = new JArray();
        foreach (var q in call.Content.ServerList("Quests").OfType<JObject>())
        {
            var attributes = ContentCatalog.CopyMap(q, "attributes");
            if (ContentCatalog.GetString(q, "group") is { Length: > 0 } group)
            {
                attributes["group"] = group;
            }

            quests.Add(new JObject
            {
                ["id"] = Id(q), ["state"] = State(q, book.Quests), ["order"] = ContentCatalog.GetInt(q, "order"),
                ["achievement"] = (bool?)ContentCatalog.Get(q, "achievement") ?? false,
                ["sinceStartedMillis"] = call.NowMs - book.StartedMs(call, Id(q), Duration(q)),
                ["durationMillis"] = Duration(q),
                ["tasks"] = Tasks(q, book.Quests, daily: false, call.NowMs, Locale(call)), ["reward"] = ContentCatalog.CopyMap(q, "reward"), ["vipReward"] = ContentCatalog.CopyMap(q, "vipReward"),
                ["attributes"] = attributes, ["localizedStrings"] = ContentCatalog.LocalizedStrings(q, Locale(call)),
            });
        }
        return quests;
    }

    // The list requests carry the player's language, so titles come in it where the content has them.
    private static string? Locale(Call call) => JsonBody.OptString(call.Payload, "locale");

    private static long Duration(JObject quest) => (long?)ContentCatalog.Get(quest, "durationMillis") ?? 0;

    private static JArray Tasks(JObject quest, QuestBook.Progress progress, bool daily, long nowMs, string? locale)
    {
        // Seconds since a task of the quest last moved, -1 before it ever did: the client's wait between daily ads.
        var sinceUpdated = progress.UpdatedMs.TryGetValue(Id(quest), out var updated) ? (int)Math.Min(int.MaxValue, Math.Max(0, (nowMs - updated) / 1000)) : -1;
        var counts = progress.Tasks.GetValueOrDefault(Id(quest)) ?? [];
        var tasks = new JArray();
        var i = 0;
        foreach (var t in (ContentCatalog.Get(quest, "tasks") as JArray ?? []).OfType<JObject>())
        {
            var task = new JObject
            {
                ["type"] = ContentCatalog.GetString(t, "type") ?? "",
                ["progress"] = i < counts.Count ? counts[i] : 0,
                ["total"] = ContentCatalog.GetInt(t, "total", 1),
                ["attributes"] = ContentCatalog.CopyMap(t, "attributes"),
                ["localizedStrings"] = ContentCatalog.LocalizedStrings(t, locale),
            };
            if (daily)
            {
                task["sinceUpdated"] = sinceUpdated;
            }
            else
            {
                task["extra"] = ContentCatalog.GetString(t, "extra") ?? "";
            }

            tasks.Add(task);
            i++;
        }
        return tasks;
    }

    public static string State(JObject quest, QuestBook.Progress progress)
    {
        var id = Id(quest);
        if (progress.Collected.Contains(id))
        {
            return "completed";
        }

        var definitions = (ContentCatalog.Get(quest, "tasks") as JArray ?? []).OfType<JObject>().ToList();
        var counts = progress.Tasks.GetValueOrDefault(id) ?? [];
        if (definitions.Count > 0 && definitions.Select((t, i) => i < counts.Count && counts[i] >= ContentCatalog.GetInt(t, "total", 1)).All(x => x))
        {
            return "ready";
        }

        // The levels of a partner's chain (loyalty, affection, pass) are under way from the start: the
        // agency screens and the chapter end take the first one in progress as the current level. A
        // one-time gift is offered (locked) in the bank before its pack is bought.
        return counts.Any(c => c > 0) || IsPartnerChain(quest) || id.StartsWith("onetime", StringComparison.Ordinal)
               || ContentCatalog.GetString(ContentCatalog.Get(quest, "attributes"), OpenAtStart) == "true" ? "inProgress" : "idle";
    }

    // A partner's chain: "partnerId" is a character id and the chain's kind; another owner (an achievement
    // ladder's, say) names no partner chain.
    private static bool IsPartnerChain(JObject quest) =>
        ContentCatalog.GetString(ContentCatalog.Get(quest, "attributes"), "partnerId") is { Length: > 0 } partner
        && (partner.EndsWith("_loyalty", StringComparison.Ordinal) || partner.EndsWith("_affection", StringComparison.Ordinal)
            || partner.EndsWith("_battlepass", StringComparison.Ordinal) || partner.EndsWith("_sequence", StringComparison.Ordinal));

    private static JObject? Find(JArray definitions, string id) => definitions.OfType<JObject>().FirstOrDefault(q => Id(q) == id);

    private static string Id(JObject quest) => ContentCatalog.GetString(quest, "id") ?? "";
}

/// <summary>A player's quest progress; the daily part starts again each UTC day.</summary>
public sealed class QuestBook
{
    private const string Doc = "quests";

    public sealed class Progress
    {
        public Dictionary<string, List<int>> Tasks { get; set; } = new(StringComparer.Ordinal);
        public HashSet<string> Collected { get; set; } = new(StringComparer.Ordinal);

        /// <summary>When a task of each quest last moved, unix milliseconds.</summary>
        public Dictionary<string, long> UpdatedMs { get; set; } = new(StringComparer.Ordinal);
    }

    public Progress Quests { get; set; } = new();
    public Progress Daily { get; set; } = new();
    public long DailyDay { get; set; }
    public bool DailyTotalRewarded { get; set; }
    public Dictionary<string, long> Started { get; set; } = new(StringComparer.Ordinal);

    public static QuestBook Load(Call call)
    {
        var book = UserDocs.Load<QuestBook>(call, Doc);
        var today = call.NowSeconds / 86400;
        if (book.DailyDay != today)
        {
            book.DailyDay = today;
            book.Daily = new Progress();
            book.DailyTotalRewarded = false;
        }
        return book;
    }

    public void Save(Call call) => UserDocs.Save(call, Doc, this);

    /// <summary>When the quest's current run started: its first sight, then again each time a run of <paramref name="durationMs"/> is over.</summary>
    public long StartedMs(Call call, string questId, long durationMs)
    {
        if (!Started.TryGetValue(questId, out var ms))
        {
            Started[questId] = ms = call.NowMs;
        }
        else if (durationMs > 0 && call.NowMs - ms >= durationMs)
        {
            // Runs follow one another, so the countdown always shows the time left in the current one.
            Started[questId] = ms = call.NowMs - ((call.NowMs - ms) % durationMs);
        }

        return ms;
    }

    public void Advance(JArray definitions, Progress progress, string type, int amount, long nowMs)
    {
        foreach (var quest in definitions.OfType<JObject>())
        {
            var id = ContentCatalog.GetString(quest, "id") ?? "";
            if (progress.Collected.Contains(id))
            {
                continue;
            }

            var tasks = (ContentCatalog.Get(quest, "tasks") as JArray ?? []).OfType<JObject>().ToList();
            if (!progress.Tasks.TryGetValue(id, out var counts))
            {
                progress.Tasks[id] = counts = [];
            }

            while (counts.Count < tasks.Count)
            {
                counts.Add(0);
            }

            for (var i = 0; i < tasks.Count; i++)
            {
                if (ContentCatalog.GetString(tasks[i], "type") == type)
                {
                    var next = (int)Math.Min(ContentCatalog.GetInt(tasks[i], "total", 1), (long)counts[i] + amount);
                    if (next != counts[i])
                    {
                        progress.UpdatedMs[id] = nowMs;
                    }

                    counts[i] = next;
                }
            }
        }
    }
}
