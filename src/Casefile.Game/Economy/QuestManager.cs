using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

public partial class QuestManager : BaseManager
{
    /// <summary>Quest id to daily quest (the run's table; answers add or replace, never remove).</summary>
    public Dictionary<string, NetworkManager.DailyQuestListResponse.DailyQuest> DailyQuests => Lists.DailyQuests;

    public Dictionary<string, NetworkManager.QuestListResponse.Quest> Quests => Lists.Quests;

    public Dictionary<string, List<NetworkManager.QuestListResponse.Quest>> GroupedAchievements => Lists.GroupedAchievements;

    public int TotalPoints => Lists.TotalPoints;

    public Dictionary<string, int>? TotalRewards => Lists.TotalRewards;

    public bool TotalRewarded => Lists.TotalRewarded;

    private ServerLists Lists => _networkManager.Lists;

    /// <summary>Asks for the quest and daily-quest lists; ends when both have been answered.</summary>
    public override IEnumerator Start()
    {
        var updated = UpdateAllQuestLists();
        while (updated.State == PromiseState.Pending)
        {
            yield return null;
        }

        GameLogger.Log("QuestManager Started");
    }

    /// <summary>
    /// Both quest lists. Settles when both requests have settled; a list whose request gave up is
    /// logged and left as it was, so the start-up is never held by it.
    /// </summary>
    public IPromise UpdateAllQuestLists()
    {
        if (!_networkManager.IsConnected)
        {
            return Promise.Resolved();
        }

        var quests = _networkManager.AppQuestListRequest().Catch(error => GameLogger.NetLogMessage("QuestManager: quest list failed: " + error.Message));
        var daily = _networkManager.AppDailyQuestListRequest().Catch(error => GameLogger.NetLogMessage("QuestManager: daily quest list failed: " + error.Message));
        return Promise.All(new[] { quests, daily });
    }

    /// <summary>Makes a fresh, injected QuestManager per call.</summary>
    public class Factory : PlaceholderFactory<QuestManager>
    {
    }
}
