using System.Diagnostics;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;
using Casefile.Server;

namespace Casefile.Game.Tests.Net;

/// <summary>A device for the tests: fixed OS text and model.</summary>
public sealed class FixedDevice : IDeviceInfo
{
    public string OperatingSystem { get; init; } = "Linux 6.1";

    public string Model { get; init; } = "Desk";

    public string UniqueId => "device-1";

    public int SystemMemoryMb => 1024;
}

/// <summary>
/// The game server (embedded, port 0) behind a recording proxy, shared by the clients a test makes.
/// </summary>
public sealed class NetServer : IAsyncDisposable
{
    private readonly EmbeddedServerHandle _server;

    private NetServer(EmbeddedServerHandle server, WireProxy proxy, string dataDir)
    {
        _server = server;
        Proxy = proxy;
        DataDir = dataDir;
    }

    public WireProxy Proxy { get; }

    public string DataDir { get; }

    /// <param name="socialAccounts">The social accounts whose tokens the link endpoints accept.</param>
    /// <param name="configure">Changes to the server's options (its clock, the test group of new players).</param>
    public static async Task<NetServer> StartAsync(IReadOnlyList<DevSocialAccount>? socialAccounts = null, Func<ServerOptions, ServerOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-net-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var options = new ServerOptions
        {
            DataDir = Path.Combine(dataDir, "server"),
            Port = 0,
            PasswordIterations = 1000,
            DevSocialAccounts = socialAccounts ?? [],
            SandboxStore = true,
        };
        var server = await EmbeddedServer.StartAsync(configure?.Invoke(options) ?? options);
        var proxy = await WireProxy.StartAsync(server.BaseUrl);
        return new NetServer(server, proxy, dataDir);
    }

    public async ValueTask DisposeAsync()
    {
        await Proxy.DisposeAsync();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One game client: the network manager of a test game (built without its start-up, its time manager
/// ticked only by the test) with a client of the server, its shared state and recorded events. Frames are
/// run with simulated time, so pauses of seconds pass in a few real milliseconds; before each frame
/// the answers already on their way are waited for (by signal, not by sleeping), and so are those
/// the last frame sent before a run returns: what a frame sees, and what the proxy has recorded,
/// does not depend on the machine's speed. Requests held at the proxy's gates are not waited for.
/// </summary>
public sealed class NetFixture : IDisposable
{
    private readonly ManualResetEventSlim _wake = new(false);

    /// <param name="managers">Managers in place of the game's (a test's recording subclasses).</param>
    public NetFixture(WireProxy proxy, string dataDir, Func<DeploymentSettings, DeploymentSettings>? settings = null, ManualWallClock? wallClock = null, string appVersion = "1.0.0", params BaseManager[] managers)
        : this(proxy.BaseUrl, proxy, dataDir, settings, wallClock, appVersion, managers)
    {
    }

    /// <summary>A client pointed at <paramref name="serverUrl"/> with no proxy (one that never reaches a server).</summary>
    /// <param name="managers">Managers in place of the game's (a test's recording subclasses).</param>
    public NetFixture(string serverUrl, string dataDir, params BaseManager[] managers)
        : this(serverUrl, null, dataDir, null, null, "1.0.0", managers)
    {
    }

    private NetFixture(string serverUrl, WireProxy? proxy, string dataDir, Func<DeploymentSettings, DeploymentSettings>? settings, ManualWallClock? wallClock, string appVersion, BaseManager[] managers)
    {
        Proxy = proxy;
        var builder = TestGame.Create().WithDataDir(dataDir).WithoutStartUp().WithServer(serverUrl, settings, Events, appVersion)
            .Replace<UIManager>(UI).ReplaceManagers([new Casefile.Game.Tests.Core.SteppedTimeManager(), .. managers]);
        if (wallClock is not null)
        {
            builder.WithClock(wallClock);
        }

        TestGame = builder.Build();

        // A busy test machine can take longer than the game's 8 s for one answer; the repeat would
        // show up as an extra request in the proxy's log, so attempts here get a wider bound.
        if (TestGame.Client is { } client)
        {
            client.TaskSettings = client.TaskSettings with { Timeout = 30 };
        }

        // Bundles are the content tests' own: this client fetches none unless a test gives it requests.
        Manager.Bundles = null;
        Runtime.Dispatcher.Posted += _wake.Set;
        if (proxy is not null)
        {
            proxy.Changed += _wake.Set;
        }
    }

    /// <summary>The game the client belongs to.</summary>
    public TestGame TestGame { get; }

    /// <summary>The proxy in front of the server, or null for a client that reaches none.</summary>
    public WireProxy? Proxy { get; }

    public Host Host => TestGame.Host;

    public AsyncRuntime Runtime => TestGame.Runtime;

    public PreferencesStore Preferences => TestGame.Preferences;

    public CredentialStore Credentials => TestGame.Credentials!;

    public LocalNetworkEvents Events { get; } = new();

    /// <summary>The run's logger, writing to the host's log.</summary>
    public GameLogger Logger => TestGame.Get<GameLogger>();

    public AsyncProcessor AsyncProcessor => TestGame.Get<AsyncProcessor>();

    /// <summary>The run's configuration manager; its store is the client's.</summary>
    public ConfigManager Configs => TestGame.Get<ConfigManager>();

    public ConfigStore Config => Configs.Store;

    public HttpTransport Transport => TestGame.Transport!;

    public NetSession Session => Client.Session;

    public NetClient Client => TestGame.Client!;

    public NetworkManager Manager => TestGame.Get<NetworkManager>();

    /// <summary>The run's window manager: it records the windows asked for and shows none.</summary>
    public RecordingUIManager UI { get; } = new();

    /// <summary>The run's game manager, holding its player state; its start-up never runs here.</summary>
    public GameManager GameManager => TestGame.Get<GameManager>();

    /// <summary>The run's translation tables.</summary>
    public Casefile.Game.Core.Localization.LocalizationPackage Localization => TestGame.Get<Casefile.Game.Core.Localization.LocalizationPackage>();

    /// <summary>Starts the manager's start routine.</summary>
    public void StartChain() => Runtime.Routines.Start(Manager.Start());

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds; fails after a real bound.</summary>
    public void RunUntil(Func<bool> condition, float frameSeconds = 0.05f, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                throw new TimeoutException("condition not reached");
            }

            AwaitAnswers(realSeconds - watch.Elapsed.TotalSeconds);
            Host.Step(frameSeconds);
        }

        // What the last frame sent has reached the proxy too.
        AwaitAnswers(Math.Max(1, realSeconds - watch.Elapsed.TotalSeconds));
    }

    /// <summary>Runs frames for <paramref name="simulatedSeconds"/> of frame time, letting answers arrive.</summary>
    public void RunFor(double simulatedSeconds, float frameSeconds = 0.05f)
    {
        var end = Host.Time.RealtimeSinceStartup + simulatedSeconds;
        while (Host.Time.RealtimeSinceStartup < end - 1e-9)
        {
            AwaitAnswers();
            Host.Step(frameSeconds);
        }

        // What the last frame sent has reached the proxy too.
        AwaitAnswers();
    }

    /// <summary>
    /// Waits until every attempt on the wire that the proxy is not holding has its outcome queued for
    /// the main thread (the next frame runs it); fails after <paramref name="realSeconds"/>.
    /// </summary>
    public void AwaitAnswers(double realSeconds = 20)
    {
        if (Transport.AttemptsOnTheWire <= Held)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        while (Transport.AttemptsOnTheWire > Held)
        {
            _wake.Reset();
            if (Transport.AttemptsOnTheWire <= Held)
            {
                return;
            }

            var left = realSeconds - watch.Elapsed.TotalSeconds;
            if (left <= 0 || !_wake.Wait(TimeSpan.FromSeconds(left)))
            {
                throw new TimeoutException($"an answer on its way did not arrive ({Transport.AttemptsOnTheWire} on the wire, {Held} held; seen {string.Join(", ", Proxy?.Paths ?? [])})");
            }
        }
    }

    private int Held => Proxy?.Holding ?? 0;

    public void Dispose()
    {
        if (Proxy is not null)
        {
            Proxy.Changed -= _wake.Set;
        }

        Runtime.Dispatcher.Posted -= _wake.Set;
        TestGame.Dispose();
        _wake.Dispose();
    }
}
