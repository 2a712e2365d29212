/*
 * Tests what /log accepts, refuses and keeps: the rate limit for each sending address, the caps on
 * stored messages, the cut to a maximum length and the optional fields. Tests that inspect the
 * stored rows choose their own data directory, leave the server's await using block so that it
 * shuts down, and then read error_logs straight from the SQLite file before deleting the
 * directory. A second sender is played by a client bound to 127.0.0.2.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

public sealed class LogTests
{
    /// <summary>
    /// The user defaults to u1, so clients at different addresses name the same user unless a test
    /// says otherwise. The fixed time comes back in the row comparison further down.
    /// </summary>
    private static string Body(string log, string userId = "u1", string appId = "qd") => new JObject
    {
        ["appId"] = appId, ["appVersion"] = "1.0.0", ["platform"] = "android", ["userId"] = userId,
        ["time"] = 1_700_000_000, ["log"] = log, ["device"] = "Linux|test",
    }.ToString(Formatting.None);

    [Fact]
    public async Task Uploads_are_rate_limited_per_address_whatever_user_they_name_and_cut_to_size()
    {
        // The path is made here and not taken from the supplied options because the database is
        // read after the server has gone.
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-log-" + Guid.NewGuid().ToString("N"));
        await using (var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = dataDir, ContentDir = o.ContentDir, Clock = o.Clock, LogAddressRateLimit = 2, MaxLogMessageChars = 10,
        }))
        {
            var client = new GameClient(server.Http);
            using var elsewhere = server.HttpFrom("127.0.0.2");
            var owner = new GameClient(elsewhere);
            // Fifty characters are sent and ten are stored, as the first expected message shows.
            Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body(new string('e', 50)))));
            Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body("second"))));
            // The limit of 2 is used up, so the third upload gets 1, and naming another user from
            // the same address does not help.
            Assert.Equal(1, Codes.Of(await client.PostRawAsync("/log", Body("third"))));
            Assert.Equal(1, Codes.Of(await client.PostRawAsync("/log", Body("other name", userId: "u2"))));
            // The forged messages named u1; u1's own uploads from its own address are not refused for them.
            Assert.Equal(0, Codes.Of(await owner.PostRawAsync("/log", Body("from owner"))));
            // A minute later the address may send again.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body("later"))));

            // A foreign appId gives 9 and a body without a log gives 2; neither leaves a row in
            // the list checked below.
            Assert.Equal(9, Codes.Of(await client.PostRawAsync("/log", Body("x", appId: "zz"))));
            Assert.Equal(2, Codes.Of(await client.PostRawAsync("/log", "{\"appId\":\"qd\"}")));
        }

        Assert.Equal(["eeeeeeeeee", "second", "from owner", "later"], StoredMessagesThenDelete(dataDir));
    }

    [Fact]
    public async Task Made_up_senders_neither_escape_the_rate_nor_fill_the_store()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-log-" + Guid.NewGuid().ToString("N"));
        await using (var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = dataDir, ContentDir = o.ContentDir, Clock = o.Clock, LogAddressRateLimit = 4, MaxStoredLogs = 3,
        }))
        {
            var client = new GameClient(server.Http);
            foreach (var sender in new[] { "u1", "u2", "u3", "u4" })
            {
                Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body(sender, userId: sender))));
            }

            // Four senders at one address have used its limit of 4 together, so a fifth name is
            // refused.
            Assert.Equal(1, Codes.Of(await client.PostRawAsync("/log", Body("u5", userId: "u5"))));
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body("u6", userId: "u6"))));
        }

        // Five uploads were accepted with room for 3, so u1 and u2, the oldest, are gone; u5 was
        // refused and never stored.
        Assert.Equal(["u3", "u4", "u6"], StoredMessagesThenDelete(dataDir));
    }

    [Fact]
    public async Task Forged_uploads_naming_a_user_neither_use_up_nor_open_a_budget_of_that_user()
    {
        // Runs with the default limits, which have to let 40 uploads from one address through
        // within the same minute.
        await using var server = await TestServer.StartAsync();
        var forger = new GameClient(server.Http);
        using var elsewhere = server.HttpFrom("127.0.0.2");
        var owner = new GameClient(elsewhere);

        var codes = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            codes.Add(Codes.Of(await forger.PostRawAsync("/log", Body("forged " + i, userId: "u1"))));
        }

        Assert.All(codes, code => Assert.Equal(0, code));
        Assert.Equal(0, Codes.Of(await owner.PostRawAsync("/log", Body("mine", userId: "u1"))));
    }

    [Fact]
    public async Task Each_address_keeps_only_its_newest_messages_and_an_upload_naming_nothing_else_is_kept()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-log-" + Guid.NewGuid().ToString("N"));
        // The cap of 2 goes by address: of a, b and c the oldest is dropped, while the other
        // address keeps its still older message although both name u1.
        await using (var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = dataDir, ContentDir = o.ContentDir, Clock = o.Clock, MaxStoredLogsPerSender = 2,
        }))
        {
            var client = new GameClient(server.Http);
            using var elsewhere = server.HttpFrom("127.0.0.2");
            var other = new GameClient(elsewhere);
            Assert.Equal(0, Codes.Of(await other.PostRawAsync("/log", Body("other"))));
            foreach (var message in new[] { "a", "b" })
            {
                Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", Body(message))));
            }

            // Only the application and the message: the rest is optional.
            Assert.Equal(0, Codes.Of(await client.PostRawAsync("/log", "{\"appId\":\"qd\",\"log\":\"c\"}")));
        }

        // The device value has a '|' of its own, so six columns read like seven. In the last row
        // the fields left out are empty and the time is 0.
        Assert.Equal(["other|u1|1.0.0|android|Linux|test|1700000000", "b|u1|1.0.0|android|Linux|test|1700000000", "c|||||0"],
            StoredRowsThenDelete(dataDir, "message, user_id, app_version, platform, device, time_s"));
    }

    private static List<string> StoredMessagesThenDelete(string dataDir) => StoredRowsThenDelete(dataDir, "message");

    /// <summary>The stored uploads in order, each as its columns joined by '|'.</summary>
    private static List<string> StoredRowsThenDelete(string dataDir, string columns)
    {
        var rows = new List<string>();
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and make deleting the directory fail on Windows.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "casefile-server.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT {columns} FROM error_logs ORDER BY id;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // Convert.ToString gives an empty string for a NULL column, so NULL and empty text
                // look the same in the result.
                rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
            }
        }
        Directory.Delete(dataDir, true);
        return rows;
    }
}
