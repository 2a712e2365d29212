/*
 * Checks when the rating window is offered and what follows from the player's answer. The fixture
 * builds a game with a fake plugins state, a recording URL opener and the rating window template;
 * each test then loads its own triggers into the RateUsManager and reports finished chapters
 * through CheckTriggers. Results are read from the return value, the open window, the manager's
 * stored record and the recorded service calls. The services are started only in the tests that
 * rate or ask for support.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;

namespace Casefile.Game.Tests.Sdk;

public sealed class RateUsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The game holds this same object, so a test can change the chapter count after the game is
    /// built and the next trigger check sees it.
    /// </summary>
    private readonly FakePluginsState _state = new();
    private readonly SdkGame _game;

    public RateUsTests()
    {
        _game = new SdkGame(_folder.Path, plugins: _state, urlOpener: new RecordingUrlOpener(), extraBindings: Casefile.Game.Tests.UI.TestWindows.WithGame(Enums.UIBaseType.RateUsWindow));
        // The window templates must be registered before a trigger fires, as CheckTriggers opens
        // the window directly.
        _game.StartWindows();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The settings are put in place before LoadData, which also reads the stored record again. A
    /// second call in one test therefore stands for a restart with the same preferences.
    /// </summary>
    private RateUsManager Manager(bool showAtOnce, params RateUsManagerSettings.Trigger[] triggers)
    {
        var manager = _game.Scene.Container.Resolve<RateUsManager>();
        _game.Configs.RateUsManagerSettings = new RateUsManagerSettings { ShowOnChapterComplete = showAtOnce, Triggers = triggers };
        manager.LoadData();
        return manager;
    }

    /// <summary>
    /// For this kind Chapters is a number of completed chapters; for the book kind below it is the
    /// number of one chapter in that book.
    /// </summary>
    private static RateUsManagerSettings.Trigger Any(string id, int chapters) => new() { Id = id, Type = RateUsManager.AnyChapter, Chapters = chapters };

    private static RateUsManagerSettings.Trigger Book(string id, string book, int chapter) => new() { Id = id, Type = RateUsManager.BookChapter, BookId = book, Chapters = chapter };

    private bool WindowShown => _game.IsWindowOpen(Enums.UIBaseType.RateUsWindow);

    /// <summary>
    /// The chapter being reported counts as well: with 2 completed, 2 + 1 reaches the 3 of "any3",
    /// while 1 + 1 does not. Chapter ids match in either case ("CH_2" and "ch_2"), but book ids
    /// must match exactly. An unknown kind does not fire, even with 9 chapters against a limit of
    /// 1.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> TriggerCases => new()
    {
        // trigger kind, completed chapters, book, chapter -> fires
        { "any3", 2, "b1", "ch_1", true },
        { "any3", 1, "b1", "ch_1", false },
        { "bookB2", 0, "B", "CH_2", true },
        { "bookB2", 0, "B", "ch_2", true },
        { "bookB2", 0, "b", "ch_2", false },
        { "bookB2", 0, "B", "ch_3", false },
        { "unknown", 9, "B", "ch_2", false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void ATriggerFiresOnItsChapterCountOrItsBookChapter(string trigger, int completed, string book, string chapter, bool fires)
    {
        var t = trigger switch
        {
            "any3" => Any("t", 3),
            "bookB2" => Book("t", "B", 2),
            _ => new RateUsManagerSettings.Trigger { Id = "t", Type = "every_chapter", Chapters = 1 },
        };
        var manager = Manager(true, t);
        _state.ChaptersCompleted = completed;

        Assert.Equal(fires, manager.CheckTriggers(book, chapter));
        Assert.Equal(fires, WindowShown);
        Assert.Equal(fires ? 1 : 0, manager.Data.sequenceNumber);
    }

    [Fact]
    public void OnlyTheFirstFiringTriggerIsUsedAndEachFiresOncePerInstallation()
    {
        // Both triggers are met at every check, since 0 completed plus the reported chapter makes
        // 1. The first unused one in list order is taken each time, so the third check finds none
        // left.
        var manager = Manager(true, Any("first", 1), Any("second", 1));

        Assert.True(manager.CheckTriggers("b1", "ch_1"));
        Assert.Equal(new[] { "first" }, manager.Data.triggers);
        Assert.True(manager.CheckTriggers("b1", "ch_2"));
        Assert.Equal(new[] { "first", "second" }, manager.Data.triggers);
        Assert.False(manager.CheckTriggers("b1", "ch_3"));

        // The record survives a restart.
        var reloaded = Manager(true, Any("first", 1), Any("second", 1));
        Assert.Equal(2, reloaded.Data.sequenceNumber);
        Assert.False(reloaded.CheckTriggers("b1", "ch_4"));
    }

    [Fact]
    public void WithoutShowingAtOnceTheTriggerIsUsedUpAndWaitsForTheMenu()
    {
        var manager = Manager(false, Any("t", 1));

        // The result is false although the trigger fired, because no window opened. The trigger is
        // still recorded as used, and only the menu flag keeps the request alive.
        Assert.False(manager.CheckTriggers("b1", "ch_1"));
        Assert.False(WindowShown);
        Assert.True(manager.showRateWindowInMenu);
        Assert.Equal(new[] { "t" }, manager.Data.triggers);
        manager.HandleMainMenuEntered();
        Assert.True(WindowShown);
        Assert.False(manager.showRateWindowInMenu);
    }

    [Fact]
    public void AGoodRatingReportsStartsTheReviewAndStopsAllAsking()
    {
        Assert.True(_game.StartAccepted());
        // The second trigger stays unused on purpose, so the refusal at the end comes from the
        // completed record and not from a lack of triggers.
        var manager = Manager(true, Any("t", 1), Any("u", 1));
        manager.CurrentBookId = "b1";
        Assert.True(manager.CheckTriggers("b1", "ch_1"));
        Assert.True(WindowShown);
        _game.Calls.Clear();

        manager.HandleRateSuccess(5);
        // The review is requested and then launched over later frames, so the host has to run
        // before the calls are read.
        _game.Host.RunFor(0.2);

        var rate = _game.Calls.Single(c => c.Call == "LogEvent" && c.Service == "mobile_analytics" && (string?)c.Args["name"] == "RateUs");
        // The parameters are recorded as a list of name and value objects; keyed by name, they can
        // be checked whatever their order.
        var parameters = rate.Args["parameters"]!.ToDictionary(p => (string)p["name"]!, p => p["value"]!.ToString());
        Assert.Equal("5", parameters["Result"]);
        Assert.Equal("1", parameters["ViewNumber"]);
        Assert.Contains("review.RequestReviewFlow", _game.CallNames());
        Assert.Contains("review.LaunchReviewFlow", _game.CallNames());
        Assert.False(WindowShown);
        Assert.True(manager.Data.completed);

        // Once the record is completed, CheckTriggers returns without using a trigger or touching
        // the menu flag, so the value set here must survive.
        manager.showRateWindowInMenu = true;
        Assert.False(manager.CheckTriggers("b1", "ch_2"));
        Assert.True(manager.showRateWindowInMenu);
        Assert.Equal(new[] { "t" }, manager.Data.triggers);
    }

    [Fact]
    public void ASupportRequestOpensTheFeedbackMailAndLaterTriggersStillFire()
    {
        Assert.True(_game.StartAccepted());
        var manager = Manager(true, Any("t", 1), Any("u", 1));
        Assert.True(manager.CheckTriggers("b1", "ch_1"));
        Assert.True(WindowShown);

        // Asking for support closes the window without completing the record, so the remaining
        // trigger can still fire for the next chapter.
        manager.HandleShowSupport(2);

        var opener = (RecordingUrlOpener)_game.Services.UrlOpener!;
        Assert.StartsWith("mailto:support@casefile.invalid?subject=Feedback&body=", Assert.Single(opener.Opened));
        Assert.False(WindowShown);
        Assert.False(manager.Data.completed);
        Assert.True(manager.CheckTriggers("b1", "ch_2"));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, a JSON null and a field of the wrong
    /// type. Each must end in an empty record that still accepts triggers.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"sequenceNumber\":\"many\"}")]
    public void ADamagedRecordGivesANewOne(string stored)
    {
        // Must be stored before Manager is called, because LoadData reads it there.
        _game.Prefs.SetString(RateUsManager.PrefsKey, stored);
        var manager = Manager(true, Any("t", 1));

        Assert.Equal(0, manager.Data.sequenceNumber);
        Assert.False(manager.Data.completed);
        Assert.Empty(manager.Data.triggers);
        Assert.True(manager.CheckTriggers("b1", "ch_1"));
    }
}
