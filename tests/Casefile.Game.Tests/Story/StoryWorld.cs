/*
 * Builds a game on a fixture with its own temporary directory, then brings it to a loaded state in
 * a fixed sequence: managers, demo configuration, an empty game state, the current book, the
 * inventory's start-up and the event manager's load handler. Tests then work through the exposed
 * managers, use Progress to set what the server would have reported, and dispose the object to
 * remove the directory.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using static Casefile.Game.Net.Wire.BookSyncApiResponse;

namespace Casefile.Game.Tests.Story;

/// <summary>
/// The book manager of a test game over the demo configuration, with a client that is never connected
/// to a server: a test sets the server's progress, the lists and the player state by hand.
/// </summary>
public sealed class StoryWorld : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own directory, so worlds alive at the same time don't share
    /// files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-story-" + Guid.NewGuid().ToString("N"));

    /// <param name="managers">Managers in place of the game's (a test's recording subclasses).</param>
    public StoryWorld(params BaseManager[] managers)
    {
        Game = new NetFixture("http://127.0.0.1:9/", _dir, [new Casefile.Game.Tests.Economy.CountingSaveManager(), .. managers]);
        var run = Game.TestGame;
        Books = run.Get<BookManager>();
        Rewards = run.Get<RewardManager>();
        Events = run.Get<EventManager>();
        Bundles = run.Get<AssetBundleManager>();
        Inventory = run.Get<InventoryManager>();
        Costs = run.Get<CommandCostRewardManager>();
        // Only the book configuration is loaded under a book id; the other three pass null.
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

        Game.GameManager.GameState = new GameState();
        Books.CurBookId = DemoContent.BookId;
        var start = Inventory.Start();
        // Runs the start-up enumerator to its end by hand and ignores what it yields, so the
        // inventory has finished starting before the game state is announced as loaded.
        while (start.MoveNext())
        {
        }

        Events.HandleGameStateLoaded(Game.GameManager.GameState);
    }

    public NetFixture Game { get; }

    public BookManager Books { get; }

    public RewardManager Rewards { get; }

    public EventManager Events { get; }

    public AssetBundleManager Bundles { get; }

    public InventoryManager Inventory { get; }

    public CommandCostRewardManager Costs { get; }

    /// <summary>
    /// Looked up on each access, so it follows a replaced GameState; it throws while GameState is
    /// null.
    /// </summary>
    public BookManagerState Saved => Game.GameManager.GameState!.BookManagerState;

    /// <summary>Replaces the server's progress with one record of the demo book.</summary>
    public BookProgress Progress(string? current, params (string Id, bool Started, bool Completed)[] chapters)
    {
        // Chapters are keyed by id, so a repeated id throws; with no chapters the dictionary is
        // empty.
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
            // Runs after the game is disposed. An IOException, which includes a missing directory,
            // is ignored so that cleanup doesn't fail a test.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
