using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>
/// The player's server-side lists of one run: quests and daily quests, exclusive offers and their
/// conditions, incomes, the price multiplier and the VIP levels. Written only by the answers of
/// their requests; nothing here is saved.
/// </summary>
public sealed class ServerLists
{
    public const string GroupAttribute = "group";

    /// <summary>Quest id to daily quest; entries are added or replaced by each answer, never removed.</summary>
    public Dictionary<string, DailyQuestListResponse.DailyQuest> DailyQuests { get; } = new();

    public int TotalPoints { get; set; }

    public Dictionary<string, int>? TotalRewards { get; set; }

    public bool TotalRewarded { get; set; }

    /// <summary>Quest id to quest; rebuilt by each answer.</summary>
    public Dictionary<string, QuestListResponse.Quest> Quests { get; } = new();

    /// <summary>Group id to the achievements of that group, smallest first task total first.</summary>
    public Dictionary<string, List<QuestListResponse.Quest>> GroupedAchievements { get; } = new();

    public List<ExclusiveInfo>? ExclusivesList { get; set; }

    public Dictionary<string, Dictionary<string, string[]>>? SpecialOfferTriggers { get; set; }

    public List<SettingsGetResponse.IncomeInfo>? IncomesList { get; set; }

    public float PriceMultiplier { get; set; } = 1f;

    public List<VipListResponsePayload> VipList { get; set; } = new();

    /// <summary>
    /// Merges the answer's daily quests in order. Returns how many held quests grew: their first
    /// task's progress is now higher than before.
    /// </summary>
    public int MergeDailyQuests(IEnumerable<DailyQuestListResponse.DailyQuest>? quests)
    {
        var grown = 0;
        foreach (var quest in quests ?? [])
        {
            if (quest?.id is null)
            {
                continue;
            }

            if (DailyQuests.TryGetValue(quest.id, out var held)
                && held.tasks is [{ } before, ..] && quest.tasks is [{ } after, ..]
                && before.progress < after.progress)
            {
                grown++;
            }

            DailyQuests[quest.id] = quest;
        }

        return grown;
    }

    /// <summary>Rebuilds the quest table and the achievement groups from one answer.</summary>
    public void RebuildQuests(IReadOnlyList<QuestListResponse.Quest>? quests)
    {
        Quests.Clear();
        GroupedAchievements.Clear();
        quests ??= [];
        foreach (var quest in quests)
        {
            if (quest?.id is null)
            {
                continue;
            }

            Quests[quest.id] = quest;
            var group = GroupOf(quest);
            if (group.Length == 0 || GroupedAchievements.ContainsKey(group))
            {
                continue;
            }

            // OrderBy is stable: equal totals keep the answer's order.
            GroupedAchievements[group] = quests
                .Where(q => q is not null && q.achievement && GroupOf(q) == group)
                .OrderBy(FirstTaskTotal)
                .ToList();
        }
    }

    private static string GroupOf(QuestListResponse.Quest quest) =>
        quest.attributes is { } attributes && attributes.TryGetValue(GroupAttribute, out var group) && group is not null ? group : string.Empty;

    private static int FirstTaskTotal(QuestListResponse.Quest quest) => quest.tasks is [var first, ..] && first is not null ? first.total : 0;
}
