/*
 * Decides which parts of a book can be replayed and turns a click into a request to the book
 * manager. SetData stores the book id and calls UpdateUi, which reads the book's state and
 * switches the two options and the chapter's price. OnResetBook and OnResetChapter check the book
 * again before they ask, since the state may have moved on while the window was open. Switch keeps
 * a button and its pair of backgrounds in step. Template builds the object tree and fills the
 * public fields the rest reads; a missing field is skipped, not an error.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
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
/// Start a book over or replay its current chapter. The window only asks the story engine for the
/// reset and hides; the engine talks to the server and raises the reset events the library hears.
/// </summary>
public sealed class ResetWindow : UIBase
{
    public const string TitleTerm = "ui/menu/book_reset/title";
    public const string BookTerm = "ui/menu/book_reset/book";
    public const string ChapterTerm = "ui/menu/book_reset/chapter";

#pragma warning disable SA1401 // template fields
    public UIOptionButton? resetBookBtn;
    public UIOptionButton? resetChapterBtn;
    public GameObject? resetBookBtnEnabledBg;
    public GameObject? resetBookBtnDisabledBg;
    public GameObject? resetChapterBtnEnabledBg;
    public GameObject? resetChapterBtnDisabledBg;
    public Button? closeBtn;
    public Label? titleTxt;
    public RectTransform? resetPanel;
    public CanvasGroup? canvasGroup;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Null when SetData got something other than a string. Chapter then returns null, UpdateUi
    /// turns both options off and the click handlers just close.
    /// </summary>
    [NotCloned]
    private string? _bookId;

    public string? BookId => _bookId;

    /// <summary>
    /// False also when the button or its inner OptionButton is missing, because the
    /// null-conditional chain then yields null, which is not equal to true.
    /// </summary>
    public bool BookInteractable => resetBookBtn?.OptionButton?.Interactable == true;

    public bool ChapterInteractable => resetChapterBtn?.OptionButton?.Interactable == true;

    protected override Button? BackButton => closeBtn;

    public override void SetData(object? data)
    {
        // The cast gives null for a wrong type instead of throwing, so bad input ends as a window
        // with both options off.
        _bookId = data as string;
        UpdateUi();
    }

    /// <summary>Both buttons for a book the player has or finished; the chapter one only once that chapter was entered and paid.</summary>
    public void UpdateUi()
    {
        SetTexts();
        // The chapter is looked up on each refresh instead of being stored, so the buttons follow
        // the book's progress.
        var chapter = Chapter();
        var state = _bookManager.GetBookState(_bookId);
        // A finished book may have no state, so a missing state closes the options only if the
        // book is not completed either. The id is tested here because the calls below need it.
        if (_bookId is null || chapter is null || (state is null && !_bookManager.IsBookCompleted(_bookId, true)))
        {
            SetInteractable(false, true);
            return;
        }

        // Both options are opened first and the chapter one is taken back below if it fails its
        // checks. A completed book without a state therefore ends with the book option on and the
        // chapter option off.
        SetInteractable(true, true);
        // Entered needs two things: the state lists the chapter, and the book's progress has a
        // current vertex. A null state compares as false, and a chapter without an id is looked up
        // under the empty string.
        var entered = state?.Chapters.ContainsKey(chapter.Id ?? string.Empty) == true
            && !string.IsNullOrEmpty(_bookManager.GetBookProgress(_bookId, true)?.CurrentVertex);
        if (!entered || !_bookManager.IsChapterPurchased(_bookId, chapter.Id))
        {
            // Besides the button this clears the price, so a price from an earlier refresh does
            // not stay on a closed option.
            SetChapterInteractable(false, true);
            return;
        }

        // The pattern is false both for no pass and for a pass that is not active.
        var dayPass = _dayPassManager.GetDayPassForBook(_bookId) is { active: true };
        // A price is shown only without an active day pass, with a cost present and in a currency
        // other than "crystal". For example, a cost of 15 in another currency calls SetPrice with
        // that id and 15, while the same chapter under an active pass takes the other branch with
        // no id and zero counts.
        if (!dayPass && chapter.Cost is { } cost && cost.Id != "crystal")
        {
            resetChapterBtn?.SetPrice(cost.Id, cost.Count, 0, false, false);
        }
        else
        {
            resetChapterBtn?.SetPrice(null, 0, 0, true, false);
        }
    }

    public void OnResetBook()
    {
        if (_bookId is null || Chapter() is null)
        {
            // With no book or chapter there is nothing to ask for, so the click only closes the
            // window.
            Close();
            return;
        }

        // The id is kept in a local so that the reset, the event name and the analytics call use
        // the same book even if the field changes while the reset or the hide runs.
        var bookId = _bookId;
        // Both options go off before the request, so they cannot be used again while the window is
        // fading out.
        SetInteractable(false, true);
        _bookManager.ResetBook(bookId, null);
        Close();
        // The id is placed inside the event name: a book "b1" logs "BOOK_b1_RESET_MENU_BOOK".
        _pluginsManager.LogAmplitudeEvent("BOOK_" + bookId + "_RESET_MENU_BOOK");
        _analyticManager.LogEvent_BookReset(_bookManager.GetBookOrder(bookId), "Book", bookId);
    }

    public void OnResetChapter()
    {
        // The chapter is read once, so the check and the request below speak of the same one.
        var chapter = Chapter();
        if (_bookId is null || chapter?.Id is null || !_bookManager.IsChapterStarted(_bookId, chapter.Id))
        {
            // A chapter that was not started cannot be replayed; the options are switched off and
            // the window closes without a request.
            SetInteractable(false, true);
            Close();
            return;
        }

        // Refreshes the options and the price before the request, because the state may differ
        // from what was read when the window was filled.
        UpdateUi();
        if (_bookManager.GetBookState(_bookId) is not null)
        {
            // Close is handed over as a callback instead of being called here, so the window stays
            // open until the book manager invokes it. With no book state neither the request nor
            // the close happens.
            _bookManager.ResetChapter(_bookId, chapter.Id, Close, null, null);
        }
    }

    /// <summary>
    /// A failed hide is swallowed, so callers go on as if it had worked. The method takes no
    /// arguments, which lets it serve as click handler and as reset callback alike.
    /// </summary>
    public void Close() => _uiManager.Hide(Enums.UIBaseType.ResetWindow).Catch(_ => { });

    protected override void RegisterRuntimeHandlers()
    {
        resetBookBtn?.OptionButton?.OnClick.AddListener(OnResetBook);
        resetChapterBtn?.OptionButton?.OnClick.AddListener(OnResetChapter);
        closeBtn?.OnClick.AddListener(Close);
    }

    protected override void RemoveRuntimeHandlers()
    {
        // Removal names the same methods as RegisterRuntimeHandlers, and delegates to one method
        // of one object compare equal. A listener added there needs its counterpart here.
        resetBookBtn?.OptionButton?.OnClick.RemoveListener(OnResetBook);
        resetChapterBtn?.OptionButton?.OnClick.RemoveListener(OnResetChapter);
        closeBtn?.OnClick.RemoveListener(Close);
    }

    protected override IEnumerator DoShowAnimation()
    {
        if (canvasGroup is not null)
        {
            // The alpha is set to zero first, so the fade starts from invisible whatever the last
            // animation left.
            canvasGroup.Alpha = 0;
            _tweens.Fade(canvasGroup, 1, 0.25f).SetTarget(canvasGroup);
        }

        if (resetPanel is not null)
        {
            // DoHideAnimation leaves the vertical scale at 0, so without this reset a reopened
            // panel would start flat.
            resetPanel.LocalScale = Vector3.One;
            var panel = resetPanel;
            // The panel grows to 1.05 in 0.25 s, then settles at 1 in another 0.25 s, which adds
            // up to the 0.5 s waited below. The second tween is started on completion so the two
            // do not pull at the same scale together.
            _tweens.ScaleY(panel, 1.05f, 0.25f).SetTarget(panel).OnComplete(() => _tweens.ScaleY(panel, 1f, 0.25f).SetTarget(panel));
        }

        yield return new WaitForSeconds(0.5f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (canvasGroup is not null)
        {
            _tweens.Fade(canvasGroup, 0, 0.25f).SetTarget(canvasGroup);
        }

        if (resetPanel is not null)
        {
            // Only the height shrinks. The wait below matches the one in DoShowAnimation and
            // outlasts both 0.25 s tweens.
            _tweens.ScaleY(resetPanel, 0f, 0.25f).SetTarget(resetPanel);
        }

        yield return new WaitForSeconds(0.5f);
    }

    private ChapterData? Chapter() =>
        _bookId is null ? null : _bookManager.GetChapterData(_bookId, _bookManager.GetCurChapterId(_bookId));

    private void SetInteractable(bool value, bool updateView)
    {
        SetBookInteractable(value, updateView);
        SetChapterInteractable(value, updateView);
    }

    private void SetBookInteractable(bool value, bool updateView) =>
        Switch(resetBookBtn, resetBookBtnEnabledBg, resetBookBtnDisabledBg, value, updateView);

    private void SetChapterInteractable(bool value, bool updateView)
    {
        // A closed option carries no price, so it is cleared here. Opening the option leaves the
        // price alone; UpdateUi sets it afterwards from the pass and the cost.
        if (!value && updateView)
        {
            resetChapterBtn?.SetPrice(null, 0, 0, false, false);
        }

        Switch(resetChapterBtn, resetChapterBtnEnabledBg, resetChapterBtnDisabledBg, value, updateView);
    }

    private static void Switch(UIOptionButton? button, GameObject? enabledBg, GameObject? disabledBg, bool value, bool updateView)
    {
        // The view below is updated even if the inner button is missing, as the two do not depend
        // on each other.
        if (button?.OptionButton is { } control)
        {
            control.Interactable = value;
        }

        if (updateView)
        {
            // The two backgrounds get opposite values, so one of them shows at a time. With
            // updateView false the click state changes and the picture stays as it was.
            enabledBg?.SetActive(value);
            disabledBg?.SetActive(!value);
        }
    }

    private void SetTexts()
    {
        if (titleTxt is not null)
        {
            titleTxt.Text = Translate(TitleTerm);
        }

        resetBookBtn?.SetText(Translate(BookTerm));
        resetChapterBtn?.SetText(Translate(ChapterTerm));
    }

    /// <summary>
    /// Without a localization package the term itself is shown, so a label holds its key and not
    /// nothing.
    /// </summary>
    private string Translate(string term) =>
        _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    /// <summary>A card in the middle of the screen with the two option buttons and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ResetWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<ResetWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 200, out var root);
            window.canvasGroup = Group(root);
            var panel = ShadedCard(root, theme, sprites, new Vector2(900, 620), theme.Paper);
            window.resetPanel = panel;
            window.titleTxt = Text(At(panel, "title", new Vector2(0.5f, 0.85f), new Vector2(760, 80)), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            // The same size goes to the holding rectangle and to the option button's builder, so
            // the two agree.
            var size = new Vector2(760, 130);
            window.resetBookBtn = UIOptionButton.Build(At(panel, "reset_book", new Vector2(0.5f, 0.55f), size), "reset_book_btn", theme, sprites, size, withDiscount: false);
            window.resetChapterBtn = UIOptionButton.Build(At(panel, "reset_chapter", new Vector2(0.5f, 0.27f), size), "reset_chapter_btn", theme, sprites, size, withDiscount: false);
            window.resetBookBtn.GameObject.SetActive(true);
            window.resetChapterBtn.GameObject.SetActive(true);
            // The backgrounds belong to the option buttons themselves. They are copied into the
            // window's fields so that Switch can toggle them; a missing one becomes null and is
            // skipped there.
            window.resetBookBtnEnabledBg = window.resetBookBtn.OptionSimpleBackground?.GameObject;
            window.resetBookBtnDisabledBg = window.resetBookBtn.OptionDisableBackground?.GameObject;
            window.resetChapterBtnEnabledBg = window.resetChapterBtn.OptionSimpleBackground?.GameObject;
            window.resetChapterBtnDisabledBg = window.resetChapterBtn.OptionDisableBackground?.GameObject;
            var close = At(panel, "close", new Vector2(0.95f, 0.93f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
