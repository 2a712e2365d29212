using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>A window manager that only records what it was asked to show; the shows never settle.</summary>
public sealed class RecordingUIManager : UIManager
{
    public List<(Enums.UIBaseType Window, object? Data)> Shown { get; } = new();

    public override IPromise<UIBase> ShowWithData(Enums.UIBaseType windowType, object? data)
    {
        Shown.Add((windowType, data));
        return new Promise<UIBase>();
    }

    public override IPromise<UIBase> Show(Enums.UIBaseType windowType)
    {
        Shown.Add((windowType, null));
        return new Promise<UIBase>();
    }
}

/// <summary>
/// The managers the cloud state, the profile and the lists write into: those of one client's test
/// game, with the inventory, rewards, batch and time managers started.
/// </summary>
public sealed class PlayerWorld
{
    public PlayerWorld(NetFixture game)
    {
        Game = game;
        var run = game.TestGame;
        Events = run.Get<EventManager>();
        Save = run.Get<SaveManager>();
        Inventory = run.Get<InventoryManager>();
        Rewards = run.Get<RewardManager>();
        Bank = run.Get<BankManager>();
        Books = run.Get<BookManager>();
        Quests = run.Get<QuestManager>();
        DayPasses = run.Get<DayPassManager>();
        Time = run.Get<TimeManager>();
        Batch = run.Get<BatchManager>();
        Events.OnGameStateLoaded += state => LoadedStates.Add(state);
        Run(Time.Start());
        Run(Inventory.Start());
        Run(Rewards.Start());
        Run(Batch.Start());
    }

    public NetFixture Game { get; }

    public EventManager Events { get; }

    public SaveManager Save { get; }

    public InventoryManager Inventory { get; }

    public RewardManager Rewards { get; }

    public BankManager Bank { get; }

    public BookManager Books { get; }

    public QuestManager Quests { get; }

    public DayPassManager DayPasses { get; }

    public TimeManager Time { get; }

    /// <summary>The validation queue; it keeps no file here.</summary>
    public BatchManager Batch { get; }

    public RecordingUIManager UI => Game.UI;

    public List<GameState> LoadedStates { get; } = new();

    /// <summary>Logs in (creating the account when needed) and clears the proxy's log.</summary>
    public void LogIn()
    {
        Game.Manager.RegisterListeners();
        Game.Manager.LoadNetworkSettings();
        Settle(Game.Manager.StartUserSession());
    }

    public void Settle(IPromise promise) => Game.RunUntil(() => promise.State != PromiseState.Pending);

    /// <summary>Runs frames (and the time manager's ticks) for simulated seconds.</summary>
    public void RunFor(double seconds, float frame = 0.5f)
    {
        var end = Game.Host.Time.RealtimeSinceStartup + seconds;
        while (Game.Host.Time.RealtimeSinceStartup < end - 1e-9)
        {
            Game.AwaitAnswers();
            Game.Host.Step(frame);
            Time.Tick(frame);
        }

        Game.AwaitAnswers();
    }

    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}

/// <summary>Tests on one logged-in client with its managers, against a fresh embedded server.</summary>
public abstract class PlayerWorldTests : IAsyncLifetime
{
    private NetServer _server = null!;

    protected NetFixture Game { get; private set; } = null!;

    protected PlayerWorld World { get; private set; } = null!;

    protected WireProxy Proxy => _server.Proxy;

    public virtual async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        Game = new NetFixture(Proxy, Path.Combine(_server.DataDir, "device"), managers: ExtraManagers());
        World = new PlayerWorld(Game);
        World.LogIn();
        Proxy.ClearLog();
    }

    /// <summary>Managers a test class puts in place of the game's.</summary>
    protected virtual BaseManager[] ExtraManagers() => [];

    public virtual async Task DisposeAsync()
    {
        Game.Dispose();
        await _server.DisposeAsync();
    }
}
