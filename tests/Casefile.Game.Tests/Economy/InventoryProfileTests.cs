using Casefile.Game.Economy;
using Casefile.Game.Tests.Net;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>The local server's profile answer written into the inventory.</summary>
public sealed class InventoryProfileTests : PlayerWorldTests
{
    [Fact]
    public void EveryListedCountIsWrittenWithOneChangeAndUnlistedItemsKeepTheirCount()
    {
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Inventory.Put("local_marker", 3, false);
        var changes = new List<InventoryManager.InventoryItemsEvent>();
        World.Events.OnInventoryStateChanged += changes.Add;

        World.Settle(Game.Manager.AppProfileGetRequest());
        World.Settle(Game.Manager.AppProfileGetRequest());

        var listed = World.Inventory.Items.Keys.Where(id => id != "local_marker").ToList();
        Assert.Contains("crystal", listed);
        Assert.Equal([.. listed, .. listed], changes.Select(c => c.ItemId));
        Assert.All(changes, c => Assert.Equal(World.Inventory.Items[c.ItemId], c.ItemCount));
        Assert.All(changes.Skip(listed.Count), c => Assert.Equal(0, c.DeltaCount));
        Assert.All(changes, c => Assert.False(c.UpdateView));
        Assert.Equal(3, World.Inventory.Count("local_marker"));
    }
}
