using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using DayData = Casefile.Game.UI.DailyBonus.UIDailyBonusDayItem.DailyBonusDayData;

namespace Casefile.Game.UI.DailyBonus;

/// <summary>
/// The daily-bonus calendar: the days with their items, the current day's take, a countdown to the
/// next day among the cells. Opened from the menu bar it can always be closed; opened by itself with
/// a claimable day it closes after the take, once the day's items have flown into the counters.
/// </summary>
public sealed partial class DailyBonusWindow : UIBase
{
    public const string HeaderTerm = "ui/menu/calendar_window/header";
    public const string ButtonTerm = "ui/menu/calendar_window/button";
    public const string TimerDayTerm = "ui/menu/calendar_window/timer_day";

    /// <summary>How long after the first arrival the window closes.</summary>
    public const float CloseDelay = 0.5f;

    /// <summary>The panel's lower anchor from the menu: room for the bottom bar.</summary>
    public static readonly Vector2 MenuAnchorMin = new(0f, 0.073f);

    private static readonly HashSet<string> NoFly = new(StringComparer.Ordinal) { "daily_affection_point", RewardManager.FreeSpinItemId };

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public RectTransform? _panel;
    public Button? _closeButton;
    public GameObject? _closeButtonCross;
    public GameObject? _timerButton;
    public Label? _timerTF;
    public Label? _timerDayTF;
    public Label? _headerTF;
    public RectTransform? _layout;
    public List<RectTransform> _layoutsToRebuild = new();
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _subscriptions = new();
    private readonly Subscriptions _timerTicks = new();
    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly List<DayData> _daysData = new();

    [NotCloned]
    private readonly List<Vector3> _flyTo = new();

    [NotCloned]
    private readonly List<Transform> _bounceTo = new();

    [NotCloned]
    private UIDailyBonusDayItem[]? _dayViews;

    [NotCloned]
    private readonly List<InventoryItemCountHelper> _lockedCounters = new();

    [NotCloned]
    private InventoryItemCountHelper[]? _counters;

    [NotCloned]
    private bool _menuMode;

    [NotCloned]
    private bool _fromEvent;

    [NotCloned]
    private bool _timerSubscribed;

    [NotCloned]
    private DelayedAction? _closeCall;

    /// <summary>The days as the window shows them.</summary>
    public IReadOnlyList<DayData> DaysData => _daysData;

    /// <summary>The day cells under the layout, inactive ones too, in order; the last one shows the last day.</summary>
    public IReadOnlyList<UIDailyBonusDayItem> DayViews => _dayViews ??= _layout?.GameObject.GetComponentsInChildren<UIDailyBonusDayItem>(true).ToArray() ?? [];

    public IReadOnlyList<InventoryItemCountHelper> Counters => _counters ??= GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true).ToArray();

    public bool MenuMode => _menuMode;

    public override void Initialize()
    {
        _ = DayViews;
        base.Initialize();
        _closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>The boxed bool: opened from the menu bar.</summary>
    protected override Button? BackButton => _closeButton;

    public override void SetData(object? data)
    {
        _menuMode = data is true;
        if (_panel is not null)
        {
            _panel.AnchorMin = _menuMode ? MenuAnchorMin : Vector2.Zero;
        }

        SetClosable(_menuMode);
        _fromEvent = false;
        SetData();
    }

    /// <summary>Builds the days from the calendar and redraws.</summary>
    public void SetData()
    {
        _ = DayViews;
        _ = Counters;
        _daysData.Clear();
        var days = _rewardManager.DailyBonusRewards ?? [];
        var current = _rewardManager.DailyBonusDay;
        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            var isCurrent = _rewardManager.IsDailyBonusRewardAvailable && day is { available: true } && i == current;
            var drop = new OrderedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var (id, count) in (day?.items ?? new Dictionary<string, int>()).OrderBy(e => StringUtils.GetDropOrder(e.Key)))
            {
                drop[id] = count;
            }

            _daysData.Add(new DayData
            {
                Day = i + 1,
                Drop = drop,
                IconName = day?.items?.Keys.FirstOrDefault() ?? string.Empty,
                Current = isCurrent,
                Completed = !isCurrent && i < current,
            });
        }

        // A calendar with nothing to claim can always be closed.
        if (!_fromEvent && !_daysData.Any(d => d.Current))
        {
            _menuMode = true;
            SetClosable(true);
        }

        _timerButton?.Transform.SetSiblingIndex(Math.Max(0, current));
        UpdateView();
    }

    public void UpdateView()
    {
        var views = DayViews;
        if (views.Count == 0)
        {
            UpdateButtons();
            return;
        }

        var last = views[^1];
        last.SetData(_daysData.Count > 0 ? _daysData[^1] : null, null);
        Bind(last);
        var timerPlaced = false;
        for (var k = 0; k < views.Count - 1; k++)
        {
            var cell = views[k];
            if (k == _daysData.Count - 1 || k >= _daysData.Count)
            {
                cell.SetData(null, null);
                continue;
            }

            var day = _daysData[k];
            cell.SetData(day, null);
            Bind(cell);
            if (!timerPlaced && !day.Current && !day.Completed)
            {
                timerPlaced = true;
                _timerButton?.Transform.SetSiblingIndex(k);
            }
        }

        if (!timerPlaced)
        {
            _timerButton?.Transform.SetSiblingIndex(Math.Max(0, _daysData.Count - 1));
        }

        UpdateButtons();
        SetText(_headerTF, HeaderTerm, new Dictionary<string, string?> { ["DAYS_COUNT"] = _daysData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        SetText(_timerDayTF, TimerDayTerm, null);
        if (_layoutsToRebuild.Count > 0)
        {
            _timeManager.DelayedCall(0.2f, () =>
            {
                foreach (var layout in _layoutsToRebuild)
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
                }
            });
        }
    }

    /// <summary>
    /// The countdown block, the close cross and the countdown text follow the calendar. While a day can be
    /// taken the countdown stands still with no time to show, so its block gives way rather than read
    /// "Next day in" over nothing.
    /// </summary>
    public void UpdateButtons()
    {
        var lastIsCurrent = _daysData.Count > 0 && _daysData[^1].Current;
        var claimable = _rewardManager.IsDailyBonusRewardAvailable;
        _timerButton?.SetActive(!lastIsCurrent && !claimable);
        _closeButtonCross?.SetActive(_menuMode);
        SubscribeTimer(false);
        if (!claimable)
        {
            UpdateTimer(0f);
            SubscribeTimer(true);
        }

        _timerTF?.GameObject.SetActive(!claimable);
    }

    public void UpdateTimer(float delta)
    {
        if (_timerTF is not null)
        {
            _timerTF.Text = DailyBonusButton.FormatCountdown(_rewardManager.DailyBonusDayTimer.Remaining);
        }
    }

    /// <summary>Any take button: claims the current day, redraws and flies the day's items into the counters.</summary>
    public void Take()
    {
        var index = _daysData.FindIndex(d => d.Current && !d.Completed);
        if (index < 0)
        {
            return;
        }

        var taken = _daysData[index];
        SetCountersLocked(true);
        _rewardManager.TakeDailyBonus();

        // The claim's event rebuilt the days; the taken one is marked in the fresh list.
        var day = index < _daysData.Count ? _daysData[index] : taken;
        day.Completed = true;
        day.Current = false;
        UpdateView();
        var cell = CellOf(index);
        cell?.Take(null);
        Fly(taken.Drop, cell);
        if (index + 1 < _daysData.Count)
        {
            CellOf(index + 1)?.UpdateView();
            UpdateButtons();
        }
    }

    /// <summary>The close button and the end of the fly: hides the window and stops the countdown.</summary>
    public void Close()
    {
        _closeCall?.Cancel();
        _closeCall = null;
        SubscribeTimer(false);
        _uiManager.Hide(Enums.UIBaseType.DailyBonusWindow).Catch(_ => { });
    }

    protected override void RegisterLifetimeHandlers() => _eventManager.OnDailyBonusRewardAvailable.Subscribe(OnRewardAvailable, _subscriptions);

    protected override void RemoveLifetimeHandlers()
    {
        _subscriptions.Release();
        _closeButton?.OnClick.RemoveListener(Close);
        SubscribeTimer(false);
        _closeCall?.Cancel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _eventManager.OnLanguageChange.Subscribe(UpdateView, _whileEnabled);
    }

    protected override void OnDisable()
    {
        _whileEnabled.Release();
        base.OnDisable();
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

    private void OnRewardAvailable()
    {
        _fromEvent = true;
        SetData();
    }

    private void SetClosable(bool value)
    {
        if (_closeButton is not null)
        {
            _closeButton.Interactable = value;
        }

        _closeButtonCross?.SetActive(value);
    }

    private void Bind(UIDailyBonusDayItem cell)
    {
        if (cell.TakeButton is { } button)
        {
            button.OnClick.RemoveListener(Take);
            button.OnClick.AddListener(Take);
        }
    }

    // The last day lives in the last cell; every other day in the cell of its index.
    private UIDailyBonusDayItem? CellOf(int dayIndex)
    {
        var views = DayViews;
        if (views.Count == 0)
        {
            return null;
        }

        return dayIndex == _daysData.Count - 1 ? views[^1] : dayIndex < views.Count - 1 ? views[dayIndex] : null;
    }

    // The top panel is drawn over the window's own counter strip: while it is open its counters are the ones
    // the player sees, so the day's items fly into them and they hold their counts until then.
    private TopPanel? OpenTopPanel => _uiManager.IsOpened(Enums.UIBaseType.TopPanel) ? _uiManager.GetWindow(Enums.UIBaseType.TopPanel) as TopPanel : null;


    // The counters locked by the take are released exactly once, even when the top panel closed meanwhile.
    private void SetCountersLocked(bool locked)
    {
        if (locked)
        {
            foreach (var counter in Counters.Concat(OpenTopPanel?.Counters ?? []))
            {
                counter.UpdateValue();
                counter.AddUpdateLock();
                _lockedCounters.Add(counter);
            }

            return;
        }

        foreach (var counter in _lockedCounters)
        {
            counter.RemoveUpdateLock();
            if (counter.ItemType is not Enums.BankItemType.Daily_affection_point and not Enums.BankItemType.Energy)
            {
                counter.AnimUpdateValue();
            }
        }

        _lockedCounters.Clear();
    }

    private void Fly(IReadOnlyDictionary<string, int> drop, UIDailyBonusDayItem? cell)
    {
        _flyTo.Clear();
        _bounceTo.Clear();
        var flying = new List<(int Index, string ItemId, int Target)>();
        var index = 0;
        foreach (var itemId in drop.Keys)
        {
            var counter = PopUpCounterStrip.ShownCounter(_uiManager, Counters, itemId);
            if (counter is not null)
            {
                _flyTo.Add((counter.ItemImg?.Transform ?? counter.Transform).Position);
                _bounceTo.Add(counter.Transform);
                if (!NoFly.Contains(itemId))
                {
                    flying.Add((index, itemId, _flyTo.Count - 1));
                }
            }

            index++;
        }

        if (flying.Count == 0)
        {
            // Nothing flies, so no arrival closes the window: it closes once the take has played.
            _closeCall = _timeManager.DelayedCall(UIDailyBonusDayItem.TakeSeconds + CloseDelay, () =>
            {
                SetCountersLocked(false);
                Close();
            });
            return;
        }

        var arrived = false;
        foreach (var (at, itemId, target) in flying)
        {
            var from = cell?.IconFor(at, drop.Count)?.Transform;
            var bubble = UIInfoBubble.CreateFlying(_instantiator, Transform, from, _assetManager.GetMainUiSprite(itemId), false);
            bubble.ShowFly(_flyTo[target], _bounceTo[target], () =>
            {
                if (arrived)
                {
                    return;
                }

                arrived = true;
                SetCountersLocked(false);
                _closeCall = _timeManager.DelayedCall(CloseDelay, Close);
            });
        }
    }

    private void SubscribeTimer(bool on)
    {
        if (on == _timerSubscribed)
        {
            return;
        }

        _timerSubscribed = on;
        if (on)
        {
            _eventManager.OnHalfSecondTick.Subscribe(UpdateTimer, _timerTicks);
        }
        else
        {
            _timerTicks.Release();
        }
    }

    private void SetText(Label? label, string term, IDictionary<string, string?>? content)
    {
        if (label is null)
        {
            return;
        }

        var text = _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        label.Text = content is null ? text : StringUtils.Replace(text, content);
    }
}
