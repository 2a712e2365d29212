/*
 * Takes a well-formed sample record for each endpoint, lets Damaged derive broken variants from
 * it, posts them one by one to a test server and looks at the result code. Signed endpoints are
 * called as a new player with a chapter already open, account endpoints by a client that holds
 * only a fresh user id, and raw endpoints through PostRawAsync. The variants of one sample run in
 * turn against the same server, so whatever an earlier variant stored is still there for the later
 * ones.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>
/// Every endpoint with each field of its record (nested ones too) dropped, nulled and given another JSON
/// type, one at a time: bad input is answered with a code, never with a server error.
/// </summary>
public sealed class FieldFuzzTests
{
    /// <summary>
    /// Shared by the two book sync routes. Its maps keyed by id give Damaged objects to break at
    /// several depths, down to a value such as
    /// BookProgresses[0].Chapters.ch_1.PaidOptions.sayMenu.V3.
    /// </summary>
    private const string Progress = """
        {"BookProgresses":[{"Id":"case_one","CurrentVertex":"V3","CurrentLocationID":"loc","CurrentLocationAnchor":"a","CurrentMusicID":"m",
          "CurrentChapter":"ch_1","Started":true,"familiarChars":{"hale":true},"evidences":{"ch_1":{"print":true}},
          "Chapters":{"ch_1":{"Id":"ch_1","Started":true,"StartItems":{"crystal":1},"PaidOptions":{"sayMenu":{"V3":4}},"SelectedOptions":{"sayMenu":{"V3":4}}}}}]}
        """;

    /// <summary>Signed endpoints and a payload of the shape the game sends.</summary>
    public static TheoryData<string, string> Signed => new()
    {
        { "/qd/book/list", """{"lang":"en"}""" },
        { "/qd/book/chapter/sync", Progress },
        { "/qd/book/sync", Progress },
        { "/qd/chapter/open/sync", """{"bookId":"case_one","chapterId":"ch_1"}""" },
        { "/qd/chapter/finish/sync", """{"bookId":"case_one","chapterId":"ch_1"}""" },
        { "/qd/chapter/reset/sync", """{"bookId":"case_one","chapterId":"ch_1","items":{"trust":2}}""" },
        { "/qd/book/reset/sync", """{"bookId":"case_one"}""" },
        { "/qd/book/like", """{"bookId":"case_one"}""" },
        { "/qd/book/meet", """{"bookId":"case_one","characterId":"hale"}""" },
        { "/qd/book/evidence", """{"bookId":"case_one","chapterId":"ch_1","evidenceId":"print"}""" },
        { "/qd/validate/command/sync", """{"bookId":"case_one","chapterId":"ch_1","typeId":"sayMenu","cmdId":"V3","optionId":1}""" },
        { "/qd/validate/command/batch", """
            {"Cmds":[{"BookId":"case_one","ChapterId":"ch_1","TypeId":"say","CmdId":"V1","OptionId":0}],
             "Currents":{"case_one":{"CurVertex":"V2","CurLocationID":"loc","CurLocationAnchor":"a","CurMusicID":"m"}}}
            """ },
        { "/qd/exchange", """{"from":"crystal","to":"energy","count":2}""" },
        { "/qd/exchange/dailyap", """{"trigger":"t"}""" },
        { "/qd/refill", """{"itemId":"energy"}""" },
        { "/qd/tutorial/badges", "{}" },
        { "/qd/buy/appearance/item", """{"itemId":"hat"}""" },
        { "/qd/buy/agency/item", """{"itemId":"desk"}""" },
        { "/qd/calendar", "{}" },
        { "/qd/calendar/take", "{}" },
        { "/qd/wheel/spin", """{"free":true}""" },
        { "/android-payment/list", "{}" },
        { "/qd/daily", "{}" },
        { "/qd/moneykeeper/get", "{}" },
        { "/qd/ironsource/check", """{"placement":"x","bank_0_4_7":"1"}""" },
        { "/link/check", """{"linkType":"google","socialId":"s1","params":{"accessToken":"t1"}}""" },
        { "/link/commit", """{"linkType":"google","socialId":"s1","resolveMethod":"mine","params":{"accessToken":"t1"}}""" },
        { "/exclusive/list", "{}" },
        { "/exclusive/conditions", "{}" },
        { "/exclusive/conditions/report", """{"type":"t","key":"k","value":"v"}""" },
        { "/offer/buy", """{"offerId":1}""" },
        { "/income/accept", """{"incomeIds":[1,2]}""" },
        { "/qd/daypass/activate", """{"dayPassId":"p","bookId":"case_one"}""" },
        { "/qd/daypass/cancel", """{"dayPassId":"p","bookId":"case_one"}""" },
        { "/profile/get", "{}" },
        { "/settings/get", """{"platform":"android","locale":"en"}""" },
        { "/vip/list", "{}" },
        { "/quest/list", """{"locale":"en"}""" },
        { "/quest/collect", """{"quest":"q1","type":"book"}""" },
        { "/dailyquest/list", """{"locale":"en"}""" },
        { "/dailyquest/collect", """{"quest":"q1"}""" },
        { "/dailyquest/total/collect", "{}" },
        { "/dailyquest/trigger", """{"type":"make_free_choice"}""" },
        { "/sandbox-payment/purchase", """{"productId":"p1","bookId":"case_one"}""" },
        { "/ping", "{}" },
        { "/storage/put", """{"buckets":[{"id":"sdata","data":"{}","access":4}]}""" },
        { "/storage/get", """{"ownerId":"someone","bucketIds":["sdata"]}""" },
    };

    /// <summary>
    /// Each row of Signed is a test with its own server. Wrong answers are gathered and asserted at
    /// the end, so one run names every variant the endpoint fails on and not just the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Signed))]
    public async Task A_signed_endpoint_answers_every_damaged_record_with_a_code(string path, string sample)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        // Most samples name case_one and ch_1; opening that chapter first lets them meet a player
        // who has progress there.
        await client.OkAsync("/qd/chapter/open/sync", new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" });

        var errors = new List<string>();
        foreach (var (what, payload) in Damaged(JObject.Parse(sample)))
        {
            var answer = await client.PostAsync(path, payload);
            // Both 500 and 3 count as failures here. Any other code passes, 0 included, because a
            // record without an optional field can still be a valid request.
            if (Codes.Of(answer) is 500 or 3)
            {
                errors.Add($"{what}: {answer.ToString(Formatting.None)}");
            }
        }

        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("/register", """{"pass":"abcdefghijk","lang":"en","platform":"android","deviceInfo":"Linux|test"}""")]
    [InlineData("/login", """{"pass":"abcdefghijk","lang":"en","platform":"android","gdprVersion":1}""")]
    public async Task An_account_endpoint_answers_every_damaged_record_with_a_code(string path, string sample)
    {
        // The damaged logins follow each other from one client, so the failure limit is raised far
        // above their number: the login sample has four fields, which makes 4 × 3 + 1 = 13
        // requests. The lambda returns a new options object, so the directories and the clock must
        // be carried over from the one passed in.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, LoginFailureLimit = 1000,
        });
        var client = new GameClient(server.Http);
        // These endpoints are called before the player has an account, so the id comes from
        // /uuid/create and has to be set before the first post.
        client.UserId = (string)(await client.OkAsync("/uuid/create"))!;

        foreach (var (what, payload) in Damaged(JObject.Parse(sample)))
        {
            Assert.True(Codes.Of(await client.PostAsync(path, payload)) != 500, what);
        }
    }

    [Theory]
    [InlineData("/log", """{"appId":"qd","appVersion":"1.0.0","platform":"android","userId":"u1","time":1,"log":"a line","device":"d"}""")]
    [InlineData("/Quandrel/v1/process_events", """{"events":[{"name":"e","params":{"a":1}}]}""")]
    public async Task A_raw_endpoint_answers_every_damaged_body_with_a_code(string path, string sample)
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http);

        foreach (var (what, body) in Damaged(JObject.Parse(sample)))
        {
            // The variant without a record has a null body here, which is sent as the JSON literal
            // null and not as an empty request.
            Assert.True(Codes.Of(await client.PostRawAsync(path, body?.ToString(Formatting.None) ?? "null")) != 500, what);
        }
    }

    /// <summary>The record itself null, then each field, at any depth, dropped, null and of another JSON type.</summary>
    private static IEnumerable<(string What, JToken? Payload)> Damaged(JObject sample)
    {
        yield return ("no record", null);
        // A JProperty is skipped because its value is visited in its place; objects, arrays, array
        // elements and plain values each count as a field. For the /storage/put sample these are
        // buckets, buckets[0] and its id, data and access: 5 fields, so 15 variants plus the
        // missing record.
        foreach (var field in sample.Descendants().Where(t => t is not JProperty && t.Parent is JProperty or JArray).ToList())
        {
            // The damage is done to a clone, so the path is what finds the same field there.
            var path = field.Path;
            // A null change stands for dropping, which needs its own branch because it depends on
            // the kind of parent.
            foreach (var (how, change) in new (string, Action<JToken>?)[]
                     {
                         ("dropped", null), ("null", t => t.Replace(JValue.CreateNull())), ("mistyped", t => t.Replace(OtherType(t))),
                     })
            {
                // A fresh clone for each variant keeps the damage from adding up: every payload
                // differs from the sample in one place.
                var copy = (JObject)sample.DeepClone();
                var target = copy.SelectToken(path)!;
                if (change is null)
                {
                    // Json.NET does not let a value be removed from its property, so the whole
                    // property goes, name included.
                    if (target.Parent is JProperty property)
                    {
                        property.Remove();
                    }
                    else
                    {
                        // An array element is taken out by itself and the array gets shorter:
                        // [1,2] without its first element becomes [2].
                        target.Remove();
                    }
                }
                else
                {
                    change(target);
                }

                yield return ($"{path} {how}", copy);
            }
        }
    }

    /// <summary>
    /// Scalars turn into a near miss that a lenient reader might convert, such as 2 into "2" or
    /// true into "true", while objects and arrays swap shape. The last arm catches null and the
    /// remaining types, which the samples do not contain.
    /// </summary>
    private static JToken OtherType(JToken t) => t.Type switch
    {
        JTokenType.String => new JValue(7),
        JTokenType.Integer or JTokenType.Float => new JValue("7"),
        JTokenType.Boolean => new JValue("true"),
        JTokenType.Object => new JArray(1),
        JTokenType.Array => new JObject { ["a"] = 1 },
        _ => new JValue("x"),
    };
}
