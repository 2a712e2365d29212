using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Promises;

namespace Casefile.Game.Tests.Economy;

/// <summary>A save manager that only counts the saves it was asked for.</summary>
public sealed class CountingSaveManager : SaveManager
{
    public int Saves { get; private set; }

    public override void Save() => Saves++;
}

/// <summary>A quest manager that records the triggers it was sent instead of sending them.</summary>
public sealed class RecordingQuestManager : QuestManager
{
    public List<string> Triggers { get; } = new();

    public override IPromise TriggerDailyQuest(string type)
    {
        Triggers.Add(type);
        return Promise.Resolved();
    }
}

/// <summary>A book manager whose open book and server-completed chapters a test sets.</summary>
public sealed class StubBookManager : BookManager
{
    private string? _chapter;

    public HashSet<string> ServerCompleted { get; } = new();

    public override string? CurChapterId => _chapter;

    public void Open(string? bookId, string? chapterId)
    {
        CurBookId = bookId;
        _chapter = chapterId;
    }

    public override bool IsChapterCompleted(string bookId, string chapterId) => ServerCompleted.Contains(bookId + "$" + chapterId);
}

/// <summary>An inventory with a loaded, empty player state on a test game, recording what it raises.</summary>
public sealed class InventoryWorld : IDisposable
{
    // The inventory's requests (a liked book) are only queued: no frame runs to send them.
    private const string Unreached = "http://127.0.0.1:9/";

    private readonly TestGame _game;

    /// <param name="loaded">False leaves the player state to the test to load (<see cref="State"/>).</param>
    public InventoryWorld(bool loaded = true)
    {
        _game = TestGame.Create().WithServer(Unreached).Replace<SaveManager>(Save).Replace<QuestManager>(Quests).Replace<BookManager>(Books).Build();
        Events = _game.Get<EventManager>();
        Configs = _game.Get<ConfigManager>();
        Inventory = _game.Started<InventoryManager>();
        Events.OnInventoryStateChanged += Changes.Add;
        if (loaded)
        {
            Events.HandleGameStateLoaded(State);
        }
    }

    public EventManager Events { get; }

    /// <summary>The run's configuration, empty until a test loads records into it.</summary>
    public ConfigManager Configs { get; }

    public CountingSaveManager Save { get; } = new();

    public InventoryManager Inventory { get; }

    public RecordingQuestManager Quests { get; } = new();

    public StubBookManager Books { get; } = new();

    /// <summary>What the story's commands grant, record and report through.</summary>
    public CommandCostRewardManager Ledger => _game.Get<CommandCostRewardManager>();

    public GameState State { get; } = new();

    public InventoryManagerState Records => State.InventoryManagerState;

    public List<InventoryItemsEvent> Changes { get; } = new();

    public void Dispose() => _game.Dispose();
}
