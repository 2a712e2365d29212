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
public sealed class TestGame : IDisposable
{
    private TestGame(Builder builder)
    {
        Log.Subscribe(Lines.Add);
        Clock = builder.WallClock ?? new ManualWallClock();
        _ownsDataDir = builder.DataDir is null;
        DataDir = builder.DataDir ?? Path.Combine(Path.GetTempPath(), "casefile-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new Host(Log, Clock);
        Runtime = new AsyncRuntime(Host);
        var paths = new AppPaths(DataDir, Path.Combine(DataDir, "shipped"), "1.0.0");
        Preferences = new PreferencesStore(Path.Combine(DataDir, PreferencesStore.DefaultFileName), Log);
        Scene = GameScene.Create(Runtime, [paths, Preferences, Clock, builder.Overrides, .. builder.Instances]);
        if (!builder.RunsStartUp)
        {
            // Building the scene queued the start-up; nothing else runs yet.
            Runtime.Routines.StopAll();
        }

        if (builder.Server is { } server)
        {
            // The client the start chain would make, made at once: a test sends requests without running the start-up.
            Credentials = new CredentialStore(Path.Combine(DataDir, CredentialStore.DefaultFileName), Log);
            var settings = new DeploymentSettings().WithServer(server.Url);
            Client = NetClient.Create(server.Settings?.Invoke(settings) ?? settings, Runtime, Preferences, Credentials, new FixedDevice(),
                server.Events ?? new GameNetworkEvents(Get<EventManager>(), Get<GameLogger>()), Get<ConfigManager>().Store, server.AppVersion, out var transport);
            Transport = transport;
            Get<NetworkManager>().Net = Client;
        }
    }

    private readonly bool _ownsDataDir;

    /// <summary>The run's log: the engine's lines and the game logger's.</summary>
    public LogSink Log { get; } = new();

    public List<LogLine> Lines { get; } = new();

    public ManualWallClock Clock { get; }

    public string DataDir { get; }

    public Host Host { get; }

    /// <summary>The settings file of the data folder.</summary>
    public PreferencesStore Preferences { get; }

    /// <summary>The stored sign-in, when the test gave a server.</summary>
    public CredentialStore? Credentials { get; }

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
        if (!_ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the test changes in the game it builds.</summary>
    public sealed class Builder
    {
        internal List<object> Instances { get; } = new();

        internal BindingOverrides Overrides { get; } = new();

        internal ManualWallClock? WallClock { get; private set; }

        internal Server? Server { get; private set; }

        internal string? DataDir { get; private set; }

        internal bool RunsStartUp { get; private set; } = true;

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

        /// <summary>Puts <paramref name="instance"/> in place of the game's own <paramref name="contract"/>.</summary>
        public Builder Replace(Type contract, object instance)
        {
            ArgumentNullException.ThrowIfNull(contract);
            typeof(BindingOverrides).GetMethod(nameof(BindingOverrides.Replace))!.MakeGenericMethod(contract).Invoke(Overrides, [instance]);
            return this;
        }

        /// <summary>Puts each manager in place of the game's manager it derives from (a test's recording subclass).</summary>
        public Builder ReplaceManagers(IEnumerable<BaseManager> managers)
        {
            foreach (var manager in managers)
            {
                var type = manager.GetType();
                while (type.BaseType is { } parent && parent != typeof(BaseManager))
                {
                    type = parent;
                }

                Replace(type, manager);
            }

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
        /// <param name="settings">Changes to the deployment the client runs with.</param>
        /// <param name="events">What the client reports to (the game's hub when not given).</param>
        public Builder WithServer(string url, Func<DeploymentSettings, DeploymentSettings>? settings = null, INetworkEvents? events = null, string appVersion = "1.0.0")
        {
            Server = new Server(new Uri(url), settings, events, appVersion);
            return this;
        }

        /// <summary>Keeps the player's files in <paramref name="folder"/>, which outlives the game (a later run reads them).</summary>
        public Builder WithDataDir(string folder)
        {
            DataDir = folder;
            return this;
        }

        /// <summary>Builds the game without its start-up: frames then run only what the test starts.</summary>
        public Builder WithoutStartUp()
        {
            RunsStartUp = false;
            return this;
        }

        public TestGame Build() => new(this);
    }

    public sealed record Server(Uri Url, Func<DeploymentSettings, DeploymentSettings>? Settings, INetworkEvents? Events, string AppVersion);
}
