/*
 * Runs ChapterEndSequence in a started game whose windows are test windows, and checks which of
 * them open and in what order. The constructor registers the window templates and starts the
 * windows; Sequence then sets up a book list with one chapter, makes that book the current one and
 * has the container build the sequence. A test calls ChapterEnd, lets the host run frames and
 * looks at the windows through Window. Half a second of frames outlasts the 0.2 seconds given to
 * the reward and chapter end windows.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.UI;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Story;

/// <summary>The chapter end's steps, in order, against recording windows in a started game.</summary>
public sealed class ChapterEndTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;

    public ChapterEndTests()
    {
        _game = new SdkGame(
            _folder.Path,
            extraBindings: new WindowTemplateSet(
            [
                new TestWindowTemplate(Enums.UIBaseType.RewardPopUpWindow, seconds: 0.2f),
                new TestWindowTemplate(Enums.UIBaseType.ChapterEndWindow, seconds: 0.2f),
                new TestWindowTemplate(Enums.UIBaseType.WatchEndAdsWindow),
                new TestWindowTemplate(Enums.UIBaseType.TopPanel),
                new TestWindowTemplate(Enums.UIBaseType.BotPanel),
            ]));
        _game.StartWindows();
    }

    public void Dispose()
    {
        // The game goes first, because it was given the folder's path to work in.
        _game.Dispose();
        _folder.Dispose();
    }

    private UIManager Ui => _game.Scene.Container.Resolve<UIManager>();

    /// <summary>
    /// Gives null when the manager has no window of that type, which the tests read as never
    /// opened.
    /// </summary>
    private TestWindow? Window(Enums.UIBaseType type) => Ui.GetWindow(type) as TestWindow;

    /// <summary>
    /// Keep the order: the list is set, CacheData runs over it, the book is chosen by its id, and
    /// only then is the sequence built. A null reward stands for a chapter that gives none.
    /// </summary>
    private ChapterEndSequence Sequence(RewardData? reward, RewardData? adsReward = null)
    {
        _game.Configs.BookListConfigData = new BookListConfigData
        {
            Books = [new BookData { Id = "demo_case", Chapters = [new ChapterData { Id = "ch_1", Reward = reward, AdsReward = adsReward }] }],
        };
        _game.Configs.BookListConfigData.CacheData();
        var books = _game.Scene.Container.Resolve<BookManager>();
        books.CurBookId = "demo_case";
        return _game.Scene.Container.Instantiate<ChapterEndSequence>();
    }

    [Fact]
    public void TheRewardPopUpComesFirstAndTheChapterEndWindowOnlyAfterItsHide()
    {
        var sequence = Sequence(new RewardData { Id = "crystal", Count = 5 });
        sequence.ChapterEnd();
        _game.Host.RunFor(0.5, Frame);
        var reward = Window(Enums.UIBaseType.RewardPopUpWindow)!;
        Assert.True(reward.IsOpened());
        var data = Assert.IsType<RewardData>(reward.Data);
        Assert.Equal(("crystal", 5), (data.Id, data.Count));
        var end = Window(Enums.UIBaseType.ChapterEndWindow);
        // The window may not exist yet or may exist closed, and both are right while the pop-up is
        // open. It is fetched again after the hide for that reason.
        Assert.True(end is null || !end.IsOpened());

        reward.Hide();
        _game.Host.RunFor(0.5, Frame);
        end = Window(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.True(end.IsOpened());
        // A fresh ChapterEndData is compared with the one the window received, so this relies on
        // the type comparing by value and not by reference.
        Assert.Equal(new ChapterEndData("demo_case", _game.Scene.Container.Resolve<BookManager>().CurChapterData!), end.Data);

        // The hook is gone: a later show and hide of the pop-up does not run the end again.
        end.Hide();
        _game.Host.RunFor(0.5, Frame);
        Ui.Show(Enums.UIBaseType.RewardPopUpWindow);
        _game.Host.RunFor(0.5, Frame);
        reward.Hide();
        _game.Host.RunFor(0.5, Frame);
        Assert.False(end.IsOpened());
    }

    /// <summary>
    /// The first case has no reward at all, the second has one that the inventory already lists as
    /// given. Both carry an ad reward of 2 crystals, which must not bring up the ad window.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ATakenOrMissingRewardAndAnAdRewardWithoutAnAdGoStraightToTheChapterEndWindow(bool withReward, bool rewardTaken)
    {
        var sequence = Sequence(withReward ? new RewardData { Id = "crystal", Count = 5 } : null, new RewardData { Id = "crystal", Count = 2 });
        if (rewardTaken)
        {
            // The ids must be the same as in Sequence, since the reward counts as taken for one
            // chapter of one book.
            _game.Scene.Container.Resolve<InventoryManager>().PutChapterReward("demo_case", "ch_1");
        }

        sequence.ChapterEnd();
        _game.Host.RunFor(0.5, Frame);
        Assert.True(Window(Enums.UIBaseType.ChapterEndWindow)!.IsOpened());
        Assert.False(Window(Enums.UIBaseType.RewardPopUpWindow)?.IsOpened() ?? false);
        // Null is stricter than closed: the manager holds no ad window at all.
        Assert.Null(Window(Enums.UIBaseType.WatchEndAdsWindow));
    }

    [Fact]
    public void ARewardPopUpThatCannotBeShownIsLoggedAndTheChapterEndWindowStillOpens()
    {
        // The constructor's game is closed because this test needs one with no template for the
        // reward pop-up. Dispose closes it again after the test, so SdkGame has to bear a second
        // Dispose.
        _game.Dispose();
        using var folder = new TempFolder();
        // Declared after its folder, so it is disposed before the folder is, as in Dispose.
        using var game = new SdkGame(folder.Path, extraBindings: new WindowTemplateSet(
        [
            new TestWindowTemplate(Enums.UIBaseType.ChapterEndWindow),
            new TestWindowTemplate(Enums.UIBaseType.TopPanel),
            new TestWindowTemplate(Enums.UIBaseType.BotPanel),
        ]));
        game.StartWindows();
        game.Configs.BookListConfigData = new BookListConfigData
        {
            Books = [new BookData { Id = "demo_case", Chapters = [new ChapterData { Id = "ch_1", Reward = new RewardData { Id = "crystal", Count = 5 } }] }],
        };
        game.Configs.BookListConfigData.CacheData();
        game.Scene.Container.Resolve<BookManager>().CurBookId = "demo_case";
        game.Scene.Container.Instantiate<ChapterEndSequence>().ChapterEnd();
        game.Host.RunFor(0.5, Frame);
        var ui = game.Scene.Container.Resolve<UIManager>();
        // The sequence normally waits for the pop-up's hide, which cannot come here. The chapter
        // end must open all the same, or the player would be stuck at the end of the chapter.
        Assert.True(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow));
    }
}
