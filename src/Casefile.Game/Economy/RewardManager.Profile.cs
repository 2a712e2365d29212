using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Core;

namespace Casefile.Game.Economy;

// What the server's profile and lists give the reward manager: the reward timers, the ad steps,
// the active VIP levels, the energy restore timers, the incomes, the VIP levels and the price factor.
public partial class RewardManager
{
    /// <summary>Milliseconds until the daily reward is ready, as the profile sent it; -1 before the first profile.</summary>
    public long TillDailyReward = -1;

    /// <summary>Milliseconds until the next badges reward; -1 before the first profile.</summary>
    public long TillBadgesReward = -1;

    /// <summary>Milliseconds until the next hub reward; -1 before the first profile.</summary>
    public long TillHubReward = -1;

    /// <summary>Milliseconds until the next free wheel spin; -1 before the first profile.</summary>
    public long TillWHeelReward = -1;

    private TimerState? _dailyRewardRemaining;
    private TimerState? _badgesRewardRemaining;
    private TimerState? _hubRewardRemaining;
    private TimerState? _wheelRewardRemaining;

    // The run's wall clock (the client's), so that tests and a paused machine count alike.
    public TimerState DailyRewardRemaining => _dailyRewardRemaining ??= new TimerState(Clock);

    public TimerState BadgesRewardRemaining => _badgesRewardRemaining ??= new TimerState(Clock);

    public TimerState HubRewardRemaining => _hubRewardRemaining ??= new TimerState(Clock);

    public TimerState WheelRewardRemaining => _wheelRewardRemaining ??= new TimerState(Clock);

    /// <summary>The profile's part: the energy restore timers, the reward timers, the ad steps and the VIP levels held.</summary>
    public void TakeProfileRewards(ProfileGetResponse.ProfileGetResponsePayload profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        UpdateEnergy(profile.itemsTillUpdate);
        SetRewardTimes(profile.tillDailyQuests, profile.tillNextBadgesReward, profile.tillNextHubReward, profile.tillNextWheelReward);
        PendingAdIdx = profile.adsId;
        BadgesAdIdx = profile.badgesId;
        HubAdIdx = profile.hubId;
        WheelAdIdx = profile.wheelAdsId;
        if (profile.tillVips is { } tillVips)
        {
            TillVips = tillVips;
        }
    }

    /// <summary>The last step taken on each rewarded-ad ladder; the next one is this + 1.</summary>
    public int PendingAdIdx = -1;
    public int BadgesAdIdx = -1;
    public int HubAdIdx = -1;
    public int WheelAdIdx = -1;

    /// <summary>VIP level id to its remaining seconds; an entry means the level is active.</summary>
    public Dictionary<int, int> TillVips = new();

    /// <summary>Whether the pass of that id runs for the player (its timer is held).</summary>
    public bool HoldsPass(int passId) => TillVips.ContainsKey(passId);

    /// <summary>The restoring items, in configuration order.</summary>
    public readonly List<EnergyController> EnergyControllers = new();

    /// <summary>The gifts waiting to be accepted (from the player's settings).</summary>
    public List<SettingsGetResponse.IncomeInfo>? IncomesList => _networkManager.Lists.IncomesList;

    /// <summary>The player's price factor (1 when the settings carry none).</summary>
    public float PriceMultiplier => _networkManager.Lists.PriceMultiplier;

    /// <summary>The VIP levels, in the server's order.</summary>
    public List<VipListResponsePayload> VipList => _networkManager.Lists.VipList;

    // The profile sends these times in milliseconds; the economy counts in seconds. These four are
    // the one place where one becomes the other.

    /// <summary>Seconds until the daily reward; negative once due.</summary>
    public float AdsCountdownRemaining => CountdownSeconds(TillDailyReward, DailyRewardRemaining);

    /// <summary>Seconds until the next badges ad may be watched; negative once due.</summary>
    public float BadgesAdsCountdownRemaining => CountdownSeconds(TillBadgesReward, BadgesRewardRemaining);

    public float HubAdCountdownRemaining => CountdownSeconds(TillHubReward, HubRewardRemaining);

    public float WheelCountdownRemaining => CountdownSeconds(TillWHeelReward, WheelRewardRemaining);

    public bool IsWatchingAdsRefreshed => AdsCountdownRemaining < 0;

    public bool IsBadgesWatchingAdsRefreshed => BadgesAdsCountdownRemaining < 0;

    public bool IsHubAdRefreshed => HubAdCountdownRemaining < 0;

    /// <summary>The hub ladder has a next step.</summary>
    public bool IsHubAdAvailable => HubAdIdx + 1 < (_configManager.MainConfigData?.Ads?.HubAds?.Length ?? 0);

    private IWallClock Clock => _networkManager.Net?.WallClock ?? TimeUtils.Clock;

    /// <summary>Each entry (item id to seconds until its next restore) restarts that item's restore timer.</summary>
    public void UpdateEnergy(IReadOnlyDictionary<string, int>? timersByItems)
    {
        foreach (var (itemId, seconds) in timersByItems ?? new Dictionary<string, int>())
        {
            EnergyControllers.FirstOrDefault(c => c.Id == itemId)?.RestartRestoreTimer(seconds * 1000L);
        }
    }

    /// <summary>Stores the profile's four reward times (milliseconds) and restarts their timers.</summary>
    public void SetRewardTimes(long daily, long badges, long hub, long wheel)
    {
        TillDailyReward = daily;
        DailyRewardRemaining.SetTarget(daily);
        TillBadgesReward = badges;
        BadgesRewardRemaining.SetTarget(badges);
        TillHubReward = hub;
        HubRewardRemaining.SetTarget(hub);
        TillWHeelReward = wheel;
        WheelRewardRemaining.SetTarget(wheel);
    }

    private static float CountdownSeconds(long tillMillis, TimerState timer) => tillMillis / 1000f - timer.ElapsedSeconds;

    private void HandleGameStateLoaded(GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        _rewardManagerState = gameState.rewardManagerState ??= new RewardManagerState();
        _startUpdatingQuests = true;
        LoadEnergy();
        SetSpinDrops();
    }

    /// <summary>One controller per configuration item that restores by itself.</summary>
    private void LoadEnergy()
    {
        EnergyControllers.Clear();
        foreach (var item in _configManager.MainConfigData?.Items ?? [])
        {
            if (item is { RestoreAmount: > 0 })
            {
                var controller = new EnergyController(item, _inventoryManager.Count, Clock);
                controller.UpdateCount();
                EnergyControllers.Add(controller);
            }
        }
    }

    private void HandleItemsChanged(InventoryItemsEvent change)
    {
        foreach (var controller in EnergyControllers)
        {
            if (string.Equals(controller.Id, change.ItemId, StringComparison.OrdinalIgnoreCase))
            {
                controller.UpdateCount();
            }
        }
    }

    /// <summary>An item that restores over time: its configuration, its last read count and its restore timer.</summary>
    public sealed class EnergyController(ItemData item, Func<string, int> getCount, IWallClock clock)
    {
        private readonly TimerState _restoreTimer = new(clock);
        private int _cachedCount;

        public event Action? OnCountChange;

        public ItemData Item { get; } = item ?? throw new ArgumentNullException(nameof(item));

        public string Id => Item.Id ?? string.Empty;

        public int CurrentCount => _cachedCount;

        public int MaxCount => Item.MaxAmount;

        /// <summary>Seconds until the next restore, never below 0.</summary>
        public float TimeTillRestore => _restoreTimer.Remaining;

        public float RestoreDuration => Item.RestoreDelayInSeconds;

        public bool IsEnergyRestoreAvailable => _cachedCount < Item.MaxAmount;

        /// <summary>The refill price: currency id to amount (the first entry is the price).</summary>
        public Dictionary<string, int> RestoreCost => Item.RefillPrice ?? new Dictionary<string, int>();

        /// <summary>Below the maximum with the server's restore time run out: the profile is due.</summary>
        public bool IsRestoreDue => IsEnergyRestoreAvailable && TimeTillRestore <= 0;

        public void RestartRestoreTimer(long millis) => _restoreTimer.SetTarget(millis);

        public void UpdateCount()
        {
            var count = getCount(Id);
            if (count != _cachedCount)
            {
                _cachedCount = count;
                OnCountChange?.Invoke();
            }
        }
    }
}
