/*
 * Fetches the quest and daily quest lists into `net.Lists` and sends the collect and trigger
 * requests. Each call creates a task that is handed back as a promise; the list tasks write the
 * tables in `ResolveResponse`, where null means done and a code means the answer was not accepted.
 * Callbacks chained in the list methods then raise the updated event, so listeners find the tables
 * already changed.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>Quests and daily quests on the game server: the lists, collecting and triggers.</summary>
public sealed class QuestClient(NetClient net, EventManager? events)
{
    public const string TotalCollectTooEarlyMessage = "Something wrong, /dailyquest/total/collect is available before points were collected!";

    /// <summary>The daily quests merged into the run's table; then the totals and the list-updated event.</summary>
    public IPromise DailyQuestList()
    {
        var task = new DailyQuestListTask(net);
        // Chained before the task is returned, so the totals are in place before callbacks the
        // caller adds. The quests themselves were merged earlier, in `ResolveResponse`.
        task.Then(() =>
        {
            var payload = task.Response?.payload;
            // An Ok answer without a payload still resolves the task: the totals keep their
            // previous values and the event is raised all the same.
            if (payload is not null)
            {
                net.Lists.TotalPoints = payload.totalPoints;
                net.Lists.TotalRewards = payload.totalRewards;
                net.Lists.TotalRewarded = payload.totalRewarded;
            }

            // With a null `events` only this notification is skipped; the progress events of the
            // merge go through `_net.Events` instead.
            events?.HandleDailyQuestListUpdated();
        });
        return task;
    }

    public IPromise DailyQuestCollect(string questId) =>
        new PlainTask(net, "/dailyquest/collect", new OrderedDictionary<string, object?> { ["quest"] = questId });

    public IPromise DailyQuestTotalCollect() => new DailyQuestTotalCollectTask(net);

    public IPromise DailyQuestTrigger(string triggerType) =>
        new PlainTask(net, "/dailyquest/trigger", new OrderedDictionary<string, object?> { ["type"] = triggerType });

    /// <summary>The quest tables rebuilt; then the quest-list-updated event.</summary>
    public IPromise QuestList()
    {
        var task = new QuestListTask(net);
        task.Then(() => events?.HandleQuestListUpdated());
        return task;
    }

    public IPromise QuestCollect(string questId) =>
        new PlainTask(net, "/quest/collect", new OrderedDictionary<string, object?> { ["quest"] = questId });

    private sealed class DailyQuestListTask : ClientTaskPromise<DailyQuestListResponse>
    {
        public DailyQuestListTask(NetClient net)
            : base(net, "/dailyquest/list", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _net.ListPayload(withPlatform: false);

        protected override Enums.ResultCode? ResolveResponse(DailyQuestListResponse? response)
        {
            if (response is null || response.code != Enums.ResultCode.Ok)
            {
                return response?.code ?? Enums.ResultCode.UnknownError;
            }

            // Merging belongs here, after the code check, so a refused answer leaves the table
            // alone. The returned count drives the loop: 2 raises two progress events, 0 raises
            // none, and all come before the list-updated event.
            var grown = _net.Lists.MergeDailyQuests(response.payload?.quests);
            for (var i = 0; i < grown; i++)
            {
                _net.Events.HandleDailyQuestProgress();
            }

            return null;
        }
    }

    /// <summary>Collecting the day's total too early (174) counts as done.</summary>
    private sealed class DailyQuestTotalCollectTask : ClientTaskPromise<BaseResponse>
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
                // Null resolves the promise, so callers cannot tell this case from a granted
                // collect; only the logged error shows it.
                return null;
            }

            return ClientTaskPromise.CodeOnly(response);
        }
    }

    private sealed class QuestListTask : ClientTaskPromise<QuestListResponse>
    {
        public QuestListTask(NetClient net)
            : base(net, "/quest/list", false, false, false)
        {
            // Both values must be set before `PerformTask`, which starts the work from within this
            // constructor.
            Timeout = 12;
            RetrySecondsDelay = 3;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _net.ListPayload(withPlatform: false);

        protected override Enums.ResultCode? ResolveResponse(QuestListResponse? response)
        {
            if (response is null || response.code != Enums.ResultCode.Ok)
            {
                return response?.code ?? Enums.ResultCode.UnknownError;
            }

            // Rebuilt before null is returned, so the tables are ready when the callback in
            // `QuestList` runs. A missing payload passes null on.
            _net.Lists.RebuildQuests(response.payload?.quests);
            return null;
        }
    }
}
