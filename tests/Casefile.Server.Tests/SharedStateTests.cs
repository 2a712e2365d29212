/*
 * Runs two servers on one fresh PostgreSQL database and checks that what one accepts, the other
 * knows. Each test creates a TestStore, starts its servers with that store's Configure, which
 * hands them the same connection string and session key, and then drives them through GameClient
 * objects that carry one player's id and token to either address. Results are judged by answer
 * codes and by the crystal count, which starts at 10 and falls by 2 per exchange. Exec and Rows go
 * round the servers to plant or inspect rows in the database directly.
 */
using Newtonsoft.Json.Linq;
using Npgsql;

namespace Casefile.Server.Tests;

/// <summary>
/// Servers on one PostgreSQL database share sessions, resend records, limits and the account lock:
/// any of them answers any request, and a restart logs nobody out.
/// </summary>
public sealed class SharedStateTests
{
    /// <summary>
    /// Each applied exchange takes 2 crystals, so the balance tells how many were applied: 8 after
    /// one, 6 after two, 0 after five.
    /// </summary>
    private static readonly JObject Exchange = new() { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 };

    [PostgresFact]
    public async Task A_session_from_one_server_is_good_on_the_other_and_after_a_restart_and_the_database_holds_no_token()
    {
        using var test = TestStore.NewPostgres();
        // Started before the first server and kept running after that one is disposed, so the
        // session can only have reached it through the database.
        var second = await TestServer.StartAsync(test.Configure);
        GameClient player;
        // The block ends the first server while its player's id and token live on in the outer
        // variable.
        await using (var first = await TestServer.StartAsync(test.Configure))
        {
            player = await first.NewPlayerAsync();
            await player.OkAsync("/qd/exchange", Exchange);
        }

        // Same id and token, but request times from another range: a time belongs to one request
        // of the session, so a time the first client has used would clash.
        var there = new GameClient(second.Http, firstTime: 5_000_000) { UserId = player.UserId, Token = player.Token };
        Assert.Equal(8, await there.CountAsync("crystal"));
        await second.DisposeAsync();

        await using var restarted = await TestServer.StartAsync(test.Configure);
        var after = new GameClient(restarted.Http, firstTime: 9_000_000) { UserId = player.UserId, Token = player.Token };
        await after.OkAsync("/qd/exchange", Exchange);
        Assert.Equal(6, await after.CountAsync("crystal"));

        // A login on one server ends the session on every one.
        Assert.Equal(0, Codes.Of(await after.LoginAsync("abcdefghijk")));
        // Carries the token from before the login, with unused times, so the refusal with code 3
        // comes from the replaced session and not from a repeated time.
        var former = new GameClient(restarted.Http, firstTime: 7_000_000) { UserId = player.UserId, Token = player.Token };
        Assert.Equal(3, Codes.Of(await former.PostAsync("/profile/get")));

        // Joins both columns into one text and looks for the token anywhere in it; the live token
        // must be absent here, and the replaced one in the next query.
        Assert.Empty(Rows(test, "SELECT user_id FROM sessions WHERE position(@t IN session_id || facts) > 0;", ("@t", after.Token)));
        Assert.Empty(Rows(test, "SELECT user_id FROM sessions WHERE position(@t IN session_id || facts) > 0;", ("@t", player.Token)));
    }

    [PostgresFact]
    public async Task A_request_resent_to_the_other_server_gets_the_first_answer_and_is_applied_once()
    {
        using var test = TestStore.NewPostgres();
        await using var first = await TestServer.StartAsync(test.Configure);
        await using var second = await TestServer.StartAsync(test.Configure);
        var player = await first.NewPlayerAsync();
        var there = new GameClient(second.Http, firstTime: 5_000_000) { UserId = player.UserId, Token = player.Token };
        // Built once and posted as the same text each time, so time and body are identical in
        // every resend.
        var envelope = player.EnvelopeText(Exchange);

        var answer = await player.PostRawAsync("/qd/exchange", envelope);
        // Four resends run at once, even ones to the second server and odd ones to the first. All
        // must repeat the first answer word for word, and 8 crystals afterwards show a single
        // exchange.
        var resent = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => (i % 2 == 0 ? there : player).PostRawAsync("/qd/exchange", envelope)));

        Assert.Equal(0, Codes.Of(answer));
        Assert.All(resent, r => Assert.Equal(answer.ToString(), r.ToString()));
        Assert.Equal(8, await there.CountAsync("crystal"));
        // The time is bound to its request on every server: another body under it is refused.
        var other = JObject.Parse(envelope);
        // Only the count changes; the time stays, so the server sees a known time with a different
        // body.
        other["payload"]!["count"] = 4;
        Assert.Equal(3, Codes.Of(await there.PostRawAsync("/qd/exchange", other.ToString(Newtonsoft.Json.Formatting.None))));
        Assert.Equal(8, await player.CountAsync("crystal"));
    }

    [PostgresFact]
    public async Task A_request_whose_process_stopped_before_answering_is_applied_by_its_resend_once()
    {
        using var test = TestStore.NewPostgres();
        await using var server = await TestServer.StartAsync(test.Configure);
        var player = await server.NewPlayerAsync();
        var envelope = player.EnvelopeText(Exchange);
        var time = (long)JObject.Parse(envelope)["time"]!;

        // What a process killed between taking the request and committing it leaves: the time, no answer.
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("/qd/exchange\n" + envelope));
        // Looks the session id up by user, since the test knows only the user id. The hash covers
        // path, newline and the exact envelope text, so the later post matches this row as the
        // same request.
        Exec(test, "INSERT INTO session_times (session_id, time, hash) SELECT session_id, @t, @h FROM sessions WHERE user_id = @u;",
            ("@t", time), ("@h", hash), ("@u", player.UserId));

        // The first post finds the time without an answer and applies the exchange; the second
        // gets that stored answer, leaving 8 crystals and not 6.
        var answer = await player.PostRawAsync("/qd/exchange", envelope);
        var again = await player.PostRawAsync("/qd/exchange", envelope);

        Assert.Equal(0, Codes.Of(answer));
        Assert.Equal(answer.ToString(), again.ToString());
        Assert.Equal(8, await player.CountAsync("crystal"));
    }

    [PostgresFact]
    public async Task Requests_of_one_player_racing_on_both_servers_lose_no_update()
    {
        using var test = TestStore.NewPostgres();
        await using var first = await TestServer.StartAsync(test.Configure);
        await using var second = await TestServer.StartAsync(test.Configure);
        var player = await first.NewPlayerAsync();
        var there = new GameClient(second.Http, firstTime: 5_000_000) { UserId = player.UserId, Token = player.Token };
        // Ten crystals, five exchanges of two at once over both servers: each must see the one before.
        var answers = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => (i % 2 == 0 ? there : player).PostAsync("/qd/exchange", Exchange)));

        // Each of the five must succeed, and together they spend 5 x 2 = 10. A balance above 0
        // would mean that one exchange overwrote another's result; a sixth is then refused with
        // 801.
        Assert.All(answers, a => Assert.Equal(0, Codes.Of(a)));
        Assert.Equal(0, await player.CountAsync("crystal"));
        Assert.Equal(801, Codes.Of(await there.PostAsync("/qd/exchange", Exchange)));
    }

    [PostgresFact]
    public async Task Wrong_passwords_and_new_ids_are_counted_over_both_servers()
    {
        using var test = TestStore.NewPostgres();
        await using var first = await TestServer.StartAsync(test.Configure);
        await using var second = await TestServer.StartAsync(test.Configure);
        var player = await first.NewPlayerAsync();
        var servers = new[] { new GameClient(first.Http) { UserId = player.UserId }, new GameClient(second.Http) { UserId = player.UserId } };

        // Ten wrong passwords (the limit) half on each server: the right one is then paused on both.
        for (var i = 0; i < 10; i++)
        {
            // The index alternates the servers, so each sees five failures; a count kept per
            // server would stay at half the limit.
            Assert.Equal(8, Codes.Of(await servers[i % 2].LoginAsync("wrong-password")));
        }

        Assert.All(await Task.WhenAll(servers.Select(s => s.LoginAsync("abcdefghijk"))), a => Assert.Equal(1, Codes.Of(a)));

        // Sixty new ids a minute per address (one made above), over both servers.
        var made = 0;
        // One id already exists from NewPlayerAsync, so 59 of these 70 succeed and 11 are refused.
        // Counting per server would let all 70 through.
        for (var i = 0; i < 70; i++)
        {
            made += Codes.Of(await new GameClient(i % 2 == 0 ? first.Http : second.Http).PostAsync("/uuid/create")) == 0 ? 1 : 0;
        }

        Assert.Equal(59, made);
    }

    private static void Exec(TestStore test, string sql, params (string, object)[] args)
    {
        using var db = new NpgsqlConnection(test.PostgresConnection);
        db.Open();
        using var command = new NpgsqlCommand(sql, db);
        foreach (var (name, value) in args)
        {
            // Npgsql picks the column type from the .NET value: a long goes as bigint, a byte
            // array as bytea, a string as text.
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of each row as text, so a query passed here must select a non-null
    /// text column first. No match gives an empty list.
    /// </summary>
    private static List<string> Rows(TestStore test, string sql, params (string, object)[] args)
    {
        using var db = new NpgsqlConnection(test.PostgresConnection);
        db.Open();
        using var command = new NpgsqlCommand(sql, db);
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }

        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0));
        }

        return rows;
    }
}
