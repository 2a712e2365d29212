/*
 * Checks the game data behind the reminders and the completed chapter count, taken from real
 * managers. GamePluginsSceneTests sets times through the profile and the player state, signals
 * focus loss and reads the schedule file written at that moment. GamePluginsStateTests builds a
 * GamePluginsState over one client's managers and reads its members directly.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Net;

namespace Casefile.Game.Tests.Sdk;

/// <summary>The reminders a whole game scene writes from its own managers.</summary>
public sealed class GamePluginsSceneTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;

    public GamePluginsSceneTests()
    {
        _game = new SdkGame(_folder.Path);
        Assert.True(_game.StartAccepted());
        var plugins = _game.Plugins;
        _game.Configs.ChapterNotificationSettings = null;
        // The bank ad has a delay of 600 seconds. The three badges ads have the indexes 0 to 2, so
        // an index of 2 means that no further ad is left.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                Bank = new[] { new BankRewardData { DelayInSeconds = 600, Placement = "bank" } },
                BadgesAds = new[] { new BankRewardData { Placement = "b1" }, new BankRewardData { Placement = "b2" }, new BankRewardData { Placement = "b3" } },
            },
        };
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The badges time is in milliseconds, so 1_500_000 stands for 1500 seconds. The id is the
    /// player's position in the BadgesAds list.
    /// </summary>
    private void ApplyProfile(long badgesMillis, int badgesId) =>
        _game.Scene.Container.Resolve<NetworkManager>().ApplyProfile(new ProfileGetResponse.ProfileGetResponsePayload
        {
            tillNextBadgesReward = badgesMillis,
            badgesId = badgesId,
        });

    [Fact]
    public void TheSceneReadsItsOwnManagers() =>
        Assert.IsType<GamePluginsState>(_game.Scene.Container.Resolve<IPluginsGameState>());

    [Fact]
    public void FocusLossWritesTheAdRemindersAtTheProfilesTimes()
    {
        var state = new GameState();
        // The timer started 100 seconds ago and runs for 600, which leaves the 500 seconds
        // expected below.
        state.rewardManagerState.BankAdCrystalTimerStartTime = _game.Clock.UnixMilliseconds - 100_000;
        _game.Scene.GameManager.GameState = state;
        ApplyProfile(1_500_000, 0);

        _game.Events.HandleApplicationFocus(false);

        // The badges countdown runs on the frame timer, so some real time may have gone on a busy machine.
        var reminders = NotificationTests.ScheduleFile(_game).Take(2).ToArray();
        // The ad reminders are written ahead of the come-back ones, so taking the first two
        // entries isolates them.
        Assert.Equal(new[] { "An active bonus!", "Get a free badge!" }, reminders.Select(n => n.Title));
        Assert.Equal(500d, Math.Round(reminders[0].Delay));
        Assert.InRange(reminders[1].Delay, 1490d, 1500d);
    }

    [Fact]
    public void WithoutAPlayerStateOrAnAdLeftOnlyTheComeBackRemindersAreWritten()
    {
        // The profile's badges step is the last of the ladder, and no player state holds a bank timer.
        ApplyProfile(1_500_000, 2);

        _game.Events.HandleApplicationFocus(false);

        // Both ad reminders drop out, each for its own reason, and the two general ones remain.
        Assert.Equal(new[] { "Find out the truth!", "Complete the Evidence Board!" }, NotificationTests.ScheduleFile(_game).Select(n => n.Title));
    }
}

/// <summary>The completed chapters of one logged-in client, as the rate-us triggers count them.</summary>
public sealed class GamePluginsStateTests : PlayerWorldTests
{
    /// <summary>
    /// A test can swap the network manager alone, which lets the last one pass a manager that has
    /// no client yet.
    /// </summary>
    private GamePluginsState State(NetworkManager? network = null) =>
        new(network ?? Game.Manager, World.Inventory, World.Rewards, World.Books, Game.GameManager, new MoneyboxManager());

    /// <summary>
    /// Every chapter is marked as started, so a count that went by Started instead of Completed
    /// would come out too high.
    /// </summary>
    private static BookSyncApiResponse.BookProgress Book(string id, params (string Chapter, bool Completed)[] chapters) => new()
    {
        Id = id,
        Chapters = chapters.ToDictionary(c => c.Chapter, c => new BookSyncApiResponse.ChapterProgress { Id = c.Chapter, Started = true, Completed = c.Completed }),
    };

    [Fact]
    public void TheCompletedChapterCountFollowsTheServersBookProgress()
    {
        var state = State();
        Assert.Equal(0, state.GetChaptersCompleteCount());

        // Two completed chapters in harbour and one in mill make 3. The id ch_1 counts once per
        // book, and a book without chapter data adds nothing.
        Game.Client.BookProgresses =
        [
            Book("harbour", ("ch_1", true), ("ch_2", true), ("ch_3", false)),
            Book("mill", ("ch_1", true)),
            new BookSyncApiResponse.BookProgress { Id = "unread" },
        ];
        Assert.Equal(3, state.GetChaptersCompleteCount());

        // Three in one book give 3 again and not 6, so the count is taken afresh from the current
        // list. A null list gives 0.
        Game.Client.BookProgresses = [Book("harbour", ("ch_1", true), ("ch_2", true), ("ch_3", true))];
        Assert.Equal(3, state.GetChaptersCompleteCount());

        Game.Client.BookProgresses = null;
        Assert.Equal(0, state.GetChaptersCompleteCount());
    }

    [Fact]
    public void TheRefillingItemsAndTheTimerStartsComeFromTheRewardsAndThePlayerState()
    {
        var state = State();
        Assert.Null(state.RewardState);
        // The callback reports 3 of at most 5, so the item is not full and has a restore running.
        var energy = new RewardManager.EnergyController(new ItemData { Id = "energy", MaxAmount = 5, RestoreAmount = 1, RestoreDelayInSeconds = 600 }, _ => 3, Game.Host.WallClock);
        energy.UpdateCount();
        // 100_000 milliseconds are 100 seconds. The range checked below allows up to one second to
        // pass before the read.
        energy.RestartRestoreTimer(100_000);
        World.Rewards.EnergyControllers.Add(energy);
        var player = new GameState();
        player.rewardManagerState.BankAdCrystalTimerStartTime = 1234;
        // Assigned after the state was built, so RewardState must be looked up on access; it was
        // null before.
        Game.GameManager.GameState = player;

        var item = Assert.Single(state.EnergyControllers);
        Assert.Equal(("energy", 3, 5, 600f), (item.ItemId, item.Count, item.MaxAmount, item.RestoreIntervalSeconds));
        Assert.InRange(item.RemainingSeconds, 99f, 100f);
        Assert.Equal(1234, state.RewardState!.BankAdCrystalTimerStartTime);
    }

    /// <summary>
    /// A manager without a client must give 0 and not throw, since the count may be asked for
    /// before login.
    /// </summary>
    [Fact]
    public void BeforeTheClientExistsNothingIsCompleted() =>
        Assert.Equal(0, State(new NetworkManager()).GetChaptersCompleteCount());
}
