/*
 * Pins down how the inventory stores, finds and changes item counts, using an InventoryWorld that
 * records changes and counts saves. Two ways of writing are contrasted: SetValueForItem stores the
 * server's count as sent, while Put, Delta and Take adjust the count the client holds. They differ
 * in id casing, in whether a zero leaves an entry, and in which events and saves follow. The
 * player state must be loaded before counts can be read.
 */
using Casefile.Game.Economy;
using Xunit;
using static Casefile.Game.Core.InventoryItemsEvent.EventType;

namespace Casefile.Game.Tests.Economy;

public sealed class InventoryCountsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no counts, changes or saves
    /// carry over.
    /// </summary>
    private readonly InventoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    private InventoryManager Inventory => _world.Inventory;

    /// <summary>
    /// The server's id is stored with its casing. Asking "Energy" finds "energy" by lower-casing,
    /// but asking "rep_anna" for a stored "Rep_Anna" matches neither form and gives 0.
    /// </summary>
    [Theory]
    [InlineData("energy", "energy", 4)]
    [InlineData("energy", "Energy", 4)]
    [InlineData("Rep_Anna", "Rep_Anna", 4)]
    [InlineData("Rep_Anna", "rep_anna", 0)]
    [InlineData("energy", "crystal", 0)]
    public void CountFindsTheLowerCasedIdFirstThenTheIdAsGiven(string stored, string asked, int expected)
    {
        Inventory.SetValueForItem(stored, 4);

        Assert.Equal(expected, Inventory.Count(asked));
    }

    [Fact]
    public void AZeroUnderTheLowerCasedIdFallsBackToTheIdAsGiven()
    {
        Inventory.SetValueForItem("crystal", 0);
        // Both casings now exist as separate entries; the 0 under "crystal" does not end the
        // lookup, so the 5 is found.
        Inventory.SetValueForItem("Crystal", 5);

        Assert.Equal(5, Inventory.Count("Crystal"));
    }

    [Fact]
    public void CountsTheServerReportsBeforeTheStateArrivesAreKeptIntoThatStateOnly()
    {
        using var world = new InventoryWorld(loaded: false);
        world.Inventory.SetValueForItem("crystal", 7);
        // With no state loaded the reported 7 is held back, and Count answers 0 instead of
        // failing.
        Assert.Equal(0, world.Inventory.Count("crystal"));

        world.Events.HandleGameStateLoaded(world.State);
        Assert.Equal(7, world.Inventory.Count("crystal"));
        Assert.Equal(7, world.State.InventoryManagerState.Items["crystal"]);

        // A state loaded later keeps its own count: the early report went into the first one.
        var next = new Casefile.Game.Core.State.GameState();
        (next.InventoryManagerState ??= new()).Items["crystal"] = 2;
        world.Events.HandleGameStateLoaded(next);
        Assert.Equal(2, world.Inventory.Count("crystal"));
    }

    [Theory]
    [InlineData("crystal")]
    [InlineData("key")]
    [InlineData("softcurrency")]
    [InlineData("badges")]
    [InlineData("energy")]
    public void PutLeavesTheServersCurrenciesAloneWithoutEventOrSave(string serverId)
    {
        Inventory.SetValueForItem(serverId, 3);
        // Setting the count raised a change of its own, which would hide whether Put raised one.
        _world.Changes.Clear();

        Inventory.Put(serverId, 10, true);

        Assert.Equal(3, Inventory.Count(serverId));
        Assert.Empty(_world.Changes);
        Assert.Equal(0, _world.Save.Saves);
    }

    [Fact]
    public void PutAddsToClientItemsUnderTheLowerCasedIdAndSavesEvenWhenRefused()
    {
        Inventory.Put("Free_Wheel_Of_Fortune_Item", 2, true);
        // 2 less 5 would fall below zero, so the count stays at 2 and no change is raised, yet a
        // save is still requested, making two.
        Inventory.Put("free_wheel_of_fortune_item", -5, true);

        Assert.Equal(2, _world.Records.Items["free_wheel_of_fortune_item"]);
        var change = Assert.Single(_world.Changes);
        Assert.Equal((ItemAdded, "free_wheel_of_fortune_item", 2, 2, true), (change.Type, change.ItemId, change.ItemCount, change.DeltaCount, change.UpdateView));
        Assert.Equal(2, _world.Save.Saves);
    }

    [Fact]
    public void DeltaOfZeroOnAnAbsentIdRaisesAZeroChangeAndLeavesNoEntry()
    {
        // Zero on an absent id is accepted and raised as an addition, but must not create an
        // entry.
        Assert.True(Inventory.Delta("paid_wheel_of_fortune_item", 0, false));

        var change = Assert.Single(_world.Changes);
        Assert.Equal((ItemAdded, 0, 0), (change.Type, change.ItemCount, change.DeltaCount));
        Assert.False(Inventory.ItemExists("paid_wheel_of_fortune_item"));
    }

    [Fact]
    public void TakingACountToZeroRemovesTheEntryAndTakingBelowZeroIsRefused()
    {
        Inventory.Delta("daily_affection_point", 3, false);

        // 3 less 3 reaches zero, which deletes the entry instead of storing 0; the change still
        // reports a count of 0 and a delta of -3.
        Assert.True(Inventory.Take("daily_affection_point", 3));
        var last = _world.Changes[^1];
        Assert.Equal((ItemRemoved, 0, -3, true), (last.Type, last.ItemCount, last.DeltaCount, last.UpdateView));
        Assert.False(Inventory.ItemExists("daily_affection_point"));
        Assert.Equal(0, Inventory.Count("daily_affection_point"));

        _world.Changes.Clear();
        // Nothing is held, so taking 1 would give -1: the call returns false without an event or
        // an entry.
        Assert.False(Inventory.Take("energy", 1));
        Assert.Empty(_world.Changes);
        Assert.False(Inventory.ItemExists("energy"));
    }

    [Fact]
    public void TheServersCountsAreStoredAsSentZeroIncludedAndRaisedEvenWhenUnchanged()
    {
        Inventory.SetValueForItem("crystal", 0);
        Inventory.SetValueForItem("crystal", 7);
        Inventory.SetValueForItem("crystal", 7);
        Inventory.SetValueForItem("crystal", 2);

        // The delta is the new count less the old, and only a negative one counts as a removal: 7
        // to 7 is an addition of 0, 7 to 2 a removal of -5.
        Assert.Equal(
            [(ItemAdded, 0, 0, false), (ItemAdded, 7, 7, false), (ItemAdded, 7, 0, false), (ItemRemoved, 2, -5, false)],
            _world.Changes.Select(c => (c.Type, c.ItemCount, c.DeltaCount, c.UpdateView)));
        Assert.Equal(0, _world.Save.Saves);
    }

    [Fact]
    public void AZeroCountFromTheServerLeavesAnEntry()
    {
        Inventory.SetValueForItem("crystal", 0);

        // Unlike a count taken down to zero, a zero sent by the server is kept as an entry.
        Assert.True(Inventory.ItemExists("crystal"));
        Assert.Equal(0, Inventory.Count("crystal"));
    }

    [Fact]
    public void TheTestGroupsEnergyTakeGoesThroughTheEventHub()
    {
        Inventory.SetValueForItem("energy", 2);

        _world.Events.HandleEnergyChange(1);

        Assert.Equal(1, Inventory.Count("energy"));
        // A change made through the hub asks the view to update, unlike a count set by the server.
        Assert.True(_world.Changes[^1].UpdateView);
    }
}
