/*
 * Presents granted rewards in slots and hands them over when the player presses either button. A
 * SetData overload replaces the content, and Show stores the close callback and whether the
 * rewards go into the inventory. OnRewardCollect then sends bubbles towards the counters; the
 * first landing, or the collect itself when nothing flies, runs Arrive, which puts the rewards and
 * schedules the hiding of the pop-up window. These steps share _data, whose index is also the slot
 * index, so the list must stay unchanged from SetData until Arrive has run. Hide runs the stored
 * callback and requests the profile.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The card that announces grants: up to one slot per reward, a cover, a shine, and two buttons that
/// both collect. Collecting flies each reward with a counter into it, then hides the reward window;
/// when no reward has a counter the rewards are put at once and the window hides 0.5 s after the collect.
/// </summary>
public sealed class UIRewardPopUp : Behaviour
{
    public const string headerTerm = "ui/popup/reward/header";
    public const string descriptionTerm = "ui/popup/reward/description";
    public const string buttonTerm = "ui/popup/reward/accept_button";
    public const string chapterEndHeaderTerm = "ui/windows/watch_end_ads_window/reward/header";
    public const string chapterEndDescriptionTerm = "ui/windows/watch_end_ads_window/reward/description";
    public const string bankAdHeaderTerm = "ui/windows/watch_bank_ads/reward/header";
    public const string bankAdDescriptionTerm = "ui/windows/watch_bank_ads/reward/description";

    /// <summary>How long after the first arrival (or the collect, when nothing flies) the window hides.</summary>
    public const float CloseDelay = 0.5f;

#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    /// <summary>
    /// Slot i shows _data[i], so the length of this array caps how many rewards are visible.
    /// currencyIcon and currencyCanvasLayouts use the same index but may be shorter, which is why
    /// their uses check the bounds.
    /// </summary>
    public CurrencyItem[] currencyItem = [];
    public CanvasGroup[] currencyItemText = [];
    public CanvasGroup[] currencyIcon = [];
    public RectTransform[] currencyCanvasLayouts = [];
    /// <summary>
    /// The rows of slots, faded out as a whole on collect. The entry at index 1 is active only when
    /// there are more than three rewards.
    /// </summary>
    public List<CanvasGroup> currencyCanvasGroup = new();
    public RectTransform? currencyCanvasLayout;
    public Label? headerTF;
    public Label? descriptionTF;
    public Label? buttonTF;
    public Button? acceptBtn;
    public Button? backBtn;
    public RewardCurrencyCover? _cover;
    public List<RectTransform> _layoutsToRebuild = new();
    public Image? _shineIcon;
    /// <summary>
    /// This and the four values below are handed to the shine once, from Awake, so changing them
    /// later does not alter a shine that is already playing.
    /// </summary>
    public float _maxAlpha = 0.8f;
    public float _alphaAnimDuration = 1f;
    public float _rotationDuration = 2f;
    public float _scaleDuration = 1f;
    public float _scaleMax = 1.2f;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private SoundManager _soundManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly List<RewardData> _data = new();

    /// <summary>
    /// Flight targets, filled during a collect. Entry f belongs to the f-th reward that has a
    /// counter, not to slot f; _bounceTo runs in step with it.
    /// </summary>
    [NotCloned]
    private readonly List<Vector3> _flyTo = new();

    [NotCloned]
    private readonly List<Transform> _bounceTo = new();

    /// <summary>
    /// Null until Counters is first read. The result is then kept, so a counter added under the
    /// content afterwards is not picked up.
    /// </summary>
    [NotCloned]
    private List<InventoryItemCountHelper>? _counters;

    [NotCloned]
    private Action? _onCloseCallback;

    [NotCloned]
    private bool _putToInventory;

    [NotCloned]
    private readonly ShineAnimation _shine = new();

    /// <summary>
    /// The pending hide of the window, kept so that Arrive can replace it and OnDestroy can cancel
    /// it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _closeCall;

    /// <summary>The rewards shown now, in slot order.</summary>
    public IReadOnlyList<RewardData> Data => _data;

    public bool PutToInventory => _putToInventory;

    /// <summary>The counters under the content, found once.</summary>
    public IReadOnlyList<InventoryItemCountHelper> Counters => _counters ??= GameObject.GetComponentsInChildren<InventoryItemCountHelper>(true);

    /// <summary>
    /// Each SetData overload calls this before filling _data. Emptying the target lists matters as
    /// much as hiding the slots: OnRewardCollect appends to them and reads from index 0, so
    /// leftovers would send the new bubbles to old targets.
    /// </summary>
    public void Clear()
    {
        foreach (var slot in currencyItem)
        {
            slot.GameObject.SetActive(false);
        }

        _flyTo.Clear();
        _bounceTo.Clear();
        _data.Clear();
    }

    /// <summary>One reward in the first slot with the given icon.</summary>
    public void SetData(Sprite? icon, RewardData data, Sprite? bubbleIcon)
    {
        ArgumentNullException.ThrowIfNull(data);
        Clear();
        _data.Add(data);
        // The reward is already in _data, so it can be collected even if there is no slot to show
        // it.
        if (currencyItem.Length > 0)
        {
            currencyItem[0].SetData(icon, data.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            currencyItem[0].GameObject.SetActive(true);
        }

        // A collect leaves both buttons disabled. This overload does not go through ShowRewards,
        // so it has to enable them itself.
        SetButtonsInteractable(true);
        SetDefaultTexts();
        _cover?.SetData(data.Id);
    }

    /// <summary>One reward with its icon looked up by item id.</summary>
    public void SetData(RewardData data, bool affection)
    {
        ArgumentNullException.ThrowIfNull(data);
        Clear();
        _data.Add(data);
        ShowRewards(affection, rebuildSlots: false);
        _cover?.SetData(data.Id);
    }

    /// <summary>Several rewards, ordered by drop order, one server currency dropped, the cover by <paramref name="icon"/> or the first reward.</summary>
    public void SetData(List<RewardData> data, string? icon, bool affection)
    {
        ArgumentNullException.ThrowIfNull(data);
        Clear();
        // The sort is stable, so rewards with equal drop order keep the caller's order, and the
        // caller's own list is not reordered. A null id is ranked as an empty string.
        _data.AddRange(data.OrderBy(r => StringUtils.GetDropOrder(r.Id ?? string.Empty)));
        // Only the first match is removed, and it leaves _data entirely, so it is neither shown,
        // reported nor put. For example, with abTest false, "energy" and "crystal" leave just
        // "crystal". This must precede ShowRewards, which fills the slots by index.
        var dropped = _inventoryManager.abTest ? "badges" : "energy";
        var index = _data.FindIndex(r => r.Id == dropped);
        if (index >= 0)
        {
            _data.RemoveAt(index);
        }

        ShowRewards(affection, rebuildSlots: true);
        if (string.IsNullOrEmpty(icon))
        {
            _cover?.SetData(_data.Count > 0 ? _data[0].Id : null);
        }
        else
        {
            _cover?.SetData(_assetManager.GetMainUiSprite(icon));
        }

        _timeManager.NextFrameCall(() =>
        {
            if (currencyCanvasLayout is not null)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(currencyCanvasLayout);
            }
        });
    }

    /// <summary>
    /// Call this after SetData, which writes the default texts again. The button label is left
    /// alone.
    /// </summary>
    public void SetChapterEndContent()
    {
        SetText(headerTF, chapterEndHeaderTerm);
        SetText(descriptionTF, chapterEndDescriptionTerm);
    }

    public void SetBankAdContent()
    {
        SetText(headerTF, bankAdHeaderTerm);
        SetText(descriptionTF, bankAdDescriptionTerm);
    }

    public void Show(Action? onCloseCallback, bool putToInventory)
    {
        foreach (var text in currencyItemText)
        {
            // Stop a running tween first, or it would go on changing the alpha set on the next
            // line.
            _tweens.Kill(text);
            text.Alpha = 1f;
        }

        _onCloseCallback = onCloseCallback;
        _putToInventory = putToInventory;
        _soundManager.Play(SoundManager.SoundEnum.Open);
    }

    /// <summary>Runs the close callback, then reads the profile so the counters get the server's counts.</summary>
    public void Hide()
    {
        var callback = _onCloseCallback;
        // Cleared before the call, so a second Hide cannot run the same callback again, and a new
        // callback stored by a Show inside it is not wiped.
        _onCloseCallback = null;
        callback?.Invoke();
        _networkManager.AppProfileGetRequest();
    }

    /// <summary>Raised when the rewards start on their way: the window holding them is closing from then on.</summary>
    public event Action? Collecting;

    /// <summary>Both buttons: release the counters and fly every reward that has a counter into it.</summary>
    public void OnRewardCollect()
    {
        SetCountersLocked(false);
        // Blocks a second press, which would collect the same _data again. The buttons come back
        // when SetData shows new rewards.
        SetButtonsInteractable(false);
        var flying = new List<(int Slot, RewardData Reward, InventoryItemCountHelper Counter)>();
        for (var i = 0; i < _data.Count; i++)
        {
            var counter = PopUpCounterStrip.ShownCounter(_uiManager, Counters, _data[i].Id);
            if (counter is not null)
            {
                // Aim at the counter's icon where it has one, otherwise at the counter itself. The
                // position is read once, here.
                _flyTo.Add((counter.ItemImg?.Transform ?? counter.Transform).Position);
                _bounceTo.Add(counter.Transform);
                flying.Add((i, _data[i], counter));
            }
        }

        if (_data.Count == 0)
        {
            return;
        }

        // Reports every reward in _data, including those with no counter or no visible slot.
        foreach (var reward in _data)
        {
            ReportGain(reward);
        }

        Collecting?.Invoke();

        if (flying.Count == 0)
        {
            // Nothing to fly to: the rewards are put now and the window still closes.
            Arrive();
            return;
        }

        // Shared by all the landing callbacks, so only the first one calls Arrive. With three
        // rewards in flight, the first landing puts all three and the other two do nothing more
        // here.
        var arrived = false;
        for (var f = 0; f < flying.Count; f++)
        {
            // f indexes the flights and slot indexes _data. If only rewards 0 and 2 of three have
            // counters, f = 1 gives slot 2 but reads _flyTo[1].
            var (slot, reward, _) = flying[f];
            var bubble = CreateBubble(slot, reward);
            if (slot < currencyIcon.Length)
            {
                currencyIcon[slot].Alpha = 0f;
            }

            foreach (var row in currencyCanvasGroup)
            {
                // Setting the row as the target lets ShowRewards stop this fade with Kill(row)
                // when the card is filled again.
                _tweens.Fade(row, 0f, 0.3f).SetTarget(row);
            }

            bubble.ShowFly(_flyTo[f], _bounceTo[f], () =>
            {
                if (!arrived)
                {
                    arrived = true;
                    Arrive();
                }
            });
        }
    }

    /// <summary>Locks (true: refreshed, one lock more) or releases (one lock less) every counter under the content.</summary>
    public void SetCountersLocked(bool value)
    {
        foreach (var counter in Counters)
        {
            if (value)
            {
                // Refresh before adding the lock, so the counter holds the current count while it
                // is locked.
                counter.UpdateValue();
                counter.AddUpdateLock();
            }
            else
            {
                counter.RemoveUpdateLock();
            }
        }
    }

    protected override void Awake()
    {
        acceptBtn?.OnClick.AddListener(OnRewardCollect);
        backBtn?.OnClick.AddListener(OnRewardCollect);
        foreach (var layout in _layoutsToRebuild)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        }

        StartShine();
    }

    protected override void OnDestroy()
    {
        acceptBtn?.OnClick.RemoveListener(OnRewardCollect);
        backBtn?.OnClick.RemoveListener(OnRewardCollect);
        // Without this, the delayed hide could still fire after this object is gone.
        _closeCall?.Cancel();
        _shine.Kill();
    }

    private void StartShine() => _shine.Play(_tweens, _shineIcon, _maxAlpha, _alphaAnimDuration, _scaleMax, _scaleDuration, _rotationDuration);

    /// <summary>
    /// Fills the slots from _data and undoes what the last collect left behind: faded rows, hidden
    /// icons and disabled buttons. The affection flag swaps the "energy" and "badges" counters for
    /// "daily_affection_point"; counters with other ids keep their state.
    /// </summary>
    private void ShowRewards(bool affection, bool rebuildSlots)
    {
        foreach (var counter in Counters)
        {
            switch (counter.ItemId)
            {
                case "energy":
                case "badges":
                    counter.GameObject.SetActive(!affection);
                    break;
                case "daily_affection_point":
                    counter.GameObject.SetActive(affection);
                    break;
            }
        }

        if (currencyCanvasGroup.Count > 1)
        {
            // Three rewards leave this row hidden; a fourth brings it in.
            currencyCanvasGroup[1].GameObject.SetActive(_data.Count > 3);
        }

        // With 6 slots and 8 rewards, 6 are shown and the warning below counts 2. Those 2 stay in
        // _data, so they are still collected.
        var shown = Math.Min(_data.Count, currencyItem.Length);
        for (var i = 0; i < shown; i++)
        {
            var reward = _data[i];
            var slot = currencyItem[i];
            slot.SetData(_assetManager.GetMainUiSprite(reward.Id ?? string.Empty), reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            slot.SetImageFlip(reward.Id == "crystal");
            if (i < currencyIcon.Length)
            {
                _tweens.Kill(currencyIcon[i]);
                currencyIcon[i].Alpha = 1f;
            }

            slot.GameObject.SetActive(true);
            foreach (var row in currencyCanvasGroup)
            {
                _tweens.Kill(row);
                row.Alpha = 1f;
            }

            SetButtonsInteractable(true);
            if (rebuildSlots && i < currencyCanvasLayouts.Length)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(currencyCanvasLayouts[i]);
            }
        }

        if (shown < _data.Count)
        {
            _gameLogger.EngineLog.Warning($"The reward pop-up has {currencyItem.Length} slots; {_data.Count - shown} rewards are not shown.");
        }

        SetDefaultTexts();
    }

    /// <summary>
    /// A reward beyond the last slot has no icon to start from, so it passes a null start transform
    /// and its sprite is looked up by id instead.
    /// </summary>
    private UIInfoBubble CreateBubble(int slot, RewardData reward) => UIInfoBubble.CreateFlying(
        _instantiator,
        Transform,
        slot < currencyItem.Length ? currencyItem[slot].IconTransform : null,
        slot < currencyItem.Length ? currencyItem[slot].GetSpite() : _assetManager.GetMainUiSprite(reward.Id ?? string.Empty),
        reward.Id == "crystal");

    /// <summary>
    /// Puts every reward in _data, not just the one that landed, and only if Show asked for it.
    /// CloseDelay is counted from here.
    /// </summary>
    private void Arrive()
    {
        if (_putToInventory)
        {
            foreach (var reward in _data)
            {
                _inventoryManager.Put(reward.Id ?? string.Empty, reward.Count, true);
            }
        }

        _soundManager.Play(SoundManager.SoundEnum.Close);
        _closeCall?.Cancel();
        // The empty handler means a failed hide request is ignored.
        _closeCall = _timeManager.DelayedCall(CloseDelay, () => _uiManager.Hide(Enums.UIBaseType.RewardPopUpWindow).Catch(_ => { }));
    }

    private void ReportGain(RewardData reward)
    {
        // Rewards without stats, or with a null or empty source, are not reported.
        if (reward.Stats is not { Source: { Length: > 0 } source } stats || _analyticManager is null)
        {
            return;
        }

        try
        {
            _analyticManager.LogEvent_CurrencyGain(reward.Id ?? string.Empty, reward.Count, source, source, null, null, stats.Params);
        }
        catch (Exception e)
        {
            // The failure is logged and goes no further, because this runs before any reward flies
            // or is put and an exception would stop the collect.
            _gameLogger.NetLogMessage("Reward gain report failed: " + e.Message);
        }
    }

    private void SetButtonsInteractable(bool value)
    {
        if (acceptBtn is not null)
        {
            acceptBtn.Interactable = value;
        }

        if (backBtn is not null)
        {
            backBtn.Interactable = value;
        }
    }

    private void SetDefaultTexts()
    {
        SetText(headerTF, headerTerm);
        SetText(descriptionTF, descriptionTerm);
        SetText(buttonTF, buttonTerm);
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            // Without a localization package the label shows the raw term.
            label.Text = _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }
}
