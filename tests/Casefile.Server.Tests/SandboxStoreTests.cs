/*
 * Drives a test server over its HTTP routes to check what a sandbox purchase grants, what it
 * refuses, and how it shows in the profile, quest, payment list and day pass answers. Tests start
 * a server through Sandbox, make new players, post a body built by Buy, then read the result back
 * through a further request. PostAsync with Codes.Of serves where a refusal is expected, OkAsync
 * where the payload is needed. The exact seconds asserted rest on server.Clock, which the tests
 * move by hand. Product ids and amounts are literals that must agree with the content the server
 * loads.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Sandbox purchases of the bank catalogue and the paid day pass they unlock.</summary>
public sealed class SandboxStoreTests
{
    /// <summary>
    /// The options are built anew, so whatever should carry over from o has to be copied here by
    /// name; an option left out takes the default of ServerOptions.
    /// </summary>
    private static Task<TestServer> Sandbox(bool on) => TestServer.StartAsync(o => new ServerOptions
    {
        DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, Port = 0, SandboxStore = on,
    });

    /// <summary>
    /// A null bookId leaves the member out of the body altogether, so that naming no book and
    /// naming an unknown one, such as "no_book", stay two different requests.
    /// </summary>
    private static JObject Buy(string productId, string? bookId = null)
    {
        var payload = new JObject { ["productId"] = productId };
        if (bookId is not null)
        {
            payload["bookId"] = bookId;
        }

        return payload;
    }

    [Fact]
    public async Task Without_the_development_setting_nothing_is_granted()
    {
        await using var server = await Sandbox(on: false);
        var client = await server.NewPlayerAsync();
        // The balance is read on both sides of the refused purchase, since code 2 alone would not
        // show that the crystals were withheld.
        var before = await client.CountAsync("crystal");

        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy("crystal_small"))));
        Assert.Equal(before, await client.CountAsync("crystal"));
    }

    /// <summary>
    /// pass_paid_offer can be bought with "case_one" in a later test, so in the last two rows the
    /// missing or unknown book is what causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("retired", null)]
    [InlineData("no_such_product", null)]
    [InlineData("pass_paid_offer", null)]
    [InlineData("pass_paid_offer", "no_book")]
    public async Task Disabled_unknown_and_bookless_pass_products_are_refused(string productId, string? bookId)
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        var before = await client.CountAsync("crystal");

        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy(productId, bookId))));
        Assert.Equal(before, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task The_profile_counts_the_seconds_since_the_players_own_last_payment_and_one_who_never_paid_reads_negative()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        // The cast throws when sinceLastPayment is absent, so the member has to be sent even for a
        // player who never paid.
        async Task<long> Since(GameClient player) => (long)(await player.OkAsync("/profile/get"))["sinceLastPayment"]!;

        // -1 keeps "never paid" apart from 0, which means paid within this very second.
        Assert.Equal(-1, await Since(client));
        await client.OkAsync("/sandbox-payment/purchase", Buy("crystal_small"));
        Assert.Equal(0, await Since(client));
        // The half second checks the rounding: 90.5 seconds must read 90, not 91.
        server.Clock.Advance(TimeSpan.FromSeconds(90.5));
        Assert.Equal(90, await Since(client));

        // A refused purchase is no payment; a later one starts the count again; another player has still not paid.
        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy("no_such_product"))));
        Assert.Equal(90, await Since(client));
        await client.OkAsync("/sandbox-payment/purchase", Buy("crystal_small"));
        Assert.Equal(0, await Since(client));
        Assert.Equal(-1, await Since(other));
    }

    [Fact]
    public async Task A_multiplied_pack_doubles_its_first_purchase_only_and_the_list_then_reads_no_multiplier()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        Assert.Equal(2, (int)(await client.OkAsync("/android-payment/list"))["crystal_double"]!["multiplier"]!);
        var crystals = await client.CountAsync("crystal");

        // One pack is worth 20 crystals: the first purchase adds 20 x 2 = 40, the second a plain
        // 20, which makes 60 over the starting count.
        await client.OkAsync("/sandbox-payment/purchase", Buy("crystal_double"));
        Assert.Equal(crystals + 40, await client.CountAsync("crystal"));
        // A spent multiplier reads 0, not 1, although the pack still pays out once at its plain
        // amount.
        Assert.Equal(0, (int)(await client.OkAsync("/android-payment/list"))["crystal_double"]!["multiplier"]!);

        await client.OkAsync("/sandbox-payment/purchase", Buy("crystal_double"));
        Assert.Equal(crystals + 60, await client.CountAsync("crystal"));

        // The first purchase is each player's own.
        Assert.Equal(2, (int)(await other.OkAsync("/android-payment/list"))["crystal_double"]!["multiplier"]!);
    }

    [Fact]
    public async Task A_one_time_pack_readies_its_free_gift_which_the_clients_own_report_does_not()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        // Single throws when the quest is missing or listed twice, so each reading also checks
        // that it is listed exactly once.
        async Task<string> GiftState() =>
            (string)((JArray)(await client.OkAsync("/quest/list", new JObject { ["locale"] = "en" }))["quests"]!).Single(q => (string?)q["id"] == "onetime_gift_q")["state"]!;

        Assert.Equal("inProgress", await GiftState());
        // The same route does complete a quest for the type "sidekick_1_loyalty" in another test,
        // so the unchanged state here belongs to this type and not to the route.
        await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "onetime_gift" });
        Assert.Equal("inProgress", await GiftState());

        await client.OkAsync("/sandbox-payment/purchase", Buy("starter_kit"));
        Assert.Equal("ready", await GiftState());
        // Counted after the purchase, so that crystals from the pack itself could not pass for the
        // gift's 4.
        var crystals = await client.CountAsync("crystal");
        await client.OkAsync("/quest/collect", new JObject { ["quest"] = "onetime_gift_q" });
        Assert.Equal(crystals + 4, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task A_season_pass_runs_its_seasons_vip_and_is_sold_once_and_one_naming_no_season_is_refused()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();

        await client.OkAsync("/sandbox-payment/purchase", Buy("season_case"));
        // 604800 is 7 x 86400, a full week, as the clock has not moved since the purchase.
        Assert.Equal(604800L, (long)(await client.OkAsync("/profile/get"))["tillVips"]!["1"]!);

        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy("season_case"))));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy("season_nowhere"))));
        // An unchanged value shows that neither refusal added time; a second week would have read
        // 1209600.
        Assert.Equal(604800L, (long)(await client.OkAsync("/profile/get"))["tillVips"]!["1"]!);
    }

    [Fact]
    public async Task A_partners_pass_is_sold_once_whatever_the_client_remembers()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();

        await client.OkAsync("/sandbox-payment/purchase", Buy("pass_iris"));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/sandbox-payment/purchase", Buy("pass_iris"))));
        // The item count proves that the refused second purchase granted nothing, which the code
        // alone would not.
        Assert.Equal(1, await client.CountAsync("iris_pass"));
    }

    [Fact]
    public async Task A_vip_player_collects_a_quests_vip_reward_and_another_player_its_reward()
    {
        await using var server = await Sandbox(on: true);
        var plain = await server.NewPlayerAsync();
        var vip = await server.NewPlayerAsync();
        await vip.OkAsync("/sandbox-payment/purchase", Buy("vip_week"));
        // Both players take the same steps, so the difference between 2 and 5 crystals comes from
        // the vip_week purchase made before the loop.
        foreach (var (client, gain) in new[] { (plain, 2L), (vip, 5L) })
        {
            await client.OkAsync("/dailyquest/trigger", new JObject { ["type"] = "sidekick_1_loyalty" });
            // Read between the trigger and the collection, so that the gain is the quest reward
            // alone, without anything vip_week granted.
            var crystals = await client.CountAsync("crystal");
            await client.OkAsync("/quest/collect", new JObject { ["quest"] = "loyal_1" });
            Assert.Equal(crystals + gain, await client.CountAsync("crystal"));
        }
    }

    [Fact]
    public async Task A_vip_purchase_grants_its_drop_and_adds_vip_time_to_the_profile()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        Assert.Equal(0L, (long)(await client.OkAsync("/profile/get"))["tillVIP"]!);
        var crystals = await client.CountAsync("crystal");
        Assert.Equal("crystal_small", (string?)(await client.OkAsync("/sandbox-payment/purchase", Buy("crystal_small")))["productId"]);
        Assert.Equal(crystals + 10, await client.CountAsync("crystal"));

        await client.OkAsync("/sandbox-payment/purchase", Buy("vip_week"));
        // The day in between shows that a second purchase extends what is left: 7 - 1 + 7 = 13
        // days. Restarting from now would give 7, and ignoring the day passed would give 14.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await client.OkAsync("/sandbox-payment/purchase", Buy("vip_week"));

        var profile = await client.OkAsync("/profile/get");
        Assert.Equal(13 * 86400L, (long)profile["tillVIP"]!);
        // This is an absolute total, so changing the keys a new player starts with would break it
        // as well as changing the drop of vip_week.
        Assert.Equal(4, (int)profile["items"]!["key"]!);

        // Lands on the exact second the time runs out: tillVIP is then 0, and the entry is gone
        // from tillVips instead of staying there with 0.
        server.Clock.Advance(TimeSpan.FromDays(13));
        var ended = await client.OkAsync("/profile/get");
        Assert.Equal((0L, 0), ((long)ended["tillVIP"]!, ((JObject)ended["tillVips"]!).Count));
    }

    [Fact]
    public async Task An_unpaid_paid_pass_is_not_activated_and_a_bought_one_runs_once()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        var free = new JObject { ["dayPassId"] = "pass_day", ["bookId"] = "case_one" };
        var paid = new JObject { ["dayPassId"] = "pass_paid", ["bookId"] = "case_one" };
        // The free pass runs first so that the next answer has something to list, and the absence
        // of pass_paid from it means something.
        await client.OkAsync("/qd/daypass/activate", free);

        // Activating an unpaid pass is no error: the code is 0 and the answer lists the passes
        // that do run, so a caller has to look for the id in the list.
        var unpaid = await client.PostAsync("/qd/daypass/activate", paid);
        Assert.Equal(0, Codes.Of(unpaid));
        Assert.Equal(["pass_day"], ((JArray)unpaid["payload"]!["dayPasses"]!).Select(p => (string)p["id"]!));

        await client.OkAsync("/sandbox-payment/purchase", Buy("pass_paid_offer", "case_one"));
        // Sorting by id with ordinal comparison keeps the check independent of the order in which
        // the server lists the passes.
        var bought = await client.OkAsync("/qd/daypass/activate", paid);
        // Both passes of the book run; only the one just activated is new.
        Assert.Equal([("pass_day", 86400L, false), ("pass_paid", 3600L, true)], ((JArray)bought["dayPasses"]!)
            .Select(p => ((string)p["id"]!, (long)p["tillEnd"]!, (bool)p["new"]!)).OrderBy(p => p.Item1, StringComparer.Ordinal));

        // Two hours outlast the 3600 seconds of pass_paid. Activating it again must not restart
        // it, as one purchase pays for one run, while pass_day still has 22 of its 24 hours.
        server.Clock.Advance(TimeSpan.FromHours(2));
        var again = await client.OkAsync("/qd/daypass/activate", paid);
        Assert.Equal(["pass_day"], ((JArray)again["dayPasses"]!).Select(p => (string)p["id"]!));

        // A pass whose end is now has ended, in every answer.
        server.Clock.Advance(TimeSpan.FromHours(22));
        Assert.Empty((JArray)(await client.OkAsync("/qd/daypass/activate", paid))["dayPasses"]!);
        Assert.Empty((JArray)(await client.OkAsync("/qd/daypass/cancel", paid))["dayPasses"]!);
    }

    [Fact]
    public async Task The_day_pass_list_offers_the_opened_books_passes_beside_the_running_ones()
    {
        await using var server = await Sandbox(on: true);
        var client = await server.NewPlayerAsync();
        // Reduces an answer to id, seconds left and the new flag, sorted by id so that server
        // order does not matter.
        static IEnumerable<(string, long, bool)> Passes(JToken answer) =>
            ((JArray)answer["dayPasses"]!).Select(p => ((string)p["id"]!, (long)p["tillEnd"]!, (bool)p["new"]!)).OrderBy(p => p.Item1, StringComparer.Ordinal);

        Assert.Empty((JArray)(await client.OkAsync("/qd/daypass/get", new JObject { ["openedBooks"] = new JArray() }))["dayPasses"]!);
        var opened = new JObject { ["openedBooks"] = new JArray("case_one") };
        // A pass that is offered but not running has tillEnd 0. Here new is true for pass_paid
        // though nothing activated it, so in this list the flag cannot be read as "just
        // activated".
        Assert.Equal([("pass_day", 0L, false), ("pass_paid", 0L, true)], Passes(await client.OkAsync("/qd/daypass/get", opened)));

        // A running pass is listed once, with its time left.
        await client.OkAsync("/qd/daypass/activate", new JObject { ["dayPassId"] = "pass_day", ["bookId"] = "case_one" });
        Assert.Equal([("pass_day", 86400L, false), ("pass_paid", 0L, true)], Passes(await client.OkAsync("/qd/daypass/get", opened)));

        // The book id is a number instead of text; the test asks for a refusal without fixing
        // which code it carries.
        var bad = await client.PostAsync("/qd/daypass/get", new JObject { ["openedBooks"] = new JArray(1) });
        Assert.NotEqual(0, Codes.Of(bad));
    }
}
