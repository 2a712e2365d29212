using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>The moneybox: filled by paid choices up to its capacity, collected only when full, and emptied by it.</summary>
public sealed class MoneyboxTests
{
    private static JObject Choice(int option, string cmd, string type) => new()
    {
        ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = type, ["cmdId"] = cmd, ["optionId"] = option,
    };

    private static async Task<int> AmountAsync(GameClient client) => (int)(await client.OkAsync("/qd/moneykeeper/get"))["current"]!;

    // The client's reported amount is a hint the server ignores.
    private static Task<JObject> CollectAsync(GameClient client, string way) => way == "ad"
        ? client.PostAsync("/qd/ironsource/check", new JObject { ["moneykeeper"] = "999" })
        : client.PostAsync("/sandbox-payment/purchase", new JObject { ["productId"] = "box_offer" });

    [Theory]
    [InlineData("ad", 180, 4)]
    [InlineData("offer", 2, 12)]
    public async Task Paid_choices_fill_it_up_to_its_capacity_and_only_a_full_one_is_collected_which_empties_it(string way, int refused, int reward)
    {
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, Port = 0, SandboxStore = true,
        });
        var client = await server.NewPlayerAsync();
        await client.OkAsync("/qd/chapter/open/sync", new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" });

        Assert.Equal(refused, Codes.Of(await CollectAsync(client, way)));
        Assert.Equal(10, await client.CountAsync("crystal"));

        // A free pick adds nothing; each paid one adds its price, the second only up to the capacity of 6.
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V3", "sayMenu"));
        Assert.Equal(0, await AmountAsync(client));
        await client.OkAsync("/qd/validate/command/sync", Choice(1, "V3", "sayMenu"));
        Assert.Equal(4, await AmountAsync(client));
        Assert.Equal(refused, Codes.Of(await CollectAsync(client, way)));
        await client.OkAsync("/qd/validate/command/sync", Choice(3, "V7", "multipleItemMenu"));
        Assert.Equal(6, await AmountAsync(client));

        // A choice bought before is not charged again, so it fills nothing either.
        await client.OkAsync("/qd/validate/command/sync", Choice(1, "V3", "sayMenu"));
        Assert.Equal(6, await AmountAsync(client));

        Assert.Equal(0, Codes.Of(await CollectAsync(client, way)));
        Assert.Equal(2 + reward, await client.CountAsync("crystal"));
        Assert.Equal(0, await AmountAsync(client));
        Assert.Equal(refused, Codes.Of(await CollectAsync(client, way)));
        Assert.Equal(2 + reward, await client.CountAsync("crystal"));
    }
}
