/*
 * Plays against a test server and reads quest states back through the list route, to show which
 * events move a task. Reports sent to the trigger route are accepted but leave these quests where
 * they were, while finished chapters, purchases and chosen options move them. A quest goes from
 * idle or inProgress to ready and, once collected, to completed; collecting at any other time is
 * answered with code 180 in these tests. The last test moves the server's clock to follow a
 * quest's timed run.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Quest tasks the server counts from its own records, whatever the client reports.</summary>
public sealed class QuestCountTests
{
    private static async Task<JArray> QuestsAsync(GameClient client) =>
        (JArray)(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" }))["quests"]!;

    /// <summary>
    /// Only the named quests are returned, and an id missing from the list is simply absent, so
    /// comparing with a full dictionary also catches a quest that was not listed.
    /// </summary>
    private static async Task<Dictionary<string, string>> StatesAsync(GameClient client, params string[] ids) =>
        (await QuestsAsync(client)).Where(q => ids.Contains((string)q["id"]!)).ToDictionary(q => (string)q["id"]!, q => (string)q["state"]!);

    /// <summary>Each pass level as (state, progress, total of its first task).</summary>
    private static async Task<(string, int, int)[]> PassAsync(GameClient client) =>
        (await QuestsAsync(client)).Where(q => (string?)q["attributes"]?["partnerId"] == "sidekick_1_battlepass")
            .Select(q => ((string)q["state"]!, (int)q["tasks"]![0]!["progress"]!, (int)q["tasks"]![0]!["total"]!)).ToArray();

    /// <summary>
    /// The German row expects the English texts, which covers the fallback for a locale without its
    /// own titles. Daily quests and ordinary quests are listed by different routes, so both are
    /// asked.
    /// </summary>
    [Theory]
    [InlineData("en", "Reader", "Read 3 lines", "First case")]
    [InlineData("ru", "Читатель", "Прочтите 3 строки", "Первое дело")]
    [InlineData("de", "Reader", "Read 3 lines", "First case")]
    public async Task Quest_and_task_titles_come_in_the_language_the_list_request_names_or_in_english(string locale, string daily, string task, string quest)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var read = ((JArray)(await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = locale }))["quests"]!).Single(q => (string?)q["id"] == "dq_read");
        var first = ((JArray)(await client.OkAsync("/quest/list", new JObject { ["locale"] = locale }))["quests"]!).Single(q => (string?)q["id"] == "q_first");

        Assert.Equal(daily, (string?)read["localizedStrings"]!["title"]);
        Assert.Equal(task, (string?)read["tasks"]![0]!["localizedStrings"]!["title"]);
        Assert.Equal(quest, (string?)first["localizedStrings"]!["title"]);
    }

    [Fact]
    public async Task Chapter_and_purchase_tasks_count_the_servers_finishes_and_purchases_not_the_clients_reports()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // One real finish and one real purchase are enough to make these quests ready further
        // down, so five counted reports of each kind would already show here as ready instead of
        // idle.
        for (var i = 0; i < 5; i++)
        {
            foreach (var type in new[] { "complete_chapter", "buy_customization_mc" })
            {
                await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = type });
            }
        }

        Assert.Equal(new Dictionary<string, string> { ["q_first"] = "idle", ["q_style"] = "idle" }, await StatesAsync(client, "q_first", "q_style"));
        Assert.Equal(180, Codes.Of(await client.PostAsync("/quest/collect", new JObject { ["quest"] = "q_first" })));

        // The same two quests now become ready through the routes that open and finish a chapter
        // and buy an item, with no trigger sent.
        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        await client.OkAsync("/qd/chapter/open/sync", chapter);
        await client.OkAsync("/qd/chapter/finish/sync", chapter);
        await client.OkAsync("/qd/buy/appearance/item", new JObject { ["itemId"] = "coat_red" });
        Assert.Equal(new Dictionary<string, string> { ["q_first"] = "ready", ["q_style"] = "ready" }, await StatesAsync(client, "q_first", "q_style"));

        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "q_first" });
        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "q_style" });
        // The reward is paid once: a second collect is refused with the same code as one made too
        // early.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/quest/collect", new JObject { ["quest"] = "q_first" })));
        // A new player has 10 crystals; the purchase takes 3 and the gains come to 4, which leaves
        // 11. A reward paid twice would raise the sum.
        Assert.Equal(10 - 3 + 3 + 1, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task A_partners_pass_is_under_way_from_the_start_and_counts_the_affection_triggers_of_the_options_taken_not_the_clients_reports()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        Assert.Equal([("inProgress", 0, 10), ("inProgress", 0, 30)], await PassAsync(client));

        // The report names the very trigger the pass counts, yet both levels must stay at 0.
        await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "sidekick_1_affection" });
        Assert.Equal([("inProgress", 0, 10), ("inProgress", 0, 30)], await PassAsync(client));

        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        await client.OkAsync("/qd/chapter/open/sync", chapter);
        // This one option is worth 15 affection: the first level shows it capped at its total, 10
        // of 10, and the second shows 15 of 30.
        await client.OkAsync("/qd/validate/command/sync", new JObject(chapter) { ["typeId"] = "sayMenu", ["cmdId"] = "V8", ["optionId"] = 0 });
        // Progress is cumulative over the pass: the first level is full, the second measures from it. The
        // option taken again counts nothing more.
        Assert.Equal([("ready", 10, 10), ("inProgress", 15, 30)], await PassAsync(client));
        await client.OkAsync("/qd/validate/command/sync", new JObject(chapter) { ["typeId"] = "sayMenu", ["cmdId"] = "V8", ["optionId"] = 0 });
        Assert.Equal([("ready", 10, 10), ("inProgress", 15, 30)], await PassAsync(client));

        // At 15 of 30 the second level is not ready, so it cannot be collected.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/quest/collect", new JObject { ["quest"] = "bp_2" })));
        // Read just before collecting, so that the difference of 5 is the reward of bp_1 alone,
        // whatever the chapter paid earlier.
        var coins = await client.CountAsync("softcurrency");
        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "bp_1" });
        Assert.Equal([("completed", 10, 10), ("inProgress", 15, 30)], await PassAsync(client));
        Assert.Equal(coins + 5, await client.CountAsync("softcurrency"));
    }

    [Fact]
    public async Task A_quest_with_a_run_length_counts_down_its_current_run_and_a_run_that_is_over_starts_again()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Time left is the run's length minus the time since it started, both as the server
        // reports them.
        async Task<long> LeftAsync() =>
            (await QuestsAsync(client)).Where(q => (string)q["id"]! == "bp_1").Select(q => (long)q["durationMillis"]! - (long)q["sinceStartedMillis"]!).Single();

        // A full day in milliseconds: nothing has elapsed at the first listing.
        Assert.Equal(86_400_000, await LeftAsync());
        server.Clock.Advance(TimeSpan.FromHours(5));
        // Five hours are 18,000,000 ms, and 86,400,000 less that is 68,400,000.
        Assert.Equal(68_400_000, await LeftAsync());

        // A day and a half after the first sight: the second run is half way through, never zero or below.
        server.Clock.Advance(TimeSpan.FromHours(31));
        // 5 + 31 = 36 hours, which is one whole run and 12 hours of the next, so 12 hours or
        // 43,200,000 ms are left.
        Assert.Equal(43_200_000, await LeftAsync());
    }
}
