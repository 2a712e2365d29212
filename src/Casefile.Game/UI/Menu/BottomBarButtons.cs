using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

/// <summary>
/// A watch-ads button of the bottom bar: its click is the bar's. It shows the "free" mark while an ad
/// can be watched, else a countdown (the daily ads window's, or the time to the daily reset once the
/// safe is collected), the reward to expect, and looks dimmed when not clickable.
/// </summary>
public sealed class WatchAdsWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? free;
    public CanvasGroup? look;
    public Label? countdownTxt;
    public Image? notifyDropImg;
    public GameObject? shine;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private bool _watchTime;

    [NotCloned]
    private string _adState = string.Empty;

    [NotCloned]
    private WatchAdsWindow? _adWindow;

    /// <summary>The watch-ads quest's state as last read.</summary>
    public string AdState => _adState;

    public void SetInteractable(bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }

        if (look is not null)
        {
            look.Alpha = value ? 1f : 0.5f;
        }
    }

    /// <summary>Follows the watch-ads quest: the countdown or the "free" mark, clickable until the safe is collected.</summary>
    public void UpdateDailyState()
    {
        _adState = _questManager.GetDailyQuestState(QuestManager.WatchAdsQuestId);
        ShowState();
        _uiManager.LoadWindow(Enums.UIBaseType.WatchAdsWindow)
            .Then(window =>
            {
                _adWindow = window as WatchAdsWindow;
                _watchTime = _adState == WatchAdsRules.StateInProgress && _adWindow is not null && _adWindow.GetRemainWatchTime() > 0;
                ShowState();
                UpdateTimer(0);
            })
            .Catch(_ => { });
    }

    /// <summary>The reward to expect on the button, while the quest is not idle.</summary>
    public void UpdateNotification()
    {
        if (_sceneViewManager.CurrentViewType == Enums.SceneViewType.LoaderView)
        {
            return;
        }

        var quest = _questManager.DailyQuests.GetValueOrDefault(QuestManager.WatchAdsQuestId);
        var show = _adState != WatchAdsRules.StateIdle && quest is not null;
        if (show && notifyDropImg is not null && WatchAdsRules.NotificationRewardId(quest, _configManager.MainConfigData?.Ads?.DailyAds) is { } id)
        {
            notifyDropImg.Sprite = _assetManager.GetMainUiSprite(id);
        }

        notifyDropImg?.Transform.Parent?.GameObject.SetActive(show);
        shine?.SetActive(show);
    }

    /// <summary>The countdown the button shows, refreshed each second while it is shown.</summary>
    public void UpdateTimer(float delta)
    {
        if (countdownTxt is null || !countdownTxt.GameObject.ActiveSelf)
        {
            return;
        }

        if (_watchTime && _adWindow is not null)
        {
            countdownTxt.Text = _adWindow.WatchTimer;
        }
        else if (_adState == WatchAdsRules.StateIdle && _adWindow is not null)
        {
            countdownTxt.Text = _adWindow.IdleTimer;
        }
        else if (_adState == WatchAdsRules.StateCompleted)
        {
            // The profile's ad timer is the wait after the last daily ad; the safe comes back with the day.
            countdownTxt.Text = WatchAdsRules.Clock(WatchAdsRules.SecondsToDailyReset(_rewardManager.NowUnixMilliseconds));
        }
    }

    protected override void Awake()
    {
        _eventManager.OnSecondTick.Subscribe(UpdateTimer, _subscriptions);
        _eventManager.OnSceneViewChanged.Subscribe(OnSceneViewChanged, _subscriptions);
        UpdateDailyState();
    }

    protected override void OnEnable() => UpdateNotification();

    protected override void OnDestroy()
    {
        _subscriptions.Release();
    }

    private void OnSceneViewChanged(Enums.SceneViewType view) => UpdateNotification();

    private void ShowState()
    {
        var counting = _adState is WatchAdsRules.StateCompleted or WatchAdsRules.StateIdle || _watchTime;
        countdownTxt?.GameObject.SetActive(counting && _adState.Length > 0);
        free?.SetActive(!counting && _adState.Length > 0);
        SetInteractable(_adState != WatchAdsRules.StateCompleted);
        UpdateNotification();
    }
}

/// <summary>
/// The special-offer button: shown only while a converting offer runs, with its discount and time
/// left; a tap opens the offer's window again.
/// </summary>
public sealed class SpecialOfferWindowButton : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Button? _button;
    public Label? _countdownTxt;
    public Label? _discountTxt;
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    public void SetVisible(bool value)
    {
        if (value)
        {
            SetDiscount();
        }

        GameObject.SetActive(value);
    }

    /// <summary>The discount of the live exclusive's product; its mark is hidden without one.</summary>
    public void SetDiscount() => ShowDiscount(_discountTxt, _bankManager.GetExclusiveOfferDiscountTxt(_bankManager.ActiveExclusiveInfo));

    /// <summary>Shows a discount in its label and the label's parent; no text hides the parent.</summary>
    public static void ShowDiscount(Label? label, string? text)
    {
        var parent = label?.Transform.Parent?.GameObject;
        parent?.SetActive(false);
        if (text is { Length: > 0 } && label is not null)
        {
            label.Text = text;
            parent?.SetActive(true);
        }
    }

    public void ShowWindow()
    {
        _uiManager.SetData(Enums.UIBaseType.SpecialOfferWindow, _bankManager.ActiveExclusiveInfo).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.SpecialOfferWindow).Catch(_ => { });
    }

    public void OnSecondTick(float delta) => UpdateTimer(_bankManager.ExclusiveCountdownString);

    public void UpdateTimer(string time)
    {
        if (_countdownTxt is not null)
        {
            _countdownTxt.Text = time;
        }
    }

    // A button built without its services stays as it is.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_eventManager is null)
        {
            return;
        }

        _button?.OnClick.RemoveListener(ShowWindow);
        _button?.OnClick.AddListener(ShowWindow);
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileEnabled);
        OnSecondTick(0);
    }

    protected override void OnDisable()
    {
        _button?.OnClick.RemoveListener(ShowWindow);
        if (_eventManager is not null)
        {
            _whileEnabled.Release();
        }

        base.OnDisable();
    }
}

/// <summary>
/// The special offer pop-up folded into the bottom panel: the offer's discount and time left, the
/// countdown red or white by the offer's type. The pop-up binds its click and drives it.
/// </summary>
public sealed class OfferWindowButton : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Button? button;
    public Label? _redOfferCountdownTxt;
    public Label? _whiteOfferCountdownTxt;
    public Label? _discountTxt;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private BankManager _bankManager = null!;

    public void SetVisible(bool value)
    {
        if (value)
        {
            SetDiscount();
            SetType();
        }

        GameObject.SetActive(value);
    }

    /// <summary>The live exclusive's discount; its mark is hidden without one.</summary>
    public void SetDiscount() => SpecialOfferWindowButton.ShowDiscount(_discountTxt, _bankManager.GetExclusiveOfferDiscountTxt(_bankManager.ActiveExclusiveInfo));

    /// <summary>Type "0" shows the red countdown, "1" the white one; any other keeps what was shown.</summary>
    public void SetType()
    {
        var type = _bankManager.GetExclusiveOfferType(_bankManager.ActiveExclusiveInfo);
        if (type is "0" or "1")
        {
            _redOfferCountdownTxt?.Transform.Parent?.GameObject.SetActive(type == "0");
            _whiteOfferCountdownTxt?.Transform.Parent?.GameObject.SetActive(type == "1");
        }
    }

    public void UpdateTimer(string time)
    {
        foreach (var label in new[] { _redOfferCountdownTxt, _whiteOfferCountdownTxt })
        {
            if (label is not null)
            {
                label.Text = time;
            }
        }
    }
}

/// <summary>The agency button of the bar. Its mark has no source until the agency exists, so it stays hidden.</summary>
public sealed class UIAgencyButton : UIMenuButton
{
#pragma warning disable SA1401 // template fields
    public GameObject? notifyContainer;
#pragma warning restore SA1401

    [Inject]
    private QuestManager _questManager = null!;

    /// <summary>Marked while a loyalty level reward waits in any room.</summary>
    public void UpdateNotifyContainer() => notifyContainer?.SetActive(_questManager.AnyLoyaltyQuestReady);

    /// <summary>The room form: a room's daily reward counts like any other agency news.</summary>
    public void UpdateNotifyContainer(string roomId) => UpdateNotifyContainer();
}

/// <summary>A window that can tell whether a reward waits in it, for the button that opens it to mark.</summary>
public interface IUncollectedReward
{
    bool HasUncollected { get; }
}

/// <summary>The agency reputation button of the bar, marked while an agency daily waits to be collected.</summary>
public sealed class UIAgencyReputationButton : UIMenuButton
{
#pragma warning disable SA1401 // template fields
    public GameObject? notifyContainer;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    /// <summary>
    /// Asks the reputation window (made on first use, which is also what makes it before the agency
    /// bundle loads); a failed load leaves the mark as it was.
    /// </summary>
    public void UpdateNotifyContainer() =>
        _uiManager.LoadWindow(Enums.UIBaseType.AgencyReputationWindow).Then(
            window =>
            {
                if (window is IUncollectedReward source)
                {
                    notifyContainer?.SetActive(source.HasUncollected);
                }
            },
            _gameLogger.NetLogException);
}

/// <summary>The characters and evidence button of a book: its mark counts what the player has not looked at yet.</summary>
public sealed class CharactersWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? notifyContainer;
    public Label? notifyText;
#pragma warning restore SA1401

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private Story.BookManager _bookManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    /// <summary>How many entries of the board the player has met or found and not looked at; the mark shows that count.</summary>
    public int Count { get; private set; }

    public void UpdateNotifyContainer()
    {
        Count = CountUnseen();
        notifyContainer?.SetActive(Count > 0);
        if (notifyText is not null)
        {
            notifyText.Text = Count > 0 ? Count.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
    }

    // The board's three lists: the book's characters, and the pictured evidence and clues of the current chapter.
    private int CountUnseen()
    {
        if (_bookManager.CurBookId is not { } book || !_configManager.BookConfigData.TryGetValue(book, out var config))
        {
            return 0;
        }

        var characters = (config.CharactersWindowData?.ItemData ?? []).Count(i =>
            i?.CharacterId is { } id && config.FindCharacter(id) is not null && _inventoryManager.HasCharacter(book, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id));
        var chapter = _bookManager.CurChapterId;
        var entry = config.Windows?.EvidenceWindow?.FirstOrDefault(w => w is not null && w.ChapterId == chapter);
        var evidence = (entry?.Items ?? []).Count(i =>
            i?.EvidenceId is { } id && config.FindEvidence(id) is not null && _inventoryManager.HasEvidence(book, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id));
        return characters + evidence;
    }
}

/// <summary>The evidence button of a book: its mark counts the current chapter's found evidence whose reward is still to take.</summary>
public sealed class EvidenceWindowButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Button? button;
    public GameObject? notifyContainer;
    public Label? notifyCountTxt;
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    public int Count { get; private set; }

    public void UpdateNotifyContainer()
    {
        Count = _rewardManager.GetEvidenceRewards(null, null, ignoreRewarded: true, onlyAvailable: true).Count;
        notifyContainer?.SetActive(Count > 0);
        if (notifyCountTxt is not null)
        {
            notifyCountTxt.Text = Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A button built without its services stays as it is.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_eventManager is not null)
        {
            _eventManager.OnOpenChapter.Subscribe(UpdateNotifyContainer, _whileEnabled);
        }
    }

    protected override void OnDisable()
    {
        if (_eventManager is not null)
        {
            _whileEnabled.Release();
        }

        base.OnDisable();
    }
}
