using Casefile.Game.Net.Wire;
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;

namespace Casefile.Game.Economy;

/// <summary>
/// The client side of the server's quests and daily quests: the run's lists (written by the list
/// answers), the ready and completed events, and the collect, trigger and exchange chains. Every
/// chain ends in a logged catch and resolves, so no caller is held by a failed request.
/// </summary>
public partial class QuestManager : BaseManager, Story.IQuestLists
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;

    public const string WatchAdsQuestId = "watch_ads_2";
    public const string LocalTotalRewardedKey = "LocalTotalRewarded";
    public const string StateIdle = "idle";
    public const string StateInProgress = "inProgress";
    public const string StateReady = "ready";
    public const string StateCompleted = "completed";

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    /// <summary>Called, in order, after a collect chain has succeeded.</summary>
    public List<Action> OnQuestCollected { get; } = new();

    /// <summary>Quest id to daily quest (the run's table; answers add or replace, never remove).</summary>
    public Dictionary<string, DailyQuestListResponse.DailyQuest> DailyQuests => Lists.DailyQuests;

    /// <summary>Quest id to quest, rebuilt by every quest-list answer.</summary>
    public Dictionary<string, QuestListResponse.Quest> Quests => Lists.Quests;

    public Dictionary<string, List<QuestListResponse.Quest>> GroupedAchievements => Lists.GroupedAchievements;

    public int TotalPoints => Lists.TotalPoints;

    public Dictionary<string, int>? TotalRewards => Lists.TotalRewards;

    public bool TotalRewarded => Lists.TotalRewarded;

    /// <summary>The day's total reward was collected on this device today (kept across restarts).</summary>
    public bool LocalTotalRewarded
    {
        get => _prefs?.GetInt(LocalTotalRewardedKey) == 1;
        set
        {
            if (_prefs is null)
            {
                return;
            }

            _prefs.SetInt(LocalTotalRewardedKey, value ? 1 : 0);
            _prefs.Save();
        }
    }

    private ServerLists Lists => _networkManager.Lists;

    /// <summary>Refreshes both lists on resume; ends once the first refresh has settled.</summary>
    public override IEnumerator Start()
    {
        _subscriptions.Release();
        _eventManager.OnApplicationPause.Subscribe(_on_game_pause, _subscriptions);
        _eventManager.OnUiShow.Subscribe(HandleUiShow, _subscriptions);
        _eventManager.OnUiHide.Subscribe(HandleUiHide, _subscriptions);
        var updated = UpdateAllQuestLists();
        while (updated.State == PromiseState.Pending)
        {
            yield return null;
        }

        GameLogger.Log("QuestManager Started");
    }

    /// <summary>The daily list, then the quest list (also after the daily one failed).</summary>
    public IPromise UpdateAllQuestLists()
    {
        if (!_networkManager.IsConnected)
        {
            return Promise.Resolved();
        }

        return UpdateDailyQuestList().Then(UpdateQuestList);
    }

    /// <summary>Merges the daily list, then raises whether a daily quest is ready and which are completed.</summary>
    public IPromise UpdateDailyQuestList() =>
        Logged(Send(_networkManager.AppDailyQuestListRequest).Then(() =>
        {
            if (DailyQuests.Values.Any(quest => quest?.state == StateReady))
            {
                _eventManager.HandleDailyQuestReady();
            }
            else
            {
                _eventManager.HandleDailyQuestNotReady();
            }

            var completed = DailyQuests.Values.Where(quest => quest?.state == StateCompleted).Select(quest => quest.id!).ToArray();
            if (completed.Length > 0)
            {
                _eventManager.HandleDailyQuestsCompleted(completed);
            }
        }));

    /// <summary>Rebuilds the quest list, raises whether a quest is ready and regroups the agency quests.</summary>
    public virtual IPromise UpdateQuestList() =>
        Logged(Send(_networkManager.AppQuestListRequest).Then(() =>
        {
            if (Quests.Values.Any(quest => quest?.state == StateReady))
            {
                _eventManager.HandleQuestReady();
            }
            else
            {
                _eventManager.HandleQuestNotReady();
            }

            UpdateAgencyQuests();
        }));

    /// <summary>Reports a trigger and refreshes both lists; the trigger event is raised whatever the outcome.</summary>
    public virtual IPromise TriggerDailyQuest(string type) =>
        Logged(Send(() => _networkManager.AppDailyQuestTriggerRequest(type)).Then(UpdateAllQuestLists))
            .Then(() => _eventManager.HandleQuestTrigger());

    /// <summary>Reports a trigger without refreshing a list; the light trigger event is raised whatever the outcome.</summary>
    public virtual IPromise TriggerDailyQuestLight(string type) =>
        Logged(Send(() => _networkManager.AppDailyQuestTriggerRequest(type)))
            .Then(() => _eventManager.HandleQuestLightTrigger());

    /// <summary>Collects a daily quest: the profile is re-read, both lists refreshed, then the collected callbacks run.</summary>
    public IPromise CollectDailyQuest(string questId) => Collected(Send(() => _networkManager.AppDailyQuestCollectRequest(questId)));

    /// <summary>Collects a quest: the profile is re-read, both lists refreshed, then the collected callbacks run.</summary>
    public virtual IPromise CollectQuest(string questId) => Collected(Send(() => _networkManager.AppQuestCollectRequest(questId)));

    /// <summary>Collects the day's total reward: the profile is re-read, both lists refreshed, then <paramref name="callback"/> runs.</summary>
    public void CollectDailyQuestTotal(Action? callback) =>
        Logged(Send(_networkManager.AppDailyQuestTotalCollectRequest)
            .Then(_networkManager.AppProfileGetRequest)
            .Then(UpdateAllQuestLists)
            .Then(() => callback?.Invoke()));

    /// <summary>
    /// Moves the partner's pass level of <paramref name="triggerId"/>: one daily affection point when
    /// <paramref name="costCount"/> is 0, else that many paid exchanges. Any refusal calls
    /// <paramref name="onNotEnoughItems"/>; the profile is re-read in every case.
    /// </summary>
    public IPromise ExchangeDailyAffectionPoint(string triggerId, int costCount, Action? onNotEnoughItems) =>
        Logged(Send(() => _networkManager.AppExchangeDailyAffectionPoint(triggerId, costCount))
            .Catch(_ => onNotEnoughItems?.Invoke())
            .Then(_networkManager.AppProfileGetRequest));

    /// <summary>Runs the collected callbacks.</summary>
    public void HandleOnQuestCollected()
    {
        foreach (var callback in OnQuestCollected.ToArray())
        {
            callback();
        }
    }

    /// <summary>Share of the day's points earned; 0 while the day has no points to earn.</summary>
    public float CalculateDailyQuestProgress()
    {
        if (TotalPoints == 0)
        {
            return 0f;
        }

        var earned = DailyQuests.Values.Where(quest => quest is not null).Sum(quest => quest.points * (quest.current - 1));
        return earned / (float)TotalPoints;
    }

    /// <summary>The daily quest's state; the empty string for an id not in the table.</summary>
    public string GetDailyQuestState(string questId) =>
        DailyQuests.TryGetValue(questId, out var quest) && quest is not null ? quest.state ?? string.Empty : string.Empty;

    /// <summary>Resuming refreshes both lists once the player has an account.</summary>
    private void _on_game_pause(bool pause)
    {
        if (!pause && _networkManager.IsConnected && !string.IsNullOrEmpty(_networkManager.UserId))
        {
            UpdateAllQuestLists();
        }
    }

    private IPromise Collected(IPromise collect) =>
        Logged(collect
            .Then(_networkManager.AppProfileGetRequest)
            .Then(UpdateAllQuestLists)
            .Then(HandleOnQuestCollected));

    private IPromise Logged(IPromise chain) => chain.Catch(_gameLogger.NetLogException);

    /// <summary>A request that cannot even be made (no server client yet) fails its chain like any refusal.</summary>
    private static IPromise Send(Func<IPromise> request)
    {
        try
        {
            return request();
        }
        catch (Exception error)
        {
            return Promise.Rejected(error);
        }
    }

    /// <summary>Makes a fresh, injected QuestManager per call.</summary>
    public class Factory : PlaceholderFactory<QuestManager>
    {
    }
}
