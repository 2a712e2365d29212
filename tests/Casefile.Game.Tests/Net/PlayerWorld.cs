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
/// The managers the cloud state, the profile and the lists write into, wired to one client's
/// network manager the way the container wires them (managers left out stay null).
/// </summary>
public sealed class PlayerWorld
{
    private readonly Dictionary<Type, BaseManager> _managers = new();

    /// <param name="extra">Managers beyond the usual ones (a scene-view manager, a tutorial), wired like them.</param>
    public PlayerWorld(NetFixture game, params BaseManager[] extra)
    {
        Game = game;
        _managers[typeof(NetworkManager)] = game.Manager;
        _managers[typeof(GameManager)] = game.GameManager;
        Add(Events = new EventManager());
        Add(Save = new SaveManager());
        Add(Inventory = new InventoryManager());
        Add(Rewards = new RewardManager());
        Add(Bank = new BankManager());
        Add(Books = new BookManager());
        Add(Quests = new QuestManager());
        Add(DayPasses = new DayPassManager());
        Add(Time = new TimeManager());
        Add(Batch = new BatchManager());
        Add(UI = new RecordingUIManager(), typeof(UIManager));
        foreach (var manager in extra)
        {
            // A test's subclass stands in for the manager it derives from.
            var type = manager.GetType();
            while (type.BaseType is { } parent && parent != typeof(BaseManager))
            {
                type = parent;
            }

            Add(manager, type);
        }

        foreach (var manager in _managers.Values.Distinct())
        {
            manager.WireManagers(type => _managers.GetValueOrDefault(type) ?? game.Run(type));
        }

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

    public RecordingUIManager UI { get; }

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

    private void Add(BaseManager manager, Type? asType = null) => _managers[asType ?? manager.GetType()] = manager;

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
        Game = new NetFixture(Proxy, Path.Combine(_server.DataDir, "device"));
        World = new PlayerWorld(Game, ExtraManagers());
        World.LogIn();
        Proxy.ClearLog();
    }

    /// <summary>Managers a test class adds to the world.</summary>
    protected virtual BaseManager[] ExtraManagers() => [];

    public virtual async Task DisposeAsync()
    {
        Game.Dispose();
        await _server.DisposeAsync();
    }
}
