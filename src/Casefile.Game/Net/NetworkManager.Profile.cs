using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The profile: the player's counts, reward timers, ad steps, VIP time and counters from the server;
// the request is the profile client's, writing the answer into the managers is the manager's.
public partial class NetworkManager
{
    private ProfileClient Profile => new(Net);

    /// <summary>
    /// Reads the profile and writes it into the managers; callers chained on the returned task run
    /// after the profile has been written.
    /// </summary>
    public virtual IPromise AppProfileGetRequest() => Profile.ProfileGet(ApplyProfile);

    /// <summary>Writes one profile into the managers, in the server's order of importance.</summary>
    public void ApplyProfile(ProfileGetResponse.ProfileGetResponsePayload profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var items = profile.items ?? new Dictionary<string, int>();
        foreach (var (itemId, count) in items)
        {
            _inventoryManager.SetValueForItem(itemId, count);
        }

        if (_inventoryManager is not null)
        {
            _inventoryManager.sinceLastPayment = profile.sinceLastPayment;
            _inventoryManager.abTest = profile.abTest;
        }

        _pluginReports?.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["AbTest"] = profile.abTest });
        _bookManager.UpdateReputations(items);
        if (_rewardManager is { } rewards)
        {
            rewards.UpdateEnergy(profile.itemsTillUpdate);
            rewards.SetRewardTimes(profile.tillDailyQuests, profile.tillNextBadgesReward, profile.tillNextHubReward, profile.tillNextWheelReward);
            rewards.PendingAdIdx = profile.adsId;
            rewards.BadgesAdIdx = profile.badgesId;
            rewards.HubAdIdx = profile.hubId;
            rewards.WheelAdIdx = profile.wheelAdsId;
            if (profile.tillVips is { } tillVips)
            {
                rewards.TillVips = tillVips;
            }
        }

        _bankManager.SetVipTime(profile.tillVIP);
        _analyticReports.UpdateProfile();
        if (_saveManager is { } saves)
        {
            saves.SessionsCount = profile.sessionsCount;
            saves.PaidTotal = profile.paidTotal;
        }
    }
}
