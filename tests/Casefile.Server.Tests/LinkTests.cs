/*
 * Tests linking a player to a social account, then the event service and the content host. The
 * link tests run against a server that knows three development accounts and build their requests
 * with Commit, Check and ReadState. They follow who is named as owner of an account and when
 * another player may read that owner's stored state, so the steps of the long test depend on the
 * links and checks made before them.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

public sealed class LinkTests
{
    /// <summary>
    /// The default arguments of Commit and the body built by Check refer to this account.
    /// </summary>
    private static readonly DevSocialAccount Account = new("facebook", "fb_100", "token-good");

    // Other accounts of the provider: a token proves only its own type and id.
    private static readonly DevSocialAccount[] Others = [new("facebook", "fb_200", "token-other"), new("google", "g_100", "token-g")];

    /// <summary>
    /// The new options object starts from its own defaults, so the directories and the clock are
    /// copied from the one TestServer hands in.
    /// </summary>
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(o => new ServerOptions
    {
        DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, DevSocialAccounts = [Account, .. Others],
    });

    /// <summary>
    /// Without the optional arguments the commit fits Account, so a test overrides just the part it
    /// wants to be wrong.
    /// </summary>
    private static JObject Commit(string token, string linkType = "facebook", string method = "mine", string socialId = "fb_100") => new()
    {
        ["linkType"] = linkType, ["socialId"] = socialId, ["params"] = new JObject { ["accessToken"] = token }, ["resolveMethod"] = method,
    };

    /// <summary>
    /// A null token leaves params out altogether, which is a different case from sending a token
    /// that does not verify.
    /// </summary>
    private static JObject Check(string? token) => token == null
        ? new JObject { ["linkType"] = "facebook", ["socialId"] = "fb_100" }
        : new JObject { ["linkType"] = "facebook", ["socialId"] = "fb_100", ["params"] = new JObject { ["accessToken"] = token } };

    private static JObject ReadState(string owner) => new() { ["ownerId"] = owner, ["bucketIds"] = new JArray("sdata") };

    /// <summary>
    /// A token counts only together with its own type and id: the one of g_100 passes as google,
    /// but gives 90 as facebook. Code 12 answers an unsupported type and 13 an unknown resolve
    /// method. Rows without a fifth value use fb_100.
    /// </summary>
    [Theory]
    [InlineData("token-bad", "facebook", "mine", 90)]
    [InlineData("", "facebook", "mine", 90)]
    [InlineData("token-good", "myspace", "mine", 12)]
    [InlineData("token-good", "facebook", "ours", 13)]
    [InlineData("token-good", "facebook", "theirs", 0)]
    [InlineData("token-other", "facebook", "mine", 90)]
    [InlineData("token-good", "google", "mine", 90)]
    [InlineData("token-g", "google", "mine", 0, "g_100")]
    [InlineData("token-g", "facebook", "mine", 90, "g_100")]
    public async Task Commit_checks_link_type_resolve_method_and_token(string token, string linkType, string method, int code, string socialId = "fb_100")
    {
        await using var server = await StartAsync();
        var client = await server.NewPlayerAsync();
        Assert.Equal(code, Codes.Of(await client.PostAsync("/link/commit", Commit(token, linkType, method, socialId))));
    }

    [Fact]
    public async Task A_check_of_an_unsupported_type_or_without_a_social_id_names_no_owner()
    {
        await using var server = await StartAsync();
        var client = await server.NewPlayerAsync();

        Assert.Equal(12, Codes.Of(await client.PostAsync("/link/check", new JObject { ["linkType"] = "myspace", ["socialId"] = "fb_100" })));
        // A missing social id is no error: the check succeeds with an empty owner.
        Assert.Equal("", (string?)(await client.OkAsync("/link/check", new JObject { ["linkType"] = "facebook" }))["ownerId"]);
    }

    [Fact]
    public async Task The_linked_owners_state_is_readable_only_after_a_verified_check_in_the_same_session()
    {
        await using var server = await StartAsync();
        var owner = await server.NewPlayerAsync();
        // The token verifies, but nobody has linked the account yet, so the owner is empty.
        Assert.Equal("", (string?)(await owner.OkAsync("/link/check", Check("token-good")))["ownerId"]);
        await owner.OkAsync("/link/commit", Commit("token-good"));
        await owner.OkAsync("/storage/put", new JObject
        {
            ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = "{\"mine\":true}", ["access"] = 4 }),
        });
        // Once linked, the owner is named even to a check that carries no token.
        Assert.Equal(owner.UserId, (string?)(await owner.OkAsync("/link/check", Check(null)))["ownerId"]);

        var stranger = await server.NewPlayerAsync();
        // Learning the owner's id gives no right to the state: the read is still refused with 70,
        // also after a check with a bad token.
        Assert.Equal(owner.UserId, (string?)(await stranger.OkAsync("/link/check", Check(null)))["ownerId"]);
        Assert.Equal(70, Codes.Of(await stranger.PostAsync("/storage/get", ReadState(owner.UserId))));
        await stranger.OkAsync("/link/check", Check("token-bad"));
        Assert.Equal(70, Codes.Of(await stranger.PostAsync("/storage/get", ReadState(owner.UserId))));

        var device = await server.NewPlayerAsync();
        // The verified check is what opens the owner's bucket to this player, who has not
        // committed any link.
        await device.OkAsync("/link/check", Check("token-good"));
        var state = await device.OkAsync("/storage/get", ReadState(owner.UserId));
        Assert.Equal("{\"mine\":true}", (string?)state["buckets"]![0]!["data"]);

        // Logging in again starts a new session, and the right gained by the earlier check does
        // not carry over to it.
        await device.LoginAsync("abcdefghijk");
        Assert.Equal(70, Codes.Of(await device.PostAsync("/storage/get", ReadState(owner.UserId))));

        // Committing with "theirs" moves the link, so the former owner's own check now names the
        // other player.
        await device.OkAsync("/link/commit", Commit("token-good", method: "theirs"));
        Assert.Equal(device.UserId, (string?)(await owner.OkAsync("/link/check", Check(null)))["ownerId"]);
    }
}

public sealed class ServiceEndpointTests
{
    [Fact]
    public async Task The_event_service_answers_200_to_any_batch()
    {
        await using var server = await TestServer.StartAsync();
        var client = new GameClient(server.Http);
        var answer = await client.PostRawAsync("/Quandrel/v1/process_events",
            "{\"gameplayMarkerData\":null,\"events\":[{\"uuid\":\"a\",\"eventType\":\"session_start\",\"eventData\":{}}],\"attempt\":0,\"version\":0}");
        Assert.Equal(0, Codes.Of(answer));
    }

    /// <summary>
    /// A null prefix takes the default path, expected to be /content. The second row ends in a
    /// slash that must not show up in the published address.
    /// </summary>
    [Theory]
    [InlineData(null, "/content")]
    [InlineData("/cdn/", "/cdn")]
    public async Task The_content_host_serves_manifests_and_bundles_and_nothing_else_and_the_settings_name_it(string? prefix, string root)
    {
        var bundles = Path.Combine(Path.GetTempPath(), "casefile-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bundles);
        const string hash = "0123456789abcdef0123456789abcdef";
        // The hash stands on the sixth line of the manifest and again at the end of the bundle's
        // file name, which ties the two files together.
        await File.WriteAllTextAsync(Path.Combine(bundles, "book_store_data.manifest"), "a\nb\nc\nd\ne\n    Hash: " + hash + "\n");
        await File.WriteAllBytesAsync(Path.Combine(bundles, "book_store_data_" + hash), [1, 2, 3]);
        try
        {
            await using var server = await TestServer.StartAsync(o => new ServerOptions
            {
                DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, BundleDir = bundles,
                ContentHostPath = prefix ?? new ServerOptions { DataDir = o.DataDir }.ContentHostPath,
            });

            // The client takes its content base from the settings answer, so it follows the prefix.
            var settings = JObject.Parse(await server.Http.GetStringAsync("/qd/settings"));
            Assert.Equal(server.BaseUri.GetLeftPart(UriPartial.Authority) + root, (string?)settings["CDN"]);
            // The query string plays no part in finding the file.
            var manifest = await server.Http.GetStringAsync(root + "/book_store_data.manifest?1798388296");
            Assert.Contains(hash, manifest);
            Assert.Equal([1, 2, 3], await server.Http.GetByteArrayAsync(root + "/book_store_data_" + hash));
            // An escaped path out of the folder, a capitalised name and a suffix that is no hash
            // are all answered with 404.
            foreach (var bad in new[] { root + "/..%2Fsecret.manifest", root + "/Book.manifest", root + "/book_store_data_zz" })
            {
                Assert.Equal(404, (int)(await server.Http.GetAsync(bad)).StatusCode);
            }
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before its bundle
            // folder is deleted, even when an assertion fails.
            Directory.Delete(bundles, true);
        }
    }
}
