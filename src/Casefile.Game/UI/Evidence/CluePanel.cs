/*
 * Runs the banner's cycle of showing, waiting and hiding. The caller fills it through the SetData
 * overload with an id, and DoShowAnimation then plays the entrance and schedules the hide with the
 * time manager. Initialize puts the banner in the same raised, shrunken and transparent pose in
 * which DoHideAnimation leaves it, so a showing after a finished hide starts from one known state.
 * The pending hide is shared by the show, hide and disable paths, which all go through
 * CancelPendingHide. The nested Template builds the widgets and must fill the fields before
 * Initialize runs.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

/// <summary>
/// A small banner for a found clue: it drops in from the top, stays 4.5 s and leaves by itself; a tap
/// opens the evidence board on the clue tab at that clue. A hide or a disabling cancels the pending
/// automatic hide, so a later showing starts a fresh 4.5 s.
/// </summary>
public sealed class CluePanel : UIBase
{
    public const string titleTerm = "ui/evidence_panel/clue";
    /// <summary>
    /// How long the show routine waits before it starts the timer. It has to cover the longest
    /// track: scaling takes 0.4 + 0.1 = 0.5 s, moving 0.3 + 0.1 = 0.4 s and fading 0.4 s.
    /// </summary>
    public const float tweenDuration = 0.5f;
    public const float durScale_1 = 0.4f;
    public const float durScale_2 = 0.1f;
    public const float durMove_1 = 0.3f;
    public const float durMove_2 = 0.1f;
    public const float durMove_3 = 0.1f;
    public const float durFade = 0.4f;
    public const float viewPanelDuration = 4.5f;
    /// <summary>
    /// Resting height above the top edge, to which the banner is anchored. At 170 high, its lower
    /// edge stays at least 240 - 170 = 70 units off screen.
    /// </summary>
    public const float HiddenY = 240f;

#pragma warning disable SA1401 // template fields
    public RectTransform? banner;
    public Image? image;
    public Label? nameTxt;
    public Label? descTxt;
    public Button? button;
#pragma warning restore SA1401

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _id = string.Empty;

    /// <summary>
    /// At most one hide is kept here. After it has run the field still holds it, which is why
    /// HasPendingHide also checks for completion.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    public string Id => _id;

    /// <summary>Whether an automatic hide is scheduled.</summary>
    public bool HasPendingHide => _delayedAction is { IsCompleted: false };

    public override void Initialize()
    {
        if (banner is { } b)
        {
            b.AnchoredPosition = b.AnchoredPosition with { Y = HiddenY };
            b.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        }

        foreach (var graphic in Graphics())
        {
            graphic.Alpha = 0f;
        }

        button?.OnClick.AddListener(HandleClick);
        base.Initialize();
    }

    /// <summary>
    /// Left empty because the content comes through the other overload; data passed in here has no
    /// effect.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>The banner's title over the clue's name; the description is not shown.</summary>
    public void SetData(string id, string? nameKey, string? descKey)
    {
        _id = id ?? string.Empty;
        if (nameTxt is not null)
        {
            // The field names do not match the content: nameTxt shows the fixed title, and descTxt
            // below it shows the clue's name.
            nameTxt.Text = LocalizationUtils.TranslateOrKey(_localization, titleTerm);
        }

        if (descTxt is not null)
        {
            descTxt.Text = LocalizationUtils.TranslateOrKey(_localization, nameKey);
        }
    }

    protected override void OnDisable()
    {
        // Covers a panel that is switched off without its hide animation, where a timer left
        // running could close a later showing too early.
        CancelPendingHide();
        base.OnDisable();
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (banner is { } b)
        {
            // Stops a hide that is still moving the banner, so the two do not pull it in opposite
            // directions.
            _tweens.Kill(b);
            // Both tracks overshoot and settle. Y goes to -166 by 0.3 s and back up to -125 by 0.4
            // s, while the scale grows to 1.25 by 0.4 s and returns to 1 by 0.5 s.
            _tweens.Sequence().SetTarget(b)
                .Insert(0f, _tweens.AnchorPosY(b, -166f, durMove_1))
                .Insert(durMove_1, _tweens.AnchorPosY(b, -125f, durMove_2))
                .Insert(0f, _tweens.Scale(b, new Vector3(1.25f, 1.25f, 1f), durScale_1).SetEase(Ease.InQuad))
                .Insert(durScale_1, _tweens.Scale(b, Vector3.One, durScale_2));
        }

        Fade(1f, durFade, Ease.OutQuad);
        yield return new WaitForSeconds(tweenDuration);
        // Drops any earlier timer before setting a new one. The 4.5 s count from here, so the hide
        // is requested about 5 s after the entrance began.
        CancelPendingHide();
        _delayedAction = _timeManager.DelayedCall(viewPanelDuration, () => _uiManager.Hide(Enums.UIBaseType.CluePanel).Catch(_ => { }));
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (banner is { } b)
        {
            _tweens.Kill(b);
            _tweens.AnchorPosY(b, HiddenY, 0.2f).SetEase(Ease.InQuad).SetTarget(b);
            _tweens.Scale(b, new Vector3(0.4f, 0.4f, 1f), 0.2f).SetEase(Ease.OutQuad).SetTarget(b);
        }

        Fade(0f, 0.2f, Ease.InQuad);
        // Matches the 0.2 s of the tweens above; the object may be deactivated only once they are
        // done.
        yield return new WaitForSeconds(0.2f);
        CancelPendingHide();
        GameObject.SetActive(false);
    }

    private void HandleClick()
    {
        // Copied because the board opens asynchronously, and a new clue could replace the field
        // before the callback runs.
        var id = _id;
        // The board first opens on a tab of its own choice, and the callback then switches to the
        // tab for this id. A failed opening is only logged.
        _uiManager.ShowWithData(Enums.UIBaseType.BookItemsWindow, null).Then(
            window => (window as BookItemsWindow)?.SwitchTab(id),
            error => GameLogger.LogWarning("The evidence board did not open: " + error.Message));
    }

    private void CancelPendingHide()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    private void Fade(float alpha, float seconds, Ease ease)
    {
        foreach (var graphic in Graphics())
        {
            // Fades are targeted at each graphic and movement at the banner, so killing one kind
            // leaves the other running.
            _tweens.Kill(graphic);
            _tweens.Fade(graphic, alpha, seconds).SetEase(ease).SetTarget(graphic);
        }
    }

    /// <summary>
    /// Fields that are not set are filtered out, so callers need no null checks.
    /// </summary>
    private IEnumerable<Graphic> Graphics() => new Graphic?[] { image, nameTxt, descTxt }.OfType<Graphic>();

    /// <summary>A slate banner hanging from the top edge: the title over the clue's name; the whole banner takes the tap.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.CluePanel;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<CluePanel>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 850, out var root);
            // Placed at the hidden height from the start, so it is out of view before its first
            // showing.
            var banner = At(root, "banner", new Vector2(0.5f, 1f), new Vector2(760, 170), new Vector2(0, HiddenY));
            window.banner = banner;
            window.image = Paint(banner, theme.Slate, sprites.Card, ImageType.Sliced);
            window.button = banner.GameObject.AddComponent<Button>();
            window.nameTxt = Text(At(banner, "title", new Vector2(0.5f, 0.7f), new Vector2(700, 56)), string.Empty, theme.SecondarySize, theme.Amber, style: FontStyle.Bold);
            window.descTxt = Text(At(banner, "name", new Vector2(0.5f, 0.32f), new Vector2(700, 64)), string.Empty, theme.BodySize, theme.Paper);
            // A clue name too long for its box is cut with an ellipsis.
            window.descTxt.Overflow = TextOverflow.Ellipsis;
            return window;
        }
    }
}
