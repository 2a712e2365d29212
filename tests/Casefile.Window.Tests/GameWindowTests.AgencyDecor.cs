/*
 * Plays the decor editor from a tap on a place's marker to a purchase, and checks the result in
 * the room, in the client's inventory and in the server's database. EnterOwnRoom and OpenAgency
 * bring a new session to the room, Current looks up the room being entered, and ServerCount reads
 * the server's own records. The first test restarts the game on the same data folder, so its save
 * and upload have to finish before the first session ends. The second goes through the room's
 * menus in Russian and finishes at the partner's battle pass.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Window.Tests;

// Decorating the own room by the pointer: the decor button, a place's marker, a row that previews, the buy that
// the server charges, and a restart that keeps the bought sofa where it was put.
public sealed partial class GameWindowTests
{
    private const string SofaBought = "sofa_steel";
    /// <summary>
    /// Index of the sofa's place. The room's markers, its item places and the stored room state all
    /// use this same number.
    /// </summary>
    private const int SofaPlace = 6;

    [WindowFact]
    public void In_edit_mode_a_places_marker_opens_its_decor_list_whose_row_previews_buys_on_the_server_and_places_a_sofa_a_restart_keeps()
    {
        // Held in a plain variable with try and finally, because a using variable cannot be
        // reassigned and the restart puts a second session in it.
        var run = WindowRun.Start(_dataDir, firstLaunch: false);
        try
        {
            var (agency, own) = EnterOwnRoom(run);
            var loop = run.Loop;

            // The left arrow, held, takes the room to its left end, where the sofa stands; the arrow then hides.
            var arrow = Rect(own.leftArrow!).Center;
            run.Screen.Display.Enqueue(InputRecord.Move(arrow));
            run.Screen.Display.Enqueue(InputRecord.Down(arrow));
            // The scroll value falls to 0 at the left end, so the button stays down until that is
            // reached.
            Assert.True(loop.RunUntil(() => own.scrollBar!.Value <= 0f, 20), "holding the left arrow did not take the room to its left end");
            run.Screen.Display.Enqueue(InputRecord.Up(arrow));
            Assert.True(loop.RunUntil(() => !own.leftArrow!.GameObject.ActiveSelf && own.rightArrow!.GameObject.ActiveSelf, 20), "the arrows did not follow the end");

            TapStill(run, own.roomEditBtn!);
            Assert.True(own.RoomEditMode);
            Assert.All(own.locationPlaceNotifications, m => Assert.True(m.GameObject.ActiveSelf));
            Capture(loop, run.Screen, "agency_edit_mode");
            TapStill(run, own.locationPlaceNotifications[SofaPlace].button!);
            // The panel and its entries are awaited together, so the ids are compared only once
            // all three are listed.
            Assert.True(loop.RunUntil(() => agency._roomDecor!.ActiveSelf && agency.Content.Count == 3, 20), "the sofa place's list did not open");
            Assert.Equal(["sofa_blue", SofaBought, "sofa_red"], agency.Content.Select(d => d.Item!.Id));

            // Finds an entry by item id, then waits for its row on screen. Data and row are
            // separate objects: GetItem may have no active row for an entry yet, and Single throws
            // if the id is absent or listed twice.
            AgencyListItem Row(string id)
            {
                var data = agency.Content.Single(d => d.Item!.Id == id);
                Assert.True(loop.RunUntil(() => agency.GetItem(data) is { GameObject.ActiveInHierarchy: true }, 20), "the row of " + id + " did not show");
                return agency.GetItem(data)!;
            }

            // Reads the ids visible at the sofa's place afresh on each call. Comparing the whole
            // array with one id also catches a preview that leaves the earlier sofa showing.
            string[] Shown() => own.locationItemsPlaces[SofaPlace].locationItems.Where(i => i.Shown).Select(i => i.ItemId).ToArray();

            // The red sofa waits for chapter two: a preview and the message that says so.
            TapStill(run, Row("sofa_red")._button!);
            // Checked straight after the tap with no wait, so the preview has to replace the
            // standing sofa at once.
            Assert.Equal(["sofa_red"], Shown());
            Assert.True(agency._lockedMessageGroup!.ActiveSelf);
            Assert.Equal("Finish chapter 2 of The Harbour Ledger to unlock.", agency._lockedMessageTF!.Text);
            Capture(loop, run.Screen, "agency_decor_locked");

            // The steel sofa previews with its price open; the buy is charged on the server and places it.
            var inventory = run.Game.Container.Resolve<InventoryManager>();
            var network = run.Game.Container.Resolve<NetworkManager>();
            var steel = Row(SofaBought);
            TapStill(run, steel._button!);
            Assert.Equal([SofaBought], Shown());
            Assert.False(agency._lockedMessageGroup.ActiveSelf);
            // The price area grows open, so the buy button is tapped only when the height is
            // within 0.5 of its full value. The margin avoids an exact comparison of
            // floating-point numbers.
            Assert.True(loop.RunUntil(() => steel.BuyActive && steel.PriceHeight >= AgencyListItem.OpenPriceHeight - 0.5f, 20), "the price area did not open");
            Assert.Equal("80", steel._itemCostText!.Text);
            Capture(loop, run.Screen, "agency_decor_preview");
            // Read before the tap, so the checks measure the change and not a fixed balance: from
            // 500 coins, 420 must be left both on the server and in the client's inventory.
            var coins = ServerCount(network.UserId, "softcurrency");
            TapStill(run, steel.BuyButton!);
            // Owning and placing are separate results, so the wait asks for both: the item is in
            // the inventory, and the room's state names it at the sofa's place.
            Assert.True(loop.RunUntil(() => steel.Data!.HasInInventory && run.Game.GameManager.AgencyState!.GetRoomState("l_agency_main_room")!.ItemAt(SofaPlace) == SofaBought, 20), "the bought sofa was not placed");
            Assert.Equal(coins - 80, ServerCount(network.UserId, "softcurrency"));
            Assert.Equal(coins - 80, inventory.Count("softcurrency"));
            Assert.Equal(1, ServerCount(network.UserId, SofaBought));
            Capture(loop, run.Screen, "agency_decor_bought");

            // The cross leaves edit mode, the sofa stays; the next one leaves the room.
            TapStill(run, own.closeBtn!);
            Assert.False(own.RoomEditMode);
            Assert.False(agency._roomDecor!.ActiveSelf);
            Assert.Equal([SofaBought], Shown());
            // Checked now because this session, and its log with it, is about to be replaced by
            // the restarted one.
            Assert.Empty(run.Log.Offenders());

            var saves = run.Game.Container.Resolve<SaveManager>();
            // The placed sofa has to be saved and the upload settled before the session ends;
            // otherwise the restart could begin from an older state.
            saves.Save();
            var settled = saves.WhenUploadsSettled();
            Assert.True(loop.RunUntil(() => settled.State != Casefile.Platform.Promises.PromiseState.Pending, 20), "the state upload did not settle");
            loop.Quit();
            // The first session is disposed before the second starts, since both use the same data
            // folder.
            run.Dispose();

            run = WindowRun.Start(_dataDir, firstLaunch: false);
            var (_, again) = EnterOwnRoom(run);
            // Presence and absence are both checked: the steel sofa must stand in place of the
            // blue one, not beside it.
            Assert.Contains(SofaBought, again.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
            Assert.DoesNotContain("sofa_blue", again.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
            Assert.Empty(run.Log.Offenders());
            run.Loop.Quit();
        }
        finally
        {
            // Disposes whichever session the variable holds by then, the restarted one if the test
            // got that far.
            run.Dispose();
        }
    }

    /// <summary>
    /// One session visits three windows in turn: dressing over the own room, the desk's decor list,
    /// and the partner's battle pass. The first two are closed before the next step, because
    /// dressing hides the room menu and an entered room hides the list of rooms.
    /// </summary>
    [WindowFact]
    public void In_Russian_the_room_menus_style_button_dresses_the_player_over_the_room_the_decor_list_reads_Russian_and_a_partners_affection_button_opens_her_battle_pass()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (agency, own) = EnterOwnRoom(run);
        var (loop, ui) = (run.Loop, run.Game.Container.Resolve<UIManager>());
        Assert.Equal(("Стиль", "Декор"), (own.style!.Text, own.decor!.Text));
        // The own room keeps its affection button hidden; the partner's room is where it is tapped
        // below.
        Assert.False(own.affectionBtn!.GameObject.ActiveSelf);
        Capture(loop, run.Screen, "agency_room_menu_ru");

        TapStill(run, own.styleBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.CustomizeCharacter) && !ui.IsAnimating(Enums.UIBaseType.CustomizeCharacter), 20), "the style button did not open the dressing window");
        var dressing = (Casefile.Game.UI.Dressing.CustomizeCharacterWindow)ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!;
        Assert.Equal("You", dressing.UI!.CharacterId);
        Assert.False(own.roomMenu!.ActiveSelf);
        TapStill(run, dressing.CloseButton!);
        // The return is complete only when the window is closed, the room menu is back and the
        // player's figure is visible in the room again.
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.CustomizeCharacter) && own.roomMenu.ActiveSelf && own.characterView!.GameObject.ActiveSelf, 20), "the room menu did not come back");

        TapStill(run, own.roomEditBtn!);
        TapStill(run, own.locationPlaceNotifications[0].button!);
        Assert.True(loop.RunUntil(() => agency.Content.Count == 2 && agency.GetItem(agency.Content[1]) is { GameObject.ActiveInHierarchy: true }, 20), "the desk's list did not open");
        // Entry 1 is the steel desk, the second of the two choices listed for place 0.
        var steel = agency.GetItem(agency.Content[1])!;
        TapStill(run, steel._button!);
        Assert.True(loop.RunUntil(() => steel.BuyActive && steel.PriceHeight >= AgencyListItem.OpenPriceHeight - 0.5f, 20), "the price area did not open");
        Assert.Equal(("Стальной стол", "Купить"), (steel._name!.Text, steel._buyItemText!.Text));
        Capture(loop, run.Screen, "agency_decor_ru");
        // The same cross is tapped twice: the first tap leaves edit mode, the second leaves the
        // room.
        TapStill(run, own.closeBtn!);
        TapStill(run, own.closeBtn!);
        Assert.True(loop.RunUntil(() => !SceneObject.IsAlive(own) && (agency.menu?.ActiveSelf ?? false), 20), "the own room did not close");

        TapStill(run, agency.RoomButtons[1].button!);
        AgencyLocationHelper? partner = null;
        // The lookup is repeated until it yields a room; ??= then keeps that one while the wait
        // goes on for it to become active.
        Assert.True(loop.RunUntil(() => (partner ??= Current(agency)) is { GameObject.ActiveInHierarchy: true }, 60), "the partner's room did not open");
        Assert.Equal("Симпатия", partner!.affectionBtnText!.Text);
        Capture(loop, run.Screen, "agency_partner_menu_ru");
        TapStill(run, partner.affectionBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyBattlePassWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyBattlePassWindow), 20), "the battle pass did not open");
        Assert.Equal("Бесплатно", ((AgencyBattlePassWindow)ui.GetWindow(Enums.UIBaseType.AgencyBattlePassWindow)!).freeBtnTxt!.Text);
        // The offending log entries are joined into the message, so a failure shows what was
        // logged.
        Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
        loop.Quit();
    }

    /// <summary>
    /// Takes a newly started session to the own room and returns the room with the agency's UI.
    /// OpenAgency goes through the start-up itself, so the caller must not have done so. The room
    /// counts as entered once it is active and the menu is hidden.
    /// </summary>
    private (UIAgency Agency, AgencyLocationHelper Room) EnterOwnRoom(WindowRun run)
    {
        var loop = run.Loop;
        var agency = OpenAgency(run);
        TapStill(run, agency.RoomButtons[0].button!);
        AgencyLocationHelper? shown = null;
        Assert.True(loop.RunUntil(() => (shown ??= Current(agency)) is { GameObject.ActiveInHierarchy: true } && !(agency.menu?.ActiveSelf ?? true), 60), "the own room did not open");
        loop.RunUntil(() => false, 1);
        return (agency, shown!);
    }

    // From the start-up to the rooms menu, by the bottom panel's agency button.
    private UIAgency OpenAgency(WindowRun run)
    {
        var loop = run.Loop;
        ReachTheMenu(run);
        var ui = run.Game.Container.Resolve<UIManager>();
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        TapStill(run, bar.agencyButton!.Button!);
        // Waiting for the animation to end as well keeps the next tap from aiming at a button that
        // is still moving.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
        return ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
    }

    /// <summary>
    /// Looks up the current room without waiting. Null means that no room is entered or that the
    /// promise has not delivered by the time Then returns, so callers repeat the call inside
    /// RunUntil.
    /// </summary>
    private static AgencyLocationHelper? Current(UIAgency agency)
    {
        AgencyLocationHelper? room = null;
        agency.GetCurRoom()?.Then(r => room = r);
        return room;
    }

    // The server's own count of an item for this player.
    private long ServerCount(string userId, string item)
    {
        // Searches by file name in the whole tree, so the test need not know in which subfolder
        // the server keeps its records. First throws if there is no such file.
        var file = Directory.EnumerateFiles(_dataDir, "casefile-server.db", SearchOption.AllDirectories).First();
        using var db = ServerDatabase(Path.GetDirectoryName(file)!);
        using var read = db.CreateCommand();
        read.CommandText = "SELECT count FROM items WHERE user_id = $u AND item_id = $i;";
        read.Parameters.AddWithValue("$u", userId);
        read.Parameters.AddWithValue("$i", item);
        // No row means the player has none of the item, so null becomes 0. SQLite integers arrive
        // as long, which is why the fallback is 0L and not 0.
        return (long)(read.ExecuteScalar() ?? 0L);
    }
}
