/*
 * Shapes the server's answers about quests, offers, gifts, VIP levels and day passes. Each answer
 * adds a nullable payload to the code of BaseResponse, so a reader checks the code first and then
 * the payload for null. ServerLists holds many of these entries for the run and relies on their
 * ids, first tasks and attributes. The fields carry no name attributes, so their lower-case names
 * are also the JSON names.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

public class DailyQuestListResponse : BaseResponse
{
    public DailyQuestListPayload? payload;

    public class DailyQuestListPayload
    {
        public int totalPoints;
        public bool totalRewarded;
        public Dictionary<string, int>? totalRewards;
        public List<DailyQuest>? quests;
    }

    public class DailyQuest
    {
        /// <summary>
        /// Key of the entry in ServerLists.DailyQuests; MergeDailyQuests skips an entry whose id is
        /// null.
        /// </summary>
        public string? id;
        public string? state;
        public int current;
        public int total;
        public int order;
        public int points;
        public long tillStart;
        /// <summary>
        /// MergeDailyQuests compares only the first task: held progress 2 and new progress 3 counts
        /// as grown, 3 and 3 does not, and a null or empty list on either side never counts.
        /// </summary>
        public List<DailyTask>? tasks;
        public Dictionary<string, int>? reward;
        public Dictionary<string, int>? vipReward;
        public Dictionary<string, string>? attributes;
        public Dictionary<string, string>? localizedStrings;
    }

    public class DailyTask
    {
        public string? type;
        public int progress;
        public int total;
        public int sinceUpdated;
        public Dictionary<string, string>? attributes;
        public Dictionary<string, string>? localizedStrings;
    }
}

public class QuestListResponse : BaseResponse
{
    public QuestListPayload? payload;

    public class QuestListPayload
    {
        /// <summary>
        /// Null is treated as an empty list by RebuildQuests, which then leaves both of its tables
        /// empty.
        /// </summary>
        public List<Quest>? quests;
    }

    public class Quest
    {
        /// <summary>
        /// When two quests share an id, the later one wins in ServerLists.Quests.
        /// </summary>
        public string? id;
        public string? state;
        public int order;
        /// <summary>
        /// Only quests with this set are listed in GroupedAchievements, but any quest naming a
        /// group creates its entry, so a group's list can be empty.
        /// </summary>
        public bool achievement;
        public long sinceStartedMillis;
        public long durationMillis;
        /// <summary>
        /// The first task's total orders the achievements of a group: totals 10, 5, 5 become 5, 5,
        /// 10 with the two fives in the answer's order. Without a first task the total counts as 0.
        /// </summary>
        public List<Task>? tasks;
        public Dictionary<string, int>? reward;
        public Dictionary<string, int>? vipReward;
        /// <summary>
        /// The "group" entry puts a quest in its achievement group; when it is missing or empty,
        /// the quest is held by id only.
        /// </summary>
        public Dictionary<string, string>? attributes;
        public Dictionary<string, string>? localizedStrings;
    }

    /// <summary>
    /// Within QuestListResponse the name Task means this class, not the one in
    /// System.Threading.Tasks.
    /// </summary>
    public class Task
    {
        public string? type;
        public string? extra;
        public int progress;
        public int total;
        public Dictionary<string, string>? attributes;
        public Dictionary<string, string>? localizedStrings;
    }
}

public class SettingsGetResponse : BaseResponse
{
    public SettingsGetPayload? payload;

    public class SettingsGetPayload
    {
        public string? inviteRefcode;
        public string? forceLoadStorageId;
        public string? country;
        public int paymentsMade;
        /// <summary>
        /// Nullable, so an answer without a multiplier can be told from one that sends 0.
        /// </summary>
        public float? priceMultiplier;
        public List<ExclusiveInfo>? exclusives;
        public List<IncomeInfo>? incomes;
    }

    /// <summary>A gift waiting to be accepted.</summary>
    public class IncomeInfo
    {
        public string? id;
        public string? sender;
        public string? type;
        public string? msg;
        public long sinceCreatedMillis;

        /// <summary>Item id to the amount as text.</summary>
        public Dictionary<string, string>? items;
        public Dictionary<string, string>? attributes;
    }
}

public partial class ExclusiveListResponse : BaseResponse
{
    public ExclusiveListPayload? payload;

    public class ExclusiveListPayload
    {
        public List<ExclusiveInfo>? exclusives;
    }
}

public class ExclusiveConditionListResponse : BaseResponse
{
    public ExclusiveConditionListPayload? payload;

    public class ExclusiveConditionListPayload
    {
        public Dictionary<string, Dictionary<string, string[]>>? conditions;
    }
}

/// <summary>Describes the offer-buy answer; the request reads it as a plain base answer.</summary>
public class OfferBuyResponse : BaseResponse
{
    public OfferBuyPayload? payload;

    public class OfferBuyPayload
    {
        public OfferExtendedInfo? offer;
    }
}

public class IncomeAcceptResponse : BaseResponse
{
    public IncomeAcceptPayload? payload;

    public class IncomeAcceptPayload
    {
        /// <summary>The ids that were not accepted.</summary>
        public List<string>? faults;
    }
}

public class VipListResponse : BaseResponse
{
    /// <summary>
    /// The list is the payload itself, with no object around it as in the other list answers.
    /// </summary>
    public List<VipListResponsePayload>? payload;
}

/// <summary>One VIP level.</summary>
public class VipListResponsePayload
{
    public string? name;
    public int id;
    public int duration;
    public float discount;
}

public class MoneyKeeperResponse : BaseResponse
{
    public MoneyKeeperPayload? payload;

    public class MoneyKeeperPayload
    {
        public int current;
        public int streak;
    }
}

public class DayPassesResponse : BaseResponse
{
    public DayPassesPayload? payload;

    public class DayPassesPayload
    {
        public DayPassInfo[]? dayPasses;
        public DayPassInfo[]? paidDayPasses;
    }
}

public class DayPassInfo
{
    public string? id;
    public string? type;
    public string? book;
    /// <summary>
    /// The @ only lets a keyword serve as a name; the field, and so its JSON name, is "new".
    /// </summary>
    public bool @new;

    /// <summary>Seconds until the pass ends.</summary>
    public long tillEnd;
    public int duration;

    /// <summary>
    /// Invariant culture keeps the text the same on every device, and null strings print as
    /// nothing: id "p1", type "x", no book, new, 60 and 120 give "[DayPass: p1, x, , True,  60, 120
    /// ]".
    /// </summary>
    public override string ToString() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture, "[DayPass: {0}, {1}, {2}, {3},  {4}, {5} ]", id, type, book, @new, tillEnd, duration);
}
