/*
 * Tests what players earn, spend and wait for, by sending requests to a fresh TestServer and
 * reading the resulting counts back. PostAsync gives the whole answer, whose code Codes.Of
 * extracts, while OkAsync gives the payload that the tests index directly. Expected numbers come
 * from the test content and the start items, among them 10 crystals and 5 energy, so a change
 * there shifts many assertions. Waiting is simulated by advancing the server's clock, and tests of
 * energy use run on a server that puts new users in the test group, where reading dialogue lines
 * costs energy.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

public sealed class EconomyTests
{
    /// <summary>
    /// Two crystals buy five energy, so 4 crystals turn 5 energy into 15. Code 2 marks a request
    /// that cannot be valid (an odd amount, an unknown pair, zero or less), and 801 a valid one the
    /// player cannot pay. Refusals leave both counts at their start values.
    /// </summary>
    [Theory]
    [InlineData("crystal", "energy", 2, 0, 8, 10)]
    [InlineData("crystal", "energy", 4, 0, 6, 15)]
    [InlineData("crystal", "energy", 3, 2, 10, 5)]
    [InlineData("crystal", "badges", 2, 2, 10, 5)]
    [InlineData("crystal", "energy", 12, 801, 10, 5)]
    [InlineData("crystal", "energy", 0, 2, 10, 5)]
    [InlineData("crystal", "energy", -2, 2, 10, 5)]
    public async Task Exchange_follows_the_configured_rate(string from, string to, int count, int code, int crystals, int energy)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var answer = await client.PostAsync("/qd/exchange", new JObject { ["from"] = from, ["to"] = to, ["count"] = count });

        Assert.Equal(code, Codes.Of(answer));
        Assert.Equal(crystals, await client.CountAsync("crystal"));
        Assert.Equal(energy, await client.CountAsync("energy"));
    }

    /// <summary>Each level of the partner's free pass as (state, progress of its first task).</summary>
    private static async Task<(string, int)[]> PassAsync(GameClient client) =>
        ((JArray)(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" }))["quests"]!)
            .Where(q => (string?)q["attributes"]?["partnerId"] == "sidekick_1_battlepass")
            .Select(q => ((string)q["state"]!, (int)q["tasks"]![0]!["progress"]!)).ToArray();

    /// <summary>
    /// A costCount of 0 pays with one daily_affection_point. A positive count n buys n exchanges
    /// for 2n crystals. Either way each exchange adds 3 to the progress.
    /// </summary>
    private static JObject PassExchange(long costCount, string trigger = "sidekick_1_affection") =>
        new() { ["trigger"] = trigger, ["costCount"] = costCount };

    [Fact]
    public async Task The_pass_exchange_spends_a_point_or_the_price_of_each_exchange_and_moves_the_current_level()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // One point in hand (start items), worth three of progress; a second has nothing to spend.
        await client.OkAsync("/qd/exchange/dailyap", PassExchange(0));
        Assert.Equal([("inProgress", 3), ("inProgress", 3)], await PassAsync(client));
        // 801 rather than 2: the request itself is valid, but the only point is gone.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/exchange/dailyap", PassExchange(0))));

        // Two exchanges at two crystals each: 9 of 10.
        await client.OkAsync("/qd/exchange/dailyap", PassExchange(2));
        // 10 - 2 * 2 = 6 crystals, and progress goes from 3 to 3 + 2 * 3 = 9 on both levels alike.
        Assert.Equal(6, await client.CountAsync("crystal"));
        Assert.Equal([("inProgress", 9), ("inProgress", 9)], await PassAsync(client));

        // Seven exchanges finish the last level (30); eight are refused, and so are seven the player cannot pay.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/exchange/dailyap", PassExchange(8))));
        // 9 + 7 * 3 = 30 just reaches the last level's goal, so this passes the range check that 9
        // + 8 * 3 = 33 fails, and is then refused because it costs 14 crystals against 6 in hand.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/exchange/dailyap", PassExchange(7))));
        Assert.Equal(6, await client.CountAsync("crystal"));

        // Three exchanges: level 1 is ready, level 2 at 18 of 30 is now the current one.
        await client.OkAsync("/qd/exchange/dailyap", PassExchange(3));
        // 9 + 3 * 3 = 18. Level 1 stops at its own goal of 10 while level 2 carries the full
        // amount, and the last 6 crystals are spent.
        Assert.Equal([("ready", 10), ("inProgress", 18)], await PassAsync(client));
        Assert.Equal(0, await client.CountAsync("crystal"));
    }

    /// <summary>
    /// A trigger that is not a pass, a partner without one, and a count below zero. The zero in the
    /// second case would otherwise mean paying with the point.
    /// </summary>
    [Theory]
    [InlineData("complete_chapter", 1)]
    [InlineData("sidekick_2_affection", 0)]
    [InlineData("sidekick_1_affection", -1)]
    public async Task The_pass_exchange_refuses_a_trigger_that_is_no_pass_and_a_negative_count(string trigger, long costCount)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/exchange/dailyap", PassExchange(costCount, trigger))));
        // Neither currency moved: 10 crystals and the one point are the start items.
        Assert.Equal((10, 1), (await client.CountAsync("crystal"), await client.CountAsync("daily_affection_point")));
        Assert.Equal([("inProgress", 0), ("inProgress", 0)], await PassAsync(client));
    }

    [Fact]
    public async Task Energy_regenerates_by_the_configured_step_up_to_its_maximum()
    {
        await using var server = await TestGroupServerAsync();
        var client = await server.NewPlayerAsync();
        // Drops energy from 5 to 2. Falling below the maximum is what starts the restore timer.
        await UseEnergyAsync(client, 3);

        var profile = await client.OkAsync("/profile/get");
        Assert.Equal(2, (int)profile["items"]!["energy"]!);
        Assert.Equal(60, (int)profile["itemsTillUpdate"]!["energy"]!);

        // 130 seconds hold two whole steps of 60, so energy goes from 2 to 4. The 10 seconds left
        // over count towards the next step, leaving 50 to wait.
        server.Clock.Advance(TimeSpan.FromSeconds(130));
        profile = await client.OkAsync("/profile/get");
        Assert.Equal(4, (int)profile["items"]!["energy"]!);
        Assert.Equal(50, (int)profile["itemsTillUpdate"]!["energy"]!);

        // An hour would be worth 60 more units, but restoring stops at 5.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(5, await client.CountAsync("energy"));
    }

    [Fact]
    public async Task A_full_item_starts_its_restore_clock_when_it_is_spent_not_when_it_was_last_full()
    {
        await using var server = await TestGroupServerAsync();
        var client = await server.NewPlayerAsync();
        // Ten minutes at full count. If they were credited after the spend, the unit would come
        // back at once and the profile would show 5 instead of 4 with a whole step to wait.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await UseEnergyAsync(client, 1);

        var profile = await client.OkAsync("/profile/get");
        Assert.Equal(4, (int)profile["items"]!["energy"]!);
        Assert.Equal(60, (int)profile["itemsTillUpdate"]!["energy"]!);
    }

    [Fact]
    public async Task A_restorable_item_the_player_never_held_restores_from_zero()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        Assert.Equal(0, await client.CountAsync("stamina"));

        // One second past a minute brings the first unit, although the player started with none.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(1, await client.CountAsync("stamina"));
        // Ten more minutes bring just one further unit, because stamina's maximum is 2.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(2, await client.CountAsync("stamina"));
    }

    [Fact]
    public async Task Refill_fills_to_the_maximum_for_its_price()
    {
        await using var server = await TestGroupServerAsync();
        var client = await server.NewPlayerAsync();

        // Refilling a full item is accepted and costs nothing: the crystals stay at 10.
        await client.OkAsync("/qd/refill", new JObject { ["itemId"] = "energy" });
        Assert.Equal(10, await client.CountAsync("crystal"));
        // Leaves 1 energy. The refill then tops it up to 5 for a flat 3 crystals, 10 - 3 = 7.
        await UseEnergyAsync(client, 4);
        await client.OkAsync("/qd/refill", new JObject { ["itemId"] = "energy" });
        Assert.Equal(5, await client.CountAsync("energy"));
        Assert.Equal(7, await client.CountAsync("crystal"));
        // Crystals cannot be refilled, so the request is invalid (2) rather than unaffordable
        // (801).
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/refill", new JObject { ["itemId"] = "crystal" })));

        // One crystal left against a price of three: refused, and nothing changes.
        await client.OkAsync("/qd/exchange/dailyap", PassExchange(3));

        // Lines L1 to L4 were read above, so this continues at L5 to spend a unit on a line not
        // read yet.
        await UseEnergyAsync(client, 1, firstLine: 5);
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/refill", new JObject { ["itemId"] = "energy" })));
        Assert.Equal((1, 4), (await client.CountAsync("crystal"), await client.CountAsync("energy")));
    }

    [Fact]
    public async Task Wheel_spins_take_their_spin_item_and_grant_the_drawn_segment()
    {
        // The drawn segment indices in order: 1 selects item2 and 0 selects item1. Dequeue throws
        // on an empty queue, so the script has to cover every draw the server makes.
        var draws = new Queue<int>([1, 0, 0]);
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, RandomIndex = _ => draws.Dequeue(),
        });
        var client = await server.NewPlayerAsync();
        var free = new JObject { ["free"] = true };

        Assert.Equal("item2", (string?)await client.OkAsync("/qd/wheel/spin", free));
        // Segment item2 pays one crystal on top of the starting 10.
        Assert.Equal(11, await client.CountAsync("crystal"));
        Assert.Equal("item1", (string?)await client.OkAsync("/qd/wheel/spin", free));
        var profile = await client.OkAsync("/profile/get");
        // A full 24 hours in milliseconds, as the clock has not moved since the spin.
        Assert.Equal(86_400_000L, (long)profile["tillNextWheelReward"]!);
        // With the spin items used up, both the free and the paid kind are refused as
        // unaffordable.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/wheel/spin", free)));
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/wheel/spin", new JObject { ["free"] = false })));
    }

    [Fact]
    public async Task Calendar_gives_one_bonus_per_day_in_order()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var calendar = await client.OkAsync("/qd/calendar");
        Assert.Equal(0, (int)calendar["dayId"]!);
        // One flag per calendar day: the first can be claimed, the second is not open yet.
        Assert.Equal(new[] { true, false }, Available(calendar));
        var taken = await client.OkAsync("/qd/calendar/take");
        Assert.Equal(1, (int)taken["dayId"]!);
        // In seconds, unlike the profile's millisecond countdowns. The test clock starts at noon,
        // so the next UTC day is 12 hours away.
        Assert.Equal(12 * 3600, (long)taken["tillNextBonus"]!);

        // After the take no day can be claimed until the next one opens, so the client does not reopen the calendar into a refusal.
        var afterTake = Available(await client.OkAsync("/qd/calendar"));
        Assert.Equal(new[] { false, false }, afterTake);
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/calendar/take")));
        // Lands exactly on midnight, the first moment at which the second day is open.
        server.Clock.Advance(TimeSpan.FromHours(12));
        var nextDay = Available(await client.OkAsync("/qd/calendar"));
        Assert.Equal(new[] { false, true }, nextDay);
        await client.OkAsync("/qd/calendar/take");

        // The two days together paid one softcurrency and one crystal; the refused second take
        // added nothing.
        Assert.Equal(1, await client.CountAsync("softcurrency"));
        Assert.Equal(11, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task Items_for_currency_are_bought_once_and_free_badges_taken_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var coat = new JObject { ["itemId"] = "coat_red" };

        await client.OkAsync("/qd/buy/appearance/item", coat);
        // Buying an owned item again is answered as a success but is not charged: one payment of 3
        // leaves 7 crystals, and the count stays at 1.
        await client.OkAsync("/qd/buy/appearance/item", coat);
        Assert.Equal(7, await client.CountAsync("crystal"));
        Assert.Equal(1, await client.CountAsync("coat_red"));
        // The agency route does not sell this item, so the request is invalid.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/buy/agency/item", new JObject { ["itemId"] = "coat_plain" })));

        var badges = await client.CountAsync("badges");
        await client.OkAsync("/qd/tutorial/badges");
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/tutorial/badges")));
        // Compared with the count read before the first call, so the refused repeat is shown to
        // have paid nothing.
        Assert.Equal(badges + 1, await client.CountAsync("badges"));
        Assert.Equal(0, await client.CountAsync("tutorial_badges"));
    }

    [Fact]
    public async Task Concurrent_requests_of_one_player_never_lose_a_currency_change()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var exchange = new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 };

        // Twelve requests start without waiting for each other, all against the same 10 crystals.
        // Without serialised read and write steps, two could see the same balance and one
        // deduction would be lost.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => client.PostAsync("/qd/exchange", exchange)));

        // 10 crystals pay for five exchanges of 2. Which requests win is left open, so the codes
        // are counted, not matched by position.
        Assert.Equal(5, answers.Count(a => Codes.Of(a) == 0));
        Assert.Equal(7, answers.Count(a => Codes.Of(a) == 801));
        Assert.Equal(0, await client.CountAsync("crystal"));
        // 5 + 5 * 5 = 30: an exchange may lift energy past the 5 at which restoring stops.
        Assert.Equal(30, await client.CountAsync("energy"));
    }

    [Fact]
    public async Task Many_players_writing_at_once_all_get_their_answers()
    {
        await using var server = await TestServer.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.NewPlayerAsync()));
        var exchange = new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 };

        // Eighteen exchanges, three per player. Each player can afford theirs (10 - 3 * 2 = 4), so
        // any other code would come from contention between the writers.
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 3).Select(_ => p.PostAsync("/qd/exchange", exchange))));

        Assert.All(answers, a => Assert.Equal(0, Codes.Of(a)));
        foreach (var player in players)
        {
            Assert.Equal(4, await player.CountAsync("crystal"));
        }
    }

    [Fact]
    public async Task Bank_catalogue_and_ad_rewards_follow_the_configuration()
    {
        // The verifier lambda captures this variable itself, so changing it later switches the
        // running server between accepting and rejecting ads.
        var accept = true;
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, AdVerifier = _ => accept,
        });
        var client = await server.NewPlayerAsync();

        var payments = await client.OkAsync("/android-payment/list");
        Assert.Equal(10, (int)payments["crystal_small"]!["drop"]!["crystal"]!);

        // The four ladders report the last step taken: -1 before any ad, so the first step is 0.
        var fresh = await client.OkAsync("/profile/get");
        Assert.All(new[] { "adsId", "badgesId", "hubId", "wheelAdsId" }, key => Assert.Equal(-1, (int)fresh[key]!));

        await client.OkAsync("/qd/ironsource/check", new JObject { ["daily_ads"] = "1" });
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { ["daily_ads"] = "2" })));
        var profile = await client.OkAsync("/profile/get");
        // Zero is the index of the first step, now taken. The other ladders keep their own
        // position.
        Assert.Equal(0, (int)profile["adsId"]!);
        Assert.Equal(-1, (int)profile["hubId"]!);
        // The daily ads' own wait is the server's: the profile counts down to the day's reset, 12 hours off at noon.
        Assert.Equal(43_200_000L, (long)profile["tillDailyQuests"]!);

        await client.OkAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = "bank_0" });
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = "bank_0" })));
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        accept = false;
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = "bank_0" })));
        accept = true;
        // A check that names no placement succeeds but pays nothing, as the final count shows.
        Assert.Equal(0, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject())));

        // 10 at the start, 1 for the daily ad and 2 for the bank ad. The refused checks added
        // nothing.
        Assert.Equal(13, await client.CountAsync("crystal"));
    }

    /// <summary>
    /// The step and till columns name the profile keys that should change; null means that none
    /// does. The wheel row has a reward of 0, which stands for a refused ad.
    /// </summary>
    [Theory]
    [InlineData("daily_ads", "adsId", null, 1, 600)]
    [InlineData("badges_ads", "badgesId", "tillNextBadgesReward", 2, 300)]
    [InlineData("hub_ads", "hubId", "tillNextHubReward", 3, 120)]
    [InlineData("wheel_ads", null, null, 0, 0)]
    public async Task Each_ad_placement_pays_its_own_reward_keeps_its_own_step_and_delay_and_counts_for_quests(
        string param, string? step, string? till, int crystals, int delaySeconds)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");
        var ad = new JObject { [param] = "1" };
        // Reads the first task of the dq_ads quest. Single fails the test if that quest is missing
        // or listed twice.
        async Task<int> AdQuestProgressAsync() =>
            (int)(await client.OkAsync("/dailyquest/list", new JObject { ["locale"] = "en" }))["quests"]!
                .Single(q => (string)q["id"]! == "dq_ads")["tasks"]![0]!["progress"]!;

        // The wheel has no ladder configured here: nothing to pay, so nothing is counted.
        Assert.Equal(crystals == 0 ? 180 : 0, Codes.Of(await client.PostAsync("/qd/ironsource/check", ad)));
        // Refused for every row: a placement that just paid is not due again, and the wheel still
        // has nothing to pay.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", ad)));

        var profile = await client.OkAsync("/profile/get");
        Assert.Equal(before + crystals, (int)profile["items"]!["crystal"]!);
        Assert.Equal(crystals == 0 ? 0 : 1, await AdQuestProgressAsync());
        foreach (var key in new[] { "adsId", "badgesId", "hubId", "wheelAdsId" })
        {
            // Checks all four ladders, so a step booked under the wrong placement fails here as
            // well.
            Assert.Equal(key == step ? 0 : -1, (int)profile[key]!);
        }

        foreach (var key in new[] { "tillNextBadgesReward", "tillNextHubReward" })
        {
            // Seconds from the table against milliseconds in the profile: 300 becomes 300,000. The
            // match is exact because the clock stands still between the ad and this read.
            Assert.Equal(key == till ? delaySeconds * 1000L : 0L, (long)profile[key]!);
        }

        Assert.Equal(43_200_000L, (long)profile["tillDailyQuests"]!);

        // A JSON number where the string "1" is expected is an invalid parameter (2), and this is
        // noticed ahead of the delay, which would have answered 180.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { [param] = 1 })));
    }

    // The daily rewards window counts down to the reset of the daily quests and ad counters, each UTC midnight.
    [Theory]
    [InlineData(0, 86_400_000L)]
    [InlineData(12 * 3600, 43_200_000L)]
    [InlineData((23 * 3600) + (59 * 60) + 30, 30_000L)]
    public async Task The_profile_counts_down_to_the_next_utc_day(int secondsIntoTheDay, long expected)
    {
        // The callback's result replaces the options as a whole, so the directories are carried
        // over and just the clock differs. The last case starts at 23:59:30, which leaves 30
        // seconds or 30,000 milliseconds.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir,
            Clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero).AddSeconds(secondsIntoTheDay)),
        });
        var client = await server.NewPlayerAsync();

        Assert.Equal(expected, (long)(await client.OkAsync("/profile/get"))["tillDailyQuests"]!);
    }

    /// <summary>
    /// One slot number the test bank does not have, and one name without the bank_ prefix. Both get
    /// 180, the code also used for an ad that is not due.
    /// </summary>
    [Theory]
    [InlineData("bank_1")]
    [InlineData("bonk_0")]
    public async Task A_slot_outside_the_bank_pays_nothing(string slot)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");

        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = slot })));

        Assert.Equal(before, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task The_daily_ad_ladder_starts_again_on_the_next_utc_day_and_not_before()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");
        var daily = new JObject { ["daily_ads"] = "1" };

        await client.OkAsync("/qd/ironsource/check", daily);
        // Past the step's delay but on the same day: the one-step ladder is used up.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", daily)));
        Assert.Equal(0, (int)(await client.OkAsync("/profile/get"))["adsId"]!);

        // From 13:00 to 13:00 on the next day. Midnight lies in between, so the ladder is back at
        // -1 before any new ad is watched.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(-1, (int)(await client.OkAsync("/profile/get"))["adsId"]!);
        await client.OkAsync("/qd/ironsource/check", daily);

        // One crystal for each of the two days, none for the refused repeat.
        Assert.Equal(before + 2, await client.CountAsync("crystal"));
    }

    /// <summary>
    /// .NET's default integer parsing accepts leading zeros, a plus sign and spaces, so all three
    /// would read as 0. A delay stored under the raw text would let the same slot pay again.
    /// </summary>
    [Theory]
    [InlineData("bank_00")]
    [InlineData("bank_+0")]
    [InlineData("bank_ 0")]
    public async Task A_bank_slot_spelled_another_way_waits_for_the_same_delay(string alias)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");

        await client.OkAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = "bank_0" });
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", new JObject { ["bank_0_4_7"] = alias })));

        Assert.Equal(before + 2, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task The_chapter_end_ad_pays_once_and_only_for_a_chapter_the_player_completed()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");
        // The value joins book and chapter with the separator |$|, as in case_one|$|ch_1.
        static JObject Ad(string bookAndChapter) => new() { ["book"] = bookAndChapter };

        // Unknown book or chapter, a bad parameter, then a known chapter not yet completed.
        foreach (var (never, code) in new[] { ("case_one|$|no_such_chapter", 2), ("no_such_book|$|ch_1", 2), ("case_one|$|", 2), ("case_one", 2), ("case_one|$|ch_1", 180) })
        {
            Assert.Equal(code, Codes.Of(await client.PostAsync("/qd/ironsource/check", Ad(never))));
        }

        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        await client.OkAsync("/qd/chapter/open/sync", chapter);
        await client.OkAsync("/qd/chapter/finish/sync", chapter);
        await client.OkAsync("/qd/ironsource/check", Ad("case_one|$|ch_1"));
        // The chapter is still completed, but its ad has already been paid, so the repeat gets
        // 180.
        Assert.Equal(180, Codes.Of(await client.PostAsync("/qd/ironsource/check", Ad("case_one|$|ch_1"))));
        Assert.Equal(before + 3, await client.CountAsync("crystal"));

        // A chapter with an ad reward of its own pays that one instead of the configured one.
        chapter["chapterId"] = "ch_2";
        await client.OkAsync("/qd/chapter/open/sync", chapter);
        await client.OkAsync("/qd/chapter/finish/sync", chapter);
        // Read after the chapter is finished, so that the 6 checked below come from the ad alone.
        var softcurrency = await client.CountAsync("softcurrency");
        await client.OkAsync("/qd/ironsource/check", Ad("case_one|$|ch_2"));
        // Crystals are compared with the start of the test, so the 5 that the second chapter's
        // calls cost are subtracted. Had the configured 3 been paid as well, the count would be 3
        // higher.
        Assert.Equal((before + 3 - 5, softcurrency + 6), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
    }

    /// <summary>
    /// Puts new users in the test group. Options that are not copied here fall back to their
    /// defaults, so the directories and the clock have to be passed on.
    /// </summary>
    private static Task<TestServer> TestGroupServerAsync() => TestServer.StartAsync(o => new ServerOptions
    {
        DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, AbTestForNewUsers = true,
    });

    /// <summary>Spends energy the way the test group does: one unit per dialogue line read (lines L1 to L6 of the script).</summary>
    private static async Task UseEnergyAsync(GameClient client, int amount, int firstLine = 1)
    {
        await client.OkAsync("/qd/chapter/open/sync", new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" });
        for (var i = firstLine; i < firstLine + amount; i++)
        {
            await client.OkAsync("/qd/validate/command/sync", new JObject
            {
                ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = "say", ["cmdId"] = "L" + i, ["optionId"] = 0,
            });
        }
    }

    /// <summary>
    /// Keeps the order of the calendar, so the position in the array is the day's index.
    /// </summary>
    private static bool[] Available(JToken calendar) => ((JArray)calendar["calendar"]!).Select(d => (bool)d["available"]!).ToArray();
}
