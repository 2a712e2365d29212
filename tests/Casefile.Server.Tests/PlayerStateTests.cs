/*
 * Drives the endpoints that hold a player's state: storage buckets, profile and settings, incomes,
 * quests, offers, exclusives and day passes. Each test starts its own server and a new player, so
 * the item counts begin at the start items, 10 crystal and no softcurrency, and each expected
 * total is worked out from there. Within a test the steps build on each other and cannot be
 * reordered freely. Ages, expiry and the change of day are reached by advancing the server's
 * clock.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// The state travels as JSON text inside a string field, not as a nested object.
    /// </summary>
    private static JObject PutPayload(string data) =>
        new() { ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = data, ["access"] = 4 }) };

    private static JObject GetPayload(string owner) => new() { ["ownerId"] = owner, ["bucketIds"] = new JArray("sdata") };

    [Fact]
    public async Task A_new_player_has_no_state_and_a_stored_state_comes_back_unchanged()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Asking for one's own state before anything was stored is answered with 70, not with an
        // empty bucket.
        Assert.Equal(70, Codes.Of(await client.PostAsync("/storage/get", GetPayload(client.UserId))));

        // The text is compared as a whole, so a server that parsed and rewrote it, for example
        // turning -1.0 into -1, would fail here.
        const string state = "{\"InventoryManagerState\":{\"Items\":{\"crystal\":1}},\"rewardManagerState\":{\"NoAdTimerStartTime\":-1.0}}";
        var put = await client.PostAsync("/storage/put", PutPayload(state));
        Assert.Equal(0, Codes.Of(put));
        Assert.Equal(client.UserId, (string?)put["storageId"]);

        var got = await client.OkAsync("/storage/get", GetPayload(client.UserId));
        Assert.Equal("sdata", (string?)got["buckets"]![0]!["id"]);
        Assert.Equal(state, (string?)got["buckets"]![0]!["data"]);
    }

    [Fact]
    public async Task Another_players_state_is_not_readable_by_id()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.NewPlayerAsync();
        await owner.OkAsync("/storage/put", PutPayload("{\"secret\":1}"));
        var other = await server.NewPlayerAsync();

        // The refusal has the same code as a state that does not exist.
        Assert.Equal(70, Codes.Of(await other.PostAsync("/storage/get", GetPayload(owner.UserId))));
    }

    /// <summary>
    /// The first three rows carry data that is no usable record: plain text, a JSON null and an
    /// empty string. The others break the list itself: no bucket, a string in place of a bucket, an
    /// id with a path in it and an empty id.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\":\"sdata\",\"data\":\"not json\",\"access\":4}]")]
    [InlineData("[{\"id\":\"sdata\",\"data\":\"null\",\"access\":4}]")]
    [InlineData("[{\"id\":\"sdata\",\"data\":\"\",\"access\":4}]")]
    [InlineData("[]")]
    [InlineData("[\"sdata\"]")]
    [InlineData("[{\"id\":\"../sdata\",\"data\":\"{}\"}]")]
    [InlineData("[{\"id\":\"\",\"data\":\"{}\"}]")]
    public async Task A_state_that_could_not_be_read_back_or_buckets_of_the_wrong_shape_are_refused_and_the_old_state_kept(string buckets)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // A good state is stored first, so the read at the end can show that the refused request
        // did not touch it.
        await client.OkAsync("/storage/put", PutPayload("{\"a\":1}"));

        Assert.Equal(2, Codes.Of(await client.PostAsync("/storage/put", new JObject { ["buckets"] = JArray.Parse(buckets) })));
        var got = await client.OkAsync("/storage/get", GetPayload(client.UserId));
        Assert.Equal("{\"a\":1}", (string?)Assert.Single((JArray)got["buckets"]!)["data"]);
    }

    [Fact]
    public async Task A_player_cannot_open_buckets_without_end()
    {
        // The cap counts different bucket ids: sdata and extra reach 2, a third id is refused, and
        // writing sdata again still works because it opens nothing new.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, MaxBucketsPerUser = 2,
        });
        var client = await server.NewPlayerAsync();
        static JObject Bucket(string id) => new() { ["buckets"] = new JArray(new JObject { ["id"] = id, ["data"] = "{}", ["access"] = 4 }) };

        await client.OkAsync("/storage/put", Bucket("sdata"));
        await client.OkAsync("/storage/put", Bucket("extra"));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/storage/put", Bucket("third"))));
        await client.OkAsync("/storage/put", Bucket("sdata"));
    }
}

public sealed class ProfileTests
{
    [Fact]
    public async Task Profile_lists_the_start_items_and_the_timers_in_wire_form()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var profile = (JObject)await client.OkAsync("/profile/get");

        Assert.Equal(10, (int)profile["items"]!["crystal"]!);
        Assert.Equal(5, (int)profile["items"]!["energy"]!);
        // A configured item the player has never held is listed at 0.
        Assert.Equal(0, (int)profile["items"]!["softcurrency"]!);
        Assert.Equal(0, (int)profile["itemsTillUpdate"]!["energy"]!);
        Assert.Equal(1, (int)profile["sessionsCount"]!);
        Assert.False((bool)profile["abTest"]!);
        // Just the JSON type of these fields is checked, not their values.
        foreach (var key in new[] { "tillDailyQuests", "tillNextBadgesReward", "tillNextHubReward", "tillNextWheelReward", "adsId", "tillVIP" })
        {
            Assert.Equal(JTokenType.Integer, profile[key]!.Type);
        }
    }

    [Fact]
    public async Task Settings_vip_list_and_incomes_answer_with_their_records()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var settings = await client.OkAsync("/settings/get", new JObject { ["platform"] = "android", ["locale"] = "en" });
        Assert.Equal(1.0, (double)settings["priceMultiplier"]!);
        // The invite code is the first eight characters of the user id.
        Assert.Equal(client.UserId[..8], (string?)settings["inviteRefcode"]);
        // Amounts in an income are strings, unlike the numbers in the profile's items.
        Assert.Equal("2", (string?)settings["incomes"]![0]!["items"]!["crystal"]);
        Assert.Equal(7, (int)settings["exclusives"]![0]!["id"]!);

        var vip = (JArray)await client.OkAsync("/vip/list");
        Assert.Equal(("case_series", 1, 604800, 0.5), ((string)vip[0]["name"]!, (int)vip[0]["id"]!, (int)vip[0]["duration"]!, (double)vip[0]["discount"]!));

        // With no condition reported yet the answer is an empty object, not null.
        Assert.Equal(new JObject(), (await client.OkAsync("/exclusive/conditions"))["conditions"]);

        // A gift waiting since the first look keeps its age.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var later = await client.OkAsync("/settings/get", new JObject { ["platform"] = "android", ["locale"] = "en" });
        // Five minutes are 300,000 milliseconds, counted from the first settings request above and
        // not from this one.
        Assert.Equal(300_000L, (long)later["incomes"]![0]!["sinceCreatedMillis"]!);
        // A numeric id and a missing list are both refused as a whole with 2, whereas an unknown
        // string id is merely listed among the faults.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/income/accept", new JObject { ["incomeIds"] = new JArray(5) })));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/income/accept", new JObject())));

        // The list is handled id by id: welcome is granted and takes crystal from 10 to 12, nope
        // comes back as a fault.
        var accepted = await client.OkAsync("/income/accept", new JObject { ["incomeIds"] = new JArray("welcome", "nope") });
        Assert.Equal(["nope"], accepted["faults"]!.Select(t => (string)t!));
        Assert.Equal(12, await client.CountAsync("crystal"));
        // An income is granted once; the second try turns it into a fault and the count stays at
        // 12.
        var again = await client.OkAsync("/income/accept", new JObject { ["incomeIds"] = new JArray("welcome") });
        Assert.Equal(["welcome"], again["faults"]!.Select(t => (string)t!));
        Assert.Equal(12, await client.CountAsync("crystal"));
    }
}

public sealed class QuestTests
{
    [Fact]
    public async Task A_daily_quest_becomes_ready_by_triggers_and_is_collected_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var collect = new JObject { ["quest"] = "dq_read" };

        // Nothing has been triggered yet: the quest is refused with 180 and the overall reward
        // with 174.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/dailyquest/collect", collect)));
        Assert.Equal(174, Codes.Of(await client.PostAsync("/dailyquest/total/collect")));
        for (var i = 0; i < 3; i++)
        {
            await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "read_lines" });
        }

        var list = await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" });
        Assert.Equal("ready", (string?)list["quests"]![0]!["state"]);
        // The three triggers give a progress of 3, and the time since the update is 0 because the
        // clock has not moved.
        Assert.Equal((3, 0), ((int)list["quests"]![0]!["tasks"]![0]!["progress"]!, (int)list["quests"]![0]!["tasks"]![0]!["sinceUpdated"]!));
        Assert.Equal((2, 1, 10), ((int)list["quests"]![0]!["current"]!, (int)list["quests"]![0]!["total"]!, (int)list["totalPoints"]!));
        // A quest of two tasks shows each task's own count and is ready only when both are done.
        var twoTasks = list["quests"]![1]!;
        // The same three triggers also counted for the second task of this quest, while its first
        // task is still at 0.
        Assert.Equal(("inProgress", 0, 3), ((string)twoTasks["state"]!, (int)twoTasks["tasks"]![0]!["progress"]!, (int)twoTasks["tasks"]![1]!["progress"]!));
        for (var i = 0; i < 2; i++)
        {
            await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "read_lines" });
        }

        var oneDone = (await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" }))["quests"]![1]!;
        // Two more triggers bring the second task to 5, yet the untouched first task keeps the
        // quest in progress, so collecting it is refused.
        Assert.Equal(("inProgress", 5), ((string)oneDone["state"]!, (int)oneDone["tasks"]![1]!["progress"]!));
        Assert.Equal(180, Codes.Of(await client.PostAsync("/dailyquest/collect", new JObject { ["quest"] = "dq_ads" })));

        await client.OkAsync("/dailyquest/collect", collect);
        // A quest already collected gets the same 180 as one that is not ready, while an unknown
        // quest gets 2.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/dailyquest/collect", collect)));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/dailyquest/collect", new JObject { ["quest"] = "dq_none" })));
        // Softcurrency started at 0, so the 2 come from the one successful collect.
        Assert.Equal(2, await client.CountAsync("softcurrency"));
        await client.OkAsync("/dailyquest/total/collect");
        // The overall reward can be taken once as well: the repeat gives 180 and crystal stays at
        // 10 + 1 = 11.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/dailyquest/total/collect")));
        Assert.Equal(11, await client.CountAsync("crystal"));

        // Later the same UTC day the day's quests stay as they are.
        server.Clock.Advance(TimeSpan.FromHours(1));
        var sameDay = await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" });
        Assert.Equal(("completed", true), ((string)sameDay["quests"]![0]!["state"]!, (bool)sameDay["totalRewarded"]!));

        // The next day starts the quests afresh, so the one completed above is idle again.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" });
        Assert.Equal("idle", (string?)tomorrow["quests"]![0]!["state"]);
        Assert.Equal(1, (int)tomorrow["quests"]![0]!["current"]!);
        Assert.Equal(10, (int)tomorrow["totalPoints"]!);
    }

    [Fact]
    public async Task A_quests_run_starts_when_the_player_first_sees_it_and_its_age_grows_from_there()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Reads the age of the first quest in the list, in milliseconds.
        static long Since(JToken list) => (long)list["quests"]![0]!["sinceStartedMillis"]!;

        // This first request is what starts the run, so the age is 0; three minutes later it is 3
        // × 60 × 1000 = 180,000.
        Assert.Equal(0L, Since(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" })));
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(180_000L, Since(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" })));
    }

    [Fact]
    public async Task Quest_list_carries_the_group_attribute()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // A task of another kind leaves the quest idle.
        await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "read_lines" });
        var list = await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" });
        var quest = list["quests"]![0]!;
        Assert.Equal("reader", (string?)quest["attributes"]!["group"]);
        Assert.Equal("idle", (string?)quest["state"]);
        // A task without extra data has an empty string here, not a missing field.
        Assert.Equal("", (string?)quest["tasks"]![0]!["extra"]);
        Assert.Equal([true, false], list["quests"]!.Take(2).Select(q => (bool)q["achievement"]!));
    }
}

public sealed class OfferTests
{
    [Fact]
    public async Task An_offer_is_paid_granted_and_then_out_of_stock()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var buy = new JObject { ["platform"] = "android", ["offerId"] = 70 };

        var bought = await client.OkAsync("/offer/buy", buy);
        // useCount is the number of times this player has bought the offer, the present purchase
        // included.
        Assert.Equal(1, (int)bought["offer"]!["useCount"]!);
        // The price of 1 takes crystal from 10 to 9, and the 9 softcurrency are what the offer
        // grants.
        Assert.Equal(9, await client.CountAsync("softcurrency"));
        Assert.Equal(9, await client.CountAsync("crystal"));
        // A second purchase finds the stock used up and gets 64; offer 71 is refused for another
        // reason, with 65.
        Assert.Equal(64, Codes.Of(await client.PostAsync("/offer/buy", buy)));
        Assert.Equal(65, Codes.Of(await client.PostAsync("/offer/buy", new JObject { ["platform"] = "android", ["offerId"] = 71 })));
    }

    [Fact]
    public async Task An_exclusive_with_a_condition_is_listed_once_its_vertex_was_reported_in_the_players_language_and_is_gone_once_sold_out()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Looks for exclusive 9 in a freshly requested list and returns null while it is not
        // there.
        async Task<JObject?> GiftAsync(string locale) =>
            ((JArray)(await client.OkAsync("/exclusive/list", new JObject { ["platform"] = "android", ["locale"] = locale }))["exclusives"]!)
                .OfType<JObject>().FirstOrDefault(e => (int)e["id"]! == 9);
        // The key joins the book and the chapter with '%', and the value is the vertex reached.
        JObject Report(string value) => new() { ["type"] = "cmdExecuted", ["key"] = "case_one%ch_1", ["value"] = value };

        Assert.Null(await GiftAsync("en"));
        // V8 is not the vertex the exclusive waits for, so it remains unlisted until V9 is
        // reported.
        await client.OkAsync("/exclusive/conditions/report", Report("V8"));
        Assert.Null(await GiftAsync("en"));
        await client.OkAsync("/exclusive/conditions/report", Report("V9"));
        Assert.Equal("Gift", (string?)(await GiftAsync("en"))!["offers"]![0]!["localizedStrings"]!["title"]);
        // The language follows the locale of each request, so the same player gets both titles.
        Assert.Equal("Подарок", (string?)(await GiftAsync("ru"))!["offers"]![0]!["localizedStrings"]!["title"]);

        // Offer 90 is the one inside exclusive 9: once it is sold the exclusive leaves the list,
        // and buying it again by id is refused with 64.
        await client.OkAsync("/offer/buy", new JObject { ["platform"] = "android", ["offerId"] = 90 });
        Assert.Null(await GiftAsync("en"));
        Assert.Equal(64, Codes.Of(await client.PostAsync("/offer/buy", new JObject { ["platform"] = "android", ["offerId"] = 90 })));
    }

    [Fact]
    public async Task A_day_pass_is_activated_for_a_book_and_cancelled()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var pass = new JObject { ["dayPassId"] = "pass_day", ["bookId"] = "case_one" };

        var active = await client.OkAsync("/qd/daypass/activate", pass);
        // Right after activation the full day is left: 24 × 60 × 60 = 86,400 seconds.
        Assert.Equal(86400, (long)active["dayPasses"]![0]!["tillEnd"]!);
        Assert.Empty((JArray)active["paidDayPasses"]!);
        var cancelled = await client.OkAsync("/qd/daypass/cancel", pass);
        Assert.Empty((JArray)cancelled["dayPasses"]!);
        // A book id shaped like a path and a pass that does not exist are both refused with 2.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/daypass/activate", new JObject { ["dayPassId"] = "pass_day", ["bookId"] = "../x" })));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/daypass/activate", new JObject { ["dayPassId"] = "pass_none", ["bookId"] = "case_one" })));
    }

    [Fact]
    public async Task A_timed_exclusive_runs_from_its_first_sight_sells_without_a_stock_limit_and_ends_on_time()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var buy = new JObject { ["platform"] = "android", ["offerId"] = 80 };
        // Returns exclusive 8 from a new list, or null when it is not listed.
        async Task<JObject?> TimedAsync() =>
            ((JArray)(await client.OkAsync("/exclusive/list", new JObject { ["platform"] = "android", ["locale"] = "en" }))["exclusives"]!)
                .OfType<JObject>().FirstOrDefault(e => (int)e["id"]! == 8);

        // Bought before the list was ever asked for: the purchase is the first sight.
        await client.OkAsync("/offer/buy", buy);
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        var timed = await TimedAsync();
        // Half of the hour has passed since the purchase, which shows that the run began there and
        // not with this first listing.
        Assert.Equal((1_800_000L, 3_600_000L), ((long)timed!["sinceStartedMillis"]!, (long)timed["durationMillis"]!));
        // The second purchase succeeds and raises the count to 2, so no stock limit applies.
        Assert.Equal(2, (int)(await client.OkAsync("/offer/buy", buy))["offer"]!["useCount"]!);

        // Now the age equals the duration of 3,600,000 milliseconds exactly, and the exclusive is
        // already over: its end is not part of the run.
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Null(await TimedAsync());
        Assert.Equal(63, Codes.Of(await client.PostAsync("/offer/buy", buy)));
        // Two purchases took 1 crystal and gave 1 softcurrency each, 10 - 2 = 8 and 0 + 2 = 2; the
        // one refused with 63 changed nothing.
        Assert.Equal((8, 2), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
    }
}
