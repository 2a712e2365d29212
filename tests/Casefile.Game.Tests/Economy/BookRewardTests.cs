/*
 * Checks which evidence and character rewards a book offers to a player with partial progress, and
 * what happens when one is taken. InitializeAsync writes a small book configuration and matching
 * progress straight into the game, so the lookups need no book from the server. The lookup tests
 * read that state directly, while the last test scripts a success and a failure for the evidence
 * request and follows the calls made.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Tests.Net;
using Newtonsoft.Json.Linq;
using Xunit;
using BookProgress = Casefile.Game.Net.Wire.BookSyncApiResponse.BookProgress;

namespace Casefile.Game.Tests.Economy;

/// <summary>The evidence and new-character rewards a book offers, and the requests that take them.</summary>
public sealed class BookRewardTests : PlayerWorldTests
{
    private const string Book = "book_a";

    private BookConfigData _config = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        _config = new BookConfigData
        {
            Windows = new WindowsData
            {
                EvidenceWindow =
                [
                    new EvidenceWindowData
                    {
                        // Written in upper case on purpose of the lookup: progress and tests say
                        // "ch_1", and the rewards are still found, so chapter ids are matched
                        // without regard to case.
                        ChapterId = "CH_1",
                        Items =
                        [
                            new EvidenceWindowItemData { EvidenceId = "knife", Reward = new RewardData { Id = "crystal", Count = 2 }, TestReward = new RewardData { Id = "energy", Count = 5 } },
                            new EvidenceWindowItemData { EvidenceId = "letter", Reward = new RewardData { Id = "softcurrency", Count = 10 } },
                        ],
                    },
                ],
            },
            CharactersWindowData = new CharactersWindowData
            {
                ItemData = [new CharactersWindowItemData { CharacterId = "clerk", Reward = new RewardData { Id = "crystal", Count = 1 } }],
            },
        };
        Game.Config.BookConfigData[Book] = _config;
        Game.Client.BookProgresses =
        [
            new BookProgress
            {
                // The player has already taken the letter and been rewarded for the clerk, but not
                // taken the knife. This split is what the expected lists below rest on.
                Id = Book,
                evidences = new() { ["ch_1"] = new() { ["letter"] = true } },
                familiarChars = new() { ["clerk"] = true },
            },
        ];
        Proxy.ClearLog();
    }

    /// <summary>
    /// Columns are ignoreRewarded, testGroup, the evidence ids offered and the knife's reward. The
    /// letter drops out as soon as ignoreRewarded is true; the knife changes from crystal to energy
    /// in the test group.
    /// </summary>
    public static TheoryData<bool, bool, string[], string> Offers => new()
    {
        { false, false, ["knife", "letter"], "crystal" },
        { true, false, ["knife"], "crystal" },
        { true, true, ["knife"], "energy" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void AnEvidenceRewardAlreadyTakenIsLeftOutOnlyWhenAskedAndTheTestGroupGetsTheTestReward(bool ignoreRewarded, bool testGroup, string[] offered, string knifeReward)
    {
        World.Inventory.abTest = testGroup;

        var rewards = World.Rewards.GetEvidenceRewards(Book, "ch_1", ignoreRewarded, false);

        Assert.Equal(offered, rewards.Keys);
        Assert.Equal(knifeReward, Assert.Single(rewards["knife"]).Key);
        // The lookup has a side effect: for the test group it leaves the test reward in the
        // configuration's own Reward, so later readers of that item see energy as well.
        Assert.Equal(testGroup, _config.Windows!.EvidenceWindow![0].Items![0].Reward!.Id == "energy");
        // An unknown chapter or book gives an empty result, not null and not an exception.
        Assert.Empty(World.Rewards.GetEvidenceRewards(Book, "ch_2", ignoreRewarded, false));
        Assert.Empty(World.Rewards.GetEvidenceRewards("other_book", "ch_1", ignoreRewarded, false));
    }

    [Fact]
    public void ACharacterMetIsRewardedAndOnlyAvailableOffersNeedTheCharacterMet()
    {
        Assert.True(World.Rewards.IsCharacterRewarded("clerk", Book));
        Assert.Empty(World.Rewards.GetCharacterRewards(Book, true, false));
        Assert.Equal(["clerk"], World.Rewards.GetCharacterRewards(Book, false, false).Keys);
        // With the last flag set the clerk is not offered, although familiarChars lists it: that
        // entry marks the reward as taken and does not make the offer available.
        Assert.Empty(World.Rewards.GetCharacterRewards(Book, false, true));
    }

    [Fact]
    public void ATakenRewardReadsTheProfileRaisesItsEventAndAFailedOneStillCompletes()
    {
        var taken = 0;
        var completed = 0;
        World.Events.OnEvidenceRewardTaken += () => taken++;
        // Two answers used in turn: the first call succeeds, the second gets code 806.
        Proxy.Script("/qd/book/evidence", new JObject { ["code"] = 0, ["payload"] = new JObject() }.ToString(), new JObject { ["code"] = 806 }.ToString());
        // Without retries the failed answer ends the request at its first attempt, so the log
        // below holds a single path.
        Game.Client.TaskSettings = Game.Client.TaskSettings with { Retries = 0 };

        World.Rewards.TakeEvidenceReward("knife", Book, "ch_1", () => completed++);
        Game.RunUntil(() => completed == 1);
        Assert.Equal(["/qd/book/evidence", "/profile/get"], Proxy.Paths);
        Assert.Equal(1, taken);

        Proxy.ClearLog();
        World.Rewards.TakeEvidenceReward("knife", Book, "ch_1", () => completed++);
        Game.RunUntil(() => completed == 2);
        // After the failure the completion callback has run, but the event count stays at 1 and no
        // profile is read. Callers can therefore wait on the callback, but must not take it for
        // success.
        Assert.Equal(1, taken);
        Assert.Equal(["/qd/book/evidence"], Proxy.Paths);
    }
}
