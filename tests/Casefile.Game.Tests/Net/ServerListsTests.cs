/*
 * Sends the list, settings, income, ad-check and day-pass requests through the network manager and
 * checks what their answers leave in the world's stores, the events raised and the request bodies.
 * Most tests first give Proxy.Script the answers for a path, used up in order by successive
 * requests; a path without a script is answered by the embedded server. Settle then runs the world
 * until the promise is no longer pending, and only after that do the stores hold the result. The
 * first test needs no request and merges quests into a ServerLists directly.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>The quest, offer, income, VIP and day-pass requests and what their answers leave in the stores.</summary>
public sealed class ServerListsTests : PlayerWorldTests
{
    private ServerLists Lists => Game.Client.Lists;

    /// <summary>
    /// Wraps a payload in the envelope of a successful answer, with code 0. A null payload is still
    /// written as "payload":null, which one settings case relies on.
    /// </summary>
    private static string Ok(JToken? payload) => new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Only the first task's progress varies between answers, as that is the number whose growth is
    /// tested.
    /// </summary>
    private static JObject Daily(string id, int progress) => new()
    {
        ["id"] = id,
        ["state"] = "inProgress",
        ["tasks"] = new JArray(new JObject { ["type"] = "read", ["progress"] = progress, ["total"] = 5 }),
    };

    /// <summary>
    /// Without a group the attributes stay an empty object with no "group" key. The total given is
    /// that of the first task, by which a group is sorted.
    /// </summary>
    private static JObject Quest(string id, bool achievement, string? group, int firstTotal) => new()
    {
        ["id"] = id,
        ["achievement"] = achievement,
        ["attributes"] = group is null ? new JObject() : new JObject { ["group"] = group },
        ["tasks"] = new JArray(new JObject { ["type"] = "read", ["total"] = firstTotal }),
    };

    private void Settle(IPromise promise) => World.Settle(promise);

    [Fact]
    public void ADailyQuestWhoseFirstTaskIsNullIsMergedWithoutCountingAsGrown()
    {
        var lists = new ServerLists();
        // The null is forced past the compiler to imitate an answer whose task array holds a null.
        DailyQuestListResponse.DailyQuest Held(DailyQuestListResponse.DailyTask? first) =>
            new() { id = "a", tasks = [first!] };

        // The result is the number of quests that have grown. Neither null to 2 nor 2 to null
        // counts, since one side has no progress to compare, yet the merge still replaces the held
        // task, which ends as null.
        Assert.Equal(0, lists.MergeDailyQuests([Held(null)]));
        Assert.Equal(0, lists.MergeDailyQuests([Held(new() { progress = 2 })]));
        Assert.Equal(0, lists.MergeDailyQuests([Held(null)]));
        Assert.Null(lists.DailyQuests["a"].tasks![0]);
    }

    [Fact]
    public void DailyQuestAnswersMergeRaiseOneProgressEventPerGrownQuestAndKeepMissingOnes()
    {
        int ProgressEvents() => Game.Events.Raised.Count(e => e == "DailyQuestProgress");
        var listUpdates = 0;
        World.Events.OnDailyQuestListUpdated += () => listUpdates++;
        // Between the two answers "a" goes from 2 to 3 and "b" from 1 to 2, while "c" is left out
        // of the second.
        Proxy.Script(
            "/dailyquest/list",
            Ok(new JObject { ["totalPoints"] = 3, ["quests"] = new JArray(Daily("a", 2), Daily("b", 1), Daily("c", 4)) }),
            Ok(new JObject { ["totalPoints"] = 5, ["totalRewarded"] = true, ["quests"] = new JArray(Daily("a", 3), Daily("b", 2)) }));

        Settle(Game.Manager.AppDailyQuestListRequest());
        // The first answer raises no progress event although its quests have progress: nothing was
        // held before that they could have grown from.
        Assert.Equal(0, ProgressEvents());
        Settle(Game.Manager.AppDailyQuestListRequest());

        Assert.Equal(2, ProgressEvents());
        // One update per answer, however many quests it holds.
        Assert.Equal(2, listUpdates);
        // "c" is still held, because a daily list is merged into the store and does not replace
        // it.
        Assert.Equal(["a", "b", "c"], World.Quests.DailyQuests.Keys.Order());
        Assert.Equal(3, World.Quests.DailyQuests["a"].tasks![0].progress);
        Assert.Equal((5, true), (World.Quests.TotalPoints, World.Quests.TotalRewarded));
    }

    [Fact]
    public void QuestListRebuildsTablesAndSortsEachGroupByItsFirstTaskTotal()
    {
        var updates = 0;
        World.Events.OnQuestListUpdated += () => updates++;
        Proxy.Script(
            "/quest/list",
            Ok(new JObject
            {
                ["quests"] = new JArray(
                    Quest("big", true, "g1", 10), Quest("plain", false, "g2", 1), Quest("small", true, "g1", 5),
                    Quest("tie", true, "g1", 5), Quest("loose", false, null, 1)),
            }),
            Ok(new JObject { ["quests"] = new JArray(Quest("only", false, null, 1)) }));

        Settle(Game.Manager.AppQuestListRequest());
        // The totals 10, 5 and 5 sort to 5, 5, 10, and the two equal ones keep the order of the
        // answer, "small" before "tie".
        Assert.Equal(["small", "tie", "big"], World.Quests.GroupedAchievements["g1"].Select(q => q.id));
        // "plain" has a group but is no achievement: its group exists with nothing in it.
        Assert.Empty(World.Quests.GroupedAchievements["g2"]);
        // All five are in the quest table, including "loose", which has no group.
        Assert.Equal(5, World.Quests.Quests.Count);

        Settle(Game.Manager.AppQuestListRequest());
        // Unlike the daily quests, the second answer replaces the whole table, and the groups of
        // the first are gone with it.
        Assert.Equal(["only"], World.Quests.Quests.Keys);
        Assert.Empty(World.Quests.GroupedAchievements);
        Assert.Equal(2, updates);
    }

    [Fact]
    public void TheEmbeddedServersListsLoadIntoTheStores()
    {
        // Nothing is scripted in this test, so the embedded server's own lists must parse and fill
        // the stores.
        Settle(World.Quests.UpdateAllQuestLists());
        Settle(Game.Manager.AppSettingsGetRequest());
        Settle(Game.Manager.AppVipListRequest());
        Settle(Game.Manager.AppExclusiveConditionsListRequest());

        Assert.NotEmpty(World.Quests.Quests);
        Assert.NotEmpty(World.Quests.DailyQuests);
        Assert.NotNull(World.Rewards.IncomesList);
        Assert.NotNull(World.Bank.ExclusivesList);
        Assert.NotNull(World.Bank.SpecialOfferTriggers);
        Assert.Equal(1f, World.Rewards.PriceMultiplier);
        var settings = JObject.Parse(Proxy.Requests.Single(r => r.Path == "/settings/get").Body)["payload"]!;
        // Compared as a sequence, so both the names and the order of the payload's fields are
        // fixed.
        Assert.Equal(["platform", "locale"], ((JObject)settings).Properties().Select(p => p.Name));
        Assert.Equal("android", (string?)settings["platform"]);
    }

    [Theory]
    [InlineData("{\"priceMultiplier\":null,\"exclusives\":[],\"incomes\":[]}", 1f, true)]
    [InlineData("{\"priceMultiplier\":0.5}", 0.5f, false)]
    [InlineData(null, 1f, false)]
    public void SettingsSetThePriceMultiplierAndTheLists(string? payload, float multiplier, bool listsPresent)
    {
        // Starts from 3 so that a result of 1 shows the answer reset the multiplier. A null
        // multiplier and a missing payload both lead to 1, while 0.5 is taken as it is; lists
        // absent from the answer stay null.
        Lists.PriceMultiplier = 3f;
        Proxy.Script("/settings/get", Ok(payload is null ? null : JObject.Parse(payload)));
        Settle(Game.Manager.AppSettingsGetRequest());

        Assert.Equal(multiplier, World.Rewards.PriceMultiplier);
        Assert.Equal(listsPresent, World.Rewards.IncomesList is not null);
        Assert.Equal(listsPresent, World.Bank.ExclusivesList is not null);
    }

    /// <summary>
    /// Only faults that name an id from the request count. "third" was not sent and is ignored,
    /// whereas "gift-2" rejects the whole request although "gift-1" is not among the faults.
    /// </summary>
    [Theory]
    [InlineData("[\"third\"]", PromiseState.Resolved)]
    [InlineData("[\"third\",\"gift-2\"]", PromiseState.Rejected)]
    [InlineData("[]", PromiseState.Resolved)]
    public void AnIncomeRefusedAmongTheIdsSentRejectsTheWholeRequest(string faults, PromiseState expected)
    {
        Proxy.Script("/income/accept", Ok(new JObject { ["faults"] = JArray.Parse(faults) }));
        var accept = Game.Manager.AppIncomeAcceptRequest(["gift-1", "gift-2"]);
        Settle(accept);

        Assert.Equal(expected, accept.State);
        if (expected == PromiseState.Rejected)
        {
            Assert.Equal(NetworkManager.IncomeNotAcceptedMessage, accept.Error!.Message);
        }

        // Single also shows that the request was sent once and not repeated after a fault.
        Assert.Equal(["gift-1", "gift-2"], JObject.Parse(Proxy.Requests.Single().Body)["payload"]!["incomeIds"]!.Select(t => (string)t!));
    }

    [Theory]
    [InlineData(10, PromiseState.Resolved)]
    [InlineData(11, PromiseState.Rejected)]
    public void TheAdCheckRepeatsRefusalsWithoutReloginUpToItsLimit(int refusals, PromiseState expected)
    {
        // With 10 refusals the eleventh request gets the success. With 11 the eleventh is refused
        // too and the limit ends it, so the success is never asked for; both cases therefore make
        // 11 requests.
        Proxy.Script("/qd/ironsource/check", Enumerable.Repeat("{\"code\":3}", refusals).Append("{\"code\":0}").ToArray());
        var check = Game.Manager.AppRewardedAdCheckRequest(new Dictionary<string, string> { ["daily_ads"] = "2" });
        Settle(check);

        Assert.Equal(expected, check.State);
        Assert.Equal(11, Proxy.Paths.Count);
        // No other path in between means that a refusal did not lead to a new login.
        Assert.All(Proxy.Paths, p => Assert.Equal("/qd/ironsource/check", p));
        Assert.Equal("2", (string?)JObject.Parse(Proxy.Requests[0].Body)["payload"]!["daily_ads"]);
        if (expected == PromiseState.Rejected)
        {
            Assert.Equal(NetworkManager.AdCheckRetriesLimitMessage, check.Error!.Message);
        }
    }

    [Fact]
    public void CollectingTheDailyTotalTooEarlyCountsAsDone()
    {
        // Not scripted: the embedded server answers for a player who has not earned the total. The
        // message is reported among the errors, yet the promise resolves, so a caller waiting on
        // it carries on.
        var collect = Game.Manager.AppDailyQuestTotalCollectRequest();
        Settle(collect);

        Assert.Equal(PromiseState.Resolved, collect.State);
        Assert.Contains(NetworkManager.TotalCollectTooEarlyMessage, Game.Events.Errors);
    }

    [Fact]
    public void DayPassListNamesTheOpenedBooksAndSurvivesARefusalWhileActivateHandsThePassesOn()
    {
        Game.GameManager.GameState = new GameState();
        // The request takes its opened books from the game state, so the state needs this book
        // before the list is asked for.
        Game.GameManager.GameState.BookManagerState.Books["book1"] = new BookState();
        Proxy.Script("/qd/daypass/get", Ok(new JObject
        {
            ["dayPasses"] = new JArray(new JObject { ["id"] = "offered", ["type"] = "free", ["book"] = "book1", ["new"] = false, ["tillEnd"] = 0, ["duration"] = 86_400 }),
            ["paidDayPasses"] = new JArray(),
        }));
        Settle(Game.Manager.AppDayPassGetRequest());
        Assert.Equal(["book1"], ((JObject)JObject.Parse(Proxy.Requests.Single().Body)["payload"]!)["openedBooks"]!.Select(t => (string)t!));
        // Offers are keyed by id and book, joined with a colon. This one, with tillEnd 0, is held
        // but not active.
        Assert.False(World.DayPasses.Offers["offered:book1"].active);

        // The start-up does not wait on the passes: a refused list still resolves.
        Proxy.Script("/qd/daypass/get", new JObject { ["code"] = 3 }.ToString());
        var refused = Game.Manager.AppDayPassGetRequest();
        Settle(refused);
        Assert.Equal(PromiseState.Resolved, refused.State);
        // Leaves only the activation in the log, as the Single below throws on more than one
        // request.
        Proxy.ClearLog();

        var activated = new List<string>();
        // Attached after the list requests, so it records only what the activation hands on.
        World.DayPasses.OnOfferActivated += activated.Add;
        Proxy.Script("/qd/daypass/activate", Ok(new JObject
        {
            ["dayPasses"] = new JArray(new JObject { ["id"] = "pass", ["type"] = "day", ["book"] = "book1", ["new"] = true, ["tillEnd"] = 86_400, ["duration"] = 86_400 }),
            ["paidDayPasses"] = new JArray(),
        }));
        Settle(Game.Manager.AppDayPassActivateRequest("pass", "book1"));

        Assert.Equal(["pass"], activated);
        Assert.True(World.DayPasses.Offers["pass:book1"].active);
        Assert.Equal(["dayPassId", "bookId"], ((JObject)JObject.Parse(Proxy.Requests.Single().Body)["payload"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public void TheVipListKeepsTheServersOrder()
    {
        // Both ids and names run downwards here, so an ascending sort by either would swap the two
        // and fail the test.
        Proxy.Script("/vip/list", Ok(JArray.Parse("[{\"name\":\"b\",\"id\":2,\"duration\":7,\"discount\":0.5},{\"name\":\"a\",\"id\":1,\"duration\":30,\"discount\":0.8}]")));
        Settle(Game.Manager.AppVipListRequest());

        Assert.Equal([2, 1], World.Rewards.VipList.Select(v => v.id));
        Assert.Equal(0.5f, World.Rewards.VipList[0].discount);
    }
}
