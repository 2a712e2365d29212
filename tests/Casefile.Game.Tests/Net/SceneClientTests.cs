/*
 * Starts the game scene on a real host and runtime and checks the network client it makes for
 * itself: connected when given a NetEnvironment with a server, offline without one. RunUntil steps
 * the host by a thirtieth of a second per frame and, while HTTP attempts are on the wire, sleeps
 * until _wake is set. The dispatcher's Posted event and the proxy's Changed event set it, one
 * attached in the constructor and the other in InitializeAsync. DisposeAsync detaches both before
 * it disposes the event.
 */
using System.Diagnostics;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>
/// The client the game scene makes for itself from the environment it is given: connected only
/// with a game server configured, speaking the player's language, closed when the game quits.
/// </summary>
public sealed class SceneClientTests : IAsyncLifetime
{
    private readonly LogSink _log = new();
    private readonly ContentGame _content;
    private readonly Host _host;
    private readonly AsyncRuntime _runtime;
    private readonly ManualResetEventSlim _wake = new(false);
    private NetServer _server = null!;
    private GameScene? _game;

    public SceneClientTests()
    {
        _content = new ContentGame(_log);
        // The host runs on the content's clock, so the scene and the runtime share one time.
        _host = new Host(_log, _content.Clock);
        _runtime = new AsyncRuntime(_host);
        _runtime.Dispatcher.Posted += _wake.Set;
    }

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _server.Proxy.Changed += _wake.Set;
    }

    public async Task DisposeAsync()
    {
        // The game goes first, while its runtime, content and server still exist; _wake goes last,
        // after everything that could signal it.
        _game?.Dispose();
        _server.Proxy.Changed -= _wake.Set;
        _runtime.Dispatcher.Posted -= _wake.Set;
        _runtime.Dispose();
        _content.Dispose();
        await _server.DisposeAsync();
        _wake.Dispose();
    }

    [Fact]
    public void AGameWithAServerConnectsInThePlayersLanguageAndClosesTheClientOnQuit()
    {
        // Set before the scene is created, so that the start-up already finds it; the book list
        // request below must then carry "ru".
        _content.Preferences.SetString(LanguageStarter.PrefsKey, "Russian");
        var settings = new DeploymentSettings().WithServer(new Uri(_server.Proxy.BaseUrl));
        _game = _content.Create(_runtime, new NetEnvironment(settings, _runtime, new FixedDevice(), "1.0.0"), Credentials());
        var network = _game.Container.Resolve<NetworkManager>();

        // A failed start step or a first view also ends the wait, so a broken start shows in the
        // asserts below and not as a time-out after 30 seconds.
        RunUntil(() => network.Started || _game.FirstView is not null || _game.GameManager.FailedStartStep is not null);

        Assert.Null(_game.GameManager.FailedStartStep);
        Assert.True(network.Started);
        Assert.True(network.IsConnected);
        Assert.True(network.IsAuthenticated);
        var bookList = Assert.Single(_server.Proxy.Requests, r => r.Path.EndsWith("/book/list", StringComparison.Ordinal));
        Assert.Contains("\"lang\":\"ru\"", bookList.Body, StringComparison.Ordinal);

        // Quitting closes the transport once the quit work has settled: nothing reaches the server after.
        RunUntil(() => _game.FirstView is not null && OnTheWire() == 0);
        var quit = _runtime.Lifecycle.BeginQuit();
        RunUntil(() => quit.State != PromiseState.Pending);
        // Counted after the quit has settled. The ping must then be rejected without raising the
        // count, which shows it never reached the proxy.
        var seen = _server.Proxy.Requests.Count;
        var ping = network.AppPingRequest();
        RunUntil(() => ping.State != PromiseState.Pending);

        Assert.Equal(PromiseState.Rejected, ping.State);
        Assert.Equal(seen, _server.Proxy.Requests.Count);
    }

    [Fact]
    public void AGameGivenItsStoresButNoServerStaysUnconnectedAndStartsOffline()
    {
        // No NetEnvironment is passed here, so the scene has no server address to connect to.
        _game = _content.Create(_runtime, Credentials());
        var network = _game.Container.Resolve<NetworkManager>();

        RunUntil(() => _game.FirstView is not null || _game.GameManager.FailedStartStep is not null);

        Assert.Null(_game.GameManager.FailedStartStep);
        Assert.False(network.IsConnected);
        Assert.Empty(network.Lists.Quests);
    }

    private CredentialStore Credentials() => new(Path.Combine(_content.DataDir, CredentialStore.DefaultFileName), _log);

    /// <summary>Runs frames until the condition holds, waiting for the answers on their way by signal; fails after a real bound.</summary>
    private void RunUntil(Func<bool> condition, double realSeconds = 30)
    {
        // The bound is in real time, because each step advances the game by a fixed 1/30 s however
        // long it really takes.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                throw new TimeoutException("condition not reached; seen " + string.Join(", ", _server.Proxy.Paths));
            }

            if (OnTheWire() > 0)
            {
                // The count is read again after the reset. An answer that arrives between the
                // first check and the reset loses its signal, but the second check sees that
                // nothing is on the wire and skips the wait; a signal after the reset makes Wait
                // return at once.
                _wake.Reset();
                if (OnTheWire() > 0)
                {
                    // The floor of 0.01 s keeps the time-out from turning negative when the bound
                    // has just passed.
                    _wake.Wait(TimeSpan.FromSeconds(Math.Max(0.01, realSeconds - watch.Elapsed.TotalSeconds)));
                }
            }

            _host.Step(1f / 30);
        }
    }

    /// <summary>
    /// Gives 0 while there is no game, no client or another kind of transport, so RunUntil then
    /// steps on without waiting.
    /// </summary>
    private int OnTheWire() =>
        _game?.Container.Resolve<NetworkManager>().Net?.Transport is HttpTransport transport ? transport.AttemptsOnTheWire : 0;
}
