/*
 * Checks the view of the game that analytics reads, first as GameAnalyticsState over one client's
 * managers, then inside a whole SdkGame scene. GameAnalyticsStateTests scripts server answers on
 * Proxy or sets client data directly, runs requests through World.Settle and expects an already
 * built state to show the result. GameAnalyticsBlocksTests puts a profile straight into the
 * scene's NetworkManager with ApplyProfile, then looks at the property blocks and the recorded
 * calls.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

/// <summary>The analytics' view of the game read from one logged-in client's managers.</summary>
public sealed class GameAnalyticsStateTests : PlayerWorldTests
{
    /// <summary>
    /// The same instance is returned from ExtraManagers and passed to the state, so a call to Play
    /// changes what the state reports.
    /// </summary>
    private readonly PlayingBookManager _books = new();

    /// <summary>
    /// Wraps a payload in the envelope the scripted answers use, with code 0 as in a successful
    /// reply.
    /// </summary>
    private static string Answer(JToken payload) => new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    protected override BaseManager[] ExtraManagers() => [_books];

    /// <summary>
    /// A test may pass another client's network manager. The save, inventory, bank and books still
    /// come from the shared world, so only what is read through the network changes.
    /// </summary>
    private GameAnalyticsState State(NetworkManager? network = null)
    {
        var manager = network ?? Game.Manager;
        var views = new SceneViewManager(new LoaderView.Factory(), new MenuView.Factory(), new GameplayView.Factory());
        return new GameAnalyticsState(views, manager, World.Save, World.Inventory, World.Bank, _books, Game.GameManager, Game.Preferences);
    }

    [Fact]
    public void TheServersProfileIsWhatTheAnalyticsRead()
    {
        // Built before the profile arrives, so the checks below prove that the state reads its
        // managers on access and does not copy them at construction.
        var state = State();
        Assert.False(state.IsInventoryAvailable);

        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        Proxy.Script("/profile/get", Answer(new JObject
        {
            ["items"] = new JObject { ["crystal"] = 5, ["badges"] = 2, ["energy"] = 7 },
            ["tillVIP"] = 7300,
            ["sessionsCount"] = 4,
        }));
        World.Settle(Game.Manager.AppProfileGetRequest());

        Assert.NotEmpty(state.UserId);
        Assert.Equal(Game.Session.UserId, state.UserId);
        Assert.Equal("Production", state.ServerType);
        Assert.Equal(4, state.SessionsCount);
        Assert.True(state.IsInventoryAvailable);
        // The profile has no "softcurrency" entry, and a missing item counts as 0.
        Assert.Equal((5, 2, 7, 0), (state.Count("crystal"), state.Count("badges"), state.Count("energy"), state.Count("softcurrency")));
        Assert.True(state.IsVipPlayer);
        // 7300 seconds are two hours and 100 seconds; the remainder is dropped, not rounded up.
        Assert.Equal(2, state.VipHoursLeft);
    }

    [Fact]
    public void TheServerTypeFollowsASwitchToTheDevelopmentServer()
    {
        // Declared before the client that uses its path, because using declarations are disposed
        // in reverse order and the folder must outlive the client.
        using var device = new TempFolder();
        using var other = new NetFixture(Proxy, device.Path, s => s with { AllowServerSwitch = true });
        // The refused login moves this second client to the other server. The client from the base
        // class is not touched, so the result has to come from the manager passed to State.
        other.Session.SwitchServerAfterRefusedLogin(Enums.ResultCode.LoginFailed, null);

        Assert.Equal("Development", State(other.Manager).ServerType);
    }

    [Fact]
    public void TheBookReadsComeFromTheServersProgress()
    {
        var state = State();
        Assert.False(state.HasBookProgresses);
        // With no progress and no current book the price is null, not an exception.
        Assert.Null(state.GetCurChapterPrice());

        // The chapter to play is asked of books in the book list only.
        Game.Config.BookListConfigData = new BookListConfigData { Books = [new BookData { Id = "harbour_v2", Chapters = [new ChapterData { Id = "ch_3" }, new ChapterData { Id = "ch_4" }] }] };
        Game.Config.BookListConfigData.CacheData();
        // Both chapters have a multiplier but ch_3 alone has a price id, which is the difference
        // the two price checks rely on.
        Game.Client.BookProgresses =
        [
            new BookSyncApiResponse.BookProgress
            {
                Id = "harbour_v2",
                CurrentChapter = "ch_3",
                Chapters = new()
                {
                    ["ch_3"] = new() { Id = "ch_3", PriceMultiplier = 1.5f, PriceUUID = "p-77" },
                    ["ch_4"] = new() { Id = "ch_4", PriceMultiplier = 2f },
                },
            },
        ];
        _books.Play("harbour_v2", "ch_3", "V4");

        Assert.True(state.HasBookProgresses);
        Assert.Equal("ch_3", state.GetCurChapterId("harbour_v2"));
        // A book without progress gives null, so callers have to expect a missing chapter.
        Assert.Null(state.GetCurChapterId("unknown_book"));
        // The price follows the chapter being played: Play chose ch_3, whose entry holds 1.5 and
        // "p-77".
        Assert.Equal((1.5f, "p-77"), state.GetCurChapterPrice());
        Assert.Equal(("harbour_v2", "ch_3", "V4"), (state.CurBookId, state.CurChapterId, state.CurVertexName));

        // A chapter without a personal price id has no price.
        _books.Play("harbour_v2", "ch_4", "V1");
        Assert.Null(state.GetCurChapterPrice());
    }

    [Fact]
    public void OffersComeFromTheEnabledEntriesOfTheBankCatalogue()
    {
        // Each entry covers one rule: no type but a drop, a type that selects another offer kind,
        // and a disabled entry that must stay hidden although its id is in the answer.
        Proxy.Script("/android-payment/list", Answer(new JObject
        {
            ["crystals_small"] = new JObject { ["productId"] = "crystals_small", ["price"] = 5, ["currency"] = "USD", ["enabled"] = true, ["drop"] = new JObject { ["crystal"] = 50 } },
            ["wheel_pack"] = new JObject { ["productId"] = "wheel_pack", ["price"] = 3, ["currency"] = "EUR", ["enabled"] = true, ["type"] = "FortuneWheel" },
            ["old_pack"] = new JObject { ["productId"] = "old_pack", ["price"] = 1, ["enabled"] = false, ["type"] = "so" },
        }));
        World.Settle(Game.Manager.AppPaymentListRequest());
        var state = State();

        var crystals = state.FindOffer("crystals_small")!;
        // The whole price 5 is shown with two decimals as "5.00", and an entry without a type
        // counts as a BankOffer.
        Assert.Equal(("crystals_small", "5.00", "USD", OfferType.BankOffer), (crystals.Sku, crystals.Price, crystals.Currency, crystals.OfferType));
        Assert.Equal(50, crystals.Drop!["crystal"]);
        Assert.Equal(OfferType.FortuneWheelOffer, state.FindOffer("wheel_pack")!.OfferType);
        // A disabled entry looks the same to the caller as an unknown id.
        Assert.Null(state.FindOffer("old_pack"));
        Assert.Null(state.FindOffer("no_such_pack"));
    }

    /// <summary>
    /// Matching is case-sensitive: "fortunewheel" falls back to BankOffer, while "FortuneWheel" in
    /// the catalogue test above gives FortuneWheelOffer. Null takes the same fallback.
    /// </summary>
    [Theory]
    [InlineData("additional", OfferType.BankItemOffer)]
    [InlineData("so", OfferType.SpecialOffer)]
    [InlineData("moneykeeper", OfferType.MoneyboxOffer)]
    [InlineData("daypass", OfferType.DayPassOffer)]
    [InlineData("battlepass", OfferType.BattlePassOffer)]
    [InlineData("seasonpass", OfferType.SeasonPassOffer)]
    [InlineData("fortunewheel", OfferType.BankOffer)]
    [InlineData(null, OfferType.BankOffer)]
    public void TheCatalogueTypeNamesTheOfferTypeExactly(string? type, OfferType expected) =>
        Assert.Equal(expected, GameAnalyticsState.OfferTypeOf(type));

    /// <summary>A book manager standing where the story engine will put the player.</summary>
    private sealed class PlayingBookManager : BookManager
    {
        private string? _chapter;
        private string? _vertex;

        public override string? CurChapterId => _chapter;

        public override string? CurVertexName => _vertex;

        /// <summary>
        /// Moves book, chapter and vertex in one call. The book goes through the inherited
        /// property, the other two through the overrides above, which return whatever was set last.
        /// </summary>
        public void Play(string book, string chapter, string vertex)
        {
            CurBookId = book;
            _chapter = chapter;
            _vertex = vertex;
        }
    }
}

/// <summary>The analytics blocks and files of a whole game scene fed by its own managers.</summary>
public sealed class GameAnalyticsBlocksTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;

    /// <summary>
    /// Brings the scene to the point where profiles can be applied: the start is accepted, the
    /// inventory has run its start routine and a game state has been loaded.
    /// </summary>
    public GameAnalyticsBlocksTests()
    {
        _game = new SdkGame(_folder.Path);
        Assert.True(_game.StartAccepted());
        var inventory = _game.Scene.Container.Resolve<InventoryManager>();
        // The routine is stepped by hand until it ends, and whatever it yields is ignored, so this
        // would loop for ever on a routine that waits for frames to pass.
        var start = inventory.Start();
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(new GameState());
        // Drops the calls of the start, so that the Single on session_start below sees the test's
        // own event.
        _game.Calls.Clear();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The VIP time is the one value that varies. The item counts and the session count are fixed
    /// here and repeated in the expectations, so a change must be made in both places.
    /// </summary>
    private void ApplyProfile(long vipSeconds) =>
        _game.Scene.Container.Resolve<NetworkManager>().ApplyProfile(new ProfileGetResponse.ProfileGetResponsePayload
        {
            items = new() { ["crystal"] = 12, ["softcurrency"] = 340, ["badges"] = 3, ["energy"] = 6, ["free_wheel_of_fortune_item"] = 1 },
            tillVIP = vipSeconds,
            sessionsCount = 9,
        });

    [Fact]
    public void TheSceneReadsItsOwnManagers() =>
        Assert.IsType<GameAnalyticsState>(_game.Scene.Container.Resolve<IAnalyticsGameState>());

    [Fact]
    public void AfterAProfileTheBlocksAndFilesCarryTheCounts()
    {
        ApplyProfile(0);
        var analytics = _game.Analytics;

        var inventory = Assert.IsType<Dictionary<string, object?>>(analytics.Varnex_GetDefaultProperties(null)["inventory"]);
        // The block uses its own names, for instance "softcurrency" becomes "currency_soft" with
        // 340. The two entries the profile lacks are still present with 0, so the set of keys does
        // not depend on what the player owns.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["currency_badges"] = 3,
            ["currency_soft"] = 340,
            ["currency_energy"] = 6,
            ["currency_crystal"] = 12,
            ["daily_affection_point"] = 0,
            ["free_wheel_of_fortune_item"] = 1,
            ["paid_wheel_of_fortune_item"] = 0,
        }, inventory);

        analytics.Varnex_LogEvent_SessionStart();
        var sessionStart = _game.Calls.Single(c => c.Service == "mobile_analytics" && c.Call == "LogEvent" && (string)c.Args["name"]! == "session_start");
        // The first parameter of session_start carries the profile's session count of 9, read back
        // as long.
        Assert.Equal(9L, (long)sessionStart.Args["parameters"]![0]!["value"]!);
        Assert.Contains(_game.Calls, c => c.Service == "crash" && c.Call == "SetCustomKey"
            && (string)c.Args["key"]! == "BalanceCrystal" && (string)c.Args["value"]! == "12");
    }

    [Fact]
    public void TheVipBlockSwitchesWithTheVipTime()
    {
        var analytics = _game.Analytics;
        // One dictionary serves all three calls, so each call has to overwrite the values of the
        // one before.
        var block = new Dictionary<string, object?>();

        // 3 * 3600 + 20 is 10820 seconds, which gives three whole hours; the 20 seconds are
        // dropped.
        ApplyProfile(3 * 3600 + 20);
        analytics.AddVIPStatus(block);
        Assert.Equal(("True", 3), ((string)block["VipBonus"]!, (int)block["VipHourLeft"]!));

        ApplyProfile(0);
        analytics.AddVIPStatus(block);
        Assert.Equal(("False", 0), ((string)block["VipBonus"]!, (int)block["VipHourLeft"]!));

        // Less than an hour left is VIP with no whole hour.
        ApplyProfile(1800);
        analytics.AddVIPStatus(block);
        Assert.Equal(("True", 0), ((string)block["VipBonus"]!, (int)block["VipHourLeft"]!));
    }
}
