/*
 * Runs a message bar that other code opens and closes through events. The show event stores text
 * and hide mode and then asks the UI manager to show the window; DoShowAnimation copies the text
 * to the label, unfolds the bar and may start a timer for the hide. The hide event and that timer
 * share OnEventHide, which hides at once or leaves a request in _needHide for the second tick. The
 * template builds the widgets these routines animate.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// A one-line message bar (network loss, missing currency, errors), shown and hidden by the hub's
/// events; with automatic hiding it closes itself 2 s after its show animation. A show while open
/// keeps the text on screen; a hide during an animation waits for the next second tick after it.
/// </summary>
public sealed class LineInfoPopUp : UIBase
{
    public Label? descriptionTxt;

    /// <summary>
    /// Switched off at the end of a hide, in place of the window's root object.
    /// </summary>
    public GameObject? container;

    public CanvasGroup? containerGroup;

    /// <summary>
    /// Only its Y scale is animated, so the bar unfolds and folds vertically at full width.
    /// </summary>
    public RectTransform? back;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Kept apart from the label: a show event writes here at once, but the label takes it over
    /// only in DoShowAnimation.
    /// </summary>
    [NotCloned]
    private string _description = string.Empty;

    [NotCloned]
    private bool _autoHide;

    /// <summary>
    /// The pending automatic hide. The next show animation cancels it, so a timer from an earlier
    /// message cannot close a newer one too soon.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    /// <summary>
    /// Marks a hide that could not run yet; both helpers get it by reference, so they can set and
    /// clear it.
    /// </summary>
    [NotCloned]
    private bool _needHide;

    /// <summary>The text the next showing puts on the bar.</summary>
    public string Description => _description;

    public bool NeedHide => _needHide;

    public override void Initialize()
    {
        // The default until a show event brings its own value.
        _autoHide = true;
        base.Initialize();
    }

    /// <summary>Stores the text and whether the bar hides by itself.</summary>
    public void SetData(string desc, bool autoHide)
    {
        _description = desc;
        _autoHide = autoHide;
    }

    /// <summary>
    /// Deliberately empty: text and hide mode come through the other overload, and data passed by
    /// the general route must not replace them.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>
    /// Bound for the window's lifetime and not just while it is open, because the show event has to
    /// reach a closed bar.
    /// </summary>
    protected override void RegisterLifetimeHandlers()
    {
        _eventManager.OnShowLineInfoPopUp.Subscribe(OnEventShow, _subscriptions);
        _eventManager.OnHideLineInfoPopUp.Subscribe(OnEventHide, _subscriptions);
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _subscriptions);
    }

    protected override void RemoveLifetimeHandlers()
    {
        _subscriptions.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
        if (descriptionTxt is not null)
        {
            descriptionTxt.Text = _description;
        }

        FadeIn(_tweens, containerGroup, container, 0.1f);
        if (back is not null)
        {
            // Starts flat, grows to 1.1 in 0.1 s and settles at 1 in another 0.1 s. X and Z keep
            // their scale.
            back.LocalScale = back.LocalScale with { Y = 0 };
            _tweens.ScaleY(back, 1.1f, 0.1f).SetTarget(back).OnComplete(() => _tweens.ScaleY(back, 1f, 0.1f).SetTarget(back));
        }

        // Equals the two 0.1 s tweens above; if their times change, this wait must change with
        // them.
        yield return new WaitForSeconds(0.2f);
        if (_autoHide)
        {
            // Counted from the end of the unfolding, so the hide is requested about 2.2 s after
            // the routine starts.
            _delayedAction = _timeManager.DelayedCall(2f, OnEventHide);
        }
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (back is not null)
        {
            // Swells to 1.1 first, then folds to 0 while the group fades, so the fade fills only
            // the second 0.1 s. Without a bar neither tween runs, and the container just goes off
            // after the wait.
            _tweens.ScaleY(back, 1.1f, 0.1f).SetTarget(back).OnComplete(() =>
            {
                _tweens.ScaleY(back, 0f, 0.1f).SetTarget(back);
                if (containerGroup is not null)
                {
                    _tweens.Fade(containerGroup, 0, 0.1f).SetTarget(containerGroup);
                }
            });
        }

        yield return new WaitForSeconds(0.2f);
        // Must follow the wait, or the folding would not be seen.
        container?.SetActive(false);
    }

    private void OnEventShow(string infoDesc, bool autoHide)
    {
        // Stored before the show call, because DoShowAnimation reads both values.
        SetData(infoDesc, autoHide);
        _uiManager.Show(Enums.UIBaseType.InfoLinePopUp);
    }

    private void OnEventHide() => HideOrDefer(_uiManager, ref _needHide);

    /// <summary>
    /// Retries a postponed hide on each second tick; the delta is not used.
    /// </summary>
    private void OnSecondTick(float delta) => HideIfDeferred(_uiManager, ref _needHide);

    /// <summary>A paper bar across the upper part of the screen.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.InfoLinePopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<LineInfoPopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 900, out var root);

            // Only the bar itself catches the pointer; the rest of the screen stays usable.
            var box = Fill(root, "Container");
            window.container = box.GameObject;
            window.containerGroup = Group(box);
            // On a screen 1080 wide, the side insets of 48 leave a bar of 984, and the text's own
            // insets of 40 leave 904 for the message.
            var bar = Band(box, "back", 0.78f, 150);
            bar.OffsetMin = new Vector2(48, bar.OffsetMin.Y);
            bar.OffsetMax = new Vector2(-48, bar.OffsetMax.Y);
            Paint(bar, theme.Paper, sprites.Card, ImageType.Sliced);
            window.back = bar;
            var text = Fill(bar, "description");
            text.OffsetMin = new Vector2(40, 0);
            text.OffsetMax = new Vector2(-40, 0);
            var label = Text(text, string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
            // A message too long for the bar is cut with an ellipsis and does not run past its
            // edge.
            label.Overflow = TextOverflow.Ellipsis;
            window.descriptionTxt = label;
            return window;
        }
    }
}
