using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>The daily ads safe: a daily quest open from the start of the day, counted only by the server's accepted daily ads.</summary>
public sealed class DailyAdsSafeTests
{
    private static async Task<JToken> SafeAsync(GameClient client) =>
        (await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" }))["quests"]!.Single(q => (string)q["id"]! == "dq_safe");

    [Fact]
    public async Task Only_an_accepted_daily_ad_moves_it_and_the_task_says_how_long_ago_it_moved()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var fresh = await SafeAsync(client);
        Assert.Equal(("inProgress", 0, -1), ((string)fresh["state"]!, (int)fresh["tasks"]![0]!["progress"]!, (int)fresh["tasks"]![0]!["sinceUpdated"]!));

        // The client cannot count a daily ad by itself, nor does another placement's ad count.
        await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "watch_daily_ad" });
        await client.OkAsync("/qd/ironsource/check", new JObject { ["hub_ads"] = "1" });
        Assert.Equal(0, (int)(await SafeAsync(client))["tasks"]![0]!["progress"]!);

        await client.OkAsync("/qd/ironsource/check", new JObject { ["daily_ads"] = "0" });
        server.Clock.Advance(TimeSpan.FromSeconds(42));
        var watched = await SafeAsync(client);
        Assert.Equal(("ready", 1, 42), ((string)watched["state"]!, (int)watched["tasks"]![0]!["progress"]!, (int)watched["tasks"]![0]!["sinceUpdated"]!));

        var badges = await client.CountAsync("badges");
        await client.OkAsync("/dailyquest/collect", new JObject { ["quest"] = "dq_safe" });
        Assert.Equal("completed", (string)(await SafeAsync(client))["state"]!);
        Assert.Equal(badges + 2, await client.CountAsync("badges"));
    }
}
