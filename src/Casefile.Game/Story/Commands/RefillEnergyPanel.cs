using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen's energy panel: shown by a line that left the player without energy, it offers
/// the full refill in one tap, shows the time to the next restore and holds the energy counter (whose
/// tap opens the energy shop). On the first energy above zero it calls the line back once and hides.
/// </summary>
public sealed class RefillEnergyPanel : Behaviour
{
    public const float FadeSeconds = 0.2f;
    public const string MaxText = "MAX";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public Button? _button;
    public Label? _buttonPriceTF;
    public Label? _restoreTimerTF;
    public Label? _refillTextTF;
    public string _priceButtonTerm = "ui/popup/energy_refill_price";
    public string _refillEnergyTerm = "ui/popup/energy_refill_text";

    /// <summary>The energy counter the panel holds while it shows.</summary>
    public RectTransform? _energy_panel;
    public GameObject? _crystalPanel;

    /// <summary>The counter's home outside the panel; a counter without one stays where it is.</summary>
    public RectTransform? _top_energy_container;
    public RectTransform? _energy_container;
    public CanvasGroup? group;
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _subscriptions = new();
    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _restoreUpdateEnabled;

    [NotCloned]
    private bool _buying;

    [NotCloned]
    private Action? _onRestoreEnergy;

    /// <summary>A refill request is under way; further taps are ignored.</summary>
    public bool Buying => _buying;

    private RewardManager.EnergyController? Controller => EnergyWindow.EnergyControllerOf(_rewardManager, Enums.BankItemType.Energy);

    /// <summary>Called by the line after it has activated the panel's object.</summary>
    public void Show()
    {
        Move(_energy_container);
        if (group is { } g)
        {
            Fade(g, 1f, null);
        }

        _crystalPanel?.SetActive(true);
        SetText(_buttonPriceTF, Translate(_priceButtonTerm));
        SetText(_refillTextTF, Translate(_refillEnergyTerm));
    }

    /// <summary>Fades out and gives the counter back; an inactive panel ignores it.</summary>
    public void Hide()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        void Done()
        {
            _crystalPanel?.SetActive(false);
            Move(_top_energy_container);
            GameObject.SetActive(false);
        }

        if (group is { } g)
        {
            Fade(g, 0f, Done);
        }
        else
        {
            Done();
        }
    }

    /// <summary>What the line does once energy is back; run at most once.</summary>
    public void SetOnRestoreEnergy(Action? onRestoreEnergy) => _onRestoreEnergy = onRestoreEnergy;

    /// <summary>With energy above zero: the line's callback (once), then the panel hides.</summary>
    public void CheckEnergy()
    {
        if (_inventoryManager.Count(nameof(Enums.BankItemType.Energy)) <= 0)
        {
            return;
        }

        // Cleared before the call: a second change during the fade must not call the line again.
        var restore = _onRestoreEnergy;
        _onRestoreEnergy = null;
        restore?.Invoke();
        Hide();
    }

    /// <summary>The refill in one tap; a refusal opens the bank's crystal tab and the panel stays.</summary>
    public void HandleClick()
    {
        if (_buying)
        {
            return;
        }

        _buying = true;
        _networkManager.AppRefill(EnergyWindow.EnergyId).Then(
            () => _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() =>
            {
                _buying = false;
                CheckEnergy();
                if (Controller is { } controller)
                {
                    _analyticManager.LogEvent_CurrencyGain(EnergyWindow.EnergyId, controller.MaxCount, EnergyWindow.GainSource, EnergyWindow.GainSource);
                }

                _pluginsManager.LogAmplitudeEvent(EnergyWindow.CompletedEvent, EnergyWindow.CompletedProperties(0, null, Translate(_priceButtonTerm)));
            }),
            _ =>
            {
                _buying = false;
                _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
                _uiManager.Show(Enums.UIBaseType.BankWindow).Catch(_ => { });
            });
    }

    /// <summary>The restore timer: the time to the next unit below the maximum, else "MAX".</summary>
    public void UpdateRestoreTimer(bool force)
    {
        if ((!_restoreUpdateEnabled && !force) || _restoreTimerTF is null || Controller is not { } controller)
        {
            return;
        }

        _restoreTimerTF.Text = controller.IsEnergyRestoreAvailable
            ? TimeUtils.GetTimeCaption(controller.TimeTillRestore, TimeUtils.TimeCaptionTypes.Dot, 99, false, 100, _localization.CurrentLanguageCode)
            : MaxText;
    }

    protected override void Awake()
    {
        _eventManager.OnInventoryStateChanged.Subscribe(_update_item_count, _subscriptions);
        _button?.OnClick.AddListener(HandleClick);
        _onRestoreEnergy = null;
    }

    protected override void OnEnable()
    {
        _buying = false;
        if (Controller is { } controller && _restoreTimerTF is not null)
        {
            _eventManager.OnHalfSecondTick.Subscribe(HandleHalfSecondTick, _whileEnabled);
            _restoreUpdateEnabled = controller.IsEnergyRestoreAvailable;
            UpdateRestoreTimer(true);
        }

        CheckEnergy();
    }

    protected override void OnDisable() => _whileEnabled.Release();

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        _button?.OnClick.RemoveListener(HandleClick);
    }

    private void HandleHalfSecondTick(float delta) => UpdateRestoreTimer(false);

    private void _update_item_count(InventoryItemsEvent e)
    {
        if (e.ItemId == EnergyWindow.EnergyId && GameObject.ActiveInHierarchy)
        {
            CheckEnergy();
        }
    }

    private void Move(RectTransform? container)
    {
        if (_energy_panel is null || container is null)
        {
            return;
        }

        _energy_panel.SetParent(container, worldPositionStays: false);
        _energy_panel.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private void Fade(CanvasGroup g, float alpha, Action? done)
    {
        _tweens.Kill(g);
        var tween = _tweens.Fade(g, alpha, FadeSeconds).SetTarget(g);
        if (done is not null)
        {
            tween.OnComplete(done);
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
