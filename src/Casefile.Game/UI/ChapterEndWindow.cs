/*
 * Shows the end-of-chapter card and drives two steps against BookManager: a finish request when
 * the window opens and a completion when its button is pressed. SetData has to run before the
 * show, because both steps read the chapter from the stored data and are skipped without it. The
 * show routine also clears the guard against repeated presses, fills the labels and fades the card
 * in. The nested Template builds the widgets and leaves both labels empty for that routine.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>What the chapter-end window is given before it is shown: the book and the chapter just ended.</summary>
public sealed record ChapterEndData(string BookId, ChapterData Chapter);

/// <summary>
/// The chapter-end window in its plain form: opening it finishes the chapter with the server; its
/// button completes the chapter and takes the player back to the menu.
/// </summary>
public sealed class ChapterEndWindow : UIBase
{
    public const string TitleKey = "ui/chapter_end/title";
    public const string NextKey = "ui/chapter_end/next";
    /// <summary>
    /// Used for both the tween and the wait in the show and hide routines, so each routine ends
    /// about when its fade does.
    /// </summary>
    public const float FadeSeconds = 0.2f;

    public Label? titleText;

    public Label? nextText;

    public Button? nextBtn;

    public CanvasGroup? group;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AsyncProcessor _routines = null!;

    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [Casefile.Platform.Scene.NotCloned]
    private ChapterEndData? _data;

    /// <summary>
    /// Set by the first accepted press and cleared by the next show, so a second press while
    /// completion is still pending does nothing.
    /// </summary>
    [Casefile.Platform.Scene.NotCloned]
    private bool _leaving;

    public ChapterEndData? Data => _data;

    /// <summary>
    /// A null or an object of another type leaves null here; the window can still open, but it
    /// sends no finish request and its button has no effect.
    /// </summary>
    public override void SetData(object? data) => _data = data as ChapterEndData;

    /// <summary>Completes the chapter (once), then closes the window and the book.</summary>
    public void OnNextClick()
    {
        if (_leaving || _data is not { } data)
        {
            return;
        }

        _leaving = true;
        // The callback sits in Finally, not in a success handler, so a failed completion still
        // hides the window and closes the book instead of leaving the player on this card.
        _bookManager.HandleCompleteBook(data.Chapter).Finally(() =>
        {
            _uiManager.Hide(Enums.UIBaseType.ChapterEndWindow);
            // CloseBook runs on the injected AsyncProcessor, not on the window that has just been
            // told to hide.
            _routines.StartRoutine(_bookManager.CloseBook());
        });
    }

    protected override void RegisterLifetimeHandlers() => nextBtn?.OnClick.AddListener(OnNextClick);

    protected override void RemoveLifetimeHandlers() => nextBtn?.OnClick.RemoveListener(OnNextClick);

    protected override IEnumerator DoShowAnimation()
    {
        _leaving = false;
        if (titleText is not null)
        {
            titleText.Text = Translate(TitleKey);
        }

        if (nextText is not null)
        {
            nextText.Text = Translate(NextKey);
        }

        // Sent on each show that has data, and the fade does not wait for it; a chapter without an
        // Id is sent with an empty one.
        if (_data is { } data)
        {
            _bookManager.FinishChapterRequest(data.BookId, data.Chapter.Id ?? string.Empty, null, null, true);
        }

        if (group is not null)
        {
            // Starting from zero makes a reopened window fade in again whatever alpha it was left
            // with.
            group.Alpha = 0;
            _tweens.Fade(group, 1, FadeSeconds).SetTarget(group);
        }

        yield return new WaitForSeconds(FadeSeconds);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (group is not null)
        {
            _tweens.Fade(group, 0, FadeSeconds).SetTarget(group);
        }

        yield return new WaitForSeconds(FadeSeconds);
    }

    /// <summary>
    /// Without a localization package the key itself is displayed, such as "ui/chapter_end/next" on
    /// the button.
    /// </summary>
    private string Translate(string key) => _localization is null ? key : LocalizationUtils.GetTranslation(_localization, key, "English");

    /// <summary>A card over the dimmed reading screen with a title and one button.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ChapterEndWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<ChapterEndWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 450, out var root);
            window.group = Group(root, 0);
            Paint(root, theme.Night.WithAlpha(0.7f));
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 620));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window.titleText = Text(Band(card, "title", 1, 160, -140), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            var next = Button(card, "next", theme.Primary(sprites.Card), new Vector2(0.5f, 0.2f), new Vector2(520, 120));
            window.nextBtn = next.Button;
            window.nextText = next.Label;
            return window;
        }
    }
}
