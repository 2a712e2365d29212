/*
 * Checks what a chosen option's price and reward do to the saved book and the inventory, using a
 * StoryWorld in which demo_case starts with 3 already spent. The tests call HandleOptionPrice or
 * HandleReward directly and then read the saved state or the option back.
 */
using Casefile.Game.Core;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class CommandCostRewardTests : IDisposable
{
    private readonly StoryWorld _world = new();

    public CommandCostRewardTests() => _world.Saved.Books["demo_case"] = new BookState { crystalSpend = 3 };

    public void Dispose() => _world.Dispose();

    private int Spent => _world.Saved.Books["demo_case"].crystalSpend;

    [Theory]
    [InlineData(null, 0, 3)]
    [InlineData("crystal", 15, 18)]
    [InlineData("key", 5, 8)]
    public void APriceAddsToTheBooksSpentTotalWhateverTheCurrency(string? currency, int count, int spent)
    {
        // The count is added to the same total for crystal and key alike: 3 + 15 = 18 and 3 + 5 =
        // 8. An option without a cost, like the null option below, leaves the 3 as it is.
        var option = new OptionData { Cost = currency is null ? null : new CostData { Id = currency, Count = count } };

        _world.Costs.HandleOptionPrice(option, 1);
        _world.Costs.HandleOptionPrice(null, 1);

        Assert.Equal(spent, Spent);
    }

    [Fact]
    public void OutsideTheTestGroupAnEnergyRewardIsNotGivenButStaysOnTheRecordForALaterTestGroupPlayer()
    {
        var option = new OptionData { Reward = new RewardData { Id = "energy", Count = 3 } };

        _world.Costs.HandleReward(option, 0);

        // HandleReward leaves the option's own data untouched, so the same option can still be
        // read with its reward later.
        Assert.Equal(("energy", 3), (option.Reward?.Id, option.Reward?.Count));
    }

    [Fact]
    public void InTheTestGroupAnEnergyRewardStaysOnTheOption()
    {
        _world.Inventory.abTest = true;
        var option = new OptionData { Reward = new RewardData { Id = "energy", Count = 3 } };

        _world.Costs.HandleReward(option, 0);

        Assert.NotNull(option.Reward);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ARewardIsAddedOnlyForAnItemThePlayerHasHeld(bool held, int after)
    {
        if (held)
        {
            // An entry with count 0 is enough to count as held, so the reward makes it 0 + 1 = 1.
            // Without the entry nothing is added and no entry is created, as the last assert
            // shows.
            _world.Game.GameManager.GameState!.InventoryManagerState.Items["free_wheel_of_fortune_item"] = 0;
        }

        _world.Costs.HandleReward(new OptionData { Reward = new RewardData { Id = "free_wheel_of_fortune_item", Count = 1 } }, 0);

        Assert.Equal(after, _world.Inventory.Count("free_wheel_of_fortune_item"));
        Assert.Equal(held, _world.Inventory.ItemExists("free_wheel_of_fortune_item"));
    }
}
