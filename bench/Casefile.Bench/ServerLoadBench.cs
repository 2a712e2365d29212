using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Casefile.Server;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Bench;

/// <summary>
/// Signed story validations against the game server in this process, over loopback, from 1 and from
/// 16 players at once; each player waits for an answer before sending the next, as the game does.
/// Prints requests per second and the 50th and 99th percentile latencies of each run.
/// Run with: dotnet run -c Release --project bench/Casefile.Bench -- server-load [seconds]
/// </summary>
public static class ServerLoadBench
{
    private const int LinesPerChapter = 400;
    private const int MaxRequestsPerPlayer = 200_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var work = Path.Combine(Path.GetTempPath(), "casefile-server-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = WriteContent(Path.Combine(work, "content"));
            Console.WriteLine($"// {Environment.ProcessorCount} cores, {seconds:0.#} s per run, {LinesPerChapter} lines per chapter");
            foreach (var players in new[] { 1, 16 })
            {
                await using var server = await EmbeddedServer.StartAsync(new ServerOptions
                {
                    DataDir = Path.Combine(work, "data-" + players), ContentDir = content, Port = 0, PasswordIterations = 1000,
                });
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseUri };
                var clients = new List<Player>();
                for (var i = 0; i < players; i++)
                {
                    clients.Add(await Player.JoinAsync(http));
                }

                await RunPlayersAsync(clients, TimeSpan.FromSeconds(1)); // warm-up
                var result = await RunPlayersAsync(clients, TimeSpan.FromSeconds(seconds));
                Console.WriteLine(result.Describe(players));
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private sealed record Result(int Requests, int Failures, TimeSpan Elapsed, TimeSpan Cpu, double[] SortedMillis)
    {
        // CPU time is the whole process's: server and the players' HTTP clients together.
        public string Describe(int players) => string.Format(CultureInfo.InvariantCulture,
            "validations, {0,2} players: {1,8:0} requests/s  p50 {2,7:0.00} ms  p99 {3,7:0.00} ms  cpu {4,5:0} us/request  ({5} requests, {6} failed)",
            players, Requests / Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99),
            Requests == 0 ? 0 : Cpu.TotalMicroseconds / Requests, Requests, Failures);

        private double Percentile(double p) =>
            SortedMillis.Length == 0 ? 0 : SortedMillis[Math.Min(SortedMillis.Length - 1, (int)Math.Ceiling(p * SortedMillis.Length) - 1)];
    }

    private static async Task<Result> RunPlayersAsync(List<Player> players, TimeSpan duration)
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var runs = players.Select(p => Task.Run(() => p.ValidateUntilAsync(clock, duration))).ToArray();
        var samples = await Task.WhenAll(runs);
        var elapsed = clock.Elapsed;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var all = samples.SelectMany(s => s.Millis).ToArray();
        Array.Sort(all);
        return new Result(all.Length, samples.Sum(s => s.Failures), elapsed, cpu, all);
    }

    private sealed class Player(HttpClient http, string userId, string token)
    {
        private long _time = 1;
        private int _line;

        public static async Task<Player> JoinAsync(HttpClient http)
        {
            var anonymous = new Player(http, "", "");
            var id = (string)(await anonymous.PostAsync("/uuid/create", null))["payload"]!;
            var joining = new Player(http, id, "");
            var auth = new JObject { ["pass"] = "bench-password", ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "bench" };
            await joining.PostAsync("/register", auth);
            var token = (string)(await joining.PostAsync("/login", auth))["payload"]!["token"]!;
            var player = new Player(http, id, token);
            var opened = await player.PostAsync("/qd/chapter/open/sync", new JObject { ["bookId"] = "bench_book", ["chapterId"] = "ch_1" });
            if ((int)opened["code"]! != 0)
            {
                throw new InvalidOperationException("chapter open failed: " + opened);
            }

            return player;
        }

        public async Task<(List<double> Millis, int Failures)> ValidateUntilAsync(Stopwatch clock, TimeSpan duration)
        {
            var millis = new List<double>();
            var failures = 0;
            var start = clock.Elapsed;
            while (clock.Elapsed - start < duration && millis.Count < MaxRequestsPerPlayer)
            {
                var line = _line++ % LinesPerChapter + 1;
                var payload = new JObject
                {
                    ["bookId"] = "bench_book", ["chapterId"] = "ch_1", ["typeId"] = "say", ["cmdId"] = "V" + line, ["optionId"] = 0,
                };
                var sent = clock.Elapsed;
                var code = await PostForCodeAsync("/qd/validate/command/sync", payload);
                millis.Add((clock.Elapsed - sent).TotalMilliseconds);
                if (code != 0)
                {
                    failures++;
                }
            }
            return (millis, failures);
        }

        private async Task<JObject> PostAsync(string path, JToken? payload) => JObject.Parse(await SendAsync(path, payload));

        /// <summary>Only the answer's code is read, so the players' own parsing weighs little in the figures.</summary>
        private async Task<int> PostForCodeAsync(string path, JToken? payload)
        {
            using var reader = new JsonTextReader(new StringReader(await SendAsync(path, payload)));
            while (reader.Read())
            {
                if (reader.TokenType == JsonToken.PropertyName && (string?)reader.Value == "code" && reader.Read())
                {
                    return Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture);
                }
            }

            return -1;
        }

        private async Task<string> SendAsync(string path, JToken? payload)
        {
            var time = ++_time;
            var envelope = new JObject
            {
                ["appId"] = "qd", ["userId"] = userId, ["appVersion"] = "1.0.0",
                ["signature"] = token.Length == 0 ? null : Sign(userId, time, token), ["time"] = time,
                ["payload"] = payload ?? JValue.CreateNull(),
            };
            using var body = new StringContent(envelope.ToString(Formatting.None), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(path, body);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode}");
            }

            return await response.Content.ReadAsStringAsync();
        }

        private static string Sign(string userId, long time, string token) =>
            Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(userId + time.ToString(CultureInfo.InvariantCulture) + token)));
    }

    /// <summary>One free chapter of dialogue lines, each paying a little reputation, and a main configuration.</summary>
    private static string WriteContent(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "config"));
        Directory.CreateDirectory(Path.Combine(root, "books", "bench_book"));
        File.WriteAllText(Path.Combine(root, "config", "main_config.json"), new JObject
        {
            ["Items"] = new JArray(
                new JObject { ["Id"] = "energy", ["MaxAmount"] = 5, ["RestoreAmount"] = 1, ["RestoreDelayInSeconds"] = 60 },
                new JObject { ["Id"] = "crystal" }, new JObject { ["Id"] = "softcurrency" }),
            ["StartItems"] = new JObject { ["crystal"] = 10, ["energy"] = 5 },
        }.ToString());
        File.WriteAllText(Path.Combine(root, "config", "book_list.json"), new JObject
        {
            ["defaultBook"] = "bench_book",
            ["books"] = new JArray(new JObject
            {
                ["Id"] = "bench_book", ["Chapters"] = new JArray(new JObject { ["Id"] = "ch_1", ["ReleaseAfter"] = 0 }),
            }),
        }.ToString());
        var lines = new JArray(Enumerable.Range(1, LinesPerChapter).Select(i => new JObject
        {
            ["CmdId"] = "V" + i,
            ["Feedbacks"] = new JArray(new JObject
            {
                ["Type"] = "reputation", ["DropItems"] = new JArray(new JObject { ["Id"] = "bench_trust", ["Count"] = 1 }),
            }),
        }));
        File.WriteAllText(Path.Combine(root, "books", "bench_book", "book_config.json"), new JObject
        {
            ["Cmds"] = new JArray(new JObject { ["ChapterId"] = "ch_1", ["SayCmdData"] = lines }),
        }.ToString());
        // The server checks each step against the chapter's script: a chain of dialogue lines.
        File.WriteAllLines(Path.Combine(root, "books", "bench_book", "cmd_ch_1.txt"), Enumerable.Range(1, LinesPerChapter)
            .SelectMany(i => new[] { $"V{i}-V{i + 1}", $"CMD_Say$Narrator$bench/line{i}$null" }));
        return root;
    }
}
