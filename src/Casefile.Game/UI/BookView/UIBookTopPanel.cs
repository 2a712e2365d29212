using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.BookView;

/// <summary>
/// The reading screen's top area: the home button, a left and a right panel with their texts, arrow and
/// reward picture, the bottom progress bar and four side buttons. It slides in and out on request and moves
/// the side buttons out of the way of commands that need the lower screen. A show or hide asked for while
/// the other runs is dropped.
/// </summary>
public sealed partial class UIBookTopPanel : Behaviour, IBookTopPanel
{
    /// <summary>Local x of the side buttons when moved off screen (the offer side goes left, the other right).</summary>
    public const float SideButtonsOffX = 750f;
    public const float RaiseDelaySeconds = 0.35f;

    /// <summary>Where the side buttons stand, as shares of the screen's height from its foot: above the story's boxes.</summary>
    public const float SideButtonUpperY = 0.74f;

    public const float SideButtonLowerY = 0.64f;

    /// <summary>The gap a raised left button keeps above the panel it makes room for.</summary>
    public const float RaisedGap = 20f;
    public const float CollapsedHomeAlpha = 0.33f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public RectTransform? _homeBtnTransform;
    public CanvasGroup? _homeBtnCanvasGroup;
    public RectTransform? _leftPanelTransform;
    public RectTransform? _rightPanelTransform;
    public Label? _leftText;
    public Label? _rightText;
    public Image? _rightReward;
    public Image? _leftArrow;
    public Button[] _homeButtons = [];
    public Image? _leftPanelImage;
    public Image? _homeImage;
    public RectTransform? _reputationContainer;
    public CanvasGroup? _bottomProgressBar;
    public RectTransform? _dressingRoomBtn;
    public RectTransform? _charactersWindowBtn;
    public RectTransform? _oneFileOfferBtn;
    public RectTransform? _rewardWindowBtn;
    public float _homeBntAppearTime = 0.3f;
    public float _textFadeTime = 0.15f;
    public float _homeBtnPosX = -12f;
    // Tucked in only as far as keeps its chevron on the screen.
    public float _homeBtnHidePosX = -44f;
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private TimeManager _timeManager = null!;

    // Optional: the reading-screen tests fold and unfold the panel without a window manager; the game always binds it.
    [Inject(Optional = true)]
    private UIManager? _uiManager = null;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private bool _isShow;

    [NotCloned]
    private bool _isAnimating;

    [NotCloned]
    private bool _isAnimatingPB;

    [NotCloned]
    private bool _subscribed;

    public RectTransform? ReputationContainer => _reputationContainer;

    /// <summary>True from the moment the panel is enabled and after every show; false after a completed hide.</summary>
    public bool IsShow => _isShow;

    public bool IsAnimating => _isAnimating;

    public bool IsAnimatingPB => _isAnimatingPB;

    protected override void Awake()
    {
        _eventManager.OnBookInitialized.Subscribe(UpdateHomeButton, _subscriptions);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscriptions.Release();
            _subscribed = false;
        }
    }

    /// <summary>Each time the reading screen comes up the area starts collapsed, with the home button half faded.</summary>
    protected override void OnEnable()
    {
        SetHomeButtonsInteractable(false);
        if (_homeBtnTransform is not null)
        {
            _homeBtnTransform.AnchoredPosition = _homeBtnTransform.AnchoredPosition with { X = _homeBtnPosX };
        }

        _isShow = true;
        if (_homeBtnCanvasGroup is not null)
        {
            _homeBtnCanvasGroup.Alpha = CollapsedHomeAlpha;
        }

        SetLocalX(_oneFileOfferBtn, -SideButtonsOffX);
        SetLocalX(_rewardWindowBtn, -SideButtonsOffX);
        ShowSideButton(_oneFileOfferBtn, false);
        ShowSideButton(_rewardWindowBtn, false);
        SetScaleX(_leftPanelTransform, 0f);
        SetScaleX(_rightPanelTransform, 0f);
        foreach (var part in PanelTexts())
        {
            _tweens.Fade(part, 0f, _textFadeTime).SetTarget(part);
        }

        _uiManager?.Show(Enums.UIBaseType.BotPanel);
    }

    /// <summary>Hides the home button in a tutorial book, shows it in any other.</summary>
    public void UpdateHomeButton()
    {
        var book = _configManager.BookListConfigData?.FindBook(_bookManager.CurBookId);
        var tutorial = book is not null && (book.Category & (int)Enums.BookCategoryType.Tutorial) != 0;
        _homeBtnTransform?.GameObject.SetActive(!tutorial);
    }

    public void SetHomeButtonsInteractable(bool value)
    {
        if (_leftPanelImage is not null)
        {
            _leftPanelImage.RaycastTarget = value;
        }

        if (_homeImage is not null)
        {
            _homeImage.RaycastTarget = value;
        }

        foreach (var button in _homeButtons)
        {
            button.Interactable = value;
        }

        if (_homeBtnTransform?.GameObject.GetComponent<Button>() is { } home)
        {
            home.Interactable = value;
        }

        if (_homeBtnTransform?.GameObject.GetComponent<Image>() is { } image)
        {
            image.RaycastTarget = value;
        }
    }

    /// <summary>Routine: the home button slides in, the panels open, then their texts and pictures fade in.</summary>
    public IEnumerator Show()
    {
        if (_isAnimating)
        {
            yield break;
        }

        _isAnimating = true;
        _isShow = true;
        SetHomeButtonsInteractable(true);
        var a = _homeBntAppearTime;
        var t = _textFadeTime;
        var sequence = _tweens.Sequence().SetTarget(this);
        if (_homeBtnTransform is not null)
        {
            sequence.Insert(0, _tweens.AnchorPosX(_homeBtnTransform, _homeBtnPosX, a).SetEase(Ease.InOutBack));
        }

        if (_homeBtnCanvasGroup is not null)
        {
            sequence.Insert(0, _tweens.Fade(_homeBtnCanvasGroup, 1f, a));
        }

        ShowSideButton(_oneFileOfferBtn, true);
        ShowSideButton(_rewardWindowBtn, true);
        InsertMoveX(sequence, 0, _oneFileOfferBtn, 0f, a);
        InsertMoveX(sequence, 0, _rewardWindowBtn, 0f, a);
        // A panel opens for its text: one with nothing to say stays folded, rather than an empty pill with a bare picture.
        InsertScaleX(sequence, a, Says(_leftText) ? _leftPanelTransform : null, 1f, 0.3f);
        InsertScaleX(sequence, a + 0.1f, Says(_rightText) ? _rightPanelTransform : null, 1f, 0.4f);
        foreach (var part in PanelTexts())
        {
            sequence.Insert(a + 0.5f, _tweens.Fade(part, 1f, t));
        }

        if (_rightReward is { } reward)
        {
            // The reward picture's bounce runs on after the sequence.
            sequence.InsertCallback(a + 0.65f, () =>
                _tweens.Scale(reward.Transform, 0.96f, 0.3f).SetEase(Ease.OutBack).SetTarget(reward.Transform)
                    .OnComplete(() => _tweens.Scale(reward.Transform, 0.65f, 0.2f).SetEase(Ease.OutBack).SetTarget(reward.Transform)));
        }

        while (sequence.IsActive)
        {
            yield return null;
        }

        _isAnimating = false;
    }

    /// <summary>Routine: the texts fade, the panels fold, then the home button slides half out. The side buttons stay.</summary>
    public IEnumerator Hide()
    {
        if (_isAnimating)
        {
            yield break;
        }

        _isAnimating = true;
        SetHomeButtonsInteractable(false);
        var a = _homeBntAppearTime;
        var t = _textFadeTime;
        var sequence = _tweens.Sequence().SetTarget(this);
        foreach (var part in PanelTexts())
        {
            sequence.Insert(0, _tweens.Fade(part, 0f, t));
        }

        InsertScaleX(sequence, t, _leftPanelTransform, 0f, 0.3f);
        InsertScaleX(sequence, t + 0.1f, _rightPanelTransform, 0f, 0.4f);
        if (_homeBtnTransform is not null)
        {
            sequence.Insert(t + 0.5f, _tweens.AnchorPosX(_homeBtnTransform, _homeBtnHidePosX, a).SetEase(Ease.InOutBack));
        }

        if (_homeBtnCanvasGroup is not null)
        {
            sequence.Insert(t + 0.5f, _tweens.Fade(_homeBtnCanvasGroup, CollapsedHomeAlpha, a));
        }

        while (sequence.IsActive)
        {
            yield return null;
        }

        _isAnimating = false;
        _isShow = false;
    }

    /// <summary>Routine: the offer and reward-window buttons come back on screen.</summary>
    public IEnumerator ShowRewardAndOfferButtons()
    {
        var a = _homeBntAppearTime;
        ShowSideButton(_oneFileOfferBtn, true);
        ShowSideButton(_rewardWindowBtn, true);
        MoveX(_oneFileOfferBtn, 0f, a);
        MoveX(_rewardWindowBtn, 0f, a);
        yield return new WaitForSeconds(a);
    }

    /// <summary>Routine: fades the bottom progress bar in; dropped while a fade runs.</summary>
    public IEnumerator BottomProgressBarShow()
    {
        if (_isAnimatingPB || _bottomProgressBar is null)
        {
            yield break;
        }

        _isAnimatingPB = true;
        var fade = _tweens.Fade(_bottomProgressBar, 1f, _textFadeTime).SetTarget(_bottomProgressBar);
        while (fade.IsActive)
        {
            yield return null;
        }

        _isAnimatingPB = false;
    }

    /// <summary>
    /// Makes room for a command that needs the lower screen (<paramref name="endValueY"/> above 0) or brings the
    /// side buttons home (0). The item selection passes <paramref name="isInSelectItemCmd"/> so that the dressing-room
    /// and characters-window buttons stay where they are while it rolls its panel.
    /// </summary>
    public void ReplaceBotPanel(float endValueY, bool isInSelectItemCmd)
    {
        var a = _homeBntAppearTime;
        var delay = endValueY == 0 ? 0f : RaiseDelaySeconds;
        if (!isInSelectItemCmd)
        {
            if (endValueY != 0)
            {
                // Hidden once its own slide has ended, still away (no later command brought it home): a timer
                // of the same length may run before the slide's last step in the frame.
                foreach (var side in new[] { _dressingRoomBtn, _charactersWindowBtn })
                {
                    MoveX(side, SideButtonsOffX, a)?.OnComplete(() =>
                    {
                        if (side!.LocalPosition.X >= SideButtonsOffX - 1f)
                        {
                            ShowSideButton(side, false);
                        }
                    });
                }
            }
            else
            {
                _timeManager.DelayedCall(delay, () =>
                {
                    ShowSideButton(_dressingRoomBtn, true);
                    ShowSideButton(_charactersWindowBtn, true);
                    MoveX(_dressingRoomBtn, 0f, a);
                    MoveX(_charactersWindowBtn, 0f, a);
                });
            }
        }

        _timeManager.DelayedCall(delay, () => MoveY(_oneFileOfferBtn, Clearance(_oneFileOfferBtn, endValueY)));
        _timeManager.DelayedCall(delay, () => MoveY(_rewardWindowBtn, Clearance(_rewardWindowBtn, endValueY)));
    }

    // A left button rises only as far as the panel below needs: from its place above the story it clears most
    // panels as it stands.
    private static float Clearance(Transform? button, float panelHeight)
    {
        if (panelHeight <= 0 || button?.Parent is not RectTransform holder || holder.Parent is not RectTransform root)
        {
            return Math.Max(panelHeight, 0f);
        }

        var bottom = (holder.AnchorMin.Y * root.Rect.Height) + holder.AnchoredPosition.Y - (holder.SizeDelta.Y / 2);
        return Math.Max(0f, panelHeight + RaisedGap - bottom);
    }

    private static bool Says(Label? text) => !string.IsNullOrWhiteSpace(text?.Text);

    private IEnumerable<Graphic> PanelTexts()
    {
        foreach (var part in new Graphic?[] { _leftText, _rightText, _leftArrow, _rightReward })
        {
            if (part is not null)
            {
                yield return part;
            }
        }
    }

    private void InsertMoveX(Sequence sequence, float at, Transform? target, float x, float duration)
    {
        if (target is not null)
        {
            sequence.Insert(at, _tweens.LocalMoveX(target, x, duration));
        }
    }

    private void InsertScaleX(Sequence sequence, float at, Transform? target, float x, float duration)
    {
        if (target is not null)
        {
            sequence.Insert(at, _tweens.ScaleX(target, x, duration));
        }
    }

    private Tweener<float>? MoveX(Transform? target, float x, float duration) =>
        target is null ? null : _tweens.LocalMoveX(target, x, duration).SetTarget(target);

    private void MoveY(Transform? target, float y)
    {
        if (target is not null && SceneObject.IsAlive(target))
        {
            _tweens.LocalMoveY(target, y, 0.3f).SetEase(Ease.OutQuad).SetTarget(target);
        }
    }

    // A side button's holder shows it, or hides it (and its taps) while it stands off the canvas.
    private static void ShowSideButton(Transform? button, bool shown)
    {
        if (button?.Parent?.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksRaycasts = shown;
            group.Interactable = shown;
        }
    }

    private static void SetLocalX(Transform? target, float x)
    {
        if (target is not null)
        {
            target.LocalPosition = target.LocalPosition with { X = x };
        }
    }

    private static void SetScaleX(Transform? target, float x)
    {
        if (target is not null)
        {
            target.LocalScale = target.LocalScale with { X = x };
        }
    }
}
