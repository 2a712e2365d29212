/*
 * Fills the two wheels from the reward manager, decides which one shows, and moves the turning one
 * frame by frame. SetData loads slots, price and captions, while each enabling picks a partner and
 * a starting wheel. Switching goes through ChangeState to ApplyState, which swaps the objects at
 * once or partway through an animation. The switch clicks lock the buttons first, so every path
 * out of ChangeState has to lead to SetButtonsInteractable(true). While a spin flag is set, Update
 * passes that wheel's progress through Turn and stores what comes back.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Wheel;

/// <summary>
/// The wheel of fortune: a free wheel, spun with a ticket or after a rewarded ad, and a premium
/// wheel tied to the paid-spin offer. The server draws the slot; the window turns the wheel to that
/// slot's angle, shows the prize in the reward pop-up and lets the counters fly. A partner stands
/// beside the wheel and comments in a bubble.
/// </summary>
public sealed partial class WheelOfFortune : UIBase
{
    public const string BubbleTermPrefix = "ui/windows/wheel_of_fortune_window/bubble/";

    /// <summary>The spin buttons' caption and the free button's caption while an ad pays for the spin.</summary>
    public const string SpinTerm = "ui/windows/wheel_of_fortune_window/button/spin";
    public const string WatchAdTerm = "ui/windows/wheel_of_fortune_window/button/watch_ad";
    /// <summary>
    /// PickPartner appends the partner's id, so sidekick_2 on the free wheel gives
    /// "ui/windows/wheel_of_fortune_window/bubble/free/sidekick_2". A new id in _sidekickIds
    /// therefore needs a term under both prefixes.
    /// </summary>
    public const string FreeBubblePrefix = BubbleTermPrefix + "free/";
    public const string PaidBubblePrefix = BubbleTermPrefix + "paid/";
    public const string SmileEmotion = "smile";
    public const float WindUpSeconds = 0.5f;
    public const float SettleSeconds = 0.5f;
    /// <summary>
    /// Delay from the start of the switch animation to the swap of the wheels. It is timed apart
    /// from the animation's Completed event, which unlocks the buttons.
    /// </summary>
    public const float SwitchApplySeconds = 0.97f;

    public static readonly Color TicketColor = new(1, 1, 1, 1);
    /// <summary>
    /// Tints the ticket count red when there is neither a ticket nor an ad to pay for a free spin.
    /// </summary>
    public static readonly Color NoTicketColor = new(1, 0, 0, 1);

    public enum WheelState
    {
        /// <summary>
        /// Also the value _curState has in a new window, so a first ChangeState(Free) takes the
        /// already-shown branch and leaves the objects as the template set them.
        /// </summary>
        Free = 0,
        Premium = 1,
    }

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names and values
    public GameObject? _freeWheelGO;
    public GameObject? _premiumWheelGO;
    public RectTransform? _freeWheelRT;
    public RectTransform? _premiumWheelRT;
    public List<WheelRewardItem> _freeWheelRewards = new();
    public List<WheelRewardItem> _premiumWheelRewards = new();
    /// <summary>
    /// Matched to the slots by index and shared by both wheels: entry 3 is the angle of the fourth
    /// slot on either one. A slot without an entry gets 0.
    /// </summary>
    public List<float> _rewardFinalAngles = new();
    public Button? _freeSpinButton;
    public Button? _premiumSpinButton;
    public Button? _closeButton;
    public Button? _changeToFreeButton;
    public Button? _changeToPremiumButton;
    public GameObject? _freeSpinBtnTicketContent;
    public GameObject? _freeSpinBtnAdContent;
    public GameObject? _ticketGO;
    public Label? _freeTicketCount;
    public Label? _premiumSpinCostText;
    public CanvasGroup? _freeButtonContainerCG;
    public CanvasGroup? _premiumButtonContainerCG;
    public Label? _freeText;
    public Label? _premiumText;
    public Color _unselectedColor = Color.White;
    public Color _freeSelectedColor = Color.White;
    public Color _premiumSelectedColor = Color.White;
    public GameObject? _purpleCover;
    public GameObject? _orangeCover;
    public GameObject? _freeSelection;
    public GameObject? _premiumSelection;
    public GameObject? _sidekickContainer;
    public Behaviour? _sidekick;
    public Label? _bubbleText;
    public SwitchAnimation? _skeletonAnim;
    public GameObject? _paidWheelAnimGO;
    public CanvasGroup? _container;
    /// <summary>
    /// Multiplied by twist_time in FullTurns: 1.5 * 2 gives 3 turns. A product of 2.5 rounds to 2
    /// and 3.5 to 4, because halves go to the even number.
    /// </summary>
    public float twist_speed = 1.5f;
    public float twist_time = 2f;
    public float t_speed_time = 1f;
    public float t_stop_time = 1.5f;
    public float _startOffsetAngle = 8f;
    /// <summary>
    /// FinalAngle subtracts this, so the turn first runs past the slot. For a slot at 90 degrees
    /// and 3 turns the aim is 90 - 1080 - 4 = -994, which is 4 degrees beyond -990, the slot's own
    /// position.
    /// </summary>
    public float _endOffsetAngle = 4f;
    public string _freeTextTerm = "ui/windows/wheel_of_fortune_window/toggle/free";
    public string _premiumTextTerm = "ui/windows/wheel_of_fortune_window/toggle/premium";
    public string[] _sidekickIds = ["sidekick_1", "sidekick_2", "sidekick_3", "sidekick_4"];
    public string _cachedRewardId = RewardManager.FreeSpinItemId;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private FrameTime _frameTime = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Set by ApplyState, so during an animated switch it still names the old wheel until
    /// SwitchApplySeconds have passed.
    /// </summary>
    [NotCloned]
    private WheelState _curState;

    /// <summary>
    /// While set, Update turns the free wheel each frame. It is tested before _startPremiumSpin, so
    /// the free wheel goes first if both are set.
    /// </summary>
    [NotCloned]
    private bool _startFreeSpin;

    [NotCloned]
    private bool _startPremiumSpin;

    /// <summary>
    /// Progress of the free wheel's turn, handed to Turn and replaced by its result each frame. The
    /// premium wheel has its own, so neither disturbs the other.
    /// </summary>
    [NotCloned]
    private float _currentFreeLerpRotationTime;

    [NotCloned]
    private float _currentPremiumLerpRotationTime;

    [NotCloned]
    private float _startAngle;

    [NotCloned]
    private float _finalAngle;

    [NotCloned]
    private RewardData? _reward;

    /// <summary>
    /// Taken from the reward manager in SetData, and null when there is no paid-spin offer.
    /// </summary>
    [NotCloned]
    private BankManager.OfferData? _offer;

    [NotCloned]
    private bool _isAdWatching;

    [NotCloned]
    private string _nextRewardCatchphraseId = string.Empty;

    /// <summary>
    /// A localization term, not the finished text. It is empty when no partner is shown, which
    /// SetBubble turns into an empty bubble.
    /// </summary>
    [NotCloned]
    private string _freeSidekickCatchphraseId = string.Empty;

    [NotCloned]
    private string _paidSidekickCatchphraseId = string.Empty;

    [NotCloned]
    private RewardPopUp? _rewardWindow;

    public WheelState CurState => _curState;

    /// <summary>A spin is turning (after the wind-up, before the settling turn).</summary>
    public bool IsTurning => _startFreeSpin || _startPremiumSpin;

    public bool IsAdWatching => _isAdWatching;

    /// <summary>The prize of the last spin.</summary>
    public RewardData? Reward => _reward;

    /// <summary>The partner shown beside the wheel; none when no partner's room is open.</summary>
    public string? SidekickId { get; private set; }

    /// <summary>The bubble's text now.</summary>
    public string BubbleText => _bubbleText?.Text ?? string.Empty;

    /// <summary>Full backward turns of a spin: the twist speed times the twist time, halves to even.</summary>
    public static int FullTurns(float twistSpeed, float twistTime) => (int)Math.Round(twistSpeed * twistTime, MidpointRounding.ToEven);

    /// <summary>The angle the turn aims at: the slot's angle, N full turns backwards, less the settling turn.</summary>
    public static float FinalAngle(float slotAngle, int fullTurns, float endOffset) => slotAngle + (fullTurns * -360f) - endOffset;

    /// <summary>The share of the turn done at <paramref name="u"/> (0 to 1): smootherstep, clamped.</summary>
    public static float TurnShare(float u)
    {
        // The polynomial 6u^5 - 15u^4 + 10u^3 in nested form. Its slope is zero at 0 and 1, so the
        // wheel starts and stops without a jerk: u = 0.25 gives about 0.10, u = 0.5 gives exactly
        // 0.5.
        var s = u * u * u * ((u * ((6 * u) - 15)) + 10);
        // The curve never falls as u grows, so clamping the result is enough for a u outside the
        // range: 1.1 gives about 1.01 and becomes 1, and a negative u becomes 0.
        return Math.Clamp(s, 0f, 1f);
    }

    protected override Button? BackButton => _closeButton;

    /// <summary>
    /// The argument is not read; slots and price come from the reward manager, so its drops must be
    /// loaded before this call.
    /// </summary>
    public override void SetData(object? data)
    {
        SetFreeWheelRewards();
        SetPremiumWheelRewards();
        _offer = _rewardManager.PaidSpinOfferData;
        // Without an offer or a label the price text stays as it was.
        if (_offer is not null && _premiumSpinCostText is not null)
        {
            _premiumSpinCostText.Text = _offer.Price + " " + _offer.Currency;
        }

        SetLabel(_freeText, _freeTextTerm);
        SetLabel(_premiumText, _premiumTextTerm);
    }

    public void SetFreeWheelRewards() => FillSlots(_freeWheelRewards, _rewardManager.FreeSpinDrops, _rewardManager.FreeSpinDropSpriteIds);

    public void SetPremiumWheelRewards() => FillSlots(_premiumWheelRewards, _rewardManager.PaidSpinDrops, _rewardManager.PaidSpinDropSpriteIds);

    /// <summary>Applies a state, at once or behind the switch animation; the state already shown only refreshes the bubble.</summary>
    public void ChangeState(WheelState state, bool showAnim)
    {
        // The switch clicks lock the buttons before they call this, and no animation will run here
        // to unlock them. Without the unlock, choosing the wheel already shown would leave the
        // window unresponsive.
        if (state == _curState)
        {
            SetButtonsInteractable(true);
            SetBubble(PartnerTerm(_curState));
            return;
        }

        // The instant path, taken on opening, swaps the objects and leaves the buttons' state
        // alone.
        if (!showAnim)
        {
            ApplyState(state);
            return;
        }

        if (_skeletonAnim is null)
        {
            // With no animation there is no Completed event, so its handler is called by hand to
            // unlock the buttons.
            ApplyState(state);
            OnAnimComplete();
            return;
        }

        _skeletonAnim.GameObject.SetActive(true);
        _skeletonAnim.Play();
        // The swap happens while the animation is playing. The buttons stay locked past this
        // point, until Completed calls OnAnimComplete.
        _timeManager.DelayedCall(SwitchApplySeconds, () => ApplyState(state));
    }

    public void OnChangeToFreeClick()
    {
        // Locks the buttons before the animation starts, so a second press cannot begin another
        // switch while the delayed swap is pending.
        SetButtonsInteractable(false);
        ChangeState(WheelState.Free, true);
    }

    public void OnChangeToPremiumClick()
    {
        SetButtonsInteractable(false);
        ChangeState(WheelState.Premium, true);
    }

    /// <summary>
    /// Hide is not awaited, and the empty handler drops any error it reports.
    /// </summary>
    public void OnCloseButtonClick() => _uiManager.Hide(Enums.UIBaseType.WheelOfFortuneWindow).Catch(_ => { });

    /// <summary>The switch animation has ended: every button may be pressed again.</summary>
    public void OnAnimComplete() => SetButtonsInteractable(true);

    /// <summary>
    /// Passes named methods rather than lambdas, so RemoveRuntimeHandlers can hand over equal
    /// delegates. A listener added here needs its counterpart there, or it would stay attached and
    /// run twice after the next registration.
    /// </summary>
    protected override void RegisterRuntimeHandlers()
    {
        _changeToFreeButton?.OnClick.AddListener(OnChangeToFreeClick);
        _changeToPremiumButton?.OnClick.AddListener(OnChangeToPremiumClick);
        _freeSpinButton?.OnClick.AddListener(OnFreeSpinClick);
        _premiumSpinButton?.OnClick.AddListener(OnPremiumSpinClick);
        _closeButton?.OnClick.AddListener(OnCloseButtonClick);
        if (_skeletonAnim is not null)
        {
            _skeletonAnim.Completed += OnAnimComplete;
        }
    }

    protected override void RemoveRuntimeHandlers()
    {
        _changeToFreeButton?.OnClick.RemoveListener(OnChangeToFreeClick);
        _changeToPremiumButton?.OnClick.RemoveListener(OnChangeToPremiumClick);
        _freeSpinButton?.OnClick.RemoveListener(OnFreeSpinClick);
        _premiumSpinButton?.OnClick.RemoveListener(OnPremiumSpinClick);
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClick);
        if (_skeletonAnim is not null)
        {
            _skeletonAnim.Completed -= OnAnimComplete;
        }
    }

    /// <summary>
    /// The fade runs on the tween runner beside this routine. It takes 0.15 s and the wait 0.3 s,
    /// so the show step ends about 0.15 s after the window is fully visible.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        FadeIn(_tweens, _container, _container?.GameObject, 0.15f);
        yield return new WaitForSeconds(0.3f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        FadeOut(_tweens, _container, 0.2f);
        // Lasts as long as the fade. Switching the container off sooner would cut the fade short.
        yield return new WaitForSeconds(0.2f);
        _container?.GameObject.SetActive(false);
    }

    /// <summary>Each opening: the partner, the ticket count, the wheel to start on and the free spin button's look.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        // Must precede ChangeState, which fills the bubble from the terms chosen here; in the
        // other order the bubble would show the previous opening's partner.
        PickPartner();
        UpdateTicketText();
        // Opens on the free wheel when a ticket or an ad can pay for a spin, and on the premium
        // wheel when neither can. No animation plays, so the right wheel is there from the start.
        ChangeState(HasTicket || _rewardManager.IsWheelAdAvailable ? WheelState.Free : WheelState.Premium, false);
        SetFreeSpinButtonContent();
    }

    protected override void Update()
    {
        // At most one wheel advances per frame, because the premium branch is reached only when
        // the free flag is off.
        if (_startFreeSpin)
        {
            _currentFreeLerpRotationTime = Turn(_freeWheelRT, _currentFreeLerpRotationTime, free: true);
        }
        else if (_startPremiumSpin)
        {
            _currentPremiumLerpRotationTime = Turn(_premiumWheelRT, _currentPremiumLerpRotationTime, free: false);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Tweens live in the shared runner, not in this window, so those aimed at the wheels are
        // ended here before they can move a destroyed transform.
        foreach (var wheel in new[] { _freeWheelRT, _premiumWheelRT })
        {
            if (wheel is not null)
            {
                _tweens.Kill(wheel);
            }
        }
    }

    /// <summary>
    /// Reads the inventory on each use, so the answer follows tickets gained or spent while the
    /// window is open.
    /// </summary>
    private bool HasTicket => _inventoryManager.Count(RewardManager.FreeSpinItemId) > 0;

    /// <summary>
    /// Pairs drops with slots by enumeration order, and the same index picks the angle. With 10
    /// drops and 8 slots the last 2 drops are left out; with fewer drops than slots the remaining
    /// slots keep their earlier content.
    /// </summary>
    private void FillSlots(List<WheelRewardItem> slots, IReadOnlyDictionary<string, Dictionary<string, int>> drops, IReadOnlyDictionary<string, string> sprites)
    {
        var i = 0;
        foreach (var (configId, drop) in drops)
        {
            if (i >= slots.Count)
            {
                break;
            }

            // A slot shows one item, so only the first entry of a drop is used. An empty drop
            // becomes an empty item id with a count of 0.
            var (itemId, count) = drop.Count > 0 ? drop.First() : new KeyValuePair<string, int>(string.Empty, 0);
            var angle = i < _rewardFinalAngles.Count ? _rewardFinalAngles[i] : 0f;
            // A drop without a sprite id gets a null sprite, which clears the icon left by an
            // earlier fill.
            var sprite = sprites.TryGetValue(configId, out var name) ? _assetManager.GetMainUiSprite(name) : null;
            slots[i].SetData(configId, sprite, count, angle, itemId);
            i++;
        }
    }

    // A partner whose room is open, chosen at random; with none open, no partner stands there.
    private void PickPartner()
    {
        var open = _sidekickIds.Where(_inventoryManager.IsPartnerRoomUnlocked).ToList();
        // Clears both terms as well as hiding the container, since the window can be enabled again
        // and would otherwise keep the last partner's lines.
        if (open.Count == 0)
        {
            SidekickId = null;
            _freeSidekickCatchphraseId = string.Empty;
            _paidSidekickCatchphraseId = string.Empty;
            _sidekickContainer?.SetActive(false);
            return;
        }

        // Next excludes its upper bound, so 3 open partners give index 0, 1 or 2. The list cannot
        // be empty here, as that case has returned above.
        var id = open[_tweens.Random.Next(open.Count)];
        SidekickId = id;
        _freeSidekickCatchphraseId = FreeBubblePrefix + id;
        _paidSidekickCatchphraseId = PaidBubblePrefix + id;
        _sidekickContainer?.SetActive(true);
        (_sidekick as IPartnerPortrait)?.SetDataWithoutSnapshot(id, SmileEmotion, true, false);
    }

    private void UpdateTicketText()
    {
        if (_freeTicketCount is not null)
        {
            _freeTicketCount.Text = _inventoryManager.Count(RewardManager.FreeSpinItemId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A ticket takes precedence over an ad. With a ticket the ticket content shows in the normal
    /// colour; with only an ad the ad content shows; with neither the ticket content stays and its
    /// count turns red.
    /// </summary>
    private void SetFreeSpinButtonContent()
    {
        var ticket = HasTicket;
        var ad = !ticket && _rewardManager.IsWheelAdAvailable;
        _freeSpinBtnTicketContent?.SetActive(!ad);
        _freeSpinBtnAdContent?.SetActive(ad);
        if (_freeTicketCount is not null)
        {
            _freeTicketCount.Color = ticket || ad ? TicketColor : NoTicketColor;
        }
    }

    /// <summary>
    /// Each object of one wheel is switched opposite to its partner on the other, so anything added
    /// for one wheel needs setting in both directions here. The spin flags and the buttons'
    /// interactable state are not touched.
    /// </summary>
    private void ApplyState(WheelState state)
    {
        _curState = state;
        var free = state == WheelState.Free;
        if (_freeText is not null)
        {
            _freeText.Color = free ? _freeSelectedColor : _unselectedColor;
        }

        if (_premiumText is not null)
        {
            _premiumText.Color = free ? _unselectedColor : _premiumSelectedColor;
        }

        _freeWheelGO?.SetActive(free);
        _purpleCover?.SetActive(free);
        _freeSelection?.SetActive(free);
        _premiumWheelGO?.SetActive(!free);
        _orangeCover?.SetActive(!free);
        _premiumSelection?.SetActive(!free);
        _ticketGO?.SetActive(free);
        SetBubble(PartnerTerm(state));
    }

    private string PartnerTerm(WheelState state) => state == WheelState.Free ? _freeSidekickCatchphraseId : _paidSidekickCatchphraseId;

    private void SetBubble(string term)
    {
        // An empty term means no partner, so it is shown as empty text and not looked up as a key.
        if (_bubbleText is not null)
        {
            _bubbleText.Text = term.Length == 0 ? string.Empty : Translate(term);
        }
    }

    private void SetLabel(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = Translate(term);
        }
    }

    /// <summary>
    /// The package is null until injection has run; the raw term is then shown in place of a
    /// translation.
    /// </summary>
    private string Translate(string term) => _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    /// <summary>
    /// Covers the close button too, so during a switch the window cannot be left through it.
    /// Buttons missing from the template are skipped.
    /// </summary>
    private void SetButtonsInteractable(bool value)
    {
        foreach (var button in new[] { _freeSpinButton, _premiumSpinButton, _closeButton, _changeToFreeButton, _changeToPremiumButton })
        {
            if (button is not null)
            {
                button.Interactable = value;
            }
        }
    }
}
