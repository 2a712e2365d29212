/*
 * Runs a scene whose outside services write to a call log, then reads from that log what the story
 * reported. The constructor starts the game and clears the log, so a test sees only the calls its
 * own steps caused. One test walks a two-vertex script through BookManager; the other books
 * options through CommandCostRewardManager, whose events take book and vertex from the fake game
 * state.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tests.Sdk;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Story;

/// <summary>What the walk and the option booking report, seen in the outside services' call logs of a whole scene.</summary>
public sealed class StoryAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// S4 and demo_case come back in the expected event names and properties below.
    /// </summary>
    private readonly FakeGameState _state = new() { CurBookId = "demo_case", CurChapterId = "ch_1", CurVertexName = "S4", IsGameStateLoaded = true };
    private readonly SdkGame _game;

    public StoryAnalyticsTests()
    {
        _game = new SdkGame(_folder.Path, state: _state);
        Assert.True(_game.StartAccepted());
        // Start-up makes calls of its own, which would otherwise mix with the expected lists.
        _game.Calls.Clear();
    }

    public void Dispose()
    {
        // The game goes before the folder it was built on.
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Keeps the log's order, because the tests compare the events as a sequence.
    /// </summary>
    private List<(string Type, JObject? Properties)> ProductEvents() => _game.Calls
        .Where(c => c.Service == "product_analytics" && c.Call == "LogEvent")
        .Select(c => ((string)c.Args["eventType"]!, c.Args["properties"] as JObject)).ToList();

    [Fact]
    public void TheWalkReportsThePositionAndTheStartAndEndOfTheChapter()
    {
        var books = _game.Scene.Container.Resolve<BookManager>();
        books.CurBookId = "demo_case";
        books.LoadChapterScript("V1-V2\nCMD_Say$Narrator$a$null\nV2\nCMD_ChapterEnd");

        books.GetNextCmdLine(-1);
        books.GetNextCmdLine(-1);
        // The third call finds no edge after V2 and returns null, yet it still reports a position,
        // hence three entries below.
        Assert.Null(books.GetNextCmdLine(-1));

        // No book list is loaded here, so the chapter part of the names is empty.
        Assert.Equal(["BOOK_demo_case__V2"], ProductEvents().Select(e => e.Type));
        var positions = _game.Calls.Where(c => c.Service == "product_analytics" && c.Call == "SetUserProperties")
            .Select(c => (string?)c.Args["properties"]!["last_vertex"]).ToList();
        // Each step reports where the reader stands before it moves on; the first one after it stands on V1.
        Assert.Equal(["demo_case__V1", "demo_case__V1", "demo_case__V2"], positions);
    }

    [Fact]
    public void APaidOptionReportsTheChoiceWithItsPriceAndTheSpend()
    {
        var costs = _game.Scene.Container.Resolve<CommandCostRewardManager>();

        // One paid and one free booking in a row show that the spend event belongs to the paid one
        // alone.
        costs.HandleOptionPrice(new OptionData { Cost = new CostData { Id = "crystal", Count = 15 } }, 1);
        costs.HandleOptionPrice(new OptionData(), 0);

        var events = ProductEvents();
        Assert.Equal(["Choice_demo_case", "CurrencySpend", "Choice_demo_case"], events.Select(e => e.Type));
        // The Choice event carries the price as Paid and the second argument as OptionId.
        Assert.Equal((15, 1, "S4"), ((int)events[0].Properties!["Paid"]!, (int)events[0].Properties!["OptionId"]!, (string?)events[0].Properties!["Vertex"]));
        Assert.Equal(("crystal", "paid_choice"), ((string?)events[1].Properties!["CurrencyName"], (string?)events[1].Properties!["ItemType"]));
        // A free option is reported too, with Paid 0.
        Assert.Equal(0, (int)events[2].Properties!["Paid"]!);
    }
}
