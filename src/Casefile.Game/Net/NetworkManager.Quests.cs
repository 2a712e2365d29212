using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Quests and daily quests: the lists, collecting and triggers.
public partial class NetworkManager
{
    public const string TotalCollectTooEarlyMessage = "Something wrong, /dailyquest/total/collect is available before points were collected!";

    /// <summary>The daily quests merged into the run's table; then the totals and the list-updated event.</summary>
    public IPromise AppDailyQuestListRequest()
    {
        var task = new DailyQuestListTask(Net);
        task.Then(() =>
        {
            var payload = task.Response?.payload;
            if (payload is not null)
            {
                Net.Lists.TotalPoints = payload.totalPoints;
                Net.Lists.TotalRewards = payload.totalRewards;
                Net.Lists.TotalRewarded = payload.totalRewarded;
            }

            _eventManager.HandleDailyQuestListUpdated();
        });
        return task;
    }

    public IPromise AppDailyQuestCollectRequest(string questId) =>
        new PlainTask(Net, "/dailyquest/collect", new OrderedDictionary<string, object?> { ["quest"] = questId });

    public IPromise AppDailyQuestTotalCollectRequest() => new DailyQuestTotalCollectTask(Net);

    public IPromise AppDailyQuestTriggerRequest(string triggerType) =>
        new PlainTask(Net, "/dailyquest/trigger", new OrderedDictionary<string, object?> { ["type"] = triggerType });

    /// <summary>The quest tables rebuilt; then the quest-list-updated event.</summary>
    public IPromise AppQuestListRequest()
    {
        var task = new QuestListTask(Net);
        task.Then(() => _eventManager.HandleQuestListUpdated());
        return task;
    }

    public IPromise AppQuestCollectRequest(string questId) =>
        new PlainTask(Net, "/quest/collect", new OrderedDictionary<string, object?> { ["quest"] = questId });

    /// <summary>A request with a fixed payload whose answer carries nothing but its code.</summary>
    public class PlainTask : ClientTaskPromise<BaseResponse>
    {
        private readonly IDictionary<string, object?>? _payload;

        public PlainTask(NetClient net, string uri, IDictionary<string, object?>? payload)
            : base(net, uri, false, false, false)
        {
            _payload = payload;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _payload;

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => CodeOnly(response);
    }

    public class DailyQuestListTask : ClientTaskPromise<DailyQuestListResponse>
    {
        public DailyQuestListTask(NetClient net)
            : base(net, "/dailyquest/list", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => ListPayload(_net, withPlatform: false);

        protected override Enums.ResultCode? ResolveResponse(DailyQuestListResponse? response)
        {
            if (response is null || response.code != Enums.ResultCode.Ok)
            {
                return response?.code ?? Enums.ResultCode.UnknownError;
            }

            var grown = _net.Lists.MergeDailyQuests(response.payload?.quests);
            for (var i = 0; i < grown; i++)
            {
                _net.Events.HandleDailyQuestProgress();
            }

            return null;
        }
    }

    /// <summary>Collecting the day's total too early (174) counts as done.</summary>
    public class DailyQuestTotalCollectTask : ClientTaskPromise<BaseResponse>
    {
        public DailyQuestTotalCollectTask(NetClient net)
            : base(net, "/dailyquest/total/collect", false, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response)
        {
            if (response?.code == Enums.ResultCode.DailyQuestsNotEnoughPoints)
            {
                _net.Events.LogError(TotalCollectTooEarlyMessage);
                return null;
            }

            return CodeOnly(response);
        }
    }

    public class QuestListTask : ClientTaskPromise<QuestListResponse>
    {
        public QuestListTask(NetClient net)
            : base(net, "/quest/list", false, false, false)
        {
            Timeout = 12;
            RetrySecondsDelay = 3;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => ListPayload(_net, withPlatform: false);

        protected override Enums.ResultCode? ResolveResponse(QuestListResponse? response)
        {
            if (response is null || response.code != Enums.ResultCode.Ok)
            {
                return response?.code ?? Enums.ResultCode.UnknownError;
            }

            _net.Lists.RebuildQuests(response.payload?.quests);
            return null;
        }
    }
}
