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
        _profileItems.TakeProfileItems(items, profile.sinceLastPayment, profile.abTest);
        _pluginReports?.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["AbTest"] = profile.abTest });
        _profileReputations.UpdateReputations(items);
        _profileRewards.TakeProfileRewards(profile);
        _profileVip.SetVipTime(profile.tillVIP);
        _analyticReports.UpdateProfile();
        if (_saveManager is { } saves)
        {
            saves.SessionsCount = profile.sessionsCount;
            saves.PaidTotal = profile.paidTotal;
        }
    }
}
