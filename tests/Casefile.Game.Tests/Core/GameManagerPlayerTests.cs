/*
 * Drives the player, book and loading managers of a test game directly and compares what they
 * announce with expected lists. Name changes are seen through the event hub; book starts and
 * loading stages through an analytics subclass that turns each call into a text. Start-up is
 * switched off, so the constructor fills in the game state itself and a test supplies the
 * configuration it needs.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Story;

namespace Casefile.Game.Tests.Core;

/// <summary>The player's names, a book's first start and the loader's last stage, on the game's own managers before the start-up runs.</summary>
public sealed class GameManagerPlayerTests : IDisposable
{
    private sealed class Recorder : AnalyticManager
    {
        public List<string> Events { get; } = new();

        public override void LogEvent_BookFirstStart(string StartType, int SequenceNumber, string bookId) => Events.Add($"first:{StartType}:{bookId}");

        public override void LogEvent_LoadingStage(string stepName, int loadingTime, int innerLoadingTime) => Events.Add($"stage:{stepName}:{innerLoadingTime}");
    }

    private readonly Recorder _analytics = new();
    private readonly TestGame _world;
    private readonly EventManager _hub;
    private readonly ConfigManager _configs;
    private readonly GameManager _game;

    public GameManagerPlayerTests()
    {
        // The test game's managers, reporting to the recorder; nothing of the start-up runs.
        _world = TestGame.Create().Replace<AnalyticManager>(_analytics).WithoutStartUp().Build();
        _hub = _world.Get<EventManager>();
        _configs = _world.Get<ConfigManager>();
        _game = _world.Get<GameManager>();
        // The names start as known values, so a refused change can be told from a cleared name.
        _game.GameState = new GameState
        {
            CharacterCustomizeState = new CharacterCustomizeState { Name = "Ada", AgencyName = "Ada & Co" },
            BookManagerState = new BookManagerState(),
        };
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Mira", true)]
    public void ANameChangesOnlyWhenOneIsGivenAndEachChangeIsAnnounced(string? name, bool changes)
    {
        var raised = new List<string>();
        _hub.OnPlayerChangeName += () => raised.Add("name");
        _hub.OnPlayerChangeAgencyName += () => raised.Add("agency");

        // null and an empty string are refused: the old name stays, the result is false and no
        // event is raised.
        Assert.Equal(changes, _game.TryChangePlayerName(name));
        Assert.Equal(changes, _game.TryChangePlayerAgencyName(name));

        Assert.Equal(changes ? name : "Ada", _game.PlayerName);
        Assert.Equal(changes ? name : "Ada & Co", _game.PlayerAgencyName);
        Assert.Equal(changes ? ["name", "agency"] : [], raised);
    }

    [Fact]
    public void AFirstStartIsReportedOnceWithTheFirstChaptersPrice()
    {
        // The first chapter's cost decides the start type: one key gives Key, a count of zero
        // gives Free, and so do a book with no chapters and an id missing from the list.
        _configs.Store.BookListConfigData = new BookListConfigData
        {
            Books =
            [
                new BookData { Id = "paid", Chapters = [new ChapterData { Id = "ch_1", Cost = new CostData { Id = "key", Count = 1 } }] },
                new BookData { Id = "free", Chapters = [new ChapterData { Id = "ch_1", Cost = new CostData { Id = "key", Count = 0 } }] },
                new BookData { Id = "bare" },
            ],
        };
        _configs.Store.BookListConfigData.CacheData();
        // A book that already has a state counts as started, so its id yields no event.
        _game.GameState!.BookManagerState!.Books["started"] = new BookState();

        foreach (var id in new[] { "paid", "free", "bare", "unknown", "started" })
        {
            _world.Get<BookManager>().CheckBookFirstStart(id);
        }

        Assert.Equal(["first:Key:paid", "first:Free:free", "first:Free:bare", "first:Free:unknown"], _analytics.Events);
    }

    [Fact]
    public void TheMainBundlesEventComesAfterTheStageIntervalWasTaken()
    {
        var stages = _world.Get<StartUpAnalytics>();
        stages.StartLoadingTimer();
        // Moves the analytics clock on by three seconds, the interval the stage event must report.
        // The stage takes it before the hub raises its event; in the reverse order the listener
        // would have claimed it first.
        _analytics.HandleSecondTick(3f);
        // A listener that takes an interval itself must not eat the stage's.
        _hub.OnMainBundleLoaded += () => stages.ClaimLoadingInterval();

        stages.ReportLoaderStageLeft(Enums.LoaderStateEnum.AssetsDownloading);

        Assert.Equal(["stage:MAIN_BUNDLES_LOADED:3"], _analytics.Events);
    }
}
