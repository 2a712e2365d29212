/*
 * Opens the chapter-end window in a started game and checks its price, play styles, partner
 * levels, achievements and auto-play countdown. The constructor registers a three-chapter book
 * with an empty state, and a test usually changes configs, inventory or quests before it calls
 * Open, which loads the window, gives it the chapter and shows it. The tests and the window work
 * on the managers of one container. Time is advanced by stepping the host in frames of 1/60 s, so
 * the timing checks leave margins of several frames.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Motion;

namespace Casefile.Game.Tests.Characters;

/// <summary>The chapter-end window of the game's own template in a started game without a server.</summary>
public sealed class ChapterEndWindowTests : IDisposable
{
    /// <summary>
    /// Length of one host step in seconds. A margin of 0.1 s in the timing tests is thus about six
    /// frames.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public ChapterEndWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        DemoContent.Load(_game.Configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", DemoContent.BookId);
        DemoContent.Load(_game.Configs, Enums.ConfigType.Agency, "config/agency.json");
        // The three chapters give three outcomes: ch_1 leads to a chapter that costs 3 keys, ch_2
        // leads to one with a cost of 0, and ch_3 has nothing after it.
        Books([Book(DemoContent.BookId, 0, ("ch_1", null), ("ch_2", new CostData { Id = "key", Count = 3 }), ("ch_3", new CostData { Id = "key", Count = 0 }))]);
        var manager = _game.Scene.Container.Resolve<GameManager>();
        manager.GameState = new GameState();
        // The book needs its own state entry, because the window keeps the auto-play switch in the
        // state of the book it shows.
        manager.GameState.BookManagerState.Books[DemoContent.BookId] = new BookState();
        BookManager.CurBookId = DemoContent.BookId;
    }

    public void Dispose()
    {
        // The game goes before the folder it was built on, so it is no longer running on that path
        // when the folder is disposed.
        _game.Dispose();
        _folder.Dispose();
    }

    private BookManager BookManager => _game.Scene.Container.Resolve<BookManager>();

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    /// <summary>
    /// Ids double as name keys to keep the cases short. A null cost means that the chapter carries
    /// no cost record at all, which differs from a record with a count of 0.
    /// </summary>
    private static BookData Book(string id, int category, params (string Id, CostData? Cost)[] chapters) => new()
    {
        Id = id, NameKey = id, Category = category, Chapters = chapters.Select(c => new ChapterData { Id = c.Id, NameKey = c.Id, Cost = c.Cost }).ToArray(),
    };

    private void Books(BookData[] books)
    {
        _game.Configs.BookListConfigData = new BookListConfigData { Books = books };
        // A replaced list is cached at once, before a test looks up a book or chapter in it.
        _game.Configs.BookListConfigData.CacheData();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>The window loaded, given the chapter and shown; the first frame of its timeline has run.</summary>
    private ChapterEndWindow Open(string chapterId, string bookId = DemoContent.BookId)
    {
        ChapterEndWindow? window = null;
        // The window arrives through a callback, so the host is stepped until it is there. The
        // limit of 2 s turns a load that never ends into a failed assertion instead of a hang.
        _ui.LoadWindow(Enums.UIBaseType.ChapterEndWindow).Then(w => window = (ChapterEndWindow)w);
        Assert.True(_game.Host.RunUntil(() => window is not null, 2, Frame));
        // The chapter is set between loading and showing, so the window already has its data when
        // its timeline starts.
        window!.SetData(bookId, BookManager.GetChapterData(bookId, chapterId)!);
        _ui.Show(Enums.UIBaseType.ChapterEndWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 2, Frame));
        return window;
    }

    private static bool PriceShown(ChapterEndWindow window) => window.playNextBtn!.OptionCurrencyGO!.ActiveSelf;

    /// <summary>
    /// A chapter has no next one when it is the last, when the book's category is Tutorial or
    /// Sidekick, or when it is ch_1 of time_killer_v2 and the second tutorial sequence is not
    /// completed. The second and third rows end at ch_1 although the book lists three chapters. The
    /// last row shows that ch_2 of time_killer_v2 does not depend on the sequence.
    /// </summary>
    public static TheoryData<string, int, string, bool, bool> NoNextChapterCases() => new()
    {
        // book, category, chapter, second tutorial sequence completed, no next chapter
        { DemoContent.BookId, 0, "ch_3", false, true },
        { DemoContent.BookId, (int)Enums.BookCategoryType.Tutorial, "ch_1", false, true },
        { DemoContent.BookId, (int)Enums.BookCategoryType.Sidekick, "ch_1", false, true },
        { "time_killer_v2", 0, "ch_1", false, true },
        { "time_killer_v2", 0, "ch_1", true, false },
        { "time_killer_v2", 0, "ch_2", false, false },
    };

    [Theory]
    [MemberData(nameof(NoNextChapterCases))]
    public void WithoutANextChapterThePlayButtonLeadsToTheMenuWithoutPriceOrAutoPlay(string bookId, int category, string chapterId, bool sequenceDone, bool noNext)
    {
        // Each chapter costs 2 keys, so a price that is not shown can only come from the lack of a
        // next chapter.
        var cost = new CostData { Id = "key", Count = 2 };
        Books([Book(bookId, category, ("ch_1", cost), ("ch_2", cost), ("ch_3", cost))]);
        // The constructor made a state only for the demo book; a case with another id needs its
        // own entry before the window opens.
        _game.Scene.Container.Resolve<GameManager>().GameState!.BookManagerState.Books[bookId] = new BookState();
        var tutorial = new TutorialState();
        if (sequenceDone)
        {
            tutorial.CompleteSequence(TutorialSequenceTimeKiller02.GetName());
        }

        _game.Scene.Container.Resolve<GameManager>().GameState!.TutorialState = tutorial;
        BookManager.CurBookId = bookId;

        var window = Open(chapterId, bookId);
        Run(8);

        Assert.Equal(noNext, window.NoNextChapter);
        Assert.Equal(noNext ? "ui/widget/chapter_end/btn_menu" : "ui/widget/chapter_end/btn_play", window.playBtnTxt!.Text);
        Assert.Equal(!noNext, PriceShown(window));
        Assert.Equal(!noNext, window.timerContainer!.ActiveSelf);
        // After 8 s the countdown may still be running or may already have run out and begun to
        // open the book, so either flag counts as auto-play. Without a next chapter both must be
        // false.
        Assert.Equal(!noNext, window.IsTimerRunning || window.IsBookOpening);
    }

    /// <summary>
    /// The price belongs to the chapter after the one given: ch_1 shows the 3 of ch_2, and ch_2
    /// shows none because ch_3 costs 0. A null price means that the currency object must be off, as
    /// it also is for ch_1 under a day pass.
    /// </summary>
    [Theory]
    [InlineData("ch_1", false, "3")]
    [InlineData("ch_1", true, null)]
    [InlineData("ch_2", false, null)]
    public void TheNextChaptersPriceShowsWithoutADayPassAndACostOfNothingShowsTheFreeLook(string chapterId, bool dayPass, string? price)
    {
        if (dayPass)
        {
            // The pass names the book that the window shows and is set before Open, so it is there
            // when the price is decided.
            _game.Scene.Container.Resolve<DayPassManager>().SetDayPasses([new DayPassInfo { id = "pass", type = "free", book = DemoContent.BookId, tillEnd = 3600 }]);
        }

        var window = Open(chapterId);

        Assert.Equal(price is not null, PriceShown(window));
        if (price is not null)
        {
            Assert.Equal(price, window.playNextBtn!.OptionCurrencyText!.Text);
        }
    }

    [Theory]
    [InlineData("English", "Empath,Joker,Pragmatist,Wealthy,Visionary")]
    [InlineData("Russian", "Эмпат,Шутник,Прагматик,Богач,Провидец")]
    public void EachPlayStyleIsNamedUnderItsIconInTheGameLanguage(string language, string names)
    {
        var localization = _game.Scene.Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>();
        // The texts are imported and the language chosen before the window opens, because the
        // names are read right after Open with no further frames run.
        localization.Import(Casefile.Game.Core.Localization.LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        localization.CurrentLanguage = language;

        var window = Open("ch_1");

        // The lists are compared in order, so a name under the wrong icon fails as well as a wrong
        // translation.
        Assert.Equal(names.Split(','), window.playstyles.Select(p => p.name!.Text));
    }

    /// <summary>
    /// A gain on any play style makes room for its own animation and moves the affection group one
    /// second later, from 1.5 s to 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5)]
    [InlineData(true, 2.5)]
    public void TheAffectionGroupFadesInAfterThePlayStylesAndAfterTheirGainsWhenThereAreAny(bool gain, double start)
    {
        if (gain)
        {
            Inventory.PutIncomeState(DemoContent.BookId, "ch_1", "joker_item", 2);
        }

        var window = Open("ch_1");
        Assert.Equal(gain ? "+2" : string.Empty, window.playstyles.Single(p => p.id == "joker_item").income!.Text);
        // The start is bracketed: without a gain the group is still at 0 after 1.4 s and visible
        // after 1.65 s. The 0.1 s before the start also absorbs the frames that Open has already
        // run.
        Run(start - 0.1);
        Assert.Equal(0f, window.affectionGrp!.Alpha);
        Run(0.25);
        Assert.True(window.affectionGrp.Alpha > 0f, "the affection group should have started at " + start);
    }

    [Fact]
    public void AutoPlayOpensTheNextChapterSevenSecondsAfterTheTimerGroupStartsAndTheSwitchAndTheBankStopAndRestartIt()
    {
        var window = Open("ch_1");
        // The countdown begins only when the window's timeline reaches the timer group, so the
        // test waits for the flag and measures from there.
        Assert.True(_game.Host.RunUntil(() => window.IsTimerRunning, 10, Frame), "the countdown did not start");
        Run(6.5);
        Assert.False(window.IsBookOpening);

        // The switch off stops the countdown and is kept in the book's state; on again starts it from zero.
        window.HandleTimerButtonClick();
        Assert.False(window.IsTimerRunning);
        Assert.False(window.BookState!.autoPlayEnabled);
        Assert.True(window.timerOff!.ActiveSelf);
        // 6.5 s before the switch and 1 s here add up to more than seven. If the countdown went on
        // while switched off, the book would open and the next IsBookOpening check would fail.
        Run(1);
        window.HandleTimerButtonClick();
        Assert.True(window.IsTimerRunning);
        Assert.Equal(0f, window.Timer);
        Run(6.5);
        Assert.False(window.IsBookOpening);

        // The bank pauses it; its hide starts it again from zero.
        _game.Events.HandleUiShow(Enums.UIBaseType.BankWindow);
        Assert.False(window.IsTimerRunning);
        // The bank stays open for 2 s on top of the 6.5 s already counted, so a countdown that ran
        // on or resumed from its old value would open the book too early.
        Run(2);
        _game.Events.HandleUiHide(Enums.UIBaseType.BankWindow);
        Run(6.5);
        Assert.False(window.IsBookOpening);
        // 6.5 s is too short and 7.1 s is enough, which places the opening at seven seconds after
        // the restart.
        Run(0.6);
        Assert.True(window.IsBookOpening);
    }

    [Fact]
    public void APartnersLevelIsItsFirstQuestInProgressWithTheFillMeasuredFromThePreviousLevel()
    {
        var quests = _game.Scene.Container.Resolve<QuestManager>().Quests;
        // The quests are added in the order 3, 1, 2, so the level must follow from their order
        // value and not from their place in the dictionary. Level 1 is completed at 100 and level
        // 2 stands at 150 of 300, so the fill is (150 - 100) / (300 - 100) = 0.25.
        foreach (var (order, state, progress, total) in new[] { (3, "idle", 0, 600), (1, "completed", 100, 100), (2, "inProgress", 150, 300) })
        {
            quests["q" + order] = Quest(order, state, progress, total, "sidekick_1_battlepass");
        }

        // A paid track of the same partner does not count.
        quests["paid"] = Quest(0, "inProgress", 5, 10, "sidekick_1_battlepass", "pass_1");
        Inventory.PutIncomeState(DemoContent.BookId, "ch_1", "sidekick_1_affection", 7);

        var window = Open("ch_1");
        var partner = window.reputations.Single(r => r.id == "sidekick_1");

        Assert.Equal("2", partner.level!.Text);
        Assert.Equal(0.25f, partner.progressFill!.FillAmount, 3);
        Assert.Equal("+7", partner.income!.Text);
    }

    [Fact]
    public void APartnerWithoutAnAgencyRoomHidesItsRowAndTheRowsAfterItStillFill()
    {
        var window = Open("ch_1");
        var rows = window.reputations;
        // The rows exist only once the window is loaded, so the id is changed after Open and
        // SetupChapterResults is called by hand to fill them again.
        rows[1].id = "nobody";
        rows[1].level!.Text = "stale";
        // The old text must be replaced by "1", which proves that filling did not stop at the row
        // of the unknown partner before it.
        rows[2].level!.Text = "stale";
        var quests = _game.Scene.Container.Resolve<QuestManager>().Quests;
        quests["q1"] = Quest(1, "inProgress", 1, 4, rows[2].id + "_battlepass");

        window.SetupChapterResults();

        Assert.False(rows[1].row!.ActiveSelf);
        Assert.True(rows[2].row!.ActiveSelf);
        Assert.Equal("1", rows[2].level!.Text);
    }

    [Fact]
    public void TheChaptersChoiceAchievementsFillAsManyRowsAsThereAreEarnedOrMissed()
    {
        var config = _game.Configs.BookConfigData[DemoContent.BookId];
        config.Achievements = new[] { "a", "b", "c" }.Select(id => new AchievementData
        {
            Id = id, ChapterId = "ch_1", NameKey = id + "_name", DescriptionKey = id + "_desc", SelectedNameKey = id + "_got", SelectedDescriptionKey = id + "_got_desc",
        }).ToArray();
        // The achievements were replaced after the config was loaded, so its cached data is
        // rebuilt before the window asks for them.
        config.CacheData();
        Inventory.AddAchievement("b");

        var window = Open("ch_1");

        // The window has two rows for three achievements: a, which was missed, and b, which was
        // earned, fill them in config order, and c gets none. The main group is on only for the
        // earned one.
        Assert.Equal(2, window.choices.Length);
        Assert.All(window.choices, c => Assert.True(c.content!.GameObject.ActiveSelf));
        Assert.Equal(("a_desc", false), (window.choices[0].description!.Text, window.choices[0].mainGrp!.ActiveSelf));
        Assert.Equal(("b_got_desc", true), (window.choices[1].description!.Text, window.choices[1].mainGrp!.ActiveSelf));
    }

    [Fact]
    public void TheFirstCompletionRewardIsNotRecordedWhileTheServerHasNotTakenTheFinish()
    {
        // No server answers here; the game run with the local server records it once the finish is taken.
        Open("ch_1");
        // Three seconds of the timeline are played, so the missing record is not just a matter of
        // nothing having run yet.
        Run(3);

        Assert.False(Inventory.ChapterRewardExist(DemoContent.BookId, "ch_1"));
    }

    /// <summary>
    /// Builds a quest with one affection task. The order is stored both as a number and as
    /// attribute text so that the two agree. Without a battle pass the attribute is an empty
    /// string, not a missing key, and that is how a free track looks here.
    /// </summary>
    private static QuestListResponse.Quest Quest(int order, string state, int progress, int total, string partnerId, string? battlePass = null) => new()
    {
        id = "q" + order, order = order, state = state,
        tasks = [new QuestListResponse.Task { type = "affection", progress = progress, total = total }],
        attributes = new Dictionary<string, string> { ["order"] = order.ToString(System.Globalization.CultureInfo.InvariantCulture), ["partnerId"] = partnerId, ["battlePassId"] = battlePass ?? string.Empty },
    };
}
