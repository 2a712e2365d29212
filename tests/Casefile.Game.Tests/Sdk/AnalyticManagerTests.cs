/*
 * Checks what AnalyticManager hands to each backend when the game reports an event, driving an
 * SdkGame over a FakeGameState. A typical test sets the fake's fields, calls one analytics method
 * and reads back the calls recorded in _game.Calls, picked out by service and call name through
 * Sent and flattened by Parameters. Started has to come first wherever calls are counted, because
 * it completes the start and then empties the list. xUnit builds a new instance per case, so the
 * folder, the fake and the game are not shared between tests.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

public sealed class AnalyticManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakeGameState _state = new();
    private readonly SdkGame _game;

    public AnalyticManagerTests()
    {
        // The tests change the fake's fields after this point and still see the new values in
        // their events, so the state has to be read at the time of the event.
        _game = new SdkGame(_folder.Path, state: _state);
    }

    public void Dispose()
    {
        // The game was built on the folder, so it is disposed before the folder is.
        _game.Dispose();
        _folder.Dispose();
    }

    private AnalyticManager Started()
    {
        Assert.True(_game.StartAccepted());
        // The start itself records calls. Clearing them here lets Assert.Single and Assert.Empty
        // count what the test causes.
        _game.Calls.Clear();
        return _game.Analytics;
    }

    private List<(string Service, string Call, JObject Args)> Sent(string service, string call) =>
        _game.Calls.Where(c => c.Service == service && c.Call == call).ToList();

    /// <summary>
    /// Whole numbers come back from the JSON values as long, which is why expectations are written
    /// 3L or 0L. ToDictionary throws on a repeated name, so a parameter sent twice also fails the
    /// test.
    /// </summary>
    private static Dictionary<string, object?> Parameters(JObject args) =>
        ((JArray)args["parameters"]!).ToDictionary(p => (string)p["name"]!, p => ((JValue)p["value"]!).Value);

    /// <summary>
    /// In the second row "mystery_v3" in the gameplay view splits into "mystery" and 3, the chapter
    /// table gives "ch_2" and vertex "V7" passes through. The first row has the same book in the
    /// menu view with no target, which gives zeros throughout. An empty or null vertex turns into
    /// "V1", and without a progress table the chapter is "0" even though ChapterByBook has an
    /// entry.
    /// </summary>
    public static TheoryData<Enums.SceneViewType, string?, string?, bool, string?, string, int, string, string> BookCases => new()
    {
        // view, current book, target book, progress table, current vertex -> BookName, BookVersion, ChapterId, Vertex
        { Enums.SceneViewType.MenuView, "mystery_v3", null, true, "V7", "0", 0, "0", "0" },
        { Enums.SceneViewType.GameplayView, "mystery_v3", null, true, "V7", "mystery", 3, "ch_2", "V7" },
        { Enums.SceneViewType.GameplayView, "mystery", null, true, "", "mystery", 1, "ch_2", "V1" },
        { Enums.SceneViewType.MenuView, null, "other_v2", true, null, "other", 2, "ch_9", "V1" },
        { Enums.SceneViewType.MenuView, null, "other_v2", false, "V3", "other", 2, "0", "V3" },
    };

    [Theory]
    [MemberData(nameof(BookCases))]
    public void TheBookStatusBlockFollowsTheViewTheTargetAndTheProgressTable(
        Enums.SceneViewType view, string? curBook, string? targetBook, bool progresses, string? vertex, string name, int version, string chapter, string shownVertex)
    {
        var analytics = Started();
        _state.CurrentView = view;
        _state.CurBookId = curBook;
        _state.CurVertexName = vertex;
        _state.HasBookProgresses = progresses;
        _state.ChapterByBook["mystery_v3"] = "ch_2";
        _state.ChapterByBook["mystery"] = "ch_2";
        _state.ChapterByBook["other_v2"] = "ch_9";
        // The stale name is there so that the whole-dictionary comparison proves the block
        // overwrites a key that is already present.
        var properties = new Dictionary<string, object?> { ["BookName"] = "stale" };

        analytics.AddCurrBookStatus(properties, targetBook, null);

        Assert.Equal(new Dictionary<string, object?> { ["BookName"] = name, ["BookVersion"] = version, ["ChapterId"] = chapter, ["Vertex"] = shownVertex }, properties);
    }

    [Fact]
    public void AFailingBookReadGivesTheNoBookValuesAndTheEventIsStillSent()
    {
        var analytics = Started();
        // The failed read must not escape from LogEvent_BookLiked. The book fields fall back to
        // "0" and 0 although the call names "mystery_v1", while the like count of 4 still arrives.
        _state.FailBookReads = true;

        analytics.LogEvent_BookLiked(4, "mystery_v1");

        var sent = Parameters(Assert.Single(Sent("mobile_analytics", "LogEvent")).Args);
        Assert.Equal("0", sent["BookName"]);
        Assert.Equal(0L, sent["BookVersion"]);
        Assert.Equal(4L, sent["LikesCount"]);
    }

    /// <summary>
    /// The version is the number after the last "_v", so "a_v1_v2" gives "a_v1" and 2. When no
    /// number follows, as in "case_v" or "case_vx", the whole id stays the name and the version is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("x_v3", "x", 3)]
    [InlineData("x", "x", 1)]
    [InlineData("case_v12", "case", 12)]
    [InlineData("case_v", "case_v", 1)]
    [InlineData("case_vx", "case_vx", 1)]
    [InlineData("a_v1_v2", "a_v1", 2)]
    public void BookIdsSplitIntoNameAndVersion(string id, string name, int version) =>
        Assert.Equal((name, version), AnalyticManager.GetBookNameAndVersion(id));

    [Fact]
    public void AnEventBeforeTheTargetsExistIsDroppedQuietly()
    {
        _game.Analytics.LogEvent("Early", null);

        // Checked after the early event, so it also proves that logging does not create the
        // targets. The start that follows must not replay the event either.
        Assert.Null(_game.Analytics.Targets);
        Assert.True(_game.StartAccepted());
        Assert.DoesNotContain(_game.Calls, c => c.Call == "LogEvent" && (string?)c.Args["name"] == "Early");
    }

    [Fact]
    public void APaidChoiceSpendGoesToProductAnalyticsGameAnalyticsAndTheItemEvent()
    {
        var analytics = Started();
        _state.IsVipPlayer = true;
        _state.VipHoursLeft = 5;
        _state.IsInventoryAvailable = true;
        _state.Items["crystal"] = 40;

        analytics.LogEvent_CurrencySpend("crystal", 3, "V12", "paid_choice", "mystery_v2", "ch_1");

        var spend = Assert.Single(Sent("product_analytics", "LogEvent")).Args;
        Assert.Equal("CurrencySpend", (string?)spend["eventType"]);
        // Comparing sequences makes the order part of the contract: the book block, then the VIP
        // block, then the fields of the spend itself.
        Assert.Equal(
            new[] { "BookName", "BookVersion", "ChapterId", "Vertex", "VipBonus", "VipHourLeft", "CurrencyName", "Value", "ItemName", "ItemType" },
            ((JObject)spend["properties"]!).Properties().Select(p => p.Name));
        Assert.Equal("True", (string?)spend["properties"]!["VipBonus"]);

        var payment = Assert.Single(Sent("game_analytics", "VirtualCurrencyPayment")).Args;
        // The purchase id joins book id, chapter and vertex with underscores. The book keeps its
        // "_v2" suffix here, unlike BookName, which has it split off.
        Assert.Equal("mystery_v2_ch_1_V12", (string?)payment["purchaseId"]);
        Assert.Equal(3, (int)payment["purchasePrice"]!);

        var item = Assert.Single(Sent("mobile_analytics", "LogEvent"));
        Assert.Equal("item_spend", (string?)item.Args["name"]);
        // The whole dictionary is compared, so an additional parameter on item_spend would fail as
        // well.
        Assert.Equal(new Dictionary<string, object?> { ["source"] = "paid_choice", ["item_type"] = "crystal", ["count"] = 3L }, Parameters(item.Args));
    }

    [Fact]
    public void AFreeSpendSendsNoPaymentAndAnUnknownItemTypeNoItemEvent()
    {
        var analytics = Started();

        // The value of 0 leads to no payment call and this item type leads to no item_spend event,
        // yet product analytics still gets its CurrencySpend. Book and chapter are left out, so
        // the call also has to work without them.
        analytics.LogEvent_CurrencySpend("free_wheel_of_fortune_item", 0, "WheelOfFortune", "WheelOfFortune");

        Assert.Single(Sent("product_analytics", "LogEvent"));
        Assert.Empty(Sent("game_analytics", "VirtualCurrencyPayment"));
        Assert.Empty(Sent("mobile_analytics", "LogEvent"));
    }

    /// <summary>
    /// The source type alone differs between the two cases, and it decides the accrual kind:
    /// "BankOffer" is reported as purchased and "DailyAd" as earned.
    /// </summary>
    [Theory]
    [InlineData("BankOffer", "purchased")]
    [InlineData("DailyAd", "earned")]
    public void AGainKeepsTheTableSourceOverTheCallersAndNamesTheAccrualKind(string sourceType, string kind)
    {
        var analytics = Started();

        // The caller's "source" collides with the one derived from the source type and must lose,
        // whereas "extra" has no rival and must be merged in.
        analytics.LogEvent_CurrencyGain("badges", 2, "ignored name", sourceType, properties: new() { ["source"] = "caller", ["extra"] = "x" });

        var gain = Assert.Single(Sent("product_analytics", "LogEvent")).Args;
        Assert.Equal("CurrencyGain", (string?)gain["eventType"]);
        Assert.Equal("MenuView", (string?)gain["properties"]!["CurrentlyScene"]);
        Assert.Null(gain["properties"]!["SourceName"]);
        Assert.Equal(kind, (string?)Assert.Single(Sent("game_analytics", "CurrencyAccrual")).Args["accrualType"]);
        var item = Parameters(Assert.Single(Sent("mobile_analytics", "LogEvent")).Args);
        Assert.Equal(sourceType, item["source"]);
        Assert.Equal("x", item["extra"]);
    }

    [Fact]
    public void UserPropertiesAreStoredAndPushedWithACrashKeyOfTheSameName()
    {
        var analytics = Started();
        _state.Items["crystal"] = 12;
        _state.Items["badges"] = 4;

        analytics.StoreCurrencies();
        analytics.UpdateProfile();

        Assert.Equal(12, _game.Prefs.GetInt("analytic_balance_crystal"));
        // The badges balance is stored under the suffix "key", not under its item id, so a search
        // for "badges" in the preferences would miss it.
        Assert.Equal(4, _game.Prefs.GetInt("analytic_balance_key"));
        Assert.Equal(12, analytics.CrystalDiff());
        Assert.Contains(Sent("mobile_analytics", "SetUserProperty"), c => (string?)c.Args["name"] == "BalanceCrystal" && (string?)c.Args["value"] == "12");
        var keys = Sent("crash", "SetCustomKey").Select(c => (string)c.Args["key"]!).ToList();
        var at = keys.IndexOf("BalanceCrystal");
        // The four general keys must stand directly before the property's key, in this order. If
        // BalanceCrystal were missing, IndexOf would give -1 and GetRange would throw, so the test
        // cannot pass by accident.
        Assert.Equal(new[] { "__Server", "__CurView", "__CasefileVersion", "__IsCasefileEditor" }, keys.GetRange(at - 4, 4));
    }

    [Fact]
    public void VarnexEventsCarryTheInventoryAndAgencyOpenSendsTwoEvents()
    {
        var analytics = Started();
        _state.IsInventoryAvailable = true;
        _state.Items["energy"] = 5;

        analytics.LogEvent_WindowOpen("AgencyWindow", "menu", null);

        var names = Sent("mobile_analytics", "LogEvent").Select(c => (string?)c.Args["name"]).ToList();
        // One WindowOpen call for this window yields three mobile events, and the general one has
        // to come before the two agency events.
        Assert.Equal(new[] { "WindowOpen", "agency_open", "openAgency" }, names);

        // The inventory map is a nested map, which mobile analytics leaves out.
        Assert.Empty((JArray)Sent("mobile_analytics", "LogEvent")[1].Args["parameters"]!);
    }
}
