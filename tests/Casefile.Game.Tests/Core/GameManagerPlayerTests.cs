using Casefile.Game.Core;
using Casefile.Game.Sdk;

namespace Casefile.Game.Tests.Core;

/// <summary>The player's names, a book's first start and the loader's last stage, on a bare game manager.</summary>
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
        // A game manager of its own over the test game's hub and configuration, reporting to the recorder.
        _world = TestGame.Create().Replace<AnalyticManager>(_analytics).Build();
        _hub = _world.Get<EventManager>();
        _configs = _world.Get<ConfigManager>();
        _game = _world.Make<GameManager>();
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

        Assert.Equal(changes, _game.TryChangePlayerName(name));
        Assert.Equal(changes, _game.TryChangePlayerAgencyName(name));

        Assert.Equal(changes ? name : "Ada", _game.PlayerName);
        Assert.Equal(changes ? name : "Ada & Co", _game.PlayerAgencyName);
        Assert.Equal(changes ? ["name", "agency"] : [], raised);
    }

    [Fact]
    public void AFirstStartIsReportedOnceWithTheFirstChaptersPrice()
    {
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
        _game.GameState!.BookManagerState!.Books["started"] = new BookState();

        foreach (var id in new[] { "paid", "free", "bare", "unknown", "started" })
        {
            _game.CheckBookFirstStart(id);
        }

        Assert.Equal(["first:Key:paid", "first:Free:free", "first:Free:bare", "first:Free:unknown"], _analytics.Events);
    }

    [Fact]
    public void TheMainBundlesEventComesAfterTheStageIntervalWasTaken()
    {
        _game.StartLoadingTimer();
        _analytics.HandleSecondTick(3f);
        // A listener that takes an interval itself must not eat the stage's.
        _hub.OnMainBundleLoaded += () => _game.ClaimLoadingInterval();

        _game.ReportLoaderStageLeft(Enums.LoaderStateEnum.AssetsDownloading);

        Assert.Equal(["stage:MAIN_BUNDLES_LOADED:3"], _analytics.Events);
    }
}
