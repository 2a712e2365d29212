/*
 * Starts one or more server processes, drives signed HTTP requests at them and prints throughput,
 * latency and CPU cost. RunAsync reads the arguments, writes a synthetic book to a temporary
 * folder, then for a given player and process count starts the servers, joins the players and
 * calls RunPlayersAsync twice, printing only the second result. A server must be listening before
 * a player joins through it, and JoinAsync must have opened the chapter before validations are
 * sent. Players keep their time counter and line position from the warm-up into the measured pass.
 * Clients and servers are disposed after each run, and the folder is deleted at the end.
 */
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
/// Signed story validations against the game server, started as a process of its own on loopback, from
/// 1, 16 and 64 players at once; each player waits for an answer before sending the next, as the game
/// does. Prints requests per second, the 50th and 99th percentile latencies, and the CPU per request of
/// the server process apart from that of the players in this one.
/// Run with: dotnet run -c Release --project bench/Casefile.Bench -- server-load [seconds] [--store sqlite|postgres] [--instances N]
/// (postgres: the connection string comes from CASEFILE_DATABASE, as for the server itself). With
/// --instances N (PostgreSQL only) each run is made with one server process and again with N on the
/// one database, the players spread over them, and the two are printed side by side; the server CPU
/// is that of every process together.
/// </summary>
public static class ServerLoadBench
{
    /// <summary>
    /// Used by both WriteContent and ValidateUntilAsync, so the commands that players send stay
    /// within those written to the book.
    /// </summary>
    private const int LinesPerChapter = 400;
    /// <summary>
    /// Bounds the list of latencies a player collects. A player that reaches it stops before the
    /// duration is over.
    /// </summary>
    private const int MaxRequestsPerPlayer = 200_000;

    // The server issues a bounded number of ids per peer address; more players come from more addresses,
    // and each run from addresses of its own (processes on one database count ids together).
    private const int PlayersPerAddress = 32;

    /// <summary>
    /// Returns 0 after the last run and 2 when an option is refused. A server that fails to start
    /// or a player that fails to join ends the benchmark with an exception, after the cleanup in
    /// the finally blocks.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 10.0;
        var store = "sqlite";
        var instances = 1;
        // Consuming an option's value advances i a second time, so the value is not read as the
        // run length. Whatever is left over is parsed as seconds, and the last such number wins.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--store" && i + 1 < args.Length)
            {
                store = args[++i];
            }
            else if (args[i] == "--instances" && i + 1 < args.Length)
            {
                instances = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                seconds = double.Parse(args[i], CultureInfo.InvariantCulture);
            }
        }

        if (store is not ("sqlite" or "postgres"))
        {
            Console.Error.WriteLine("server-load: --store is sqlite or postgres");
            return 2;
        }

        if (instances < 1 || (instances > 1 && store != "postgres"))
        {
            Console.Error.WriteLine("server-load: --instances is 1 or more, and more than 1 needs --store postgres (processes share only a PostgreSQL database)");
            return 2;
        }

        // The connection string is not passed on explicitly: the server processes inherit this
        // process's environment.
        if (store == "postgres" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CASEFILE_DATABASE")))
        {
            Console.Error.WriteLine("server-load: --store postgres needs CASEFILE_DATABASE (a PostgreSQL connection string)");
            return 2;
        }

        // The random suffix keeps benchmarks running at the same time out of each other's folders.
        var work = Path.Combine(Path.GetTempPath(), "casefile-server-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = WriteContent(Path.Combine(work, "content"));
            Console.WriteLine($"// {Environment.ProcessorCount} cores, load average {LoadAverage()}, {seconds:0.#} s per run, {LinesPerChapter} lines per chapter, store {store}");
            // Every process on the database derives session tokens with the same key, as a deployment's do.
            var sessionKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            // Becomes the third part of the players' loopback addresses, so it must grow with
            // every combination of players and processes: 1 to 3 with one instance, 1 to 6 with
            // more.
            var run = 0;
            foreach (var players in new[] { 1, 16, 64 })
            {
                // With several instances the single-process run comes first, so its line is
                // printed just above the one it is compared with.
                foreach (var processes in instances == 1 ? new[] { 1 } : new[] { 1, instances })
                {
                    run++;
                    var servers = new List<ServerProcess>();
                    var https = new List<HttpClient>();
                    try
                    {
                        for (var p = 0; p < processes; p++)
                        {
                            // Each process gets a data folder of its own, while the content folder
                            // is shared.
                            servers.Add(await ServerProcess.StartAsync(Path.Combine(work, $"data-{players}-{processes}-{p}"), content, store, sessionKey));
                        }

                        // Players spread over the processes in turn, as a balancer would send them.
                        var clients = new List<Player>();
                        for (var i = 0; i < players; i++)
                        {
                            if (i % PlayersPerAddress == 0)
                            {
                                https.AddRange(servers.Select(server => ClientFrom($"127.0.{run}.{1 + i / PlayersPerAddress}", server.BaseUri)));
                            }

                            // The last entries of https, one per process, belong to the current
                            // address, and i % processes picks the server among them. With 3
                            // processes, player 34 finds 6 clients and takes index 6 - 3 + 1 = 4:
                            // second address, second server.
                            clients.Add(await Player.JoinAsync(https[https.Count - processes + i % processes]));
                        }

                        // Uses the same players and servers as the measured pass, so connections
                        // are open and the code paths have run before anything counts. Its result
                        // is dropped.
                        await RunPlayersAsync(clients, servers, TimeSpan.FromSeconds(1)); // warm-up
                        var result = await RunPlayersAsync(clients, servers, TimeSpan.FromSeconds(seconds));
                        Console.WriteLine(result.Describe(players, processes) + "  load average " + LoadAverage());
                    }
                    finally
                    {
                        // Also runs when a start or a join failed, and then releases just the
                        // clients and servers that were added so far.
                        https.ForEach(h => h.Dispose());
                        servers.ForEach(server => server.Dispose());
                    }
                }
            }
            return 0;
        }
        finally
        {
            // An IOException here, such as a folder that was never created, is swallowed so that
            // it does not replace the result or an earlier exception.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>The machine's 1, 5 and 15 minute load averages, which the figures must be read with.</summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Builds a client whose connections leave from the given loopback address, which the server
    /// then sees as the peer. At most 32 players share one client and each has one request under
    /// way, so the limit of 256 connections does not hold them back.
    /// </summary>
    private static HttpClient ClientFrom(string loopbackAddress, Uri baseUri) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 256,
        ConnectCallback = async (context, ct) =>
        {
            // NoDelay turns off Nagle's algorithm, which could hold back small writes and so
            // inflate the latencies.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // The source address has to be set before connecting. Port 0 lets the system
                // choose a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(loopbackAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it; before this point the catch
                // block has to.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The server built beside this benchmark, run as its own process so its CPU is counted apart.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri baseUri)
        {
            _process = process;
            BaseUri = baseUri;
        }

        public Uri BaseUri { get; }

        /// <summary>
        /// CPU time used so far, so callers subtract two readings. Process caches its figures, and
        /// without Refresh a later reading could repeat an earlier one.
        /// </summary>
        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        /// <summary>
        /// Returns once the server has printed its address. It is started on port 0, so several
        /// processes can run side by side and the real port is known only from that output line.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDir, string content, string store, string sessionKey)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // The bundles option points at a new, empty folder; creating it also creates the data
            // folder above it.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Casefile.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", dataDir, "--content", content, "--bundles", Directory.CreateDirectory(Path.Combine(dataDir, "no-bundles")).FullName })
            {
                start.ArgumentList.Add(arg);
            }

            // The child would otherwise inherit a database setting from the shell, and a run
            // labelled sqlite would be given a PostgreSQL connection string.
            if (store == "sqlite")
            {
                start.Environment.Remove("CASEFILE_DATABASE");
            }

            start.Environment["CASEFILE_SESSION_KEY"] = sessionKey;

            var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            // Reading starts at once because a full error pipe would block the server. The text is
            // used only if the server ends early.
            var errors = process.StandardError.ReadToEndAsync();
            // A server that prints no address within 60 seconds makes the pending read throw an
            // OperationCanceledException.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
            {
                var at = line.IndexOf("http://", StringComparison.Ordinal);
                if (line.StartsWith("Casefile server listening on", StringComparison.Ordinal) && at >= 0)
                {
                    // Output must still be drained while the server runs, or a full pipe would
                    // stall it. Nothing awaits this read; it finishes when the output closes.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ServerProcess(process, new Uri(line[at..].Split(' ')[0]));
                }
            }

            // Reached when standard output closes without the expected line. Awaiting the error
            // text waits for that stream to close too.
            throw new InvalidOperationException("the server ended before it listened: " + await errors);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The wait gives the killed process time to let go of its files before the work
                // folder is deleted.
                _process.Kill();
                _process.WaitForExit(20_000);
            }

            _process.Dispose();
        }
    }

    /// <summary>
    /// Requests includes the failed ones. SortedMillis must be in ascending order, because
    /// Percentile picks from it by index.
    /// </summary>
    private sealed record Result(int Requests, int Failures, TimeSpan Elapsed, TimeSpan ServerCpu, TimeSpan ClientCpu, double[] SortedMillis)
    {
        /// <summary>
        /// Server cost is shown both ways round: 50,000 requests for 20 s of CPU give 400 us per
        /// request and 2,500 requests per core-second.
        /// </summary>
        public string Describe(int players, int processes) => string.Format(CultureInfo.InvariantCulture,
            "validations, {0,2} players, {9} server process{10}: {1,8:0} requests/s  p50 {2,7:0.00} ms  p99 {3,7:0.00} ms  server cpu {4,5:0} us/request ({5,6:0} per core-second)  players' cpu {6,5:0} us/request  ({7} requests, {8} failed)",
            players, Requests / Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99),
            PerRequest(ServerCpu), Requests == 0 ? 0 : Requests / ServerCpu.TotalSeconds, PerRequest(ClientCpu), Requests, Failures,
            processes, processes == 1 ? "" : "es");

        /// <summary>
        /// Gives 0 when nothing was sent, which avoids dividing by zero.
        /// </summary>
        private double PerRequest(TimeSpan cpu) => Requests == 0 ? 0 : cpu.TotalMicroseconds / Requests;

        /// <summary>
        /// Nearest-rank percentile without interpolation. With 5 samples, p50 is ceil(2.5) - 1 =
        /// index 2, the middle one, and p99 is ceil(4.95) - 1 = index 4, the slowest.
        /// </summary>
        private double Percentile(double p) =>
            SortedMillis.Length == 0 ? 0 : SortedMillis[Math.Min(SortedMillis.Length - 1, (int)Math.Ceiling(p * SortedMillis.Length) - 1)];
    }

    /// <summary>
    /// Runs the players together and takes the CPU used between two readings, one before they start
    /// and one after the last has finished.
    /// </summary>
    private static async Task<Result> RunPlayersAsync(List<Player> players, List<ServerProcess> servers, TimeSpan duration)
    {
        TimeSpan ServerCpu() => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.Cpu);
        var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var serverBefore = ServerCpu();
        var clock = Stopwatch.StartNew();
        // The players share one clock. Task.Run puts each on the thread pool, so the synchronous
        // part of one player's first request does not delay the start of the next.
        var runs = players.Select(p => Task.Run(() => p.ValidateUntilAsync(clock, duration))).ToArray();
        var samples = await Task.WhenAll(runs);
        // The time really taken, not the requested duration: a request sent just before the
        // deadline is still waited for and counted.
        var elapsed = clock.Elapsed;
        var serverCpu = ServerCpu() - serverBefore;
        // Read before the samples are merged and sorted, so that work is not charged to the
        // players.
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientBefore;
        var all = samples.SelectMany(s => s.Millis).ToArray();
        Array.Sort(all);
        return new Result(all.Length, samples.Sum(s => s.Failures), elapsed, serverCpu, clientCpu, all);
    }

    /// <summary>
    /// One signed-in user. An empty token means that requests go out unsigned, as they must before
    /// login. The counters are not locked, so an instance may have only one request under way; the
    /// HttpClient is shared with other players and disposed by RunAsync.
    /// </summary>
    private sealed class Player(HttpClient http, string userId, string token)
    {
        /// <summary>
        /// Raised before each request, so the first one sent carries 2 and the values strictly
        /// increase within an instance.
        /// </summary>
        private long _time = 1;
        private int _line;

        /// <summary>
        /// Steps depend on each other: the created id is needed to register and log in, login
        /// yields the token, and only the signed player can be returned. Each step uses a new
        /// instance because id and token are fixed at construction.
        /// </summary>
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
            // Stops the benchmark here, so that a chapter that did not open is not reported as a
            // run full of failed validations.
            if ((int)opened["code"]! != 0)
            {
                throw new InvalidOperationException("chapter open failed: " + opened);
            }

            return player;
        }

        /// <summary>
        /// Sends one request at a time until the duration, counted from this call, has passed.
        /// Answers with a code other than 0 count as failures but keep their latency; an HTTP
        /// status other than 200 throws and ends the benchmark.
        /// </summary>
        public async Task<(List<double> Millis, int Failures)> ValidateUntilAsync(Stopwatch clock, TimeSpan duration)
        {
            var millis = new List<double>();
            var failures = 0;
            var start = clock.Elapsed;
            while (clock.Elapsed - start < duration && millis.Count < MaxRequestsPerPlayer)
            {
                // Walks the chapter in order and wraps round: _line 0 gives V1, 399 gives V400 and
                // 400 gives V1 again.
                var line = _line++ % LinesPerChapter + 1;
                var payload = new JObject
                {
                    ["bookId"] = "bench_book", ["chapterId"] = "ch_1", ["typeId"] = "say", ["cmdId"] = "V" + line, ["optionId"] = 0,
                };
                // Taken after the payload is built, so the latency covers the envelope, the
                // signature, the exchange and the reading of the code.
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

        /// <summary>
        /// Parses the whole answer, which is fine for joining, where nothing is timed.
        /// </summary>
        private async Task<JObject> PostAsync(string path, JToken? payload) => JObject.Parse(await SendAsync(path, payload));

        /// <summary>Only the answer's code is read, so the players' own parsing weighs little in the figures.</summary>
        private async Task<int> PostForCodeAsync(string path, JToken? payload)
        {
            using var reader = new JsonTextReader(new StringReader(await SendAsync(path, payload)));
            while (reader.Read())
            {
                // Stops at the first property named "code" in document order and leaves the rest
                // unparsed.
                if (reader.TokenType == JsonToken.PropertyName && (string?)reader.Value == "code" && reader.Read())
                {
                    return Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture);
                }
            }

            // An answer without a code is counted as a failure by the caller, since -1 is not 0.
            return -1;
        }

        private async Task<string> SendAsync(string path, JToken? payload)
        {
            // Kept in a local because the signature and the envelope must carry the same value.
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

        /// <summary>
        /// Lowercase hex MD5 over id, time and token joined without separators: id "7", time 2 and
        /// token "ab" hash the text "72ab". The time is formatted culture-independently to match
        /// the number in the envelope.
        /// </summary>
        private static string Sign(string userId, long time, string token) =>
            Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(userId + time.ToString(CultureInfo.InvariantCulture) + token)));
    }

    /// <summary>One free chapter of dialogue lines, each paying a little reputation, and a main configuration.</summary>
    private static string WriteContent(string root)
    {
        // Returns the root that is handed to the servers as their content folder. The ids
        // bench_book and ch_1 recur in these files, in the folder and script names and in the
        // players' requests, so they have to be changed together.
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
        // Command ids run from V1 to V400 and must match the cmdId values the players send and the
        // step names in the script.
        var lines = new JArray(Enumerable.Range(1, LinesPerChapter).Select(i => new JObject
        {
            ["CmdId"] = "V" + i,
            ["Feedbacks"] = new JArray(new JObject
            {
                ["Type"] = "reputation", ["DropItems"] = new JArray(new JObject { ["Id"] = "bench_trust", ["Count"] = 1 }),
            }),
        }));
        // The script written after this has two rows per line, a link such as "V1-V2" and then the
        // dialogue command. The last link, V400-V401, leads to an id that has no row of its own.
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
