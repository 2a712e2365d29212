/*
 * Runs the inventory against a local server through the requests the game itself makes, with the
 * proxy's log showing what was sent. Player storage is requested first in both tests, and the
 * profile or the like follows. Settle and RunUntil drive the game until an answer has taken
 * effect.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>The inventory against the local server: the profile's counts and the favourite-book like.</summary>
public sealed class InventoryProfileTests : PlayerWorldTests
{
    [Fact]
    public void EveryListedCountIsWrittenWithOneChangeAndUnlistedItemsKeepTheirCount()
    {
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        // Put before the subscription, so its own change is not recorded.
        World.Inventory.Put("local_marker", 3, false);
        var changes = new List<InventoryItemsEvent>();
        World.Events.OnInventoryStateChanged += changes.Add;

        World.Settle(Game.Manager.AppProfileGetRequest());
        // The same profile again raises a change for each listed item, in the same order, with a
        // delta of 0.
        World.Settle(Game.Manager.AppProfileGetRequest());

        var listed = World.Inventory.Items.Keys.Where(id => id != "local_marker").ToList();
        Assert.Contains("crystal", listed);
        Assert.Equal([.. listed, .. listed], changes.Select(c => c.ItemId));
        Assert.All(changes, c => Assert.Equal(World.Inventory.Items[c.ItemId], c.ItemCount));
        Assert.All(changes.Skip(listed.Count), c => Assert.Equal(0, c.DeltaCount));
        Assert.All(changes, c => Assert.False(c.UpdateView));
        Assert.Equal(3, World.Inventory.Count("local_marker"));
    }

    [Fact]
    public void AFavouriteBookIsLikedOnceAndTheAcceptedLikeCountsInTheBookList()
    {
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        DemoContent.Load(Game.Config, Enums.ConfigType.BookListConfig, "config/book_list.json");
        var book = Game.Config.BookListConfigData!.FindBook(DemoContent.BookId)!;
        // Read before the like, because the accepted answer changes this same book object.
        var likes = book.Likes;
        Proxy.ClearLog();

        World.Inventory.PutBookToFavorites(DemoContent.BookId);
        // The book is already a favourite here, so this call must not send a second like.
        World.Inventory.PutBookToFavorites(DemoContent.BookId);
        Game.RunUntil(() => book.Likes != likes);

        Assert.Equal(likes + 1, book.Likes);
        Assert.Single(Proxy.Paths, p => p.EndsWith("/book/like", StringComparison.Ordinal));
        Assert.True(World.Inventory.IsBookInFavorites(DemoContent.BookId));
    }
}
