using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests.Bundles;

/// <summary>A data folder, preferences, a clock and a fake content host for building game scenes.</summary>
internal sealed class ContentGame : IDisposable
{
    public ContentGame(LogSink log, FakeContentHost? host = null)
    {
        Log = log;
        DataDir = Path.Combine(Path.GetTempPath(), "casefile-game-" + Guid.NewGuid().ToString("N"));
        ShippedDir = Path.Combine(DataDir, "shipped");
        Directory.CreateDirectory(ShippedDir);
        Paths = new AppPaths(DataDir, ShippedDir, "1.0.0");
        Preferences = new PreferencesStore(Path.Combine(DataDir, PreferencesStore.DefaultFileName), log);
        Content = host ?? new FakeContentHost();
    }

    public LogSink Log { get; }

    public string DataDir { get; }

    public string ShippedDir { get; }

    public AppPaths Paths { get; }

    public PreferencesStore Preferences { get; }

    public FakeContentHost Content { get; set; }

    /// <summary>A Wednesday: the cache is kept.</summary>
    public ManualWallClock Clock { get; } = new(new DateTimeOffset(2026, 1, 7, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds());

    public GameScene Create(AsyncRuntime runtime, params object[] extras) =>
        GameScene.Create(runtime, [Paths, Preferences, Clock, Content, Content.Address, .. extras]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A game started over the in-memory content host, run up to its first view or its failed step.</summary>
internal sealed class StartedContentGame : IDisposable
{
    /// <param name="extras">Bindings of the test's own, made with the game's host and runtime (the outside services).</param>
    /// <param name="prepare">Runs on the scene before its first frame.</param>
    public StartedContentGame(Func<ContentGame, Host, AsyncRuntime, object[]>? extras = null, Action<GameScene>? prepare = null)
    {
        Content = new ContentGame(Log);
        Host = new Host(Log);
        Runtime = new AsyncRuntime(Host);
        Game = Content.Create(Runtime, extras?.Invoke(Content, Host, Runtime) ?? []);
        prepare?.Invoke(Game);
        Assert.True(Host.RunUntil(() => Game.FirstView is not null || Game.GameManager.FailedStartStep is not null, 30));
    }

    public LogSink Log { get; } = new();

    public ContentGame Content { get; }

    public Host Host { get; }

    public AsyncRuntime Runtime { get; }

    public GameScene Game { get; }

    public void Dispose()
    {
        Game.Dispose();
        Runtime.Dispose();
        Content.Dispose();
    }
}
