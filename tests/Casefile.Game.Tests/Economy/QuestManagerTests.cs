/*
 * Checks how the quest manager chains its requests and what it keeps from the answers. A test
 * queues answers for a path on the proxy, or leaves the path to the embedded server, then starts a
 * call on Quests and runs it to its end, usually with Settle. It then compares the proxy's log of
 * paths, the events raised and the quests held. Several answers queued for one path are used up in
 * order, one per request, so the order of calls in a test decides which answer each one gets.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>The quest manager's chains and tables against the embedded server, some answers scripted.</summary>
public sealed class QuestManagerTests : PlayerWorldTests
{
    /// <summary>
    /// Spread into exact expected sequences below, so the order is part of the check: a refresh
    /// asks for the daily list first.
    /// </summary>
    private static readonly string[] ListPaths = ["/dailyquest/list", "/quest/list"];

    private QuestManager Quests => World.Quests;

    /// <summary>
    /// Without a payload the key is still written, as a JSON null: {"code":0,"payload":null}.
    /// </summary>
    private static string Ok(JToken? payload = null) => new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Builds an answer with a result code alone and no payload key, for the cases where the server
    /// replies but refuses.
    /// </summary>
    private static string Code(int code) => new JObject { ["code"] = code }.ToString(Newtonsoft.Json.Formatting.None);

    private static string Profile(int crystals) => Ok(new JObject { ["items"] = new JObject { ["crystal"] = crystals } });

    /// <summary>
    /// The current step is numbered from 1, so the default of 1 stands for a quest with no finished
    /// step, which adds nothing to the day's progress.
    /// </summary>
    private static JObject Daily(string id, string state, int points = 0, int current = 1) => new()
    {
        ["id"] = id,
        ["state"] = state,
        ["points"] = points,
        ["current"] = current,
        ["tasks"] = new JArray(new JObject { ["type"] = "read", ["progress"] = 0, ["total"] = 3 }),
    };

    /// <summary>
    /// Attributes that are not given are left out of the JSON altogether, not written as null. A
    /// group also turns the quest into an achievement. The order is a string so that a test can
    /// send one that is not a number.
    /// </summary>
    private static JObject Quest(string id, string state = "inProgress", string? partner = null, string? order = null, string? battlePass = null, string? group = null, int total = 1, int progress = 0)
    {
        var attributes = new JObject();
        if (partner is not null)
        {
            attributes["partnerId"] = partner;
        }

        if (order is not null)
        {
            attributes["order"] = order;
        }

        if (battlePass is not null)
        {
            attributes["battlePassId"] = battlePass;
        }

        if (group is not null)
        {
            attributes["group"] = group;
        }

        return new JObject
        {
            ["id"] = id,
            ["state"] = state,
            ["achievement"] = group is not null,
            ["attributes"] = attributes,
            ["tasks"] = new JArray(new JObject { ["type"] = "read", ["progress"] = progress, ["total"] = total }),
        };
    }

    private static string QuestList(params JObject[] quests) => Ok(new JObject { ["quests"] = new JArray(quests) });

    private static string DailyList(int totalPoints, params JObject[] quests) => Ok(new JObject { ["totalPoints"] = totalPoints, ["quests"] = new JArray(quests) });

    private void Settle(IPromise promise) => World.Settle(promise);

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();

        // The agency's rooms (partners sidekick_1 and sidekick_2), as the start-up loads them.
        DemoContent.Load(Game.Config, Enums.ConfigType.Agency, "config/agency.json");
        Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        // The set-up's own requests would otherwise stand first in the log, which tests compare as
        // a whole and read by index.
        Proxy.ClearLog();
    }

    /// <summary>Runs the start routine: subscriptions, then both lists.</summary>
    private void StartQuests()
    {
        var start = Quests.Start();
        // The condition does the work here: each time it is evaluated it moves the routine on by
        // one step, and the run ends when MoveNext returns false.
        Game.RunUntil(() => !start.MoveNext());
    }

    /// <summary>
    /// Both collect calls must behave alike after their first request, so one test runs over the
    /// two pairs of path and call.
    /// </summary>
    public static TheoryData<string, Func<QuestManager, string, IPromise>> Collects => new()
    {
        { "/quest/collect", (q, id) => q.CollectQuest(id) },
        { "/dailyquest/collect", (q, id) => q.CollectDailyQuest(id) },
    };

    [Theory]
    [MemberData(nameof(Collects))]
    public void ACollectReReadsTheProfileRefreshesBothListsThenCallsTheCollectedCallbacks(string path, Func<QuestManager, string, IPromise> collect)
    {
        Proxy.Script(path, Ok());
        Proxy.Script("/profile/get", Profile(42));
        var seen = new List<int>();
        // Counting the crystals inside the callback proves the order: 42 comes from the scripted
        // profile, so it is seen only if that answer was applied before the callback ran.
        Quests.OnQuestCollected.Add(() => seen.Add(World.Inventory.Count("crystal")));

        var chain = collect(Quests, "q1");
        Settle(chain);

        Assert.Equal(PromiseState.Resolved, chain.State);
        Assert.Equal([path, "/profile/get", .. ListPaths], Proxy.Paths);
        Assert.Equal("q1", (string?)JObject.Parse(Proxy.Requests[0].Body)["payload"]!["quest"]);
        Assert.Equal([42], seen);
    }

    [Fact]
    public void AFailedCollectSkipsTheProfileTheListsAndTheCallbacksAndStillResolves()
    {
        // With no retries the failed request leaves a single entry in the log, which keeps the
        // path check below exact.
        Game.Client.TaskSettings = Game.Client.TaskSettings with { Retries = 0 };
        Proxy.Down = true;
        var called = 0;
        Quests.OnQuestCollected.Add(() => called++);

        var chain = Quests.CollectQuest("q1");
        Settle(chain);

        // The chain absorbs the failure, so the promise's state does not tell a caller whether the
        // collect worked; only the callbacks do.
        Assert.Equal(PromiseState.Resolved, chain.State);
        Assert.Equal(["/quest/collect"], Proxy.Paths);
        Assert.Equal(0, called);
    }

    [Fact]
    public void ATotalCollectAnsweredTooEarlyStillReReadsRefreshesAndCallsBack()
    {
        // A non-zero code is still an answer, unlike the lost connection in the test above, so the
        // chain carries on to the profile and the lists.
        Proxy.Script("/dailyquest/total/collect", Code(174));
        var called = 0;

        Quests.CollectDailyQuestTotal(() => called++);
        // There is no promise to settle here, so the callback serves as the sign that the chain
        // has reached its end.
        Game.RunUntil(() => called > 0);

        Assert.Equal(["/dailyquest/total/collect", "/profile/get", .. ListPaths], Proxy.Paths);
    }

    [Fact]
    public void AFullTriggerRefreshesBothListsBeforeItsEventAndALightOneRefreshesNothing()
    {
        var events = new List<string>();
        // Each event notes how many requests were logged when it was raised. The full trigger
        // gives 3, its own request and the two lists; the light one gives 4, as only its own
        // request was added.
        World.Events.OnQuestTrigger += () => events.Add("trigger " + Proxy.Paths.Count);
        World.Events.OnQuestLightTrigger += () => events.Add("light " + Proxy.Paths.Count);

        Settle(Quests.TriggerDailyQuest("complete_chapter"));
        Settle(Quests.TriggerDailyQuestLight("daily_quest_complete"));

        Assert.Equal(["/dailyquest/trigger", .. ListPaths, "/dailyquest/trigger"], Proxy.Paths);
        Assert.Equal(["trigger 3", "light 4"], events);
        Assert.Equal("complete_chapter", (string?)JObject.Parse(Proxy.Requests[0].Body)["payload"]!["type"]);
    }

    [Fact]
    public void TriggerEventsAreRaisedAlsoWhenTheRequestFailed()
    {
        Game.Client.TaskSettings = Game.Client.TaskSettings with { Retries = 0 };
        Proxy.Down = true;
        var raised = 0;
        World.Events.OnQuestTrigger += () => raised++;
        World.Events.OnQuestLightTrigger += () => raised++;

        Settle(Quests.TriggerDailyQuest("fortune_wheel"));
        Settle(Quests.TriggerDailyQuestLight("loyalty_progress_sidekick_1"));

        Assert.Equal(2, raised);
        // The failed full trigger asks for neither list, so the log holds just the two trigger
        // requests even though both events were raised.
        Assert.Equal(["/dailyquest/trigger", "/dailyquest/trigger"], Proxy.Paths);
    }

    [Fact]
    public void ARefusedAffectionPointExchangeCallsBackAndTheProfileIsReadEitherWay()
    {
        // The first exchange is answered with 801 and the second succeeds, so the callback runs
        // for one of them while a profile read follows both.
        Proxy.Script("/qd/exchange/dailyap", Code(801), Ok());
        var refused = 0;

        Settle(Quests.ExchangeDailyAffectionPoint("dap_trigger", 5, () => refused++));
        Settle(Quests.ExchangeDailyAffectionPoint("dap_trigger", 5, () => refused++));

        Assert.Equal(1, refused);
        Assert.Equal(["/qd/exchange/dailyap", "/profile/get", "/qd/exchange/dailyap", "/profile/get"], Proxy.Paths);
    }

    [Fact]
    public void DailyRefreshesTellWhetherAQuestIsReadyAndWhichAreCompleted()
    {
        var events = new List<string>();
        World.Events.OnDailyQuestReady += () => events.Add("ready");
        World.Events.OnDailyQuestNotReady += () => events.Add("not ready");
        World.Events.OnDailyQuestsCompleted += ids => events.Add("completed " + string.Join(",", ids));
        Proxy.Script("/dailyquest/list", DailyList(0, Daily("a", "ready"), Daily("b", "completed")), DailyList(0, Daily("a", "completed")));
        // A refresh adds to the held quests and does not replace them, so the expected keys are
        // the earlier ones followed by the new ones.
        var held = Quests.DailyQuests.Keys.ToList();

        Settle(Quests.UpdateDailyQuestList());
        Settle(Quests.UpdateDailyQuestList());

        // The second answer lists only "a", yet "b" is reported as completed again: the ids come
        // from the held quests, not from the latest answer. The ready event precedes the completed
        // one in each refresh.
        Assert.Equal(["ready", "completed b", "not ready", "completed a,b"], events);
        Assert.Equal([.. held, "a", "b"], Quests.DailyQuests.Keys);
        Assert.Equal("completed", Quests.GetDailyQuestState("a"));
        // An id that was never listed gives an empty string, so callers can compare states without
        // looking the quest up first.
        Assert.Equal(string.Empty, Quests.GetDailyQuestState("never_listed"));
    }

    [Fact]
    public void DailyProgressCountsFinishedStepsOfEveryHeldQuestAndIsZeroWithoutPoints()
    {
        // Progress sums over the held quests, so any left from the set-up could disturb the worked
        // figures below.
        Quests.DailyQuests.Clear();
        Proxy.Script("/dailyquest/list", DailyList(0, Daily("a", "inProgress", 10, 3)), DailyList(40, Daily("b", "inProgress", 5, 5)));

        Settle(Quests.UpdateDailyQuestList());
        // "a" already has two finished steps worth 10 each, but the day's total is 0 points, and
        // the result is then 0 instead of a division by zero.
        Assert.Equal(0f, Quests.CalculateDailyQuestProgress());

        // "a" is no longer listed but still counts.
        Settle(Quests.UpdateDailyQuestList());
        // Finished steps are the current step less one: 10 * (3 - 1) for "a" and 5 * (5 - 1) for
        // "b" make 40 of the day's 40 points. With "b" alone the share would be 0.5.
        Assert.Equal(1f, Quests.CalculateDailyQuestProgress());
    }

    [Fact]
    public void TheLocalServersDailyListGivesTheShareOfTheDaysPointsEarned()
    {
        Settle(Quests.UpdateDailyQuestList());
        Assert.Equal(0f, Quests.CalculateDailyQuestProgress());

        // The demo's chapter quest is worth 30 of the day's 60 points. The server counts chapters from
        // its own finishes (a client's "complete_chapter" report counts nothing), so one is finished.
        Settle(World.Game.Manager.AppChapterOpenRequest("demo_case", "ch_1"));
        Settle(World.Game.Manager.AppChapterFinishRequest("demo_case", "ch_1"));
        Settle(Quests.UpdateDailyQuestList());

        Assert.Equal("ready", Quests.GetDailyQuestState("daily_chapter"));
        // The 30 points count as soon as the quest is ready; nothing has been collected at this
        // point.
        Assert.Equal(0.5f, Quests.CalculateDailyQuestProgress());
    }

    [Fact]
    public void QuestRefreshesTellWhetherAQuestIsReady()
    {
        var events = new List<string>();
        World.Events.OnQuestReady += () => events.Add("ready");
        World.Events.OnQuestNotReady += () => events.Add("not ready");
        // A completed quest is no longer ready, so the same quest raises one event on the first
        // list and the opposite one on the second.
        Proxy.Script("/quest/list", QuestList(Quest("a", "ready")), QuestList(Quest("a", "completed")));

        Settle(Quests.UpdateQuestList());
        Settle(Quests.UpdateQuestList());

        Assert.Equal(["ready", "not ready"], events);
    }

    [Fact]
    public void ALaddersCurrentMemberIsTheFirstUnfinishedOneOrItsLast()
    {
        // The first list is out of order on purpose. By total the ladder runs small (2), mid (5),
        // big (10); small is completed, so mid is the current member although big is listed first.
        // In the second list both members are completed, so the ladder falls back to its last,
        // big, with 10 of 10.
        Proxy.Script(
            "/quest/list",
            QuestList(Quest("big", "idle", group: "g", total: 10), Quest("small", "completed", group: "g", total: 2, progress: 2), Quest("mid", "inProgress", group: "g", total: 5, progress: 3)),
            QuestList(Quest("small", "completed", group: "g", total: 2), Quest("big", "completed", group: "g", total: 10, progress: 10)));

        Settle(Quests.UpdateQuestList());
        Assert.Equal("mid", Quests.GetCurAchievementIdFromGroup("g"));
        Assert.Equal((3, 5), (Quests.GetGroupedAchievementCurProgress("g"), Quests.GetGroupAchievementTotalProgress("g")));
        Assert.True(Quests.IsGroupedAchievement(Quests.Quests["mid"]));

        // Kept from before the refresh, because the second list leaves "mid" out and its
        // membership of the ladder must end with that.
        var old = Quests.Quests["mid"];
        Settle(Quests.UpdateQuestList());
        Assert.Equal("big", Quests.GetCurAchievementIdFromGroup("g"));
        Assert.Equal((10, 10), (Quests.GetGroupedAchievementCurProgress("g"), Quests.GetGroupAchievementTotalProgress("g")));
        Assert.False(Quests.IsGroupedAchievement(old));
        // An empty or unknown group gives an empty id and a zero total, not an exception.
        Assert.Equal((string.Empty, 0), (Quests.GetCurAchievementIdFromGroup(string.Empty), Quests.GetGroupAchievementTotalProgress("none")));
    }

    [Fact]
    public void PartnersQuestsAreGroupedOnTheFirstListAndLaterOnlyWhileTheAgencyIsOpen()
    {
        var netLines = new List<string>();
        // Quests that cannot be placed properly are reported in the log, so the test listens
        // there; the subscription ends with the method.
        using var subscription = Game.Host.Log.Subscribe(line => netLines.Add(line.Message));
        // The partnerId is a sidekick's id followed by a suffix that picks the list, such as
        // _loyalty or _affection. The second and third answers are the same, so the only thing
        // that differs between those two refreshes is whether the agency is open.
        Proxy.Script(
            "/quest/list",
            QuestList(
                Quest("loyal_2", partner: "sidekick_1_loyalty", order: "2"),
                Quest("loyal_1", "ready", partner: "sidekick_1_loyalty", order: "1"),
                Quest("loyal_unordered", partner: "sidekick_1_loyalty", order: "first"),
                Quest("nobody", order: "1"),
                Quest("pass_free", partner: "sidekick_1_battlepass", order: "1"),
                Quest("pass_paid", partner: "sidekick_1_battlepass", order: "1", battlePass: "bp1"),
                Quest("fond", partner: "sidekick_2_affection", order: "1"),
                Quest("seq", partner: "sidekick_2_sequence", order: "1")),
            QuestList(Quest("loyal_3", partner: "sidekick_1_loyalty", order: "1")),
            QuestList(Quest("loyal_3", partner: "sidekick_1_loyalty", order: "1")));
        // Null means that nothing has been grouped yet. Once a list has arrived, a room without
        // such quests gives an empty list instead, as sidekick_2 shows below.
        Assert.Null(Quests.GetLoyaltyQuests("sidekick_1"));
        Assert.False(Quests.AnyLoyaltyQuestReady);

        StartQuests();

        // Sorted by order, not by place in the answer. An order that is not a number, here
        // "first", keeps the quest in the list but puts it ahead of order 1.
        Assert.Equal(["loyal_unordered", "loyal_1", "loyal_2"], Quests.GetLoyaltyQuests("sidekick_1")!.Select(q => q.id));
        Assert.Equal("loyal_1", Quests.GetLoyaltyQuest("sidekick_1", "ready")!.id);
        Assert.True(Quests.AnyLoyaltyQuestReady);
        Assert.True(Quests.HasLoyaltyQuestReady("sidekick_1"));
        // The quest with a battlePassId is kept out of this list although its partner and order
        // equal those of pass_free.
        Assert.Equal(["pass_free"], Quests.GetBattlePassQuests("sidekick_1")!.Select(q => q.id));
        // False while pass_free is listed, so this call must not be read as a test for a non-empty
        // list.
        Assert.False(Quests.HasBattlePassQuest("sidekick_1"));
        Assert.Equal(["fond"], Quests.GetAffectionQuests("sidekick_2")!.Select(q => q.id));
        Assert.Empty(Quests.GetLoyaltyQuests("sidekick_2")!);
        Assert.Null(Quests.GetAffectionQuest("sidekick_2", "ready"));
        // One line covers the whole list: it names the quest with the unreadable order and the one
        // without a partner.
        var line = Assert.Single(netLines, l => l.Contains("QuestManager", StringComparison.Ordinal));
        Assert.Contains("loyal_unordered", line, StringComparison.Ordinal);
        Assert.Contains("nobody", line, StringComparison.Ordinal);

        Settle(Quests.UpdateQuestList());
        // The agency is closed, so the new answer does not regroup the rooms and loyal_1 keeps its
        // place behind the unordered quest.
        Assert.Equal("loyal_1", Quests.GetLoyaltyQuests("sidekick_1")![1].id);

        // Showing the agency window makes the next list regroup the rooms. The old loyalty quests
        // then give way to loyal_3, which is still in progress, so the ready flag drops too.
        World.Events.HandleUiShow(Enums.UIBaseType.AgencyWindow);
        Settle(Quests.UpdateQuestList());
        Assert.Equal(["loyal_3"], Quests.GetLoyaltyQuests("sidekick_1")!.Select(q => q.id));
        Assert.False(Quests.AnyLoyaltyQuestReady);
    }

    [Fact]
    public void TheBottomPanelsAgencyButtonIsMarkedWhileSomeRoomHasALoyaltyRewardReady()
    {
        // The first list has no reward ready and the second has one, so the mark must change from
        // hidden to shown between them.
        Proxy.Script(
            "/quest/list",
            QuestList(Quest("loyal_1", partner: "sidekick_1_loyalty", order: "1"), Quest("loyal_2", partner: "sidekick_1_loyalty", order: "2")),
            QuestList(Quest("loyal_1", "ready", partner: "sidekick_1_loyalty", order: "1"), Quest("loyal_2", partner: "sidekick_1_loyalty", order: "2")));
        var container = new DiContainer();
        container.BindInstance(Quests);
        container.BindInstance(World.Events);
        container.BindInstance(Game.Localization);
        var button = new GameObject("agency_button").AddComponent<UIAgencyButton>();
        button.notifyContainer = new GameObject("mark");
        // A component added by hand gets its dependencies only here, so the three instances have
        // to be bound beforehand and the button must not be updated earlier.
        container.Inject(button);

        StartQuests();
        button.UpdateNotifyContainer();
        Assert.False(button.notifyContainer.ActiveSelf);

        // Without the window shown the second list would not regroup the rooms, and the button
        // would go on seeing loyal_1 as unfinished.
        World.Events.HandleUiShow(Enums.UIBaseType.AgencyWindow);
        Settle(Quests.UpdateQuestList());
        button.UpdateNotifyContainer("l_agency_main_room");
        Assert.True(button.notifyContainer.ActiveSelf);
    }

    [Fact]
    public void ResumingRefreshesBothListsAndPausingNothing()
    {
        // The start routine makes the subscriptions, so before it the manager would not hear the
        // pause events. It also asks for both lists, hence the cleared log after it.
        StartQuests();
        Proxy.ClearLog();
        World.Events.HandleApplicationPause(true);
        // Gives a wrongly started request time to reach the log before it is found empty.
        Game.RunFor(0.5);
        Assert.Empty(Proxy.Paths);

        // Both lists twice: the quest manager's own refresh, and the reward manager's ask for a
        // profile read, which refreshes them as well.
        World.Events.HandleApplicationPause(false);
        Game.RunUntil(() => Proxy.Paths.Count == 4 && Quests.Quests.Count > 0);
        Assert.All(ListPaths, path => Assert.Equal(2, Proxy.Paths.Count(p => p == path)));
    }
}
