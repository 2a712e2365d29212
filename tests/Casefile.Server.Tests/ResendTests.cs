/*
 * Covers what happens when an envelope arrives again, late or altered. GameClient.EnvelopeText
 * builds a signed text with a later time on each call, and PostRawAsync sends that text as it
 * stands, so a test can repeat an envelope or reverse the order of two. The server tests check the
 * answer's code and then the balance or stored data, because a request can be answered without
 * being applied. The last three tests work directly on SessionRegistry and KeptAnswers, passing
 * the time in to check expiry and size bounds.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>The same signed request arriving more than once: the transport's resends and late uploads.</summary>
public sealed class ResendTests
{
    /// <summary>
    /// Costs 2 crystals, so a new player's 10 become 8 after one exchange; the balances below count
    /// exchanges this way.
    /// </summary>
    private static readonly JObject Exchange = new() { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 };

    [Fact]
    public async Task A_resent_envelope_is_answered_as_the_first_time_and_applied_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var envelope = client.EnvelopeText(Exchange);

        var first = await client.PostRawAsync("/qd/exchange", envelope);
        server.Clock.Advance(TimeSpan.FromSeconds(13));
        var again = await client.PostRawAsync("/qd/exchange", envelope);
        // Four copies at once test that concurrent resends also get the kept answer. With the two
        // sent before, the envelope arrives six times, and a balance of 8 proves a single charge.
        var racing = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.PostRawAsync("/qd/exchange", envelope)));

        Assert.Equal(0, Codes.Of(first));
        Assert.All(racing.Append(again), answer => Assert.Equal(first.ToString(), answer.ToString()));
        Assert.Equal(8, await client.CountAsync("crystal"));
        // The same request made anew (another envelope time) is a new exchange.
        await client.OkAsync("/qd/exchange", Exchange);
        Assert.Equal(6, await client.CountAsync("crystal"));
    }

    /// <summary>The body of <paramref name="envelope"/> with its payload replaced, time and signature kept.</summary>
    private static string WithPayload(string envelope, JToken payload)
    {
        var body = JObject.Parse(envelope);
        body["payload"] = payload;
        return body.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Fact]
    public async Task A_seen_envelope_time_and_signature_carry_no_other_request()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Both envelopes are built before either is sent; this one has no payload.
        var ping = client.EnvelopeText(null);
        var exchange = client.EnvelopeText(Exchange);
        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/ping", ping)));
        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/qd/exchange", exchange)));

        // A read-only envelope sent to a paying route, and a paying one sent again with another payload.
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/qd/exchange", WithPayload(ping, Exchange))));
        // Six crystals would be affordable from the 8 left, so code 3 refuses the altered envelope
        // and not the amount.
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/qd/exchange", WithPayload(exchange, new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 6 }))));
        // Here the envelope is unchanged and only the route differs, which is enough to make it
        // another request.
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/profile/get", exchange)));
        Assert.Equal(8, await client.CountAsync("crystal"));

        // The exact resends are still answered: the read-only one anew, the paying one from its kept answer.
        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/ping", ping)));
        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/qd/exchange", exchange)));
        Assert.Equal(8, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task A_resend_whose_answer_is_no_longer_kept_and_a_time_older_than_the_record_are_refused_unapplied()
    {
        // With room for only two seen times, two later requests are enough to push older ones out
        // of the record.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, MaxSeenTimes = 2,
        });
        var client = await server.NewPlayerAsync();
        // Built first, so its time is the lower one, but held back and sent last.
        var early = client.EnvelopeText(Exchange);
        var exchange = client.EnvelopeText(Exchange);
        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/qd/exchange", exchange)));
        server.Clock.Advance(TimeSpan.FromMinutes(21));

        // The kept answer has expired after 21 minutes, but the envelope's time is still known as
        // seen, so it is refused rather than charged again.
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/qd/exchange", exchange)));
        await client.OkAsync("/ping");
        await client.OkAsync("/ping");
        // The two pings now fill the record. This envelope was never applied, but its time lies
        // before the oldest one kept, where the server can no longer tell new from seen, so it is
        // refused.
        Assert.Equal(3, Codes.Of(await client.PostRawAsync("/qd/exchange", early)));
        Assert.Equal(8, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task Resends_of_a_refused_request_and_of_a_story_step_change_nothing_more()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        await client.OkAsync("/qd/chapter/open/sync", new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" });
        // Twelve is more than the 10 crystals a new player has, hence code 801 below.
        var tooMuch = client.EnvelopeText(new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 12 });
        var paid = client.EnvelopeText(new JObject
        {
            ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = "sayMenu", ["cmdId"] = "V3", ["optionId"] = 1,
        });

        Assert.Equal(801, Codes.Of(await client.PostRawAsync("/qd/exchange", tooMuch)));
        var chosen = await client.PostRawAsync("/qd/validate/command/sync", paid);
        await client.OkAsync("/qd/validate/command/sync", new JObject
        {
            ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = "say", ["cmdId"] = "V1", ["optionId"] = 0,
        });
        Assert.Equal(801, Codes.Of(await client.PostRawAsync("/qd/exchange", tooMuch)));
        // The late resend answers what the step answered then, not the progress made since.
        Assert.Equal(chosen.ToString(), (await client.PostRawAsync("/qd/validate/command/sync", paid)).ToString());

        // The option costs 4 and is charged once for two sends: 10 - 4 = 6. The refused exchange
        // took nothing either time.
        Assert.Equal(6, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task A_cloud_upload_older_than_the_newest_applied_one_is_answered_but_not_applied()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        JObject Put(string state) => new() { ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = state, ["access"] = 4 }) };
        // The order of building sets the envelope times; the uploads are then sent in reverse.
        var older = client.EnvelopeText(Put("{\"v\":1}"));
        var newer = client.EnvelopeText(Put("{\"v\":2}"));

        Assert.Equal(0, Codes.Of(await client.PostRawAsync("/storage/put", newer)));
        var late = await client.PostRawAsync("/storage/put", older);

        Assert.Equal(0, Codes.Of(late));
        // The late upload gets the usual success answer with the storage id, so only reading the
        // bucket back shows that it was not applied.
        Assert.Equal(client.UserId, (string?)late["storageId"]);
        var got = await client.OkAsync("/storage/get", new JObject { ["ownerId"] = client.UserId, ["bucketIds"] = new JArray("sdata") });
        Assert.Equal("{\"v\":2}", (string?)got["buckets"]![0]!["data"]);

        // The session's next save is newer again and replaces the state.
        await client.OkAsync("/storage/put", Put("{\"v\":3}"));
        got = await client.OkAsync("/storage/get", new JObject { ["ownerId"] = client.UserId, ["bucketIds"] = new JArray("sdata") });
        Assert.Equal("{\"v\":3}", (string?)got["buckets"]![0]!["data"]);
    }

    [Fact]
    public void A_login_makes_the_other_sessions_drop_their_expired_answers()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var registry = new Hosting.SessionRegistry(new ServerOptions { DataDir = "unused", Clock = clock, ResendWindow = TimeSpan.FromMinutes(1) });
        var idle = registry.Start("idle");
        idle.Answers.Keep("k", "answer", clock.GetUtcNow());

        clock.Advance(TimeSpan.FromMinutes(2));
        // Starting any session sweeps the others. Two minutes exceed the one-minute window, so the
        // idle session's answer has to go.
        var other = registry.Start("other");

        // Checked before Find is called, so the login alone must have dropped the answer. The
        // session itself stays registered, as the next check shows.
        Assert.Equal(0, idle.Answers.Count);
        Assert.Same(idle, registry.Find("idle"));
        Assert.Same(other, registry.Find("other"));
        Assert.NotEqual(idle.Token, other.Token);
    }

    [Fact]
    public async Task Kept_answers_are_bounded_and_expire()
    {
        var kept = new Hosting.KeptAnswers(TimeSpan.FromMinutes(1), maxCount: 2, maxChars: 10);
        var t = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        kept.Keep("a", "1111", t);
        kept.Keep("b", "2222", t);
        // A third answer exceeds maxCount of 2, so the oldest, a, makes room; b and c remain with
        // 8 characters.
        kept.Keep("c", "3333", t);
        Assert.False(kept.TryGet("a", t, out _));
        Assert.True(kept.TryGet("c", t, out var c) && c == "3333");
        // Seven more characters make 15. Dropping b leaves 11, still over 10, so c goes too and
        // only d stays.
        kept.Keep("d", "4444444", t);
        Assert.Equal(1, kept.Count);
        // The window's end is exclusive: at exactly one minute an answer has already expired, for
        // TryGet here and for Expire below.
        Assert.False(kept.TryGet("d", t + TimeSpan.FromMinutes(1), out _));
        kept.Keep("e", "5", t);
        kept.Expire(t + TimeSpan.FromMinutes(1));
        Assert.Equal(0, kept.Count);
    }

    [Fact]
    public void Kept_answers_fill_their_bounds_exactly_and_one_too_long_to_keep_displaces_none()
    {
        var kept = new Hosting.KeptAnswers(TimeSpan.FromMinutes(1), maxCount: 3, maxChars: 10);
        var t = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        kept.Keep("a", "1111", t);
        kept.Keep("b", "2222", t);
        // Keeping a key again replaces its answer and must release the old length. The sum is then
        // 4 + 2 + 4 = 10 once c is added; counting the old 4 as well would push a out.
        kept.Keep("b", "22", t);
        kept.Keep("c", "3333", t);
        // Eleven characters could not fit even in an empty store, so the answer is turned away
        // before anything is dropped for it.
        kept.Keep("huge", "12345678901", t);

        // Three answers of ten characters in all: exactly the bounds, so every one stays.
        Assert.Equal(3, kept.Count);
        Assert.True(kept.TryGet("a", t, out var a) && a == "1111");
        Assert.True(kept.TryGet("b", t, out var b) && b == "22");
        Assert.False(kept.TryGet("huge", t, out _));

        // Ten characters fit exactly, but only alone, so the three earlier answers are all
        // displaced.
        kept.Keep("d", "1234567890", t);
        Assert.True(kept.TryGet("d", t, out _));
        Assert.Equal(1, kept.Count);
    }
}
