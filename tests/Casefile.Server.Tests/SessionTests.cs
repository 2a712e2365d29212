/*
 * Checks the session protocol, from id creation through registration and login to signed requests
 * and body limits, and then the time, settings, config and book list routes. Each test starts its
 * own TestServer and talks to it over HTTP. A client obtains an id, registers a password for it
 * and logs in for a token, which signs its later requests. Refusals come as a result code inside
 * the JSON answer, so the tests compare Codes.Of with plain numbers. Limits are lowered through
 * ServerOptions to be reached in a few calls, and pauses are passed by advancing server.Clock.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>
/// Codes pinned here: 0 success, 1 a limit reached, 2 bad input, 3 no valid session, 8 wrong
/// password, 9 another application id, 16 no such account, 31 an id already registered with a
/// different password.
/// </summary>
public sealed class SessionTests
{
    [Fact]
    public async Task First_start_creates_registers_logs_in_and_signs_later_requests()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // The id is 32 lowercase hex digits, or 16 bytes; the token is 64, or 32 bytes.
        Assert.Matches("^[0-9a-f]{32}$", client.UserId);
        Assert.Matches("^[0-9a-f]{64}$", client.Token);
        Assert.Equal(0, Codes.Of(await client.PostAsync("/ping")));
    }

    [Fact]
    public async Task A_wrong_or_missing_signature_answers_session_not_found()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // User and token are right, but the envelope says time 5000 while the signature was made
        // for 5001, so the time has to be covered by the signature.
        var forged = client.EnvelopeText(null, time: 5000, signature: GameClient.Sign(client.UserId, 5001, client.Token));
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/ping", forged)));
        var unsigned = new GameClient(server.Http) { UserId = client.UserId };
        Assert.Equal(3, Codes.Of(await unsigned.PostAsync("/ping")));
        // A valid token under a foreign id. It gets the same code as the other two cases, so the
        // answer does not tell which part was wrong.
        var stranger = new GameClient(server.Http) { UserId = "nobody", Token = client.Token };
        Assert.Equal(3, Codes.Of(await stranger.PostAsync("/ping")));
    }

    [Fact]
    public async Task Id_creation_is_limited_per_peer_address()
    {
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, IdCreationRateLimit = 3,
        });
        var anyone = new GameClient(server.Http);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0, Codes.Of(await anyone.PostAsync("/uuid/create")));
        }

        // The fourth request within the same minute exceeds the limit of 3; once the clock moves
        // on by one minute, ids are issued again.
        Assert.Equal(1, Codes.Of(await anyone.PostAsync("/uuid/create")));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, Codes.Of(await anyone.PostAsync("/uuid/create")));
    }

    [Fact]
    public async Task A_new_login_replaces_the_former_token()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Copied before the login, because LoginAsync puts the new token into client itself and
        // the former one would be lost.
        var old = new GameClient(server.Http) { UserId = client.UserId, Token = client.Token };

        await client.LoginAsync("abcdefghijk");

        Assert.NotEqual(old.Token, client.Token);
        Assert.Equal(3, Codes.Of(await old.PostAsync("/ping")));
        Assert.Equal(0, Codes.Of(await client.PostAsync("/ping")));
    }

    /// <summary>
    /// The rows sit on both sides of each bound: 1 and 256 are accepted, 0 and 257 get code 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(256, 0)]
    [InlineData(257, 2)]
    public async Task A_password_has_one_to_256_characters(int length, int code)
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http);
        client.UserId = (string)(await client.OkAsync("/uuid/create"))!;
        var password = new string('p', length);

        Assert.Equal(code, Codes.Of(await client.PostAsync("/register", new JObject { ["pass"] = password, ["lang"] = "en", ["platform"] = "android" })));
        // After a refused registration the login answers 16, so no account was left behind. It
        // tries "p" then, a password of valid length, so that the answer concerns the account and
        // not the length.
        Assert.Equal(code == 0 ? 0 : 16, Codes.Of(await client.LoginAsync(code == 0 ? password : "p")));
    }

    [Fact]
    public async Task Login_checks_the_password_and_the_account()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        Assert.Equal(8, Codes.Of(await client.LoginAsync("wrongpassw0")));
        // This id has the same form as an issued one, so code 16 stands for the missing account
        // and not for a malformed id.
        var unknown = new GameClient(server.Http) { UserId = "0123456789abcdef0123456789abcdef" };
        Assert.Equal(16, Codes.Of(await unknown.LoginAsync("abcdefghijk")));
        // The failed attempt before has no lasting effect: the right password still works. It is
        // the one NewPlayerAsync registers when given none.
        Assert.Equal(0, Codes.Of(await client.LoginAsync("abcdefghijk")));
    }

    [Fact]
    public async Task Repeated_wrong_passwords_pause_the_account_logins_without_refusing_the_password()
    {
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, LoginFailureLimit = 2,
        });
        var client = await server.NewPlayerAsync();

        // With a limit of 2, both wrong passwords still get the ordinary code 8; the pause shows
        // from the third attempt on, even for the right password.
        Assert.Equal(8, Codes.Of(await client.LoginAsync("wrongpassw0")));
        Assert.Equal(8, Codes.Of(await client.LoginAsync("wrongpassw1")));
        // Paused, not "wrong password": that answer would send the real owner to another account.
        Assert.Equal(1, Codes.Of(await client.LoginAsync("abcdefghijk")));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, Codes.Of(await client.LoginAsync("abcdefghijk")));
    }

    [Fact]
    public async Task A_strangers_wrong_passwords_from_another_address_never_pause_the_owners_login()
    {
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, LoginFailureLimit = 2,
        });
        var owner = await server.NewPlayerAsync();
        // Requests from this client come from another loopback address, which is what sets the
        // stranger's failures apart from the owner's.
        using var elsewhere = server.HttpFrom("127.0.0.2");
        var stranger = new GameClient(elsewhere) { UserId = owner.UserId };

        var codes = new List<int>();
        foreach (var guess in new[] { "guess00001", "guess00002", "guess00003", "abcdefghijk" })
        {
            codes.Add(Codes.Of(await stranger.LoginAsync(guess)));
        }

        // Two wrong guesses use up the limit of 2, the third is paused, and the fourth is paused
        // too although it is the right password. The owner, at another address, logs in without
        // waiting.
        Assert.Equal([8, 8, 1, 1], codes);
        Assert.Equal(0, Codes.Of(await owner.LoginAsync("abcdefghijk")));
    }

    [Fact]
    public async Task A_replayed_registration_never_overwrites_the_password()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync("firstpass01");
        var register = new JObject { ["pass"] = "firstpass01", ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "x" };

        // Sending the same password again answers 0, so a client that lost the first answer can
        // repeat its registration. A different password gets 31.
        Assert.Equal(0, Codes.Of(await client.PostAsync("/register", register)));
        register["pass"] = "otherpass02";
        Assert.Equal(31, Codes.Of(await client.PostAsync("/register", register)));

        // Both logins are needed: together they show that the refused password was not stored and
        // that the first one still holds.
        Assert.Equal(8, Codes.Of(await client.LoginAsync("otherpass02")));
        Assert.Equal(0, Codes.Of(await client.LoginAsync("firstpass01")));
    }

    [Fact]
    public async Task Registering_an_id_the_server_never_issued_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http) { UserId = "made-up" };
        var answer = await client.PostAsync("/register", new JObject { ["pass"] = "abcdefghijk", ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "x" });
        Assert.Equal(16, Codes.Of(answer));
    }

    /// <summary>
    /// The rows go wrong at different depths: broken JSON, an array as the envelope, a wrong type
    /// for userId, time, pass or payload, a missing pass, an empty body, and a time beyond the
    /// 64-bit range.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"appId\":\"qd\",\"userId\":5,\"time\":1,\"payload\":null}")]
    [InlineData("{\"appId\":\"qd\",\"userId\":\"\",\"time\":\"soon\",\"payload\":null}")]
    [InlineData("{\"appId\":\"qd\",\"userId\":\"\",\"time\":1,\"payload\":{\"lang\":\"en\"}}")]
    [InlineData("{\"appId\":\"qd\",\"userId\":\"\",\"time\":1,\"payload\":{\"pass\":12}}")]
    [InlineData("{\"appId\":\"qd\",\"userId\":\"\",\"time\":1,\"payload\":\"text\"}")]
    [InlineData("")]
    [InlineData("{\"appId\":\"qd\",\"userId\":\"\",\"time\":99999999999999999999,\"payload\":null}")]
    public async Task Bad_input_gets_a_result_code_and_the_server_keeps_serving(string body)
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http) { UserId = "someone" };

        var answer = await client.PostRawAsync("/login", body);

        Assert.Equal(2, Codes.Of(answer));
        // A fresh request after the bad one shows that the server still answers.
        Assert.Equal(0, Codes.Of(await new GameClient(server.Http).PostAsync("/uuid/create")));
    }

    /// <summary>
    /// 5000000000 fits 64 bits but not 32, whose largest signed value is 2147483647;
    /// 99999999999999999999 exceeds 64 bits as well. The last row hides its number in a map nested
    /// within a list.
    /// </summary>
    [Theory]
    [InlineData("/qd/exchange", "{\"from\":\"crystal\",\"to\":\"energy\",\"count\":99999999999999999999}")]
    [InlineData("/offer/buy", "{\"platform\":\"android\",\"offerId\":99999999999999999999}")]
    [InlineData("/qd/chapter/reset/sync", "{\"bookId\":\"case_one\",\"chapterId\":\"ch_1\",\"items\":{\"trust_anna\":5000000000}}")]
    [InlineData("/qd/chapter/reset/sync", "{\"bookId\":\"case_one\",\"chapterId\":\"ch_1\",\"items\":{\"trust_anna\":99999999999999999999}}")]
    [InlineData("/qd/book/chapter/sync", "{\"BookProgresses\":[{\"Id\":\"case_one\",\"Chapters\":{\"ch_1\":{\"StartItems\":{\"a\":99999999999999999999}}}}]}")]
    public async Task Numbers_too_large_for_their_member_are_bad_input(string path, string payload)
    {
        await using var server = await TestServer.StartAsync();
        // A logged-in player is needed, so that the answer is about the number and not code 3 for
        // a missing session.
        var client = await server.NewPlayerAsync();

        Assert.Equal(2, Codes.Of(await client.PostAsync(path, JObject.Parse(payload))));
    }

    [Fact]
    public async Task An_oversize_body_gets_a_code_not_an_http_error()
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http);
        // The password alone has 1,048,586 characters, 10 more than 1 MiB, and the envelope adds
        // to that.
        var huge = client.EnvelopeText(new JObject { ["pass"] = new string('x', 1024 * 1024 + 10) });

        Assert.Equal(2, Codes.Of(await client.PostRawAsync("/login", huge)));
        Assert.Equal(0, Codes.Of(await client.PostAsync("/uuid/create")));
    }

    /// <summary>
    /// With over 0 the body is exactly 600 bytes and accepted, with over 1 it is 601 and refused,
    /// so the limit itself is still allowed.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 2)]
    [InlineData(0, true, 0)]
    [InlineData(1, true, 2)]
    public async Task A_body_is_read_up_to_its_limit_with_or_without_a_declared_length(int over, bool chunked, int code)
    {
        const int Limit = 600;
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, MaxBodyBytes = Limit,
        });
        var envelope = new GameClient(server.Http).EnvelopeText(null);
        // Spaces after the JSON text bring the body to the wanted size without changing its
        // meaning. The envelope has to be ASCII, for characters to equal bytes, and shorter than
        // the limit, as a negative count would throw.
        var body = Encoding.UTF8.GetBytes(envelope + new string(' ', Limit + over - envelope.Length));

        Assert.Equal(code, Codes.Of(await PostBytesAsync(server.Http, "/uuid/create", body, chunked)));
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_bad_input()
    {
        await using var server = await TestServer.StartAsync();
        // A lone continuation byte in a member the id creation would otherwise ignore.
        var envelope = Encoding.UTF8.GetBytes(new GameClient(server.Http).EnvelopeText(new JObject { ["note"] = "#" }));
        // Swaps one byte for one byte, so the length and the JSON structure stay intact and the
        // encoding is the sole defect. It relies on this '#' being the first in the envelope.
        envelope[Array.IndexOf(envelope, (byte)'#')] = 0x80;

        Assert.Equal(2, Codes.Of(await PostBytesAsync(server.Http, "/uuid/create", envelope, chunked: false)));
    }

    /// <summary>
    /// Sends exact bytes with a chosen framing, for bodies that cannot be passed as text. It also
    /// requires HTTP status 200, for refusals as well, since the outcome is in the result code.
    /// </summary>
    private static async Task<JObject> PostBytesAsync(HttpClient http, string path, byte[] body, bool chunked)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // A chunked request carries no Content-Length, so the server has to count while reading
        // and cannot refuse by the declared size.
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Another_application_id_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http);
        // The replacement matches an envelope written without spaces. If that format changed, the
        // body would go out unaltered and the test would fail with another code than 9.
        var body = client.EnvelopeText(null).Replace("\"appId\":\"qd\"", "\"appId\":\"zz\"");
        Assert.Equal(9, Codes.Of(await client.PostRawAsync("/uuid/create", body)));
    }
}

/// <summary>
/// The time, settings and config routes are read with a plain GET, without envelope or signature,
/// while the book list is asked for by a logged-in player.
/// </summary>
public sealed class ServiceTests
{
    [Fact]
    public async Task Time_service_answers_unix_seconds_as_text()
    {
        await using var server = await TestServer.StartAsync();
        // The whole body is compared, so quotes, a line break or a JSON wrapper around the number
        // would fail.
        var text = await server.Http.GetStringAsync("/time");
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(), text);
    }

    [Fact]
    public async Task Settings_and_config_are_bare_records()
    {
        await using var server = await TestServer.StartAsync();

        var settings = JObject.Parse(await server.Http.GetStringAsync("/qd/settings"));
        // Other answers carry a code member beside the payload; its absence shows that the record
        // itself is the body.
        Assert.Null(settings["code"]);
        Assert.Equal("0.0.0", (string?)settings["Version"]);
        Assert.Equal(0, (long)settings["Maintenance"]!);

        var config = JObject.Parse(await server.Http.GetStringAsync("/qd/config"));
        Assert.Null(config["code"]);
        Assert.Equal("energy", (string?)config["Items"]![0]!["Id"]);
    }

    // A server may be started with another first book than its book list names; unset, the list's holds.
    [Theory]
    [InlineData(null, "case_one")]
    [InlineData("", "case_one")]
    [InlineData("case_two", "case_two")]
    public async Task The_book_lists_default_book_is_the_servers_setting_when_one_is_set(string? setting, string expected)
    {
        // null and "" both count as unset and give "case_one" from the list; the third row shows a
        // set value taking its place.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, Port = 0, DefaultBookId = setting,
        });
        var client = await server.NewPlayerAsync();

        var list = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });

        Assert.Equal(expected, (string?)list["defaultBook"]);
    }

    [Fact]
    public async Task Book_list_marks_unreleased_chapters_and_carries_progress()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        var list = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });

        Assert.Equal("case_one", (string?)list["defaultBook"]);
        var chapters = (JArray)list["books"]![0]!["Chapters"]!;
        // ReleaseAfter is 0 for a chapter already open; the third chapter still carries the Unix
        // second at which it opens.
        Assert.Equal([0L, 0L, 4102444800L], chapters.Select(c => (long)c["ReleaseAfter"]!));
        // For a new player the member is an empty array; null or a missing member would fail here.
        Assert.Empty((JArray)list["BookProgresses"]!);

        // Released from its very second on.
        server.Clock.Advance(DateTimeOffset.FromUnixTimeSeconds(4102444800) - server.Clock.GetUtcNow() - TimeSpan.FromSeconds(1));
        // The clock now stands one second before the release, so the time is still sent; one
        // second later the same request gets 0. The value is thus worked out against the clock for
        // each request, not once at start.
        var before = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });
        Assert.Equal(4102444800L, (long)before["books"]![0]!["Chapters"]![2]!["ReleaseAfter"]!);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var later = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });
        Assert.Equal(0L, (long)later["books"]![0]!["Chapters"]![2]!["ReleaseAfter"]!);
    }
}
