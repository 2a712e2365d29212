using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The saved reward state's small operations: ad wait starts, the quest pop-up flags, one-time
// offers, the battle pass to show and the choice counters.
public partial class RewardManager
{
    /// <summary>Now on the run's wall clock, in unix milliseconds (the ad waits are measured from it).</summary>
    public long NowUnixMilliseconds => Clock.UnixMilliseconds;

    /// <summary>
    /// Whether the bank's crystal rewarded ad can be watched: the wait after the last one has run out
    /// and an ad is ready. Never before the reward state is loaded or without a bank ad list.
    /// </summary>
    public bool IsBankCrystalAdAvailable =>
        _rewardManagerState is { } state && _configManager.MainConfigData?.Ads?.CurrentBank is [var first, ..]
        && (NowUnixMilliseconds - state.BankAdCrystalTimerStartTime) / 1000d >= first.DelayInSeconds
        && _pluginsManager.IsAdAvailable(Enums.AdType.BankCryAd);

    private RewardManagerState State => _rewardManagerState ?? throw new InvalidOperationException("The reward state has not been loaded.");

    public double NoAdTimerStartTime
    {
        get => State.NoAdTimerStartTime;
        set => State.NoAdTimerStartTime = value;
    }

    public double BankAdCrystalTimerStartTime
    {
        get => State.BankAdCrystalTimerStartTime;
        set => State.BankAdCrystalTimerStartTime = value;
    }

    public double BankAdKeyTimerStartTime
    {
        get => State.BankAdKeyTimerStartTime;
        set => State.BankAdKeyTimerStartTime = value;
    }

    public bool IsNeedToShowQuestInfoPopUp
    {
        get => State.IsNeedToShowQuestInfoPopUp;
        set => State.IsNeedToShowQuestInfoPopUp = value;
    }

    public bool HasQuestInfoPopUpShownFirstTime
    {
        get => State.HasQuestInfoPopUpShownFirstTime;
        set => State.HasQuestInfoPopUpShownFirstTime = value;
    }

    public string OneTimeOfferToShow => State.OneTimeOfferToShow;

    public string BattlePassToShow => State.BattlePassToShow;

    public int FreeChoicesCount => State.FreeChoicesCount;

    public int SeasonPassChoicesCount => State.SeasonPassChoicesCount;

    /// <summary>Sidekick id to whether its battle-pass pop-up was shown in this run.</summary>
    public Dictionary<string, bool> BattlePassOffersShown { get; } = new(StringComparer.Ordinal);

    public bool IsOneTimeOfferPurchased(string sku) => State.BoughtOneTimeOffers.Contains(sku);

    public void PurchaseOneTimeOffer(string sku) => State.BoughtOneTimeOffers.Add(sku);

    public void SetOneTimeOfferToShow(string value) => Saved(s => s.OneTimeOfferToShow = value ?? string.Empty);

    public void SetBattlePassToShow(string value) => Saved(s => s.BattlePassToShow = value ?? string.Empty);

    public void AddFreeChoicesCount() => Saved(s => s.FreeChoicesCount++);

    public void ResetFreeChoicesCount() => Saved(s => s.FreeChoicesCount = 0);

    public void AddSeasonPassChoicesCount() => Saved(s => s.SeasonPassChoicesCount++);

    public void ResetSeasonPassChoicesCount() => Saved(s => s.SeasonPassChoicesCount = 0);

    private void Saved(Action<RewardManagerState> change)
    {
        change(State);
        _saveManager.Save();
    }
}
