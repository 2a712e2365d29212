/*
 * Checks how recorded choices, chapter records and found evidence turn into the rows and footer of
 * the results window. The constructor starts a game with its window manager, loads the demo
 * configuration and then replaces the records that the expectations rest on. A test edits those
 * records or records choices with Chose, then calls Open, which runs frames until the window
 * stands still, and reads the rows directly or through Answer. Set-up has to come before Open,
 * because nothing refreshes the rows afterwards.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Text;

namespace Casefile.Game.Tests.Characters;

/// <summary>The results window of the game's own template over a chapter of three questions.</summary>
public sealed class ResultsWindowTests : IDisposable
{
    private const float Frame = 1f / 60;
    /// <summary>
    /// A menu vertex repeats its successor once per filled option: V1 has three options, V2 four
    /// and V3 two. A menu line ends in five option slots. Unused ones hold null, except the third
    /// slot of V3, which is left empty so that an empty text is covered too.
    /// </summary>
    private const string Script = """
        V1-V2-V2-V2
        CMD_SayMenu3$q1$inspector_hale$neutral$a0$a1$a2$null$null
        V2-V3-V3-V3-V3
        CMD_SayMenu3$q2$inspector_hale$neutral$b0$b1$b2$b3$null
        V3-V4-V4
        CMD_SayMenu3$q3$inspector_hale$neutral$c0$c1$$null$null
        V4
        CMD_ChapterEnd
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly BookConfigData _config;

    public ResultsWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        DemoContent.Load(_game.Configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        DemoContent.Load(_game.Configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", DemoContent.BookId);
        var manager = _game.Scene.Container.Resolve<GameManager>();
        manager.GameState = new GameState();
        manager.GameState.BookManagerState.Books[DemoContent.BookId] = new BookState();
        // Set before the script is loaded, since LoadChapterScript receives only the text and is
        // not told which book it belongs to.
        Books.CurBookId = DemoContent.BookId;
        Books.LoadChapterScript(Script);
        _config = _game.Configs.BookConfigData[DemoContent.BookId];
        _config.Cmds = [new CmdData { ChapterId = "ch_1", SayMenuCmdData = new[] { "V1", "V2", "V3" }.Select(v => new SayMenuCmdData { CmdId = v }).ToArray() }];
        // Seven records, all listed for ch_1 below, give the total in the footer's "4 / 7".
        _config.Evidence = Enumerable.Range(0, 7).Select(i => new EvidenceData { Id = "e" + i, NameKey = "e" + i, IconName = "e" + i }).ToArray();
        _config.Windows = new WindowsData
        {
            ResultsWindow = [new ResultWindowData { ChapterId = "ch_1", Items = [Item("V1", 2, false, 3), Item("V2", 3, false, 4), Item("V3", 0, true, 1)] }],
            EvidenceWindow = [new EvidenceWindowData { ChapterId = "ch_1", Items = _config.Evidence.Select(e => new EvidenceWindowItemData { EvidenceId = e.Id }).ToArray() }],
        };
        // Runs after the commands, evidence and windows have been replaced; called earlier, it
        // would work from the records loaded from the demo book.
        _config.CacheData();
    }

    public void Dispose()
    {
        // The game goes first because it was started on this folder.
        _game.Dispose();
        _folder.Dispose();
    }

    private BookManager Books => _game.Scene.Container.Resolve<BookManager>();

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    /// <summary>
    /// Shares rise by an eighth per option: 0.125 for index 0, 0.25 for index 1 and 0.375 for index
    /// 2, the last being shown as 37.5 %. A count below the number of answers leaves the later
    /// answers without a share.
    /// </summary>
    private static ResultWindowItemData Item(string cmdId, int correct, bool showCorrect, int shares) => new()
    {
        CmdId = cmdId, CorrectAnswerId = correct, ShowCorrectAnswer = showCorrect,
        Options = Enumerable.Range(0, shares).Select(i => new ResultWindowItemData.ResultWindowOptionData { OthersAnswerPercent = 0.25f * (i + 1) / 2 }).ToArray(),
    };

    /// <summary>
    /// The chapter and vertex have to match the ids in the constructor's records for the row to
    /// find the choice. The answer is an option index counted from zero.
    /// </summary>
    private void Chose(string vertex, int answer) => Inventory.PutSelectedOption(true, Enums.CmdType.SayMenu3, DemoContent.BookId, "ch_1", vertex, answer);

    /// <summary>
    /// IsOpened alone could end the wait during the opening animation, so the wait also needs
    /// IsAnimating to be false before positions and texts are read.
    /// </summary>
    private ResultsWindow Open(Action? onClose = null)
    {
        _ui.ShowWithData(Enums.UIBaseType.ResultsWindow, new ResultsWindow.ResultWindowData { OnCloseCallback = onClose });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.ResultsWindow) && !_ui.IsAnimating(Enums.UIBaseType.ResultsWindow), 3, Frame));
        return (ResultsWindow)_ui.GetWindow(Enums.UIBaseType.ResultsWindow)!;
    }

    /// <summary>
    /// Gathers one answer line into a tuple, so that a single assertion covers text, style and
    /// marks together. The index k may also point at an unused place, whose content is then hidden.
    /// </summary>
    private static (bool Shown, string Text, FontStyle Style, bool Yours, bool Correct, bool Match) Answer(ResultsScrollItem row, int k)
    {
        var a = row.answers[k];
        return (a.content!.ActiveSelf, a.answerTxt!.Text, a.answerTxt.FontStyle, a.yourAnswer!.ActiveSelf, a.correctAnswer!.ActiveSelf, a.matchAnswer!.ActiveSelf);
    }

    [Fact]
    public void AChosenCorrectAnswerIsBoldWithAllThreeMarksAndTheOthersItalicWithout()
    {
        // V1 has ShowCorrectAnswer off, yet the correct mark is expected: choosing the right
        // answer is enough to reveal it.
        Chose("V1", 2);
        var row = Open().ScrollItems[0];

        Assert.Equal("q1", row.questionTxt!.Text);
        Assert.Equal((true, "a2", FontStyle.Bold, true, true, true), Answer(row, 2));
        Assert.Equal((true, "a0", FontStyle.Italic, false, false, false), Answer(row, 0));
        Assert.Equal((true, "a1", FontStyle.Italic, false, false, false), Answer(row, 1));
        Assert.False(Answer(row, 3).Shown);
        Assert.False(Answer(row, 4).Shown);
        // Formatted with the current culture, so the expected text has a decimal comma where the
        // culture uses one.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0} %", 37.5f), row.answers[2].progressTxt!.Text);

        // The answer, its three marks and its share stand side by side along the line, none over the next.
        var a = row.answers[2];
        var parts = new Casefile.Platform.Scene.GameObject[] { a.answerTxt!.GameObject, a.yourAnswer!, a.correctAnswer!, a.matchAnswer!, a.progressTxt!.GameObject }
            .Select(g => ((Casefile.Platform.UI.RectTransform)g.Transform).WorldRect()).ToArray();
        // The array order is the expected order from left to right. Edges that only touch still
        // pass.
        for (var i = 1; i < parts.Length; i++)
        {
            Assert.True(parts[i - 1].XMax <= parts[i].XMin, $"part {i - 1} of the line ({parts[i - 1].XMin:0}..{parts[i - 1].XMax:0}) runs into part {i} ({parts[i].XMin:0}..{parts[i].XMax:0})");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AWrongAnswerIsBoldItalicAndTheCorrectOneIsPlainMarkedOnlyWhenTheRecordSaysSo(bool showCorrect, bool marked)
    {
        // Item 1 is V2, whose correct answer is 3. The flag is changed on the record before Open
        // fills the row.
        _config.Windows!.ResultsWindow![0].Items![1].ShowCorrectAnswer = showCorrect;
        Chose("V2", 1);
        var row = Open().ScrollItems[1];

        Assert.Equal((true, "b1", FontStyle.Bold | FontStyle.Italic, true, false, false), Answer(row, 1));
        // The style is plain in both cases, so the flag decides the mark alone.
        Assert.Equal((true, "b3", FontStyle.Normal, false, marked, false), Answer(row, 3));
    }

    [Fact]
    public void OnlyTheFirstChosenAnswerCountsAndAnAnswerWithoutItsShareShowsNone()
    {
        Chose("V2", 0);
        // The same vertex is recorded a second time, and the first choice stays in force.
        Chose("V2", 2);
        var row = Open().ScrollItems[1];

        Assert.True(Answer(row, 0).Yours);
        Assert.False(Answer(row, 2).Yours);
        // Four answers, four shares; the third question has two answers and one share.
        var third = _ui.GetWindow(Enums.UIBaseType.ResultsWindow) is ResultsWindow w ? w.ScrollItems[2] : null;
        // The single share of V3 belongs to answer 0. Answer 1 has a text but no share at its
        // index, so its share text is empty instead of zero percent.
        Assert.NotEqual(string.Empty, third!.answers[0].progressTxt!.Text);
        Assert.Equal(string.Empty, third.answers[1].progressTxt!.Text);
        Assert.False(third.answers[2].content!.ActiveSelf, "an empty answer is hidden");
    }

    [Fact]
    public void ThreeQuestionsStripeTheSecondRowAndTheFooterAndTheFooterCountsTheChaptersEvidence()
    {
        foreach (var id in new[] { "e0", "e2", "e4", "e6" })
        {
            Inventory.AddEvidence(id);
        }

        var window = Open();

        // Rows with an odd index have their back on. The footer continues the pattern as if it
        // were row 3, so after three rows its back is on too.
        Assert.Equal([false, true, false], window.ScrollItems.Select(r => r.back!.ActiveSelf));
        Assert.True(window.bottomContainerBack!.ActiveSelf);
        Assert.Equal("4 / 7", window.evidenceProgressTxt!.Text);
        Assert.Equal(window.scrollContent!.ChildCount - 1, window.bottomContainer!.GameObject.SiblingIndex);
    }

    /// <summary>
    /// V9 is in neither the script nor the command records. A correct answer is a zero-based index
    /// into five places, so 5 is the first value out of range.
    /// </summary>
    [Theory]
    [InlineData("V9", 0, "cmdData for V9 not found! ")]
    [InlineData("V1", 5, "CorrectAnswerId is grater than cmd options length for cmd: V1!")]
    public void AQuestionWithoutItsMenuOrWithACorrectAnswerPastTheFifthIsLoggedAndLeftUnfilled(string cmdId, int correct, string error)
    {
        _config.Windows!.ResultsWindow![0].Items = [Item(cmdId, correct, true, 3)];

        // Single also proves that the row is still created; only its contents are left out.
        var row = Open().ScrollItems.Single();

        Assert.Equal(string.Empty, row.questionTxt!.Text);
        Assert.Contains(_game.Lines, l => l.Message.EndsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void OkClosesTheWindowOnceAndRunsTheCallbackAndAChapterWithoutResultsStillCloses()
    {
        _config.Windows!.ResultsWindow = [];
        var closed = 0;
        var window = Open(() => closed++);
        Assert.Empty(window.ScrollItems);

        // No frame runs between the press and the direct call, so the second request arrives
        // before the window has had time to finish closing.
        window.okBtn!.Press();
        window.OnOk();
        _game.Host.RunFor(1, Frame);

        Assert.Equal(1, closed);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.ResultsWindow));
    }
}
