using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Quest tasks the server counts from its own records, whatever the client reports.</summary>
public sealed class QuestCountTests
{
    private static async Task<Dictionary<string, string>> StatesAsync(GameClient client) =>
        ((JArray)(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" }))["quests"]!)
        .ToDictionary(q => (string)q["id"]!, q => (string)q["state"]!);

    [Fact]
    public async Task Chapter_and_purchase_tasks_count_the_servers_finishes_and_purchases_not_the_clients_reports()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        for (var i = 0; i < 5; i++)
        {
            foreach (var type in new[] { "complete_chapter", "buy_customization_mc" })
            {
                await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = type });
            }
        }

        Assert.Equal(new Dictionary<string, string> { ["q_first"] = "idle", ["q_style"] = "idle" }, await StatesAsync(client));
        Assert.Equal(180, Codes.Of(await client.PostAsync("/quest/collect", new JObject { ["quest"] = "q_first" })));

        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        await client.OkAsync("/qd/chapter/open/sync", chapter);
        await client.OkAsync("/qd/chapter/finish/sync", chapter);
        await client.OkAsync("/qd/buy/appearance/item", new JObject { ["itemId"] = "coat_red" });
        Assert.Equal(new Dictionary<string, string> { ["q_first"] = "ready", ["q_style"] = "ready" }, await StatesAsync(client));

        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "q_first" });
        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "q_style" });
        Assert.Equal(10 - 3 + 3 + 1, await client.CountAsync("crystal"));
    }
}
