using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database, one of them killed while its players play.</summary>
public sealed class ProcessFaultTests
{
    private const int Exchanges = 5;
    private static readonly JObject Exchange = new() { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 };

    [PostgresFact]
    public async Task Players_of_a_killed_process_carry_on_through_the_other_with_nothing_lost_and_nothing_charged_twice()
    {
        using var test = TestStore.NewPostgres();
        using var doomed = await ServerProcess.StartAsync(test);
        using var other = await ServerProcess.StartAsync(test);
        var players = new List<Player>();
        for (var i = 0; i < 6; i++)
        {
            var client = new GameClient(doomed.Http);
            await client.CreateRegisterLoginAsync("abcdefghijk");
            players.Add(new Player(client, doomed, other, Gated: i % 2 == 0));
        }

        // Half the players pause after a few requests until the kill, so they surely play on after
        // it; the others play on throughout, so the kill finds requests of theirs under way.
        var killed = new TaskCompletionSource();
        var acknowledged = 0;
        var runs = players.Select(p => Task.Run(() => p.PlayAsync(killed.Task, () => Interlocked.Increment(ref acknowledged)))).ToList();
        using (var bound = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
        {
            while (Volatile.Read(ref acknowledged) < 3 * players.Count && !runs.Any(r => r.IsFaulted))
            {
                await Task.Delay(5, bound.Token);
            }
        }

        doomed.Kill();
        killed.SetResult();
        await Task.WhenAll(runs);

        foreach (var player in players)
        {
            var check = new GameClient(other.Http, firstTime: 900_000_000) { UserId = player.Client.UserId, Token = player.Client.Token };
            Assert.Equal(10 - 2 * player.ExchangesDone, await check.CountAsync("crystal"));
            var saved = await check.OkAsync("/storage/get", new JObject { ["ownerId"] = check.UserId, ["bucketIds"] = new JArray("save") });
            Assert.Equal(player.LastSaved, (int)JObject.Parse((string)saved["buckets"]![0]!["data"]!)["n"]!);

            // The last exchange resent once more, now to the survivor: the first answer, no second charge.
            var (envelope, answer) = player.LastExchange!.Value;
            Assert.Equal(answer, (await check.PostRawAsync("/qd/exchange", envelope)).ToString());
            Assert.Equal(10 - 2 * player.ExchangesDone, await check.CountAsync("crystal"));
        }

        Assert.All(players, p => Assert.Equal(Exchanges, p.ExchangesDone));
        Assert.All(players, p => Assert.True(p.Moved, "a player never reached the other server"));
    }

    /// <summary>
    /// A player that saves its cloud state and exchanges crystals, each request acknowledged before the
    /// next; a request whose answer never comes is sent again, the same envelope, to the other server.
    /// </summary>
    private sealed class Player(GameClient client, ServerProcess first, ServerProcess second, bool Gated)
    {
        public GameClient Client { get; } = client;
        public int ExchangesDone { get; private set; }
        public int LastSaved { get; private set; }
        public bool Moved { get; private set; }
        public (string Envelope, string Answer)? LastExchange { get; private set; }

        public async Task PlayAsync(Task killed, Action acknowledged)
        {
            var afterKill = 0;
            for (var k = 1; afterKill < 6 || ExchangesDone < Exchanges; k++)
            {
                if (Gated && k == 4)
                {
                    await killed;
                }

                afterKill += killed.IsCompleted ? 1 : 0;
                var exchange = k % 3 == 0 && ExchangesDone < Exchanges;
                var payload = exchange
                    ? (JObject)Exchange.DeepClone()
                    : new JObject { ["buckets"] = new JArray(new JObject { ["id"] = "save", ["data"] = new JObject { ["n"] = k }.ToString(Newtonsoft.Json.Formatting.None), ["access"] = 4 }) };
                var envelope = Client.EnvelopeText(payload);
                var answer = await SendAsync(exchange ? "/qd/exchange" : "/storage/put", envelope);
                Assert.True(Codes.Of(answer) == 0, $"request {k} answered {answer}");
                if (exchange)
                {
                    ExchangesDone++;
                    LastExchange = (envelope, answer.ToString());
                }
                else
                {
                    LastSaved = k;
                }

                acknowledged();
            }
        }

        private async Task<JObject> SendAsync(string path, string envelope)
        {
            if (!Moved)
            {
                try
                {
                    return await new GameClient(first.Http).PostRawAsync(path, envelope);
                }
                catch (HttpRequestException)
                {
                    Moved = true;
                }
            }

            return await new GameClient(second.Http).PostRawAsync(path, envelope);
        }
    }
}
