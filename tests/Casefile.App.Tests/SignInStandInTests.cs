/*
 * Checks that linked sign-in accounts belong to one data folder and that knowing an account's id
 * does not open its owner's state. One test opens the embedded server on a folder and talks to it
 * over HTTP through two Player objects, an owner and another; the second loads the sign-in
 * settings of two folders and compares them. Player creates and logs in its account in its
 * constructor, after which its requests are signed with the session token. The order of requests
 * matters, because a successful link check changes what the session may read.
 */
using System.Globalization;
using System.Text;
using Casefile.Game.Sdk;
using Casefile.Platform.Core;
using Casefile.Server.Wire;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.App.Tests;

/// <summary>The game's embedded server and the accounts its sign-in stand-ins hand out.</summary>
public sealed class SignInStandInTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so accounts kept in the folder by one test cannot turn up
    /// in another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "casefile-sign-in-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when a test stops before creating anything. The server and client
        // are using variables of the test method, so they are already closed when this deletes
        // their files.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void AnotherAccountCannotReadTheStateOfALinkedAccountWithTheFormerBuiltInSignIn()
    {
        var folder = Path.Combine(_root, "player");
        var options = CommandLine.Parse(["--headless", "--data-dir", folder]).Options!;
        using var server = GameServerConnection.Open(options, folder);
        using var http = new HttpClient { BaseAddress = new Uri(server.Deployment.AppServerHostProduction) };
        // Loaded from the folder the server was opened on, so these are the very accounts that
        // server accepts.
        var own = SdkStandInSettings.Load(folder, new LogSink());
        var owner = new Player(http);
        // The word "secret" in the stored data is what the later checks search for in the whole
        // text of an answer.
        owner.Ok("/storage/put", new JObject { ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = "{\"secret\":1}", ["access"] = 4 }) });
        owner.Ok("/link/commit", Link("facebook", own.FacebookUserId, own.FacebookAccessToken, "mine"));

        var other = new Player(http);
        // The first pair has a wrong id and a wrong token; the second has the owner's real id with
        // a wrong token, which shows that the id alone is not enough. The check request answers 0
        // for both, and only the commit is refused, with code 90.
        foreach (var (id, token) in new[] { ("fb-local-player", "fb-local-token"), (own.FacebookUserId, "fb-local-token") })
        {
            other.Ok("/link/check", Link("facebook", id, token));
            Assert.Equal(90, other.Code("/link/commit", Link("facebook", id, token, "mine")));
        }

        // Sent with Post and not Ok because a refusal is the expected answer. It has to come
        // before the valid link check below, after which the same session may read the bucket.
        var read = other.Post("/storage/get", new JObject { ["ownerId"] = owner.UserId, ["bucketIds"] = new JArray("sdata") });
        Assert.DoesNotContain("secret", read.ToString(), StringComparison.Ordinal);
        Assert.NotEqual(0, (int)read["code"]!);

        // The folder's own account still opens the owner's state to a session that proves it.
        Assert.Equal(owner.UserId, (string?)other.Ok("/link/check", Link("facebook", own.FacebookUserId, own.FacebookAccessToken))["ownerId"]);
        Assert.Contains("secret", other.Ok("/storage/get", new JObject { ["ownerId"] = owner.UserId, ["bucketIds"] = new JArray("sdata") }).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void EachDataFolderHasItsOwnOwnerOnlySignInAccountsKeptAcrossRuns()
    {
        // The first two loads share folder "a", so the second must find what the first one stored;
        // folder "b" must share no entry with them.
        var log = new LogSink();
        var first = SdkStandInSettings.Load(Path.Combine(_root, "a"), log);
        var again = SdkStandInSettings.Load(Path.Combine(_root, "a"), log);
        var elsewhere = SdkStandInSettings.Load(Path.Combine(_root, "b"), log);

        Assert.Equal(GameServerConnection.SignInAccounts(first), GameServerConnection.SignInAccounts(again));
        Assert.Empty(GameServerConnection.SignInAccounts(first).Intersect(GameServerConnection.SignInAccounts(elsewhere)));
        Assert.DoesNotContain(GameServerConnection.SignInAccounts(first), a => a.SocialId.Contains("local", StringComparison.Ordinal) || a.AccessToken.Contains("local", StringComparison.Ordinal));
        // The mode is compared for equality, so any extra permission bit for the group or others
        // fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_root, "a", StandInIdentity.FileName)));

        // An account named in the stand-ins' settings file is used as it is.
        Directory.CreateDirectory(Path.Combine(_root, "a", "sdk"));
        // Only the Facebook user id is named here. The token and the game services id must still
        // be those of the first load, so the file overrides single values and not the whole set.
        File.WriteAllText(Path.Combine(_root, "a", "sdk", SdkStandInSettings.FileName), "{\"FacebookUserId\":\"fb-tester\"}");
        var named = SdkStandInSettings.Load(Path.Combine(_root, "a"), log);
        Assert.Equal(("fb-tester", first.FacebookAccessToken, first.GameServicesUserId), (named.FacebookUserId, named.FacebookAccessToken, named.GameServicesUserId));
    }

    /// <summary>
    /// Without a resolve method the key is left out of the payload altogether; the check requests
    /// are sent like that, while the commits pass "mine".
    /// </summary>
    private static JObject Link(string type, string id, string token, string? resolve = null)
    {
        var payload = new JObject { ["linkType"] = type, ["socialId"] = id, ["params"] = new JObject { ["accessToken"] = token } };
        if (resolve != null)
        {
            payload["resolveMethod"] = resolve;
        }

        return payload;
    }

    /// <summary>A new account on the server, registered and logged in, posting signed envelopes.</summary>
    private sealed class Player
    {
        private readonly HttpClient _http;
        /// <summary>
        /// Empty until the login answers, which Post takes as the sign to send a null signature.
        /// </summary>
        private string _token = "";
        private long _time;

        public Player(HttpClient http)
        {
            _http = http;
            // The order is fixed: the first request goes out with an empty user id and yields the
            // real one, registering needs that id, and only the login gives the token that later
            // requests are signed with.
            UserId = (string)Ok("/uuid/create")!;
            var account = new JObject { ["pass"] = "abcdefghijk", ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "test" };
            Ok("/register", account);
            _token = (string)Ok("/login", account)["token"]!;
        }

        public string UserId { get; } = "";

        public JObject Post(string path, JToken? payload = null)
        {
            // Counts up from 1, so an envelope carries a higher time than the one before it. The
            // signature is computed over the same time value that is sent; using two different
            // values would break the match.
            var time = ++_time;
            var envelope = new JObject
            {
                ["appId"] = "qd", ["userId"] = UserId, ["appVersion"] = "1.0.0",
                ["signature"] = _token.Length == 0 ? null : Signature.Compute(UserId, time, _token), ["time"] = time, ["payload"] = payload,
            };
            using var content = new StringContent(envelope.ToString(Formatting.None), Encoding.UTF8, "application/json");
            using var response = _http.PostAsync(path, content).GetAwaiter().GetResult();
            return JObject.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }

        public int Code(string path, JToken? payload = null) => (int)Post(path, payload)["code"]!;

        /// <summary>
        /// Fails the test on any code but 0 and shows the path with the full answer. Use Post or
        /// Code where a refusal is expected.
        /// </summary>
        public JToken Ok(string path, JToken? payload = null)
        {
            var answer = Post(path, payload);
            Assert.True((int)answer["code"]! == 0, path + " answered " + answer.ToString(Formatting.None));
            return answer["payload"]!;
        }
    }
}
