/*
 * Shows how the player answered a chapter's questions, as a scrolling list with an evidence
 * footer. ResultsWindow.SetData finds the current chapter's record in the book's configuration,
 * clones one ResultsScrollItem per question and fills the header and footer. Each row reads its
 * question and answer terms from the menu's command line and asks the inventory which option was
 * picked. OnOk hides the window and runs the callback given as data. Both Build methods create the
 * object trees that the public fields point to; the row template stays inactive and is only
 * cloned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Chapter;

/// <summary>
/// The chapter's questions with their answers: the player's answer, the correct one and a match are
/// marked, and each answer shows the share of other players who chose it (a value of the book's
/// configuration). The footer counts the chapter's evidence found. OK closes the window and runs the
/// callback it was given.
/// </summary>
public sealed class ResultsWindow : UIBase
{
    /// <summary>
    /// The panel's vertical place while hidden: the show animation starts from it and the hide
    /// animation ends at it, so both must use one value.
    /// </summary>
    public const float HiddenOffset = -2400f;
    public const float LayoutDelay = 0.1f;
    /// <summary>
    /// Filled with evidence held and evidence listed, for example "3 / 7".
    /// </summary>
    public const string EvidenceFormat = "{0} / {1}";

#pragma warning disable SA1401 // template fields
    public GameObject? scrollItemTemplate;
    public RectTransform? scrollContent;
    public RectTransform? windowContainer;
    public string chapterNumTxtTerm = "ui/results/chapter_num";
    public string evidenceKey = "ui/results/evidence";
    public string titleKey = "ui/results/title";
    public Button? okBtn;
    public RectTransform? bottomContainer;
    public GameObject? bottomContainerBack;
    public Label? evidenceProgressTxt;
    public Label? bookNameTxt;
    public Label? chapterNumTxt;
    public Label? evidenceTxt;
    public Label? titleTxt;
    /// <summary>
    /// Seconds for one slide. Both animation routines wait for the same value, so the wait ends
    /// with the tween.
    /// </summary>
    public float _animDuration = 0.417f;
#pragma warning restore SA1401

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The records behind the rows. It is filled and cleared together with _scrollItems, so the
    /// counts and positions of the two lists agree.
    /// </summary>
    [NotCloned]
    private readonly List<ResultWindowItemData> _scrollItemDatas = new();

    [NotCloned]
    private readonly List<ResultsScrollItem> _scrollItems = new();

    /// <summary>
    /// Null when the window was opened without ResultWindowData; OnOk then hides the window and has
    /// nothing to run.
    /// </summary>
    [NotCloned]
    private ResultWindowData? _data;

    /// <summary>The window's input: what runs when OK closes it.</summary>
    public sealed class ResultWindowData
    {
        public Action? OnCloseCallback;
    }

    /// <summary>The rows shown, in question order.</summary>
    public IReadOnlyList<ResultsScrollItem> ScrollItems => _scrollItems;

    public override void SetData(object? data)
    {
        _data = data as ResultWindowData;
        if (okBtn is not null)
        {
            // OnOk leaves the button off, so a window used again would stay stuck without this. It
            // comes before the early return below, so OK works even when there is nothing to list.
            okBtn.Interactable = true;
        }

        _scrollItemDatas.Clear();
        foreach (var row in _scrollItems)
        {
            // Rows of an earlier chapter are destroyed before the list is cleared, since the list
            // is what leads to their objects.
            SceneObject.Destroy(row.GameObject);
        }

        _scrollItems.Clear();
        var chapterId = _bookManager.CurChapterId;
        var config = _configManager.BookConfigData.GetValueOrDefault(_bookManager.CurBookId ?? string.Empty);
        // The record is matched by chapter id, and the first match wins. A missing book, section
        // or record gives null down the chain.
        var record = config?.Windows?.ResultsWindow?.FirstOrDefault(w => w?.ChapterId == chapterId);
        if (record?.Items is not { Length: > 0 } items || scrollItemTemplate is null || scrollContent is null)
        {
            // Without questions, a template or a place to put rows, the method ends here: the old
            // rows are gone, and the header and footer texts are left untouched.
            return;
        }

        foreach (var item in items)
        {
            if (item is null)
            {
                // A null entry is skipped without a gap, so the striping below goes by rows shown
                // and not by places in the configuration.
                continue;
            }

            var row = _instantiator.InstantiateTemplate<ResultsScrollItem>(scrollItemTemplate, scrollContent);
            row.SetData(item);
            // The template is inactive and so are its clones; the row is filled first and then
            // switched on.
            row.GameObject.SetActive(true);
            // The count is read before the row is added, so it equals the row's index: rows 0 and
            // 2 get no stripe, rows 1 and 3 do.
            row.ShowBack(_scrollItems.Count % 2 == 1);
            _scrollItemDatas.Add(item);
            _scrollItems.Add(row);
        }

        _timeManager.DelayedCall(LayoutDelay, () =>
        {
            // The window may be destroyed during the delay, so the content is checked again before
            // its layout is rebuilt.
            if (scrollContent is { } content && SceneObject.IsAlive(content))
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            }
        });
        // The footer shares the column with the rows, and new rows are added after it; it has to
        // be moved to the end to stay below them.
        bottomContainer?.SetAsLastSibling();
        // The footer continues the stripes as if it were the next row. After three rows its index
        // would be 3, so its back shows; after two it does not.
        bottomContainerBack?.SetActive(_scrollItemDatas.Count % 2 == 1);
        SetText(evidenceTxt, Translate(evidenceKey));
        SetText(titleTxt, Translate(titleKey));
        var book = _configManager.BookListConfigData?.FindBook(_bookManager.CurBookId);
        SetText(bookNameTxt, Translate(book?.NameKey ?? string.Empty));
        // FindIndex counts from zero, so 1 is added for display: the second chapter has index 1
        // and shows as 2. A chapter or book that is not found gives -1 + 1 = 0.
        var place = Array.FindIndex(book?.Chapters ?? [], c => c?.Id == chapterId) + 1;
        // The translated text carries the name BOOK_CHAPTER where the number belongs.
        SetText(chapterNumTxt, StringUtils.Replace(Translate(chapterNumTxtTerm), new Dictionary<string, string?> { ["BOOK_CHAPTER"] = place.ToString(CultureInfo.InvariantCulture) }));
        UpdateProgress();
    }

    /// <summary>The footer's count: evidence the player holds in the book out of the chapter's evidence list.</summary>
    public void UpdateProgress()
    {
        var chapterId = _bookManager.CurChapterId;
        var list = _configManager.BookConfigData.GetValueOrDefault(_bookManager.CurBookId ?? string.Empty)?.Windows?.EvidenceWindow?.FirstOrDefault(w => w?.ChapterId == chapterId);
        // With no evidence list for the chapter the label keeps its present text. The first number
        // is counted over the book, the second is the length of this chapter's list, so they cover
        // different ranges.
        if (list?.Items is { Length: > 0 } items)
        {
            SetText(evidenceProgressTxt, string.Format(CultureInfo.InvariantCulture, EvidenceFormat, _inventoryManager.GetEvidenceCount(_bookManager.CurBookId ?? string.Empty), items.Length));
        }
    }

    /// <summary>OK: closes the window once and lets the story go on.</summary>
    public void OnOk()
    {
        // The disabled button doubles as the mark that OK was already handled; SetData lifts it
        // again. If the window has no button this test lets the call through.
        if (okBtn is { Interactable: false })
        {
            return;
        }

        if (okBtn is not null)
        {
            okBtn.Interactable = false;
        }

        // The hide is started and not awaited, so the callback below runs while the panel may
        // still be sliding. A failed hide is ignored and does not hold the story back.
        _uiManager.Hide(Enums.UIBaseType.ResultsWindow).Catch(_ => { });
        _data?.OnCloseCallback?.Invoke();
    }

    /// <summary>
    /// Tied to the window's lifetime and not to the runtime handlers; RemoveLifetimeHandlers must
    /// undo exactly this.
    /// </summary>
    protected override void RegisterLifetimeHandlers() => okBtn?.OnClick.AddListener(OnOk);

    protected override void RemoveLifetimeHandlers() => okBtn?.OnClick.RemoveListener(OnOk);

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (windowContainer is { } panel)
        {
            // Stops a slide still running on this panel, such as an unfinished hide, which would
            // otherwise move it against the new one. It works because each slide is registered
            // with the panel as its target.
            _tweens.Kill(panel);
            // Both vertical offsets get the same value, which shifts the panel as a whole and
            // leaves its height to the anchors.
            panel.OffsetMin = panel.OffsetMin with { Y = HiddenOffset };
            panel.OffsetMax = panel.OffsetMax with { Y = HiddenOffset };
            if (scrollContent is { } content)
            {
                // Puts the list back to its starting place, so a scroll position from an earlier
                // opening is not kept.
                content.LocalPosition = Vector3.Zero;
                LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            }

            _tweens.LocalMoveY(panel, 0f, _animDuration).SetTarget(panel);
        }

        yield return new WaitForSeconds(_animDuration);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (windowContainer is { } panel)
        {
            _tweens.Kill(panel);
            _tweens.LocalMoveY(panel, HiddenOffset, _animDuration).SetTarget(panel);
        }

        // The object is switched off only after the slide has had its time; doing it earlier would
        // cut the movement short.
        yield return new WaitForSeconds(_animDuration);
        GameObject.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// An empty term is returned as it is, so a book without a name key gives an empty label
    /// instead of a lookup. Without a package the term itself is shown.
    /// </summary>
    private string Translate(string term) =>
        _localization is { } package && term.Length > 0 ? LocalizationUtils.GetTranslation(package, term, "English") : term;

    /// <summary>A panel sliding up over most of the screen: the book and chapter, one row per question, the evidence footer and OK.</summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// The preferred height of one question row. The answer lines inside are placed as
        /// fractions of it, so a smaller value pushes them together.
        /// </summary>
        public const float RowHeight = 560f;

        public override Enums.UIBaseType Type => Enums.UIBaseType.ResultsWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<ResultsWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 420, out var root);
            Paint(Fill(root, "shade"), theme.Shadow);
            var panel = Fill(root, "panel");
            // The panel ends at 92 percent of the screen's height, which leaves a strip of the
            // shade visible above it.
            panel.AnchorMax = new Vector2(1, 0.92f);
            Paint(panel, theme.Night, sprites.Card, ImageType.Sliced);
            window.windowContainer = panel;
            window.titleTxt = Text(Band(panel, "title", 0.965f, 70), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window.bookNameTxt = Text(Band(panel, "book", 0.92f, 50), string.Empty, theme.BodySize, theme.Paper);
            window.chapterNumTxt = Text(Band(panel, "chapter", 0.885f, 44), string.Empty, theme.SecondarySize, theme.SecondaryText);

            var view = Fill(panel, "list");
            // The list takes the panel from 0.23 to 0.855 of its height, between the chapter line
            // above and the OK button at 0.16 below.
            view.AnchorMin = new Vector2(0, 0.23f);
            view.AnchorMax = new Vector2(1, 0.855f);
            view.OffsetMin = new Vector2(24, 0);
            view.OffsetMax = new Vector2(-24, 0);
            // Cuts off the rows that reach beyond the list's area while scrolling.
            view.GameObject.AddComponent<RectMask>();
            var scroll = view.GameObject.AddComponent<UI.Scroll.ScrollRect>();
            scroll.Horizontal = false;
            var column = Fill(view, "column");
            // Anchored and pivoted at the top edge, the column grows downwards as rows are added,
            // so the first question stays at the top.
            column.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            column.Pivot = new Vector2(0.5f, 1);
            column.SizeDelta = Vector2.Zero;
            var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.ChildForceExpandHeight = false;
            layout.ChildControlHeight = true;
            layout.ChildControlWidth = true;
            // Makes the column as high as its children ask for, which gives the scroll its range.
            // Three rows and the footer ask for 3 × 560 + 110 = 1790 before any spacing.
            column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Content = column;
            window.scrollContent = column;
            // The template hangs under the panel and not under the column, so it is not one of the
            // list's children. SetData clones it into the column.
            window.scrollItemTemplate = ResultsScrollItem.Build(panel, theme, RowHeight).GameObject;

            // Being a child of the column, the footer scrolls with the rows; this is why SetData
            // has to move it to the end after adding them.
            var footer = Fill(column, "footer");
            footer.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            var back = Fill(footer, "back");
            Paint(back, theme.Paper.WithAlpha(0.08f));
            window.bottomContainer = footer;
            window.bottomContainerBack = back.GameObject;
            window.evidenceTxt = Text(At(footer, "evidence", new Vector2(0.35f, 0.5f), new Vector2(520, 60)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
            window.evidenceProgressTxt = Text(At(footer, "evidence_progress", new Vector2(0.85f, 0.5f), new Vector2(220, 60)), string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);

            // Clear of the reading screen's bottom bar, which stays over the windows.
            var (ok, okLabel) = Button(panel, "ok", theme.Primary(sprites.Card), new Vector2(0.5f, 0.16f), new Vector2(420, 100));
            okLabel.Text = "OK";
            window.okBtn = ok;
            return window;
        }
    }
}

/// <summary>
/// One question of the results window: its text and picture and up to five answers, each with the
/// other players' share and the your-answer, correct and match marks.
/// </summary>
public sealed class ResultsScrollItem : Behaviour
{
    /// <summary>
    /// Limits the lines Build creates, the answers SetData reads and the correct-answer ids it
    /// accepts, which run from 0 to 4.
    /// </summary>
    public const int AnswerPlaces = 5;
    /// <summary>
    /// The configured share is a fraction and is multiplied by 100 before formatting: 0.25 becomes
    /// "25 %".
    /// </summary>
    public const string PercentFormat = "{0} %";

#pragma warning disable SA1401 // template fields
    public string yourAnswerKey = "ui/results/your_answer";
    public string correctAnswerKey = "ui/results/correct_answer";
    public string matchAnswerKey = "ui/results/match_answer";
    public Label? questionTxt;
    public Image? questionImg;
    public GameObject? back;
    /// <summary>
    /// Index k is answer place k, the same number that the inventory and CorrectAnswerId use.
    /// Changing the order would put marks on the wrong lines.
    /// </summary>
    public Answer[] answers = [];
#pragma warning restore SA1401

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Set before SetData checks the record, so Data may hold a record whose row was left unfilled.
    /// </summary>
    [NotCloned]
    private ResultWindowItemData? _data;

    /// <summary>The marks and texts of one answer place.</summary>
    [ClonedByValue]
    public sealed class Answer
    {
        /// <summary>
        /// The whole line of one answer; switching it off hides the text, the share and the marks
        /// inside it.
        /// </summary>
        public GameObject? content;
        public Label? answerTxt;
        public Label? progressTxt;
        public GameObject? yourAnswer;
        public GameObject? correctAnswer;
        public GameObject? matchAnswer;
        public Label? yourAnswerTxt;
        public Label? correctAnswerTxt;
        public Label? matchAnswerTxt;
    }

    public ResultWindowItemData? Data => _data;

    public void ShowBack(bool value) => back?.SetActive(value);

    /// <summary>Fills the row from its question's record; a record that names no menu of the chapter, or a correct answer past the fifth, leaves it unfilled.</summary>
    public void SetData(object? data)
    {
        _data = data as ResultWindowItemData;
        // No record, or one without a command id, ends here without a log entry, unlike the two
        // failures below.
        if (_data is not { } item || string.IsNullOrEmpty(item.CmdId))
        {
            return;
        }

        var chapterId = _bookManager.CurChapterId;
        var menus = _bookManager.CurBookConfig.FindCmdForChapter(chapterId)?.SayMenuCmdData;
        // The id must belong to a menu of the current chapter before its command line is read. A
        // null menu list also counts as not found, because null is not equal to true.
        if (menus?.Any(m => m?.CmdId == item.CmdId) != true)
        {
            LogError("cmdData for " + item.CmdId + " not found! ");
            return;
        }

        // The line's fields are separated by dollar signs. Field 1 is the question's term and
        // fields 4 to 8 are the answers' terms; the others are not read here.
        var tokens = _bookManager.GetCmdLine(item.CmdId).Split('$');
        // The highest place is 4, so an id of 5 is refused. An id whose place has no text passes,
        // but that line is hidden and no answer is marked as correct.
        if (item.CorrectAnswerId >= AnswerPlaces)
        {
            LogError("CorrectAnswerId is grater than cmd options length for cmd: " + item.CmdId + "!");
            return;
        }

        if (questionTxt is not null)
        {
            questionTxt.Text = Translate(Token(tokens, 1));
        }

        if (questionImg is not null)
        {
            questionImg.Sprite = item.Icon;
        }

        var bookId = _bookManager.CurBookId ?? string.Empty;
        var found = false;
        // Stops at the shorter of the two limits, so a row with fewer answer lines does not run
        // past its array.
        for (var k = 0; k < AnswerPlaces && k < answers.Length; k++)
        {
            var answer = answers[k];
            var term = Token(tokens, 4 + k);
            // An answer is absent when the line ends before its field, when the field is empty or
            // when it holds the word "null". The continue keeps the later places in the loop, so a
            // gap does not shift their numbers.
            if (term.Length == 0 || term == "null")
            {
                answer.content?.SetActive(false);
                continue;
            }

            answer.content?.SetActive(true);
            // Once a pick is found the inventory is not asked again, so at most one answer counts
            // as the player's. The place is passed counted from zero.
            var chosen = !found && _inventoryManager.ContainsSelectedOption(Enums.CmdType.SayMenu3, bookId, chapterId ?? string.Empty, item.CmdId, k);
            found |= chosen;
            var correct = k == item.CorrectAnswerId;
            SetLabel(answer.answerTxt, Translate(term), chosen, correct);
            // An answer without its share in the configuration shows none.
            var share = item.Options is { } options && k < options.Length && options[k] is { } option
                ? string.Format(CultureInfo.CurrentCulture, PercentFormat, option.OthersAnswerPercent * 100)
                : string.Empty;
            // The share gets the same style as its answer, so both texts of a line look alike.
            SetLabel(answer.progressTxt, share, chosen, correct);
            Mark(answer.yourAnswer, answer.yourAnswerTxt, chosen, yourAnswerKey);
            Mark(answer.correctAnswer, answer.correctAnswerTxt, correct && (chosen || item.ShowCorrectAnswer), correctAnswerKey);
            Mark(answer.matchAnswer, answer.matchAnswerTxt, correct && chosen, matchAnswerKey);
        }
    }

    /// <summary>
    /// A field past the end reads as empty, so a short command line hides the missing answers and
    /// does not throw.
    /// </summary>
    private static string Token(string[] tokens, int index) => index < tokens.Length ? tokens[index] : string.Empty;

    // Bold for the player's answer, italic for every answer that is not the correct one.
    private static void SetLabel(Label? label, string text, bool chosen, bool correct)
    {
        if (label is null)
        {
            return;
        }

        label.Text = text;
        // The two styles are combined as flags: a wrong pick is bold and italic, a correct pick
        // bold, a correct answer not picked normal, and the remaining ones italic.
        label.FontStyle = (chosen ? FontStyle.Bold : FontStyle.Normal) | (correct ? FontStyle.Normal : FontStyle.Italic);
    }

    private void Mark(GameObject? mark, Label? label, bool on, string key)
    {
        mark?.SetActive(on);
        // The text is set only for a mark that shows; a hidden one keeps its old text, which
        // cannot be seen because the label sits inside the mark.
        if (on && label is not null)
        {
            label.Text = Translate(key);
        }
    }

    /// <summary>
    /// Writes the message through the static logger and also passes it to NetLogMessage of the
    /// injected one.
    /// </summary>
    private void LogError(string text)
    {
        GameLogger.LogError(text);
        _gameLogger.NetLogMessage(text);
    }

    private string Translate(string term) =>
        _localization is { } package && term.Length > 0 ? LocalizationUtils.GetTranslation(package, term, "English") : term;

    /// <summary>The row template (inactive, under <paramref name="parent"/>): question and picture on top, five answer lines under it.</summary>
    public static ResultsScrollItem Build(RectTransform parent, Theme theme, float height)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var rect = Fill(parent, "result_row");
        // The row is switched off before its component is added, so the template is inactive from
        // the start; the window activates each clone.
        rect.GameObject.SetActive(false);
        rect.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var row = rect.GameObject.AddComponent<ResultsScrollItem>();
        var stripe = Fill(rect, "back");
        Paint(stripe, theme.Paper.WithAlpha(0.08f));
        row.back = stripe.GameObject;
        row.questionImg = Decor(At(rect, "icon", new Vector2(0.1f, 0.88f), new Vector2(110, 110)), Casefile.Platform.Graphics.Color.White);
        row.questionTxt = Text(At(rect, "question", new Vector2(0.58f, 0.88f), new Vector2(760, 110)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
        var list = new List<Answer>();
        for (var k = 0; k < AnswerPlaces; k++)
        {
            var line = At(rect, "answer_" + k, new Vector2(0.5f, 0.68f - 0.15f * k), new Vector2(960, 76));
            Paint(line, theme.Paper.WithAlpha(0.12f));
            var answer = new Answer
            {
                content = line.GameObject,
                // The answer, its three marks and its share side by side, none over the next.
                answerTxt = Text(At(line, "text", new Vector2(0.29f, 0.5f), new Vector2(480, 70)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left),
                progressTxt = Text(At(line, "share", new Vector2(0.93f, 0.5f), new Vector2(120, 70)), string.Empty, theme.SecondarySize, theme.Paper),
            };
            (answer.yourAnswer, answer.yourAnswerTxt) = Mark(line, "your", 0.6f, theme.Amber, theme);
            (answer.correctAnswer, answer.correctAnswerTxt) = Mark(line, "correct", 0.7f, theme.Gold, theme);
            (answer.matchAnswer, answer.matchAnswerTxt) = Mark(line, "match", 0.8f, theme.Crimson, theme);
            list.Add(answer);
        }

        // The array is built in place order, which SetData relies on.
        row.answers = list.ToArray();
        return row;
    }

    private static (GameObject Mark, Label Text) Mark(RectTransform line, string name, float x, Casefile.Platform.Graphics.Color color, Theme theme)
    {
        var tag = At(line, name, new Vector2(x, 0.5f), new Vector2(88, 56));
        Paint(tag, color);
        // A long word ("Совпало") is set smaller to keep inside its tag.
        var box = Fill(tag, "text");
        box.OffsetMin = new Vector2(4, 0);
        box.OffsetMax = new Vector2(-4, 0);
        var text = Fit(Text(box, string.Empty, theme.SecondarySize * 0.7f, theme.Ink));
        // Tags start hidden, and the other Mark method turns on those that apply. Its label is a
        // child, so it follows the tag.
        tag.GameObject.SetActive(false);
        return (tag.GameObject, text);
    }
}
