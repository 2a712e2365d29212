/*
 * Checks the agency screen's decor list against a hand-written configuration of one room with one
 * place and five items. The constructor starts a game, loads texts and a two-chapter book, and
 * opens the agency window. Tests then fill the list with OpenPlace, fetch rows with Row and tap
 * them. Results are read from the list's data, the room item event and the saved room state, which
 * the tests share with the running game through one object.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The decor list's rows, built and tapped through the agency screen of a started game (no room bundle needed).</summary>
public sealed class AgencyDecorListTests : IDisposable
{
    private const string RoomId = "l_agency_main_room";
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIAgency _agency;
    /// <summary>
    /// The game state holds this same object, so a test can read what a tap saved, or rename the
    /// room under the screen. xUnit builds a new instance of the class for each test case, so
    /// changes do not carry over.
    /// </summary>
    private readonly RoomState _room = new() { Id = RoomId, Items = ["desk_oak"] };

    public AgencyDecorListTests()
    {
        _game = new SdkGame(_folder.Path);
        var localization = _game.Scene.Container.Resolve<LocalizationPackage>();
        localization.Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        localization.Import(LocalizationPackage.MainSource, DemoContent.Read("localization/main_localization.csv"), true);
        var books = new BookListConfigData { Books = [new BookData { Id = "demo_case", NameKey = "book/demo_case/name", Chapters = [new ChapterData { Id = "ch_1" }, new ChapterData { Id = "ch_2" }] }] };
        // The book list is cached once its books are filled in and before the game gets it; the
        // locked-item messages depend on finding demo_case and its chapters.
        books.CacheData();
        _game.Configs.BookListConfigData = books;
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData
            {
                Rooms =
                [
                    new Room
                    {
                        Id = RoomId, CharacterId = "You",
                        Places =
                        [
                            new Place
                            {
                                // The items cover the cases of the list: placed, destroyed,
                                // priced, priced behind an existing chapter, and free behind
                                // chapter ch_9, which demo_case does not have.
                                Items =
                                [
                                    new RoomItem { Id = "desk_oak" },
                                    new RoomItem { Id = "desk_destroyed" },
                                    new RoomItem { Id = "desk_steel", Cost = new CostData { Id = "softcurrency", Count = 120 } },
                                    new RoomItem { Id = "desk_red", Cost = new CostData { Id = "softcurrency", Count = 150 }, ChapterRequirement = new ChapterRequirement { BookIds = ["demo_case"], ChapterId = "ch_2" } },
                                    new RoomItem { Id = "desk_gold", ChapterRequirement = new ChapterRequirement { BookIds = ["demo_case"], ChapterId = "ch_9" } },
                                ],
                            },
                        ],
                    },
                ],
            },
        };
        _game.Scene.GameManager.GameState = new GameState { AgencyState = new AgencyState { Rooms = [_room] } };
        var ui = _game.StartWindows();
        // A rejected promise is swallowed here and on the next line; a window that fails to open
        // shows up in the RunUntil assertion instead.
        ui.SetData(Enums.UIBaseType.AgencyWindow, null).Catch(_ => { });
        ui.Show(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow), 20));
        _agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void OpenPlace()
    {
        // The edit scroll is made visible before the list is filled. Index 0 is the room's single
        // place.
        _agency.SetRoomEditScrollVisible(RoomId, true);
        _agency.UpdateItemsList(RoomId, 0);
    }

    private AgencyListItem Row(string id)
    {
        // Single throws if the id is missing from the list or occurs twice. The row view may come
        // later than its data, so the host runs until GetItem returns it.
        var data = _agency.Content.Single(d => d.Item!.Id == id);
        Assert.True(_game.Host.RunUntil(() => _agency.GetItem(data) is not null, 20));
        return _agency.GetItem(data)!;
    }

    [Fact]
    public void A_place_lists_its_items_in_order_without_the_destroyed_one_which_counts_as_seen_and_the_placed_one_is_selected()
    {
        OpenPlace();

        Assert.Equal(["desk_oak", "desk_steel", "desk_red", "desk_gold"], _agency.Content.Select(d => d.Item!.Id));
        Assert.True(Inventory.HasSeenCustomizeItem("desk_destroyed"));
        Assert.True(Inventory.HasSeenCustomizeItem("desk_oak"));
        Assert.False(Inventory.HasSeenCustomizeItem("desk_steel"));
        Assert.Same(_agency.Content[0], _agency.SelectedItemData);
        Assert.Equal([true, false, false, false], _agency.Content.Select(d => d.IsSelected));
        // desk_gold has no cost and counts as owned although its chapter keeps it locked, so
        // ownership and unlocking are separate flags. desk_steel is the reverse: unlocked but not
        // owned.
        Assert.Equal([true, false, false, true], _agency.Content.Select(d => d.HasInInventory));
        Assert.Equal([true, true, false, false], _agency.Content.Select(d => d.HasUnlocked));
        Assert.True(_agency._roomDecor!.ActiveSelf);
        Assert.True(_agency._scroll!.Enabled);
        Assert.True(Row("desk_steel")._newItemMarker!.ActiveSelf);
        Assert.False(Row("desk_oak")._newItemMarker!.ActiveSelf);
    }

    [Fact]
    public void A_room_without_a_saved_state_logs_and_leaves_the_list()
    {
        // The configuration still knows RoomId, but the saved state now has a room of another
        // name, so the lookup by RoomId finds nothing and the list stays empty.
        _room.Id = "elsewhere";
        _agency.UpdateItemsList(RoomId, 0);

        Assert.Empty(_agency.Content);
        Assert.Contains(_game.Lines, l => l.Message.Contains(RoomId + "room not found", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unowned_item_previews_and_opens_its_price_buying_is_only_for_the_selected_row_and_an_owned_one_is_placed()
    {
        OpenPlace();
        var changes = new List<(string Id, bool Preview)>();
        // Subscribing after OpenPlace keeps events raised while the list is filled out of the
        // record.
        _game.Events.OnAgencyRoomItemChange += (id, _, _, preview) => changes.Add((id, preview));
        var steel = Row("desk_steel");

        // The buy button of a row that is not selected buys nothing.
        steel.HandleBuyClick();
        Assert.False(steel.Data!.HasInInventory);

        steel.HandleClick();
        Assert.Equal([("desk_steel", true)], changes);
        // A preview raises the event with its flag set but leaves the saved items alone, so the
        // oak desk is still the placed one.
        Assert.Equal(["desk_oak"], _room.Items!);
        Assert.True(steel.Data!.IsSelected && steel.Data.HasSeen);
        Assert.False(_agency.Content[0].IsSelected);
        // The price area opens over several frames, so the test waits until its height is within
        // 0.01 of the open height.
        Assert.True(_game.Host.RunUntil(() => steel.PriceHeight >= AgencyListItem.OpenPriceHeight - 0.01f, 20));
        Assert.False(_agency._lockedMessageGroup!.ActiveSelf);

        // The owned oak desk goes back on the place for real.
        Row("desk_oak").HandleClick();
        // Only the last event is compared: the flag is false because an owned item is placed and
        // not previewed.
        Assert.Equal(("desk_oak", false), changes[^1]);
        Assert.Equal(["desk_oak"], _room.Items!);
    }

    /// <summary>
    /// ch_2 is at index 1 in the book, shown as chapter 2. ch_9 is not in the book, and the
    /// expected text then carries -1 as it is, with no one added. The configuration holds only a
    /// name key, so the title comes from the imported texts.
    /// </summary>
    [Theory]
    [InlineData("desk_red", "Finish chapter 2 of The Harbour Ledger to unlock.")]
    [InlineData("desk_gold", "Finish chapter -1 of The Harbour Ledger to unlock.")]
    public void A_locked_item_previews_and_names_the_book_and_its_one_based_chapter(string id, string message)
    {
        OpenPlace();
        var previews = new List<bool>();
        _game.Events.OnAgencyRoomItemChange += (_, _, _, preview) => previews.Add(preview);

        Row(id).HandleClick();

        Assert.Equal([true], previews);
        Assert.True(_agency._lockedMessageGroup!.ActiveSelf);
        Assert.Equal(message, _agency._lockedMessageTF!.Text);
        Assert.Equal(["desk_oak"], _room.Items!);
    }
}
