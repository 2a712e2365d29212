/*
 * Builds and runs the popup that previews one book. Template.Build creates the window and its card
 * in code and stores the created parts in the public fields of both, so it has to finish before
 * the handlers, animations or SetData have anything to work on. SetData then passes a book id to
 * the card, which owns the texts and buttons, and logs the opening. The window itself keeps the
 * close cross and the two tweened transitions, which act on the canvas group (fade) and the
 * preview panel (scale).
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Chapter;

/// <summary>The window around the book preview card: it fills the card, reports the opening and closes with its cross.</summary>
public sealed class BookPreviewWindow : UIBase
{
#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Template.Build assigns these after the component exists, so they start out null and the
    /// methods below test for that before using them.
    /// </summary>
    public UIBookPreview? _uiBookPreview;
    public RectTransform? _previewPanel;
    public CanvasGroup? _canvasGroup;
    public Button? _closeBtn;
    public Image? _closeBtnImg;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    public UIBookPreview? UIBookPreview => _uiBookPreview;

    public Button? CloseBtn => _closeBtn;

    public Image? CloseBtnImg => _closeBtnImg;

    protected override Button? BackButton => _closeBtn;

    /// <summary>
    /// Anything but a string, null included, is ignored: the card keeps what it showed and no
    /// opening is logged. Each call with an id logs again, even for the same book.
    /// </summary>
    public override void SetData(object? data)
    {
        if (data is string bookId)
        {
            _uiBookPreview?.SetData(bookId);
            _analyticManager.LogEvent_WindowOpen("BookPreviewWindow", "menu", bookId);
        }
    }

    /// <summary>The close cross: the card may recommend free books, then the window hides.</summary>
    public void OnClose()
    {
        // While the tutorial blocks this button the tap ends here, before the card hears of a
        // close, so neither the recommendation nor the hide can start.
        if (_tutorialManager.IsClickDisabled(_closeBtn) == true)
        {
            return;
        }

        // The card is told before the hide begins. The empty catch drops a failed hide, so such a
        // failure leaves no trace here.
        _uiBookPreview?._on_close();
        _uiManager.Hide(Enums.UIBaseType.BookPreviewWindow).Catch(_ => { });
    }

    /// <summary>
    /// Passes the method itself, not a lambda, so that RemoveRuntimeHandlers can name the same
    /// listener and take it off again.
    /// </summary>
    protected override void RegisterRuntimeHandlers() => _closeBtn?.OnClick.AddListener(OnClose);

    protected override void RemoveRuntimeHandlers() => _closeBtn?.OnClick.RemoveListener(OnClose);

    protected override IEnumerator DoShowAnimation()
    {
        if (_canvasGroup is not null)
        {
            // Stops tweens still aimed at this group, such as a fade-out cut short by reopening,
            // which would otherwise pull the alpha the other way. This depends on each tween here
            // being tagged through SetTarget.
            _tweens.Kill(_canvasGroup);
            _canvasGroup.Alpha = 0;
            _tweens.Fade(_canvasGroup, 1, 0.25f).SetTarget(_canvasGroup);
        }

        if (_previewPanel is not null)
        {
            var panel = _previewPanel;
            _tweens.Kill(panel);
            // The hide leaves X and Y at zero, and the tweens below change Y alone; without this
            // reset a reopened panel would keep zero width.
            panel.LocalScale = Vector3.One;
            // A small vertical bounce, 1 to 1.05 and back. The return tween is tagged with the
            // panel too, so a Kill during the second half also catches it.
            _tweens.ScaleY(panel, 1.05f, 0.25f).SetTarget(panel).OnComplete(() => _tweens.ScaleY(panel, 1f, 0.25f).SetTarget(panel));
        }

        // Covers both halves of the bounce, 0.25 + 0.25 seconds; the fade is done after the first.
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>
    /// Starts from the current alpha and scale instead of resetting them, so closing during the
    /// show animation continues without a jump. The tweens take 0.25 seconds, and the routine waits
    /// 0.5 before it ends.
    /// </summary>
    protected override IEnumerator DoHideAnimation()
    {
        if (_canvasGroup is not null)
        {
            _tweens.Kill(_canvasGroup);
            _tweens.Fade(_canvasGroup, 0, 0.25f).SetTarget(_canvasGroup);
        }

        if (_previewPanel is not null)
        {
            _tweens.Kill(_previewPanel);
            _tweens.Scale(_previewPanel, new Vector3(0, 0, 1), 0.25f).SetTarget(_previewPanel);
        }

        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>A tall paper card: cover on top, texts and figures below, the three play variants at the bottom.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.BookPreviewWindow;

        /// <summary>
        /// Throws on a null theme or sprite set before anything is created. Texts filled in at run
        /// time start empty.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BookPreviewWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 150, out var root);
            window._canvasGroup = Group(root);
            var panel = ShadedCard(root, theme, sprites, new Vector2(940, 1560), theme.Paper);
            window._previewPanel = panel;
            var card = panel.GameObject.AddComponent<UIBookPreview>();
            window._uiBookPreview = card;

            card.coverImg = Paint(At(panel, "cover", new Vector2(0.5f, 0.77f), new Vector2(400, 600)), Color.White);
            card.coverImg.PreserveAspect = true;
            // Vertical positions are fractions of the 1560-high panel and the rows are packed
            // tightly: name and release status lie 0.045 apart, about 70 units, while their half
            // heights take 40 + 25 = 65. Raising a height or font size here means moving the
            // neighbours.
            card.nameTxt = Line(panel, "name", 0.535f, 80, theme.HeaderSize, theme.Ink, FontStyle.Bold);
            card.releaseStatusTxt = Line(panel, "release_status", 0.49f, 50, theme.SecondarySize, theme.Crimson);
            card.chapterNumTxt = Line(panel, "chapter_num", 0.455f, 50, theme.SecondarySize, theme.Amber);
            card.chapterDescTxt = Line(panel, "chapter_desc", 0.39f, 150, theme.BodySize - 4, theme.Ink);

            card.likesCountLabel = Text(At(panel, "likes", new Vector2(0.2f, 0.315f), new Vector2(300, 50)), string.Empty, theme.SecondarySize, theme.Crimson, style: FontStyle.Bold);
            card.investigatingStatusTxt = Text(At(panel, "investigating", new Vector2(0.62f, 0.315f), new Vector2(520, 50)), string.Empty, theme.SecondarySize, theme.Ink);

            var translated = At(panel, "translated", new Vector2(0.3f, 0.265f), new Vector2(420, 50));
            // Anchored to the row's left edge and shifted by 20, half its width, so the icon
            // begins flush with that edge.
            card.myLangIconObject = Paint(At(translated, "icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(20, 0)), theme.Teal, sprites.Circle).GameObject;
            card.chapterProgressTranslatedTxt = Text(At(translated, "text", new Vector2(0.55f, 0.5f), new Vector2(360, 50)), string.Empty, theme.SecondarySize - 4, theme.Ink, HorizontalAlignment.Left);
            var total = At(panel, "total", new Vector2(0.75f, 0.265f), new Vector2(360, 50));
            card.langIconObject = Paint(At(total, "icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(20, 0)), theme.Violet, sprites.Circle).GameObject;
            card.chapterProgressTxt = Text(At(total, "text", new Vector2(0.55f, 0.5f), new Vector2(300, 50)), string.Empty, theme.SecondarySize - 4, theme.Ink, HorizontalAlignment.Left);

            var favourite = At(panel, "favourite", new Vector2(0.12f, 0.94f), new Vector2(90, 90));
            Paint(favourite, theme.Steel, sprites.Circle);
            var heart = Paint(At(favourite, "on", new Vector2(0.5f), new Vector2(60, 60)), theme.Crimson, sprites.Circle);
            card.addToFavoriteToggle = favourite.GameObject.AddComponent<Toggle>();
            card.addToFavoriteToggle.Graphic = heart;

            var price = At(panel, "price", new Vector2(0.5f, 0.205f), new Vector2(200, 60));
            card.currencyItemContainer = price.GameObject;
            card.currencyItem = price.GameObject.AddComponent<CurrencyItem>();
            card.currencyItem.iconImg = Paint(At(price, "icon", new Vector2(0.25f, 0.5f), new Vector2(50, 50)), Color.White);
            card.currencyItem.countTxt = Text(At(price, "count", new Vector2(0.7f, 0.5f), new Vector2(100, 56)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            card.coloredCurrencyItemText = price.GameObject.AddComponent<ColoredCurrencyText>();
            // Shares the label made for the currency item, so the count must be created first.
            card.coloredCurrencyItemText._text = card.currencyItem.countTxt;
            card.coloredCurrencyItemText._mainColor = theme.Ink;

            var dayPass = At(panel, "day_pass", new Vector2(0.2f, 0.1f), new Vector2(200, 110));
            Paint(dayPass, theme.Slate, sprites.Card, ImageType.Sliced);
            card.dayPassButton = dayPass.GameObject.AddComponent<Button>();
            card.dayPassLabel = Paint(At(dayPass, "label", new Vector2(0.5f, 0.62f), new Vector2(60, 60)), Color.White);
            card.dayPassActive = sprites.Circle;
            card.dayPassInactive = sprites.Card;
            card.timeCountTxt = Text(At(dayPass, "time", new Vector2(0.5f, 0.2f), new Vector2(190, 40)), string.Empty, theme.SecondarySize - 8, theme.Paper);
            // Hangs on the button's top edge, raised by 50; its group starts at alpha 0, so the
            // bubble is invisible until something fades it in.
            var cloudRect = At(dayPass, "cloud", new Vector2(0.5f, 1f), new Vector2(240, 70), new Vector2(0, 50));
            var cloud = cloudRect.GameObject.AddComponent<UICloudWidget>();
            cloud.alphaGroup = Group(cloudRect, 0);
            Paint(cloudRect, theme.Amber, sprites.Card, ImageType.Sliced);
            cloud.label = Text(cloudRect, "24h", theme.SecondarySize - 6, theme.Ink);
            card.dayPassCloud = cloud;

            // The three variants occupy the same spot and start inactive, so one has to be
            // activated before a play button appears. Their order matters: the recolouring below
            // picks them by index, 1 for the day pass and 2 for unavailable.
            card.playBtn = new ButtonGroup(
                PlayVariant(panel, "play", theme.Primary(sprites.Card)),
                PlayVariant(panel, "play_day_pass", theme.Primary(sprites.Card)),
                PlayVariant(panel, "play_unavailable", theme.Primary(sprites.Card)));
            card.playBtn.buttons[1].button!.GameObject.GetComponent<Image>()!.Color = theme.Teal;
            card.playBtn.buttons[2].button!.GameObject.GetComponent<Image>()!.Color = theme.Steel;

            var reset = At(panel, "reset", new Vector2(0.82f, 0.1f), new Vector2(110, 110));
            Paint(reset, theme.Steel, sprites.Circle);
            BundleIcon.OnDisc(reset, "R", ShellIcons.Reset, 70, theme.HeaderSize, theme.Paper);
            card.resetBtn = reset.GameObject.AddComponent<Button>();

            var close = At(panel, "close", new Vector2(0.93f, 0.96f), new Vector2(90, 90));
            window._closeBtnImg = Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window._closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }

        private static Label Line(RectTransform panel, string name, float y, float height, float size, Color color, FontStyle style = FontStyle.Normal)
        {
            var band = Band(panel, name, y, height);
            // Replaces X alone, keeping the vertical offsets that Band derived from the height.
            // With 60 off each side, the 940-wide panel leaves 820 for text.
            band.OffsetMin = band.OffsetMin with { X = 60 };
            band.OffsetMax = band.OffsetMax with { X = -60 };
            return Text(band, string.Empty, size, color, style: style);
        }

        private static ButtonItem PlayVariant(RectTransform panel, string name, ButtonStyle style)
        {
            var (button, label) = UiBuilder.Button(panel, name, style, new Vector2(0.5f, 0.1f), new Vector2(380, 120));
            button.GameObject.SetActive(false);
            return new ButtonItem { button = button, label = label };
        }
    }
}
