/*
 * Sorts the server's quests into loyalty, affection and battle pass lists per agency partner, and
 * finds the current step of an achievement ladder. After a quest-list answer, `UpdateAgencyQuests`
 * decides whether to regroup; `SetAgencyQuests` then refills the lists from `Quests` for the
 * partners of the configured rooms. The partner getters read what the last regrouping stored, so
 * they can lag behind `Quests` while the agency window is closed. The ladder methods need no
 * regrouping: they read `GroupedAchievements` and `Quests` directly.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The agency partners' quests sorted per character, and the achievement ladders.
public partial class QuestManager
{
    public const string OrderAttribute = "order";
    public const string PartnerIdAttribute = "partnerId";
    public const string BattlePassIdAttribute = "battlePassId";

    /// <summary>
    /// Starting size only; the maps grow when more characters are added.
    /// </summary>
    private const int CharacterCapacity = 5;

    /// <summary>
    /// Keyed by the bare character id, without the suffix that "partnerId" carries. Null means that
    /// no regrouping has reached a character yet, which `UpdateAgencyQuests` relies on.
    /// </summary>
    private Dictionary<string, List<QuestListResponse.Quest>>? _loyaltyQuests;
    private Dictionary<string, List<QuestListResponse.Quest>>? _affectionQuests;
    private Dictionary<string, List<QuestListResponse.Quest>>? _battlePassQuests;
    private Dictionary<string, List<QuestListResponse.Quest>>? _battlePassPaidQuests;
    private bool _agencyWindowOpen;

    /// <summary>Some partner has a loyalty quest ready to collect (false before the first regrouping).</summary>
    public bool AnyLoyaltyQuestReady => _loyaltyQuests?.Values.Any(list => list.Any(quest => quest.state == StateReady)) == true;

    public bool HasLoyaltyQuestReady(string characterId) => GetLoyaltyQuest(characterId, StateReady) is not null;

    /// <summary>The partner's free battle pass has more than one quest.</summary>
    public bool HasBattlePassQuest(string characterId) => GetBattlePassQuests(characterId) is { Count: > 1 };

    /// <summary>
    /// Null before the first regrouping and for a character without a room; an empty list when the
    /// partner has a room but no such quest. The list is the stored one, which the next regrouping
    /// clears and refills in place.
    /// </summary>
    public List<QuestListResponse.Quest>? GetLoyaltyQuests(string characterId) => _loyaltyQuests?.GetValueOrDefault(characterId);

    public List<QuestListResponse.Quest>? GetAffectionQuests(string characterId) => _affectionQuests?.GetValueOrDefault(characterId);

    public List<QuestListResponse.Quest>? GetBattlePassQuests(string characterId) => _battlePassQuests?.GetValueOrDefault(characterId);

    public QuestListResponse.Quest? GetLoyaltyQuest(string characterId, string questState) => FirstIn(GetLoyaltyQuests(characterId), questState);

    public QuestListResponse.Quest? GetAffectionQuest(string characterId, string questState) => FirstIn(GetAffectionQuests(characterId), questState);

    public QuestListResponse.Quest? GetBattlePassQuest(string characterId, string questState) => FirstIn(GetBattlePassQuests(characterId), questState);

    /// <summary>The record is a member of an achievement ladder.</summary>
    public bool IsGroupedAchievement(QuestListResponse.Quest? quest) =>
        quest is not null && GroupedAchievements.Values.Any(ladder => ladder.Any(member => ReferenceEquals(member, quest)));

    /// <summary>The ladder's first member in progress or ready, else its last member; the empty string without a ladder.</summary>
    public string GetCurAchievementIdFromGroup(string groupId)
    {
        if (string.IsNullOrEmpty(groupId) || !GroupedAchievements.TryGetValue(groupId, out var ladder) || ladder.Count == 0)
        {
            return string.Empty;
        }

        // A ladder of completed, inProgress, idle gives the second member. With all members
        // completed, or all idle, nothing matches and the last one is taken.
        var current = ladder.FirstOrDefault(member => member.state is StateInProgress or StateReady) ?? ladder[^1];
        return current.id ?? string.Empty;
    }

    /// <summary>First-task progress of the ladder's current member; 0 without a ladder.</summary>
    public int GetGroupedAchievementCurProgress(string groupId) => CurrentMemberTask(groupId)?.progress ?? 0;

    /// <summary>First-task total of the ladder's current member; 0 without a ladder.</summary>
    public int GetGroupAchievementTotalProgress(string groupId) => CurrentMemberTask(groupId)?.total ?? 0;

    /// <summary>Regroups on the run's first quest list, and later only while the agency window is open.</summary>
    private void UpdateAgencyQuests()
    {
        // The four maps are created together, for the first room with a character. While the
        // configuration yields no such room they stay null, so the next quest list counts as the
        // first again.
        var firstList = _loyaltyQuests is null && _affectionQuests is null && _battlePassQuests is null && _battlePassPaidQuests is null;
        if (firstList || _agencyWindowOpen)
        {
            SetAgencyQuests();
        }
    }

    /// <summary>Regroups for the partner of every agency room, in room order.</summary>
    internal void SetAgencyQuests()
    {
        // Without room data the groups of an earlier regrouping stay as they are.
        if (Configs.AgencyData?.RoomsData?.Rooms is not { } rooms)
        {
            return;
        }

        // Shared by all rooms: each room's pass goes over the whole quest table, so the set keeps
        // a flawed quest from being named once per room in the log line.
        var flawed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var room in rooms)
        {
            if (room?.CharacterId is { } characterId)
            {
                UpdateAgencyQuestsForCharacter(characterId, flawed);
            }
        }

        if (flawed.Count > 0)
        {
            _gameLogger.NetLogMessage("QuestManager: quests without a whole-number \"order\" (sorted as 0) or without a \"partnerId\" (left out): " + string.Join(", ", flawed));
        }
    }

    private void UpdateAgencyQuestsForCharacter(string characterId, ISet<string> flawed)
    {
        // OrderBy is stable: equal orders keep the server's order.
        var sorted = Quests.Values.Where(quest => quest is not null).OrderBy(quest => OrderOf(quest, flawed)).ToList();
        // All four lists are emptied before sorting starts, so a quest that has left the table
        // also leaves its group, and two rooms with the same character don't double the entries.
        var loyalty = ClearedListFor(ref _loyaltyQuests, characterId);
        var affection = ClearedListFor(ref _affectionQuests, characterId);
        var free = ClearedListFor(ref _battlePassQuests, characterId);
        var paid = ClearedListFor(ref _battlePassPaidQuests, characterId);
        foreach (var quest in sorted)
        {
            // Only a missing attribute counts as flawed. An empty "partnerId" passes here and then
            // matches no group.
            if (quest.attributes?.GetValueOrDefault(PartnerIdAttribute) is not { } partnerId)
            {
                flawed.Add(quest.id ?? string.Empty);
                continue;
            }

            // The match is exact and case-sensitive: for character "anna" only "anna_loyalty"
            // lands here. Another partner's quest falls through all branches and is picked up in
            // that partner's own pass.
            if (partnerId == characterId + "_loyalty")
            {
                loyalty.Add(quest);
            }
            else if (partnerId == characterId + "_affection")
            {
                affection.Add(quest);
            }
            else if (partnerId == characterId + "_battlepass")
            {
                (string.IsNullOrEmpty(quest.attributes.GetValueOrDefault(BattlePassIdAttribute)) ? free : paid).Add(quest);
            }
        }
    }

    /// <summary>
    /// Reuses the character's list when there is one, creating the map and the list on first need.
    /// The map is passed by reference so that the new dictionary reaches the field.
    /// </summary>
    private static List<QuestListResponse.Quest> ClearedListFor(ref Dictionary<string, List<QuestListResponse.Quest>>? map, string characterId)
    {
        map ??= new Dictionary<string, List<QuestListResponse.Quest>>(CharacterCapacity);
        if (map.TryGetValue(characterId, out var list))
        {
            list.Clear();
        }
        else
        {
            map[characterId] = list = new List<QuestListResponse.Quest>();
        }

        return list;
    }

    /// <summary>
    /// Unlike the one-argument overload, this also records the quest's id when the order is
    /// unusable. "12" gives 12 and "-3" gives -3, while "1.5", a missing value or one beyond the
    /// int range gives 0 and is recorded.
    /// </summary>
    private static int OrderOf(QuestListResponse.Quest quest, ISet<string> flawed)
    {
        if (quest.attributes?.GetValueOrDefault(OrderAttribute) is { } text
            && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var order))
        {
            return order;
        }

        flawed.Add(quest.id ?? string.Empty);
        return 0;
    }

    /// <summary>
    /// The lists are filled in ascending order, so the match with the lowest "order" wins.
    /// </summary>
    private static QuestListResponse.Quest? FirstIn(List<QuestListResponse.Quest>? quests, string questState) =>
        quests?.FirstOrDefault(quest => quest.state == questState);

    /// <summary>
    /// The ladder supplies only the id; the task is read from `Quests`. An id absent there, or a
    /// quest with no first task, gives null, which the progress getters turn into 0.
    /// </summary>
    private QuestListResponse.Task? CurrentMemberTask(string groupId)
    {
        var id = GetCurAchievementIdFromGroup(groupId);
        return id.Length > 0 && Quests.TryGetValue(id, out var quest) && quest?.tasks is [{ } first, ..] ? first : null;
    }

    /// <summary>
    /// Opening the window only sets the flag; the regrouping itself waits for the next quest-list
    /// answer or a direct call of `SetAgencyQuests`.
    /// </summary>
    private void HandleUiShow(Enums.UIBaseType windowType)
    {
        if (windowType == Enums.UIBaseType.AgencyWindow)
        {
            _agencyWindowOpen = true;
        }
    }

    private void HandleUiHide(Enums.UIBaseType windowType)
    {
        if (windowType == Enums.UIBaseType.AgencyWindow)
        {
            _agencyWindowOpen = false;
        }
    }

    private ConfigStore Configs => _configManager.Store;
}
