using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

/// <summary>
/// The energy shop: a full refill for the configured price (the server charges it) and one offer per
/// configured currency exchange. A refused purchase leads to the bank's crystal tab.
/// </summary>
public sealed partial class EnergyWindow : UIBase
{
    public const string EnergyId = "energy";
    public const string WindowEvent = "energy_refill_window";
    public const string CompletedEvent = "energy_refill_completed";
    public const string GainSource = "EnergyRefill";

#pragma warning disable SA1401 // template fields
    public Button? closeBtn;
    public Label? windowTitle;
    public Label? refillTitle;

    /// <summary>Item 0 is the refill; item k is exchange k − 1 of the configuration.</summary>
    public EnergyItem[] items = [];

    public string headerTerm = "ui/popup/energy_shop_header";
    public string refillTerm = "ui/popup/energy_refill_text";
    public string priceTerm = "ui/popup/energy_refill_price";
    public string maxTerm = "ui/popup/energy_max";
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _buying;

    [NotCloned]
    private RewardManager.EnergyController? _cachedEnergyController;

    /// <summary>A purchase is under way; further taps are ignored.</summary>
    public bool Buying => _buying;

    private IReadOnlyList<ExchangeData> Exchanges => _configManager.MainConfigData?.Exchanges ?? [];

    /// <summary>The exchange an item sells: none for the refill (0) or an item past the configuration.</summary>
    public static ExchangeData? ExchangeOf(IReadOnlyList<ExchangeData>? exchanges, int option) =>
        exchanges is not null && option >= 1 && option - 1 < exchanges.Count ? exchanges[option - 1] : null;

    /// <summary>Whether a refill would add nothing: the controller's count has reached its maximum.</summary>
    public static bool IsFull(RewardManager.EnergyController? controller) =>
        controller is not null && controller.CurrentCount >= controller.MaxCount;

    /// <summary>The completed purchase's analytics: the lot and what it cost (the price text for the refill).</summary>
    public static Dictionary<string, object?> CompletedProperties(int option, ExchangeData? exchange, string refillPrice) =>
        exchange is null
            ? new Dictionary<string, object?> { ["lot"] = 0, ["cost"] = refillPrice }
            : new Dictionary<string, object?> { ["lot"] = option, ["cost"] = exchange.FromCount };

    /// <summary>The controller of the energy item, found by the currency's name ignoring case.</summary>
    public static RewardManager.EnergyController? EnergyControllerOf(RewardManager rewards, Enums.BankItemType type)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var name = type.ToString();
        return rewards.EnergyControllers.FirstOrDefault(c => string.Equals(c.Id, name, StringComparison.OrdinalIgnoreCase));
    }

    public override void Initialize()
    {
        closeBtn?.OnClick.AddListener(Close);
        for (var i = 0; i < items.Length; i++)
        {
            var option = i;
            items[i].Button?.OnClick.AddListener(() => BuyItem(option));
        }

        base.Initialize();
    }

    protected override Button? BackButton => closeBtn;

    public void Close()
    {
        if (_tutorialManager.IsClickDisabled(closeBtn))
        {
            return;
        }

        _uiManager.Hide(Enums.UIBaseType.EnergyWindow).Catch(_ => { });
    }

    /// <summary>The window's data (the openers pass a flag) is not used: each opening fills it afresh.</summary>
    public override void SetData(object? data)
    {
        _buying = false;
        SetText(windowTitle, Translate(headerTerm));
        SetText(refillTitle, Translate(refillTerm));
        var exchanges = Exchanges;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var exchange = ExchangeOf(exchanges, i);
            if (i == 0)
            {
                SetText(item.Price, Translate(priceTerm));
                SetIcon(item.IconImage, EnergyId);
                SetIcon(item.PriceIcon, RefillCurrency());
                continue;
            }

            // An item past the configured exchanges has nothing to sell and stays hidden.
            item.Root?.SetActive(exchange is not null);
            if (exchange is null)
            {
                continue;
            }

            SetText(item.Count, exchange.ToCount.ToString(CultureInfo.InvariantCulture));
            SetText(item.Price, exchange.FromCount.ToString(CultureInfo.InvariantCulture));
            SetIcon(item.IconImage, exchange.To ?? EnergyId);
            SetIcon(item.PriceIcon, exchange.From);
        }

        _timeManager.NextFrameCall(() =>
        {
            foreach (var item in items)
            {
                if (item.Layout is { } layout)
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
                }
            }
        });
        _pluginsManager.LogAmplitudeEvent(WindowEvent);
        _cachedEnergyController = EnergyControllerOf(_rewardManager, Enums.BankItemType.Energy);
    }

    /// <summary>Buys item <paramref name="option"/>: 0 the refill, k the exchange k − 1.</summary>
    public void BuyItem(int option)
    {
        if (_buying)
        {
            return;
        }

        _buying = true;
        var exchange = ExchangeOf(Exchanges, option);
        IPromise request;
        if (exchange is not null)
        {
            request = _networkManager.AppExchange(exchange.From ?? string.Empty, exchange.To ?? EnergyId, exchange.FromCount);
        }
        else if (option != 0)
        {
            // An item without an exchange sells nothing.
            _buying = false;
            return;
        }
        else if (IsFull(_cachedEnergyController))
        {
            _buying = false;
            _uiManager.ShowFlyText(Transform, Translate(maxTerm), null);
            return;
        }
        else
        {
            request = _networkManager.AppRefill(EnergyId);
        }

        request.Then(
            () => _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() => Completed(option, exchange)),
            _ =>
            {
                // The guard stays set until the next opening: the window is closed for the bank.
                _uiManager.Hide(Enums.UIBaseType.EnergyWindow).Catch(_ => { });
                _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
                _uiManager.Show(Enums.UIBaseType.BankWindow).Catch(_ => { });
            });
    }

    private void Completed(int option, ExchangeData? exchange)
    {
        _uiManager.Hide(Enums.UIBaseType.EnergyWindow).Catch(_ => { });
        if (option < items.Length && items[option].Icon is { } icon)
        {
            _uiManager.DoRewardAnimation(null, icon, EnergyId);
        }

        _buying = false;
        if (exchange is not null)
        {
            _analyticManager.LogEvent_CurrencyGain(EnergyId, exchange.ToCount, GainSource, GainSource);
        }
        else if (_cachedEnergyController is { } controller)
        {
            _analyticManager.LogEvent_CurrencyGain(EnergyId, controller.MaxCount, GainSource, GainSource);
        }

        _pluginsManager.LogAmplitudeEvent(CompletedEvent, CompletedProperties(option, exchange, Translate(priceTerm)));
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield return null;
    }

    private string? RefillCurrency() => _cachedEnergyController?.RestoreCost.Keys.FirstOrDefault()
        ?? EnergyControllerOf(_rewardManager, Enums.BankItemType.Energy)?.RestoreCost.Keys.FirstOrDefault();

    private void SetIcon(Image? image, string? id)
    {
        if (image is null)
        {
            return;
        }

        // An icon the bundle lacks leaves the place empty rather than a blank square.
        var sprite = string.IsNullOrEmpty(id) ? null : _assetManager.GetMainUiSprite(id);
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>One offer of the window, set in its template.</summary>
    [ClonedByValue]
    public sealed class EnergyItem
    {
        public GameObject? Root { get; set; }

        public Label? Count { get; set; }

        public Label? Price { get; set; }

        /// <summary>Where the reward's flight starts.</summary>
        public RectTransform? Icon { get; set; }

        public Image? IconImage { get; set; }

        public Image? PriceIcon { get; set; }

        /// <summary>The rectangle whose layout is rebuilt once the texts are in.</summary>
        public RectTransform? Layout { get; set; }

        public Button? Button { get; set; }
    }
}
