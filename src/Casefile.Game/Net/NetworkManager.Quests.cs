using Casefile.Game.Core;
using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Quests and daily quests: the requests are the quest client's.
public partial class NetworkManager
{
    public const string TotalCollectTooEarlyMessage = QuestClient.TotalCollectTooEarlyMessage;

    private QuestClient Quests => new(Net, _eventManager);

    /// <summary>The daily quests merged into the run's table; then the totals and the list-updated event.</summary>
    public IPromise AppDailyQuestListRequest() => Quests.DailyQuestList();

    public IPromise AppDailyQuestCollectRequest(string questId) => Quests.DailyQuestCollect(questId);

    public IPromise AppDailyQuestTotalCollectRequest() => Quests.DailyQuestTotalCollect();

    public IPromise AppDailyQuestTriggerRequest(string triggerType) => Quests.DailyQuestTrigger(triggerType);

    /// <summary>The quest tables rebuilt; then the quest-list-updated event.</summary>
    public IPromise AppQuestListRequest() => Quests.QuestList();

    public IPromise AppQuestCollectRequest(string questId) => Quests.QuestCollect(questId);
}
