using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using static Casefile.Game.Net.NetworkManager.BookSyncApiResponse;

namespace Casefile.Game.Tests.Story;

/// <summary>
/// A book manager over the demo configuration and a client that is never connected to a server:
/// a test sets the server's progress, the lists and the player state by hand.
/// </summary>
public sealed class StoryWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-story-" + Guid.NewGuid().ToString("N"));

    public StoryWorld()
    {
        Game = new NetFixture("http://127.0.0.1:9/", _dir);
        foreach (var (kind, path, id) in new (Enums.ConfigType, string, string?)[]
        {
            (Enums.ConfigType.MainConfig, "config/main_config.json", null),
            (Enums.ConfigType.BookListConfig, "config/book_list.json", null),
            (Enums.ConfigType.CharacterCustomize, "config/appearance.json", null),
            (Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", DemoContent.BookId),
        })
        {
            DemoContent.Load(Game.Config, kind, path, id);
        }

        var managers = new Dictionary<Type, BaseManager>
        {
            [typeof(NetworkManager)] = Game.Manager,
            [typeof(ConfigManager)] = Game.Configs,
            [typeof(GameManager)] = Game.GameManager,
            [typeof(BookManager)] = Books,
            [typeof(RewardManager)] = Rewards,
            [typeof(EventManager)] = Events,
            [typeof(AssetBundleManager)] = Bundles,
            [typeof(InventoryManager)] = Inventory,
            [typeof(SaveManager)] = new Casefile.Game.Tests.Economy.CountingSaveManager(),
        };
        foreach (var manager in managers.Values)
        {
            manager.WireManagers(type => type == typeof(GameLogger) ? Game.Logger : managers.GetValueOrDefault(type)!);
        }

        Game.GameManager.GameState = new GameState();
        Books.CurBookId = DemoContent.BookId;
        var start = Inventory.Start();
        while (start.MoveNext())
        {
        }

        Events.HandleGameStateLoaded(Game.GameManager.GameState);
        Costs.Wire(Books, Inventory, null, null);
    }

    public NetFixture Game { get; }

    public BookManager Books { get; } = new();

    public RewardManager Rewards { get; } = new();

    public EventManager Events { get; } = new();

    public AssetBundleManager Bundles { get; } = new();

    public InventoryManager Inventory { get; } = new();

    public CommandCostRewardManager Costs { get; } = new();

    public BookManagerState Saved => Game.GameManager.GameState!.BookManagerState;

    /// <summary>Replaces the server's progress with one record of the demo book.</summary>
    public BookProgress Progress(string? current, params (string Id, bool Started, bool Completed)[] chapters)
    {
        var progress = new BookProgress
        {
            Id = DemoContent.BookId,
            CurrentChapter = current,
            Started = true,
            Chapters = chapters.ToDictionary(c => c.Id, c => new ChapterProgress { Id = c.Id, Started = c.Started, Completed = c.Completed, PriceMultiplier = 1f }),
        };
        Game.Client.BookProgresses = [progress];
        return progress;
    }

    public static string DemoScript => DemoContent.Read("books/demo_case/cmd_ch_1.txt");

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
