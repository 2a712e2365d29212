using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Net;

/// <summary>What the tests read back from the server, and a logged-in client on it.</summary>
public sealed class ServerCalls : IAsyncDisposable
{
    private ServerCalls(NetServer server, NetFixture game)
    {
        Server = server;
        Game = game;
    }

    public NetServer Server { get; }

    public NetFixture Game { get; }

    public WireProxy Proxy => Server.Proxy;

    public NetworkManager Manager => Game.Manager;

    /// <summary>A new player, logged in, with the proxy's log cleared.</summary>
    public static async Task<ServerCalls> StartAsync()
    {
        var server = await NetServer.StartAsync();
        var game = new NetFixture(server.Proxy, Path.Combine(server.DataDir, "device"));
        game.Manager.LoadNetworkSettings();
        var calls = new ServerCalls(server, game);
        calls.Settle(game.Manager.StartUserSession());
        server.Proxy.ClearLog();
        return calls;
    }

    public void Settle(IPromise promise) => Game.RunUntil(() => promise.State != PromiseState.Pending);

    /// <summary>The player's item counts as the server holds them.</summary>
    public int Count(string item)
    {
        var probe = new ProfileProbe(Game.Client);
        Settle(probe);
        return (int?)probe.Response?.payload?["items"]?[item] ?? 0;
    }

    /// <summary>The requests to <paramref name="path"/> so far, bodies parsed.</summary>
    public List<JObject> Bodies(string path) => Proxy.Requests.Where(r => r.Path == path).Select(r => JObject.Parse(r.Body)).ToList();

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await Server.DisposeAsync();
    }

    public sealed class ProbeResponse : BaseResponse
    {
        public JObject? payload;
    }

    private sealed class ProfileProbe : ClientTaskPromise<ProbeResponse>
    {
        public ProfileProbe(NetClient net)
            : base(net, "/profile/get", false, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(ProbeResponse? response) => ClientTaskPromise.CodeOnly(response);
    }
}
