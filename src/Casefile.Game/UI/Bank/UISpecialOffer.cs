using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Game.Economy.BankManager;
using static Casefile.Game.Net.Wire.ExclusiveListResponse;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The special offer pop-up's controller: follows the bank's pop-up state once a second (open,
/// folded into the bottom panel's offer button, or gone), fills the window from the offered exclusive,
/// toggles on the player's taps and reports a bought offer to the server.
/// </summary>
public sealed class UISpecialOffer : Behaviour
{
    /// <summary>How long the toggles stay disabled after a tap, so a double tap has no second effect.</summary>
    public const float ToggleLockSeconds = 1.5f;

    public const string OfferOpenEvent = "OFFER_OPEN";

#pragma warning disable SA1401 // template fields
    public Button? switchStateBtn;
    public Button? closeBtn;
    public SpecialOfferData[] contents = [];
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private SpecialOfferPopupStateType _specialOfferPopupState;

    [NotCloned]
    private string? _sku;

    [NotCloned]
    private string _skuCurrent = string.Empty;

    [NotCloned]
    private int _idxCurrent;

    [NotCloned]
    private ExclusiveInfo? _data;

    [NotCloned]
    private OfferWindowButton? _gamePlayViewSwitchBtn;

    [NotCloned]
    private SpecialOfferData? _currentContent;

    [NotCloned]
    private DelayedAction? _showClose;

    public SpecialOfferPopupStateType State => _specialOfferPopupState;

    public string? Sku => _sku;

    public ExclusiveInfo? Data => _data;

    public SpecialOfferData? CurrentContent => _currentContent;

    /// <summary>The index of the active layout, or -1.</summary>
    public int CurrentLayoutIndex => _currentContent is null ? -1 : Array.IndexOf(contents, _currentContent);

    public OfferWindowButton? OfferButton => _gamePlayViewSwitchBtn;

    /// <summary>
    /// The layout an exclusive uses: its payment type for one offer, the same plus 2 for two; null
    /// when the type is no whole number or names no layout.
    /// </summary>
    public static int? LayoutIndex(string? type, int offerCount, int layoutCount)
    {
        if (!int.TryParse(type, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var t) || t >= layoutCount)
        {
            return null;
        }

        var index = offerCount < 2 ? t : t + 2;
        return index < layoutCount ? index : null;
    }

    public void Init()
    {
        _idxCurrent = 0;
        _skuCurrent = string.Empty;
        _specialOfferPopupState = _bankManager.SpecialOfferPopupState;
        _gamePlayViewSwitchBtn = (_uiManager.GetWindow(Enums.UIBaseType.BotPanel) as BotPanel)?.offerButton;
        foreach (var content in contents)
        {
            content.ui = this;
            content.GameObject.SetActive(false);
        }
    }

    public void RegisterLifetimeHandlers()
    {
        RemoveLifetimeHandlers();
        switchStateBtn?.OnClick.AddListener(OnClose);
        _gamePlayViewSwitchBtn?.button?.OnClick.AddListener(OnClose);
        _eventManager.OnShowAvailableSpecialOffer.Subscribe(_on_show_special_offer, _subscriptions);
        _eventManager.OnSpecialOfferListUpdated.Subscribe(SetData, _subscriptions);
        _eventManager.OnSceneViewChanged.Subscribe(_update_btns_state, _subscriptions);
        _eventManager.OnSecondTick.Subscribe(_on_second_tick, _subscriptions);
        _eventManager.OnIapPurchaseSuccess.Subscribe(OnIapPurchaseSuccess, _subscriptions);
    }

    public void RemoveLifetimeHandlers()
    {
        switchStateBtn?.OnClick.RemoveListener(OnClose);
        _gamePlayViewSwitchBtn?.button?.OnClick.RemoveListener(OnClose);
        _subscriptions.Release();
    }

    public void RegisterRuntimeHandlers()
    {
        closeBtn?.OnClick.RemoveListener(OnClose);
        closeBtn?.OnClick.AddListener(OnClose);
    }

    public void RemoveRuntimeHandlers() => closeBtn?.OnClick.RemoveListener(OnClose);

    /// <summary>
    /// Chooses and fills the layout of an exclusive. An exclusive without a first offer naming its
    /// product, a product the catalogue or the payments lack, or a payment type that names no layout
    /// is logged and leaves the window as it was.
    /// </summary>
    public void SetData(ExclusiveInfo? offer)
    {
        if (offer?.offers is not [{ attributes: { } attributes }, ..] || !attributes.TryGetValue("purchaseID", out var sku) || string.IsNullOrEmpty(sku))
        {
            Warn("Offer info is null or purchaseId is missing");
            return;
        }

        (_data, _sku) = (offer, sku);
        if (_bankManager.GetOffer(sku) is null || _bankManager.GetPayment(sku) is not { } payment)
        {
            Warn("Offer product or payment is missing: " + sku);
            return;
        }

        if (payment.Attributes?.GetValueOrDefault("type") is not { } type)
        {
            Warn("Offer payment type is missing: " + sku);
            return;
        }

        if (LayoutIndex(type.ToString(), offer.offers.Count, contents.Length) is not { } index)
        {
            Warn("Offer payment type is wrong: " + sku + " " + type);
            return;
        }

        _currentContent = contents[index];
        _currentContent.SetData(offer);
        for (var i = 0; i < contents.Length; i++)
        {
            contents[i].GameObject.SetActive(i == index);
        }
    }

    /// <summary>A layout's purchase slot was tapped: buys its offer by the store's sku.</summary>
    public void OnPurchase(string? sku, int idx)
    {
        if (string.IsNullOrEmpty(sku))
        {
            return;
        }

        (_skuCurrent, _idxCurrent) = (sku, idx);
        // A refused or failed purchase is the bank's to log; the pop-up stays for another try.
        _bankManager.Purchase(sku).Catch(_ => { });
    }

    public void OnIapPurchaseSuccess(string sku)
    {
        if (_skuCurrent.Length > 0 && sku == _skuCurrent)
        {
            HandlePurchaseSuccess(_skuCurrent);
        }
    }

    /// <summary>
    /// Every button of the pop-up toggles it: the bank's state flips between maximized and minimized
    /// and the next second opens or closes the window. The toggles rest for a moment after each tap.
    /// </summary>
    public void OnClose()
    {
        _uiManager.Hide(Enums.UIBaseType.OneTimeOfferWindow).Catch(_ => { });
        SetEnableBtns(false);
        if (_specialOfferPopupState == SpecialOfferPopupStateType.Maximized)
        {
            _bankManager.SpecialOfferPopupState = SpecialOfferPopupStateType.Minimized;
        }
        else
        {
            _bankManager.SpecialOfferPopupState = SpecialOfferPopupStateType.Maximized;
            LogOpen(_sceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView ? "button_main_menu" : "button_book");
        }

        _timeManager.DelayedCall(ToggleLockSeconds, () => SetEnableBtns(true));
        if (_bankManager.SpecialOfferPopupState == SpecialOfferPopupStateType.Maximized)
        {
            _bankManager.TryShowAvailableOffers("CloseSpecialOffer");
        }
    }

    public void SetState(bool force, SpecialOfferPopupStateType state)
    {
        if (force)
        {
            _specialOfferPopupState = state;
            _bankManager.SpecialOfferPopupState = state;
        }
        else
        {
            _specialOfferPopupState = _bankManager.SpecialOfferPopupState;
        }

        switch (_specialOfferPopupState)
        {
            case SpecialOfferPopupStateType.Maximized:
                SetButtonActive(true);
                _uiManager.Show(Enums.UIBaseType.OneTimeOfferWindow).Catch(_ => { });
                break;
            case SpecialOfferPopupStateType.Minimized:
                SetButtonActive(IsMenuOrGameplay(_sceneViewManager.CurrentViewType));
                _uiManager.Hide(Enums.UIBaseType.OneTimeOfferWindow).Catch(_ => { });
                break;
            case SpecialOfferPopupStateType.Hidden:
                SetButtonActive(false);
                _uiManager.Hide(Enums.UIBaseType.OneTimeOfferWindow).Catch(_ => { });
                (_sku, _data) = (null, null);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), _specialOfferPopupState, null);
        }
    }

    public void UpdateState()
    {
        if (_specialOfferPopupState != _bankManager.SpecialOfferPopupState && _bankManager.CanShowSpecialOffer)
        {
            SetState(false, _specialOfferPopupState);
        }
    }

    public void OnStartShow()
    {
        _showClose?.Cancel();
        closeBtn?.GameObject.SetActive(false);
    }

    /// <summary>The show animation has ended: the layout settles and the close button follows after the offer's delay.</summary>
    public void OnShow()
    {
        _currentContent?.OnShow();
        _showClose?.Cancel();
        _showClose = _timeManager.DelayedCall(_configManager.MainConfigData?.OfferCloseDelay ?? 0f, () => closeBtn?.GameObject.SetActive(true));
    }

    public void SetEnableBtns(bool value)
    {
        if (switchStateBtn is not null)
        {
            switchStateBtn.Interactable = value;
        }

        if (_gamePlayViewSwitchBtn?.button is { } button)
        {
            button.Interactable = value;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bankManager is not null)
        {
            _specialOfferPopupState = _bankManager.SpecialOfferPopupState;
        }
    }

    private static bool IsMenuOrGameplay(Enums.SceneViewType view) => view is Enums.SceneViewType.MenuView or Enums.SceneViewType.GameplayView;

    private void _on_second_tick(float delta)
    {
        if (string.IsNullOrEmpty(_sku))
        {
            return;
        }

        if (_gamePlayViewSwitchBtn is { } button)
        {
            button.UpdateTimer(_bankManager.SpecialOfferCountdownString);
            button.SetVisible(_specialOfferPopupState != SpecialOfferPopupStateType.Hidden);
        }

        UpdateState();
    }

    private void _update_btns_state(Enums.SceneViewType view)
    {
        if (_specialOfferPopupState == SpecialOfferPopupStateType.Hidden || !_bankManager.IsSpecialOfferAvailable || !_bankManager.CanShowSpecialOffer)
        {
            SetButtonActive(false);
            _uiManager.Hide(Enums.UIBaseType.OneTimeOfferWindow).Catch(_ => { });
        }
        else if (IsMenuOrGameplay(view))
        {
            SetButtonActive(true);
        }
    }

    private void _on_show_special_offer(ExclusiveInfo info)
    {
        SetData(info);
        LogOpen("app_load");
    }

    private void HandlePurchaseSuccess(string sku)
    {
        OnClose();
        var index = _idxCurrent;
        (_idxCurrent, _skuCurrent) = (0, string.Empty);
        var payment = _bankManager.GetPayment(sku);
        var rewards = SpecialOfferWindow.CurrencyRewards(payment?.drop);
        var icon = payment?.Attributes?.GetValueOrDefault("icon")?.ToString();
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.uiRewardPopUp?.SetData(rewards, icon, false))
            .Catch(error => _gameLogger.NetLogException(error));
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(error => _gameLogger.NetLogException(error));
        if (_data is { offers: { Count: > 0 } offers } data)
        {
            // The server hears which of the offers was bought; then the exclusive is dropped and the next one looked for.
            var offerId = offers[Math.Min(index, offers.Count - 1)].id;
            Promise.Resolved().Then(() => _networkManager.AppOfferBuyRequest(offerId))
                .Then(() =>
                {
                    SetState(true, SpecialOfferPopupStateType.Minimized);
                    _bankManager.RemoveFromAvailableSpecialOffers(data);
                })
                .Catch(error => _gameLogger.NetLogException(error));
        }
    }

    private void SetButtonActive(bool value) => _gamePlayViewSwitchBtn?.GameObject.SetActive(value);

    private void LogOpen(string source) =>
        _pluginsManager.LogAmplitudeEvent(OfferOpenEvent, new Dictionary<string, object?> { ["offer_id"] = _skuCurrent, ["open_source"] = source });

    private void Warn(string message) => _gameLogger.EngineLog.Warning(message);
}
