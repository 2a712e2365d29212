/*
 * Keeps a label in step with the player's count of one item. Enabling shows the count and binds
 * the inventory and second-tick events; a change to the item then starts a routine that walks the
 * shown number to the new value, while ticks refresh the ad mark and the restore countdown. The
 * label's text is itself state, parsed back as the starting point of a count, and _updatedCount
 * holds the value last stored. While an update lock is held, change events are ignored and
 * FakeUpdateValue can move the number instead. Disabling stops the routine, settles the text and
 * unbinds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// The currency counter: the player's count of one item, counted toward each new value step by
/// step, lockable while rewards fly in, with a restore countdown and a limit-aware colour for
/// restoring items, a mark while a rewarded ad for the item is ready, and the item's window on a tap.
/// </summary>
public sealed class InventoryItemCountHelper : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // the scene's field names
    public Image? itemImg;
    public Label? itemCountTxt;
    public Enums.BankItemType itemType;
    public Button? _button;
    public GameObject? bankCloud;
    public GameObject? adsIndicator;
    public bool showAdsIndicator = true;
    public Label? _restoreTimerTF;
    public Image? progress;
    public bool progressFormat;
    public HorizontalLayoutGroup? _badgesGrp;
    public Color normalColor = Color.White;
    public Color lowColor = new(0.98f, 0.35f, 0.55f);
    public Color overlimitColor = new(0.45f, 0.85f, 0.55f);
#pragma warning restore SA1307, SA1401, IDE1006

    private readonly Subscriptions _binding = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    // Optional: the counter tests build counters on a player world without the tutorial or the outside services; the game always binds them.
    [Inject(Optional = true)]
    private PluginsManager? _pluginsManager = null;

    // Optional: the widget tests build counters without a tutorial; the game always binds it.
    [Inject(Optional = true)]
    private Tutorial.TutorialManager? _tutorialManager = null;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private Routine? _countRoutine;

    /// <summary>
    /// The value last stored by an update, which a running count is heading for. It is -1 until
    /// then, which tells OnEnable to read the inventory and OnDisable to leave the text alone.
    /// </summary>
    [NotCloned]
    private int _updatedCount = -1;

    /// <summary>
    /// Locks nest: change events are ignored until each AddUpdateLock has been matched by a
    /// RemoveUpdateLock.
    /// </summary>
    [NotCloned]
    private int _updateLockCount;

    [NotCloned]
    private bool _restoreUpdateEnabled;

    /// <summary>
    /// Null when no controller has this item's id; the maximum, the limit colours and the countdown
    /// are then skipped.
    /// </summary>
    [NotCloned]
    private RewardManager.EnergyController? _cachedEnergyController;

    /// <summary>
    /// The energy counter's waiting profile read, kept so that enabling again or destroying can
    /// cancel it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedUpdate;

    [NotCloned]
    private bool _bound;

    public Image? ItemImg => itemImg;

    public Enums.BankItemType ItemType => itemType;

    /// <summary>The item id the counter shows: the lower-cased name of its type.</summary>
    public string ItemId => itemType.ToString().ToLowerInvariant();

    /// <summary>The number the counter now shows (the text before the first "/"; 0 when it does not parse).</summary>
    public int ShownCount => ParseShown(itemCountTxt?.Text);

    public int UpdateLockCount => _updateLockCount;

    /// <summary>Whether a count routine is moving the number.</summary>
    public bool IsCounting => _countRoutine is { IsRunning: true };

    /// <summary>Whether a rewarded ad that gives this item is ready now.</summary>
    public bool IsBankAdAvailable => itemType switch
    {
        Enums.BankItemType.Softcurrency or Enums.BankItemType.Daily_affection_point or Enums.BankItemType.Energy => false,
        Enums.BankItemType.Badges => _rewardManager.BadgesAdsCountdownRemaining <= 0,

        // The bank's crystal ad tile keeps the wait; before the bank exists nothing holds one back.
        Enums.BankItemType.Crystal => _uiManager.GetWindow(Enums.UIBaseType.BankWindow) is not BankWindow { Bank: { } bank } || bank.IsCryRewardedAdAvailable,
        _ => throw new ArgumentOutOfRangeException(nameof(itemType), itemType, "Unknown counter item."),
    };

    /// <summary>One step of the count animation from <paramref name="current"/> toward <paramref name="target"/>.</summary>
    public static int CountStep(int current, int target)
    {
        // The distance picks the stride, so big changes run fast and the last 20 go one by one:
        // from 250 to 0 the number passes 150, 140, 130 and so on to 20, then 19, 18 down to 0.
        var d = current - target;
        var step = d switch
        {
            > 2000 => -1000,
            > 200 => -100,
            > 20 => -10,
            > 0 => -1,
            0 => 0,
            >= -20 => 1,
            >= -200 => 10,
            >= -2000 => 100,
            _ => 1000,
        };
        var next = current + step;
        // No stride is longer than the distance that selects it, so the clamp matters only if the
        // table is edited. DisplayText ends on exact equality, and a step past the target could
        // make it swing back and forth.
        return d > 0 ? Math.Max(next, target) : Math.Min(next, target);
    }

    /// <summary>Reads the count and shows it at once.</summary>
    public void UpdateValue()
    {
        // A count still running would overwrite the fresh number at its next step.
        StopCounting();
        _updatedCount = _inventoryManager.Count(ItemId);
        SetCountTxt(_updatedCount);
    }

    /// <summary>Reads the count and counts the shown number toward it.</summary>
    public void AnimUpdateValue()
    {
        _updatedCount = _inventoryManager.Count(ItemId);
        StartCounting(ShownCount, _updatedCount);
    }

    public void AddUpdateLock() => _updateLockCount++;

    /// <summary>
    /// Stopping at zero keeps an unmatched release from cancelling out a lock taken later.
    /// </summary>
    public void RemoveUpdateLock() => _updateLockCount = Math.Max(0, _updateLockCount - 1);

    /// <summary>
    /// Shifts the stored and shown number without touching the inventory; the next UpdateValue or
    /// AnimUpdateValue replaces it with the real count.
    /// </summary>
    public void FakeUpdateValue(int delta)
    {
        _updatedCount += delta;
        SetCountTxt(_updatedCount);
    }

    /// <summary>Opens the window of the counter's item.</summary>
    public void HandleClick()
    {
        // Without a tutorial manager the comparison with true fails, so the tap goes through.
        if (_tutorialManager?.IsClickDisabled(_button) == true)
        {
            return;
        }

        switch (itemType)
        {
            case Enums.BankItemType.Daily_affection_point:
                Open(Enums.UIBaseType.AffectionTimerWindow, false);
                break;
            case Enums.BankItemType.Energy:
                Open(Enums.UIBaseType.EnergyWindow, false);
                break;
            case Enums.BankItemType.Softcurrency:
                _uiManager.Show(Enums.UIBaseType.CurrencyInfoWindow).Then(
                    window => (window as CurrencyInfoWindow)?.SetDefaultContent(Enums.BankItemType.Softcurrency),
                    _gameLogger.NetLogException);
                break;
            default:
                // A tap during one of these animations is dropped, not held until it ends.
                if (_uiManager.IsAnimating(Enums.UIBaseType.BookPreviewWindow)
                    || _uiManager.IsAnimating(Enums.UIBaseType.BookItemsWindow)
                    || _uiManager.IsAnimating(Enums.UIBaseType.TopPanel))
                {
                    return;
                }

                Open(Enums.UIBaseType.BankWindow, itemType);
                break;
        }
    }

    /// <summary>Shows a value: count/maximum for a restoring item in that format, coloured by the limit.</summary>
    public void SetCountTxt(int value)
    {
        if (itemCountTxt is null)
        {
            return;
        }

        if (progressFormat && _cachedEnergyController is { } controller)
        {
            var max = controller.MaxCount;
            // With a maximum of 5, a value of 7 shows "7", 5 shows "5/5" and 0 shows "0/5" in the
            // low colour. ParseShown reads the value back from either form.
            if (value > max)
            {
                itemCountTxt.Color = overlimitColor;
                itemCountTxt.Text = value.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                itemCountTxt.Color = value <= 0 ? lowColor : normalColor;
                itemCountTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, max);
            }

            if (progress is not null)
            {
                // A maximum of zero or less shows a full bar and avoids the division.
                progress.FillAmount = max <= 0 ? 1f : Math.Clamp(value / (float)max, 0f, 1f);
            }

            return;
        }

        itemCountTxt.Text = value.ToString(CultureInfo.InvariantCulture);
        if (itemType == Enums.BankItemType.Badges && _cachedEnergyController is { } badges)
        {
            itemCountTxt.Color = value > badges.MaxCount ? overlimitColor : value <= 0 ? lowColor : normalColor;
        }
    }

    /// <summary>The rewarded-ad mark: on exactly while the ad is ready, pulsing on each refresh.</summary>
    public void UpdateAdsIndicator()
    {
        if (adsIndicator is null)
        {
            return;
        }

        // IsBankAdAvailable throws for a type it does not list, so a new item type needs a case
        // there unless showAdsIndicator is off, which skips the call.
        var on = showAdsIndicator && IsBankAdAvailable;
        adsIndicator.SetActive(on);
        if (on)
        {
            var mark = adsIndicator.Transform;
            // This runs again on each second tick, so a pulse still going is ended before the
            // next. Both scales are absolute, so an interrupted pulse cannot make the mark grow
            // over time.
            _tweens.Kill(mark);
            _tweens.Scale(mark, 1.25f, 0.25f).SetTarget(mark).OnComplete(() => _tweens.Scale(mark, 1f, 0.25f).SetTarget(mark));
        }
    }

    /// <summary>The restore countdown while the item is below its maximum; hidden at the maximum.</summary>
    public void UpdateRestoreTimer(bool force)
    {
        if ((!force && !_restoreUpdateEnabled) || _cachedEnergyController is not { } controller || _restoreTimerTF is null)
        {
            return;
        }

        // The label's parent is switched, so whatever else sits under it hides along with the
        // text; the label itself is used only when it has no parent.
        var holder = _restoreTimerTF.GameObject.Transform.Parent?.GameObject ?? _restoreTimerTF.GameObject;
        if (controller.IsEnergyRestoreAvailable)
        {
            holder.SetActive(true);
            _restoreTimerTF.Text = TimeUtils.GetTimeCaption(controller.TimeTillRestore, TimeUtils.TimeCaptionTypes.Dot, 99, false, 100, _localization.CurrentLanguageCode);
            if (_badgesGrp is not null)
            {
                // Left and right padding and spacing are overwritten in both branches, so values
                // set for them in the scene do not last; top and bottom are carried over.
                _badgesGrp.Padding = new RectOffset(-4, 15, _badgesGrp.Padding.Top, _badgesGrp.Padding.Bottom);
                _badgesGrp.Spacing = -8;
                if (_restoreTimerTF.GameObject.Transform is RectTransform rect)
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
                    rect.AnchoredPosition = rect.AnchoredPosition with { X = 0 };
                }
            }
        }
        else
        {
            holder.SetActive(false);
            if (_badgesGrp is not null)
            {
                _badgesGrp.Padding = new RectOffset(0, 0, _badgesGrp.Padding.Top, _badgesGrp.Padding.Bottom);
                _badgesGrp.Spacing = 0;
            }
        }
    }

    protected override void Awake()
    {
        _restoreUpdateEnabled = false;
        FindController();
    }

    protected override void OnEnable()
    {
        FindController();
        if (itemType == Enums.BankItemType.Energy)
        {
            // The flag chooses between two counters: energy stays on only when it is set, badges
            // only when it is not. The hidden one returns before Bind and so listens to nothing.
            if (!_inventoryManager.abTest)
            {
                GameObject.SetActive(false);
                return;
            }

            // Enabling again replaces a waiting call, so that two profile reads do not queue up.
            _delayedUpdate?.Cancel();
            _delayedUpdate = null;
            if (_sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView)
            {
                _delayedUpdate = _timeManager.DelayedCall(0.25f, ReadProfileThenShow);
            }
            else
            {
                ReadProfileThenShow();
            }
        }
        else if (itemType == Enums.BankItemType.Badges && _inventoryManager.abTest)
        {
            GameObject.SetActive(false);
            return;
        }

        // Under a lock the stored value is shown, so enabling does not reveal a change the lock is
        // holding back: with 10 stored and 15 in the inventory, the label says 10.
        SetCountTxt(_updateLockCount == 0 || _updatedCount == -1 ? _inventoryManager.Count(ItemId) : _updatedCount);
        UpdateAdsIndicator();

        // The energy counter shows its countdown too, so the player sees when the next unit comes.
        if (_cachedEnergyController is not null && _restoreTimerTF is not null
            && itemType is Enums.BankItemType.Badges or Enums.BankItemType.Energy)
        {
            _restoreUpdateEnabled = true;
            UpdateRestoreTimer(true);
        }

        Bind();
    }

    protected override void OnDisable()
    {
        // The routine runs on the injected processor, so it is stopped explicitly here. The label
        // then jumps to the value it was heading for instead of freezing midway.
        StopCounting();
        if (_updatedCount != -1)
        {
            SetCountTxt(_updatedCount);
        }

        bankCloud?.SetActive(false);
        Unbind();
    }

    protected override void OnDestroy()
    {
        _delayedUpdate?.Cancel();
        Unbind();
    }

    private static int ParseShown(string? text)
    {
        // "3/5" gives 3 and "12" gives 12; null or empty text gives 0.
        var head = (text ?? string.Empty).Split('/')[0];
        return int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>
    /// A controller once found is kept; a miss is looked up again at the next enable.
    /// </summary>
    private void FindController() =>
        _cachedEnergyController ??= _rewardManager.EnergyControllers.FirstOrDefault(c => string.Equals(c.Id, ItemId, StringComparison.OrdinalIgnoreCase));

    private void ReadProfileThenShow()
    {
        _delayedUpdate = null;
        _networkManager.AppProfileGetRequest().Then(() =>
        {
            // The reply can arrive after the object has been detached, and the label must not be
            // touched then.
            if (IsAttached)
            {
                UpdateValue();
            }
        });
    }

    private void Open(Enums.UIBaseType type, object? data)
    {
        // The data goes in before the window is shown. A rejection of either call is swallowed, so
        // a failed open leaves no log entry from here.
        _uiManager.SetData(type, data).Catch(_ => { });
        _uiManager.Show(type).Catch(_ => { });
    }

    private void Bind()
    {
        // Without this guard a second bind would add the click listener twice, and one tap would
        // be handled twice.
        if (_bound)
        {
            return;
        }

        _bound = true;
        _button?.OnClick.AddListener(HandleClick);
        _eventManager.OnInventoryStateChanged.Subscribe(UpdateItemCount, _binding);
        _eventManager.OnSecondTick.Subscribe(HandleSecondTick, _binding);
    }

    private void Unbind()
    {
        if (!_bound)
        {
            return;
        }

        _bound = false;
        _button?.OnClick.RemoveListener(HandleClick);
        _binding.Release();
    }

    private void HandleSecondTick(float delta)
    {
        if (!IsAttached)
        {
            Unbind();
            return;
        }

        UpdateAdsIndicator();
        UpdateRestoreTimer(false);
    }

    private void UpdateItemCount(InventoryItemsEvent change)
    {
        if (!IsAttached)
        {
            Unbind();
            return;
        }

        // The id is compared by exact case, so an event must carry the lower-cased form that
        // ItemId returns.
        if (_updateLockCount > 0 || change.ItemId != ItemId || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        // Read before the new count starts, because both the totals below and the animation are
        // measured from the number on screen: 50 shown and a target of 20 adds 30 to
        // DiamondsSpend.
        var shown = ShownCount;
        var target = change.ItemCount;
        if (_pluginsManager is { } plugins)
        {
            if (target < shown)
            {
                plugins.DiamondsSpend += shown - target;
            }
            else
            {
                plugins.DiamondsGained += target - shown;
            }
        }

        StartCounting(shown, target);
        // Stored at once, not when the count ends, so that disabling midway can settle on the
        // target.
        _updatedCount = target;
        UpdateAdsIndicator();
    }

    // A new count replaces the running one, so an older routine cannot finish last and leave a
    // stale number on screen.
    private void StartCounting(int from, int target)
    {
        StopCounting();
        _countRoutine = _asyncProcessor.StartRoutine(DisplayText(target, from));
    }

    private void StopCounting()
    {
        if (_countRoutine is { } routine)
        {
            _asyncProcessor.StopRoutine(routine);
            _countRoutine = null;
        }
    }

    private IEnumerator DisplayText(int target, int current)
    {
        // One step is shown per resumption of the routine.
        while (current != target)
        {
            current = CountStep(current, target);
            SetCountTxt(current);
            yield return null;
        }

        // When the start already equals the target the loop never runs, and this still writes the
        // text and its colour.
        SetCountTxt(current);
        _countRoutine = null;
    }
}
