/*
 * Holds the client's quote and the server's charge to one price table, so the player pays what the
 * menu showed. The first theory sets the factors up in a StoryWorld and asks the story for a
 * quote; the second passes the same rows straight to OptionPriceRule. The remaining tests cover
 * when a pass counts on the server and what is quoted when the chapter has no progress. A change
 * to the rounding or the factors has to keep both theories passing.
 */
using Casefile.Bundles;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Server.Content;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class OptionPriceTests : IDisposable
{
    private readonly StoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>cost, settings multiplier, chapter factor, pass discount (0 = no pass), pass active; price, modified, discounted.</summary>
    public static TheoryData<int, float, float, float, bool, int, int, int> Table => new()
    {
        { 10, 0.8f, 1.25f, 0.5f, true, 5, 10, 5 },
        { 10, 0.8f, 1.25f, 0.5f, false, 10, 10, 5 },
        { 3, 0.5f, 1f, 0f, false, 2, 2, 2 },
        { 15, 1f, 1f, 0.8f, true, 12, 15, 12 },
        { 15, 1f, 1.1f, 0.8f, false, 17, 17, 14 },
        { 7, 1.3f, 0.9f, 0.75f, true, 7, 9, 7 },
        { 40, 1f, 0.7f, 0f, false, 28, 28, 28 },
        { 1, 0.1f, 0.1f, 0.1f, true, 1, 1, 1 },
        { 0, 2f, 2f, 0.5f, true, 0, 0, 0 },
    };

    /// <summary>
    /// Results round up: 15 × 1.1 is 16.5 and becomes 17, and with the 0.8 pass the discounted cost
    /// becomes 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void ThePriceTableIsWhatTheStoryQuotes(int cost, float multiplier, float chapterFactor, float discount, bool active, int price, int modified, int discounted)
    {
        var progress = _world.Progress("ch_1", ("ch_1", true, false));
        progress.Chapters!["ch_1"].PriceMultiplier = chapterFactor;
        _world.Game.Client.Lists.PriceMultiplier = multiplier;
        // A zero leaves the pass list alone, so those rows run without a pass for the book.
        if (discount > 0)
        {
            _world.Game.Client.Lists.VipList = [new VipListResponsePayload { name = "1_harbour_lights", id = 1, discount = discount }];
        }

        if (active)
        {
            // The key 1 matches the id of the pass above; without this entry the pass exists but
            // isn't active.
            _world.Rewards.TillVips[1] = 3600;
        }

        var quote = _world.Books.Story.Quote(cost);
        Assert.Equal(price, quote.Price);
        Assert.Equal((modified, discounted), (quote.ModifiedCost, quote.DiscountedCost));
        // The pass factor is reported as 1 while the pass is inactive, although DiscountedCost
        // still shows the price it would give.
        Assert.Equal((multiplier, active && discount > 0 ? discount : 1f, chapterFactor), (quote.Multiplier, quote.VipMultiplier, quote.VarnexMultiplier));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void TheServerChargesWhatTheClientShows(int cost, float multiplier, float chapterFactor, float discount, bool active, int price, int modified, int discounted)
    {
        float? pass = discount > 0 ? discount : null;
        Assert.Equal((price, modified, discounted), OptionPriceRule.Compute(cost, multiplier, chapterFactor, pass, active));
        // The server's charge: the same rule given the discount only while the pass is active.
        Assert.Equal(price, OptionPriceRule.Price(cost, multiplier, chapterFactor, active ? pass : null));
    }

    /// <summary>
    /// A remainder of 0 already counts as expired, and a running pass gives nothing for a book it
    /// doesn't belong to.
    /// </summary>
    [Theory]
    [InlineData("demo_case", 5_000, 0.8f)]
    [InlineData("demo_case", -1, null)]
    [InlineData("demo_case", 0, null)]
    [InlineData("other_book", 5_000, null)]
    public void TheServerAppliesTheBooksPassOnlyWhileThePlayerHoldsIt(string bookId, long remainingMs, float? discount)
    {
        var content = new ContentCatalog(Casefile.Game.Tests.Core.DemoContent.Root);
        const long now = 1_800_000_000_000;

        Assert.Equal(discount, OptionPricing.ActivePassDiscount(content, bookId, new Dictionary<int, long> { [1] = now + remainingMs }, now));
        // The demo book's paid S4 option (15 crystals) under its active pass.
        if (discount is { } d)
        {
            // 15 × 0.8 gives 12.
            Assert.Equal(12, OptionPriceRule.Price(15, OptionPricing.SettingsMultiplier, 1f, d));
        }
    }

    [Fact]
    public void ThePlainCostIsTheAnswerWithoutTheChaptersProgress()
    {
        // The factor of 0.5 would give 5, so a quote of 10 shows that the fallback leaves it out.
        _world.Game.Client.Lists.PriceMultiplier = 0.5f;

        var quote = _world.Books.Story.Quote(10);
        Assert.Equal(10, quote.Price);
        Assert.Equal((10, 10, 1f, 1f, 1f), (quote.ModifiedCost, quote.DiscountedCost, quote.Multiplier, quote.VipMultiplier, quote.VarnexMultiplier));

        // Progress that lists only ch_2 still doesn't price an option in ch_1.
        _world.Progress("ch_1", ("ch_2", true, false));
        Assert.Equal(10, _world.Books.Story.Quote(10).Price);
    }
}
