using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Net;
using Casefile.Game.Tests.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests;

/// <summary>
/// A game built as the app builds it (<see cref="GameScene.Create"/>) over a fresh data folder and a manual
/// wall clock, with the test's own bindings: instances it adds and managers it replaces (recording ones).
/// Nothing runs until the test runs frames or drives a manager itself.
/// </summary>
internal sealed class TestGame : IDisposable
{
    private TestGame(Builder builder)
    {
        Log.Subscribe(Lines.Add);
        Clock = builder.WallClock ?? new ManualWallClock();
        DataDir = Path.Combine(Path.GetTempPath(), "casefile-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new Host(Log, Clock);
        Runtime = new AsyncRuntime(Host);
        var paths = new AppPaths(DataDir, Path.Combine(DataDir, "shipped"), "1.0.0");
        var preferences = new PreferencesStore(Path.Combine(DataDir, PreferencesStore.DefaultFileName), Log);
        Scene = GameScene.Create(Runtime, [paths, preferences, Clock, builder.Overrides, .. builder.Instances]);
        if (builder.ServerUrl is { } server)
        {
            // The client the start chain would make, made at once: a test sends requests without running the start-up.
            var credentials = new CredentialStore(Path.Combine(DataDir, CredentialStore.DefaultFileName), Log);
            Client = NetClient.Create(new DeploymentSettings().WithServer(server), Runtime, preferences, credentials, new FixedDevice(),
                new GameNetworkEvents(Get<EventManager>(), Get<GameLogger>()), Get<ConfigManager>().Store, "1.0.0", out var transport);
            Transport = transport;
            Get<NetworkManager>().Net = Client;
        }
    }

    /// <summary>The run's log: the engine's lines and the game logger's.</summary>
    public LogSink Log { get; } = new();

    public List<LogLine> Lines { get; } = new();

    public ManualWallClock Clock { get; }

    public string DataDir { get; }

    public Host Host { get; }

    public AsyncRuntime Runtime { get; }

    public GameScene Scene { get; }

    /// <summary>The network manager's client, when the test gave a server (<see cref="Builder.WithServer"/>).</summary>
    public NetClient? Client { get; }

    public HttpTransport? Transport { get; }

    public static Builder Create() => new();

    /// <summary>The run's one <typeparamref name="T"/>, as the game's classes get it.</summary>
    public T Get<T>() => Scene.Container.Resolve<T>();

    /// <summary>
    /// A new <typeparamref name="T"/> filled by the game's container: a manager of this run not yet started,
    /// taking <paramref name="args"/> in place of the run's objects of their types.
    /// </summary>
    public T Make<T>(params object[] args) => Scene.Container.Instantiate<T>(args);

    /// <summary>The run's <typeparamref name="T"/> with its start routine run to its end, as the start-up runs it.</summary>
    public T Started<T>()
        where T : BaseManager
    {
        var manager = Get<T>();
        var routine = manager.Start();
        while (routine.MoveNext())
        {
        }

        return manager;
    }

    public void Dispose()
    {
        if (Client is not null)
        {
            Get<NetworkManager>().StopNetwork();
            Transport!.Dispose();
        }

        Scene.Dispose();
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the test changes in the game it builds.</summary>
    internal sealed class Builder
    {
        internal List<object> Instances { get; } = new();

        internal BindingOverrides Overrides { get; } = new();

        internal ManualWallClock? WallClock { get; private set; }

        internal Uri? ServerUrl { get; private set; }

        /// <summary>Binds instances the game takes from the app (outside services, settings).</summary>
        public Builder With(params object[] instances)
        {
            Instances.AddRange(instances);
            return this;
        }

        /// <summary>Puts <paramref name="instance"/> in place of the game's own <typeparamref name="T"/>.</summary>
        public Builder Replace<T>(T instance)
            where T : class
        {
            Overrides.Replace(instance);
            return this;
        }

        public Builder WithClock(ManualWallClock clock)
        {
            WallClock = clock;
            return this;
        }

        /// <summary>
        /// Gives the network manager a client of the game server at <paramref name="url"/> (a loopback
        /// address: the embedded server, a proxy, or a port nobody listens on).
        /// </summary>
        public Builder WithServer(string url)
        {
            ServerUrl = new Uri(url);
            return this;
        }

        public TestGame Build() => new(this);
    }
}
