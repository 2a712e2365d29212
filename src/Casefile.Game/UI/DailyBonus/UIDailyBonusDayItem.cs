using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.DailyBonus;

/// <summary>
/// One day of the calendar: its number, its items, and the look of a completed, current or locked
/// day. Only the current day's take button can be pressed.
/// </summary>
public sealed class UIDailyBonusDayItem : Behaviour
{
    public const string DayTerm = "ui/daily_offer/day";
    public const string TakeTerm = DailyBonusWindow.ButtonTerm;
    public const float RedrawAfterTakeSeconds = 0.8f;
    public const float TakeSeconds = 1.2f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Label? _dayCountTxt;
    public Label? _dayTxt;
    public Image? _crystalIcon;
    public CurrencyItem[] _currencyItems = [];
    public CurrencyItem? _oneCurrencyItem;
    public GameObject[] _currencyGrps = [];
    public Material? _greyScaleMaterial;
    public GameObject? _lock;
    public GameObject? _check;
    public GameObject? _currentBack;
    public GameObject? _nextBack;
    public GameObject? _currentGlow;
    public GameObject? _lockedBlackGlow;
    public Button? TakeButton;

    /// <summary>The "Take" mark the day that can be claimed wears, so the player sees where to tap.</summary>
    public GameObject? _takeMark;
    public Label? _takeMarkTxt;
    public List<Image> Icons = new();
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private DailyBonusDayData? _data;

    [NotCloned]
    private Action? _onBuyCallback;

    [NotCloned]
    private ScaleToHelper[]? _scalers;

    [NotCloned]
    private Sequence? _takeSequence;

    public DailyBonusDayData? Data => _data;

    /// <summary>What the cell was given to call when its day is bought; no flow buys a day.</summary>
    public Action? OnBuyCallback => _onBuyCallback;

    /// <summary>The fly's start for the drop's item at <paramref name="index"/>.</summary>
    public Image? IconFor(int index, int dropCount)
    {
        var at = dropCount < 2 ? 4 : index;
        return at >= 0 && at < Icons.Count ? Icons[at] : null;
    }

    /// <summary>Shows a day, or hides the cell for no day. The callback is kept for whoever buys a day.</summary>
    public void SetData(DailyBonusDayData? data, Action? onBuyCallback)
    {
        _onBuyCallback = onBuyCallback;
        _data = data;
        if (data is null)
        {
            GameObject.SetActive(false);
            return;
        }

        GameObject.SetActive(true);
        if (TakeButton is not null)
        {
            TakeButton.Interactable = data.Current;
        }

        _takeSequence?.Kill();
        _takeSequence = null;
        UpdateView();
        SetCurrencyData();
    }

    public void UpdateView()
    {
        if (_data is not { } data)
        {
            return;
        }

        if (_dayCountTxt is not null)
        {
            _dayCountTxt.Text = data.Day.ToString(CultureInfo.InvariantCulture);
        }

        if (_dayTxt is not null)
        {
            _dayTxt.Text = _localization is null ? DayTerm : LocalizationUtils.GetTranslation(_localization, DayTerm, "English");
        }

        _check?.SetActive(data.Completed);
        _lockedBlackGlow?.SetActive(data.Completed);
        _currentBack?.SetActive(data.Current);
        _currentGlow?.SetActive(data.Current);
        _nextBack?.SetActive(!data.Current);
        _lock?.SetActive(!data.Completed && !data.Current);
        _takeMark?.SetActive(data.Current);
        if (_takeMarkTxt is not null)
        {
            _takeMarkTxt.Text = _localization is null ? TakeTerm : LocalizationUtils.GetTranslation(_localization, TakeTerm, "English");
        }

        SetGreyScale(data.Completed);
    }

    public void SetGreyScale(bool isGrey)
    {
        if (_crystalIcon is not null)
        {
            _crystalIcon.Material = isGrey ? _greyScaleMaterial : null;
        }
    }

    /// <summary>The take animation: the cell's scalers bump, the cell redraws at 0.8 s, <paramref name="onComplete"/> runs at 1.2 s.</summary>
    public void Take(Action? onComplete)
    {
        _takeSequence?.Kill();
        var scalers = _scalers ??= GameObject.GetComponentsInChildren<ScaleToHelper>(true).ToArray();
        _takeSequence = _tweens.Sequence().SetTarget(this)
            .InsertCallback(0f, () =>
            {
                foreach (var scaler in scalers)
                {
                    scaler.Bump();
                }
            })
            .InsertCallback(RedrawAfterTakeSeconds, UpdateView)
            .InsertCallback(TakeSeconds, () => onComplete?.Invoke());
    }

    protected override void Awake() => _scalers ??= GameObject.GetComponentsInChildren<ScaleToHelper>(true).ToArray();

    protected override void OnDestroy() => _takeSequence?.Kill();

    // One server-owned currency is never shown here: badges in the test group, energy otherwise; the
    // day's drop loses it too, so it does not fly either.
    private void SetCurrencyData()
    {
        var drop = _data!.Drop;
        drop.Remove(_inventoryManager.abTest ? "badges" : "energy");
        foreach (var item in _currencyItems)
        {
            item.GameObject.SetActive(false);
        }

        _oneCurrencyItem?.GameObject.SetActive(false);
        if (_currencyGrps.Length > 1)
        {
            _currencyGrps[1].SetActive(drop.Count > 2);
        }

        if (drop.Count == 1 && _oneCurrencyItem is not null)
        {
            Fill(_oneCurrencyItem, drop.First());
            return;
        }

        var i = 0;
        foreach (var entry in drop)
        {
            if (i >= _currencyItems.Length)
            {
                break;
            }

            Fill(_currencyItems[i++], entry);
        }
    }

    private void Fill(CurrencyItem item, KeyValuePair<string, int> entry)
    {
        item.SetData(_assetManager.GetMainUiSprite(entry.Key + "_shadow"), entry.Value.ToString(CultureInfo.InvariantCulture));
        item.SetImageFlip(false);
        item.GameObject.SetActive(true);
    }

    /// <summary>One calendar day as the window shows it.</summary>
    public sealed class DailyBonusDayData
    {
        /// <summary>The day's number, counted from 1.</summary>
        public int Day { get; init; }

        /// <summary>The day's items in drop order.</summary>
        public OrderedDictionary<string, int> Drop { get; init; } = new(StringComparer.Ordinal);

        /// <summary>The first item id of the server's map.</summary>
        public string IconName { get; init; } = string.Empty;

        public bool Completed { get; set; }

        public bool Current { get; set; }
    }
}
