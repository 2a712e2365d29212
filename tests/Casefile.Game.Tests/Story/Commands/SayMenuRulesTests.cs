/*
 * Checks the arithmetic and decisions behind the dialogue menus by calling static methods of
 * StoryRuntime and SayMenuRules directly, with no game, dispatcher or screen running. StoryRuntime
 * decides whether a pick is sent at once and works out the price and reward that hold for a
 * player's group; SayMenuRules turns prices, failures and elapsed time into what the menu shows or
 * does next. Each test builds its own records, so no state passes between them and their order
 * does not matter.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The rules the dialogue menus share: which picks go at once, prices, failures, the countdown.</summary>
public sealed class SayMenuRulesTests
{
    /// <summary>
    /// Builds a fresh record with one feature set per kind, so a row of the theory fails for that
    /// feature alone. A misspelt kind throws instead of passing as a plain option.
    /// </summary>
    private static OptionData Option(string kind) => kind switch
    {
        "plain" => new OptionData(),
        "cost" => new OptionData { Cost = new CostData { Id = "crystal", Count = 10 } },
        "trigger" => new OptionData { Triggers = [new TriggerData { Type = "option_bought", Count = 1 }] },
        "feedback" => new OptionData { Feedbacks = [new FeedbackData { Type = "currency", DropItems = [] }] },
        "empty lists" => new OptionData { Triggers = [], Feedbacks = [] },
        "requirement" => new OptionData { ItemCountToEnable = new ItemCountToEnableData { Id = "hale_trust", Count = 2 } },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// An earlier payment cancels the price as a reason to send at once, but not triggers: the cost
    /// row with paidBefore true gives false, while the trigger row with the same flag gives true.
    /// Empty lists count like missing ones, and an item requirement by itself does not force the
    /// pick.
    /// </summary>
    [Theory]
    [InlineData("cost", false, false, true)]
    [InlineData("cost", true, false, false)]
    [InlineData("trigger", true, false, true)]
    [InlineData("feedback", false, false, true)]
    [InlineData("plain", false, true, true)]
    [InlineData("plain", false, false, false)]
    [InlineData("empty lists", false, false, false)]
    [InlineData("requirement", false, false, false)]
    public void APickIsSentAtOnceForAnUnpaidPriceTriggersFeedbackOrANewReputationAndIsBatchedOtherwise(string kind, bool paidBefore, bool newReputation, bool forced)
    {
        Assert.Equal(forced, StoryRuntime.IsForced(Option(kind), paidBefore, newReputation));
    }

    [Fact]
    public void WithoutARecordEveryPickIsBatched() => Assert.False(StoryRuntime.IsForced(null, false, false));

    [Fact]
    public void TheTestPriceAndTheEnergyRewardAreWorkedOutPerUseAndTheSharedRecordKeepsItsOwn()
    {
        var record = new OptionData
        {
            Cost = new CostData { Id = "crystal", Count = 15 },
            TestCost = new CostData { Id = "crystal", Count = 12 },
            Reward = new RewardData { Id = "energy", Count = 2 },
            OneUse = true,
            Triggers = [new TriggerData { Type = "t", Count = 1 }],
        };

        // ForUse returns a view of the record for one group. With testGroup true the price comes
        // from TestCost (12) and the energy reward stays; with false it comes from Cost (15) and
        // the reward is dropped.
        var inTest = StoryRuntime.ForUse(record, testGroup: true)!;
        var outside = StoryRuntime.ForUse(record, testGroup: false)!;

        Assert.Equal((12, 2), (inTest.Cost!.Count, inTest.Reward!.Count));
        Assert.Equal(15, outside.Cost!.Count);
        Assert.Null(outside.Reward);
        Assert.True(outside.OneUse);
        // The trigger list is shared with the record by reference, so a change made to it through
        // the result would also reach the configured record.
        Assert.Same(record.Triggers, outside.Triggers);

        // The flag may flip during a run: the record still holds both prices and the reward.
        Assert.Equal((15, 12, "energy"), (record.Cost.Count, record.TestCost.Count, record.Reward.Id));
        Assert.Equal(15, StoryRuntime.ForUse(record, testGroup: false)!.Cost!.Count);
    }

    [Fact]
    public void InTheTestAnOptionWithoutATestPriceIsFreeAsTheServerSeesIt()
    {
        var record = new OptionData { Cost = new CostData { Id = "crystal", Count = 15 } };
        // A missing TestCost means free inside the test group; the method does not fall back to
        // the 15 in Cost.
        Assert.Null(StoryRuntime.EffectiveCost(record, testGroup: true));
        Assert.Same(record.Cost, StoryRuntime.EffectiveCost(record, testGroup: false));
    }

    [Theory]
    // No pass of the series, or a requirement without a price: the plain price.
    [InlineData(false, false, true, 5, 9, 20, 0, false)]
    [InlineData(true, false, false, 5, 9, 20, 0, false)]
    // The pass held: its price with the price without it beside.
    [InlineData(true, true, true, 5, 9, 20, 25, false)]
    // Not held: the price with what the pass would make of it, until enough choices show the gold look.
    [InlineData(true, false, true, 5, 4, 20, 16, false)]
    [InlineData(true, false, true, 5, 5, 16, 20, true)]
    [InlineData(true, false, true, 5, 6, 16, 20, true)]
    [InlineData(true, false, true, 0, 50, 20, 16, false)]
    public void APriceShowsPlainDiscountedOrGoldByTheSeasonPass(bool hasPass, bool active, bool hasCost, int offerAfter, int choices, int count, int discount, bool gold)
    {
        // The three prices are fixed at 20 plain, 25 without the pass and 16 with it. With
        // offerAfter 5, four choices show 20 with 16 beside it, and the fifth swaps them to 16
        // with 20 beside it in gold. An offerAfter of 0 switches the gold look off, even after 50
        // choices.
        var look = SayMenuRules.PriceLook(20, modified: 25, discounted: 16, hasPass, active, hasCost, offerAfter, choices);
        Assert.Equal(new OptionPriceLook(count, discount, gold), look);
    }

    [Theory]
    [InlineData(Enums.ResultCode.NotEnoughItems, false, ValidationFailureAction.OfferPurchase)]
    [InlineData(Enums.ResultCode.InvalidRequest, false, ValidationFailureAction.ReopenOptions)]
    [InlineData(null, false, ValidationFailureAction.ReopenOptions)]
    [InlineData(null, true, ValidationFailureAction.KeepChoice)]
    [InlineData(Enums.ResultCode.NotEnoughItems, true, ValidationFailureAction.KeepChoice)]
    public void OnlyARefusalForMissingItemsOpensThePurchaseOfferAndAFailureAfterSuccessKeepsTheChoice(Enums.ResultCode? code, bool successRan, ValidationFailureAction expected)
    {
        // A null code stands for a failure that carries no result code, such as a failed HTTP
        // request.
        Exception error = code is { } c
            ? new RequestRefusedException(c, c == Enums.ResultCode.NotEnoughItems ? "Not enough items!" : "Bad response. Rejected.", null)
            : new HttpRequestException("refused");
        // A success that already ran outranks the result code: NotEnoughItems with successRan true
        // keeps the choice instead of opening the offer.
        Assert.Equal(expected, SayMenuRules.OnFailure(new ValidationRefusal(error, successRan)));
    }

    [Theory]
    [InlineData(10f, 0f, 11)]
    [InlineData(10f, 0.01f, 10)]
    [InlineData(10f, 0.99f, 10)]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 1.01f, 9)]
    [InlineData(10f, 9.5f, 1)]
    [InlineData(10f, 10.5f, 0)]
    [InlineData(10f, 12f, 0)]
    [InlineData(2.5f, 0f, 3)]
    public void TheCountdownShowsOneMoreThanLeftAtItsStartAndOneInItsLastSecond(float time, float elapsed, int label)
    {
        // The rows fit the whole part of the time left plus one, held at zero. For 10 seconds, 1
        // elapsed leaves 9 and shows 10, while 1.01 elapsed leaves 8.99 and shows 9. An overrun of
        // half a second already shows 0.
        Assert.Equal(label, SayMenuRules.CountdownLabel(time, elapsed));
    }

    [Theory]
    [InlineData(8f, 0f, 1f)]
    [InlineData(8f, 2f, 0.75f)]
    [InlineData(8f, 9f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void TheCountdownBarShrinksWithTheTimeLeft(float time, float elapsed, float fill)
    {
        // The fill is the time left over the total, so 2 of 8 seconds gives 6/8 = 0.75. Overruns
        // are held at 0, and a total of zero gives 0 rather than a division result that is not a
        // number.
        Assert.Equal(fill, SayMenuRules.CountdownFill(time, elapsed), 3);
    }
}
