/*
 * Holds the server's profile answer as bare fields without logic; payload and its dictionaries are
 * nullable, so readers check them first, while a number nobody fills stays 0.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

public class ProfileGetResponse : BaseResponse
{
    public ProfileGetResponsePayload? payload;

    /// <summary>
    /// "tillDailyQuests", "tillNextBadgesReward", "tillNextHubReward" and "tillNextWheelReward" are
    /// milliseconds; "itemsTillUpdate", "tillVips" and "tillVIP" are seconds.
    /// </summary>
    public class ProfileGetResponsePayload
    {
        public Dictionary<string, int>? items;
        public Dictionary<string, int>? itemsTillUpdate;
        public Dictionary<int, int>? tillVips;
        public long tillDailyQuests;
        public long tillNextBadgesReward;
        public long tillNextHubReward;
        public long sinceLastPayment;
        public int adsId;
        public int badgesId;
        public int hubId;
        /// <summary>
        /// Counts seconds although it is long like tillDailyQuests: one minute is 60 here and 60000
        /// there.
        /// </summary>
        public long tillVIP;
        public int sessionsCount;
        public int paidTotal;
        public bool abTest;
        public int wheelAdsId;
        public long tillNextWheelReward;
    }
}
