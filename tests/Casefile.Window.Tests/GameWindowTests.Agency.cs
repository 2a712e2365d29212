/*
 * Walks a player from the menu into two agency rooms and back, checking the scene and the loaded
 * bundles on the way. One session serves the whole test: once the rooms menu is open, the local
 * functions Enter and Leave do the paired steps, first for the own room and then for the
 * partner's. Enter ends with a room shown and the menu hidden; Leave starts from that state and
 * brings the menu back, so the two have to alternate.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Window.Tests;

// The agency by the pointer: the bottom panel's button opens the rooms menu, a room is entered with a
// tap on its button and left with a tap on its cross, and its bundle goes with it.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_agency_button_opens_the_rooms_menu_and_the_own_and_the_partners_rooms_are_entered_and_left_by_the_pointer()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (session, loop, game) = (run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        var assets = game.Container.Resolve<AssetManager>();
        PutAwayTheMenusPopUps(run);
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;

        TapStill(run, bar.agencyButton!.Button!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
        var window = (AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
        var agency = window.UI!;
        var buttons = agency.RoomButtons;
        Assert.Equal(5, buttons.Count);
        // The order matters, because the test addresses rooms by their position here: 0 is the own
        // room, 1 the partner's, 2 the locked archive and 4 the placeholder, whose room id is
        // empty.
        Assert.Equal(["l_agency_main_room", "l_agency_sidekick_1_room", "l_agency_archive_room", "l_agency_pets_room", ""], buttons.Select(b => b.RoomId));
        Assert.Equal("Finish chapter 1 of The Harbour Ledger to unlock.", buttons[2].lockedTitle!.Text);
        Capture(loop, run.Screen, "agency_menu");

        // The placeholder and the locked room load nothing; the list ends above the bar, so the placeholder
        // is scrolled into view first, as a player scrolls to it.
        agency.menuScroll!.VerticalNormalizedPosition = 0f;
        TapStill(run, buttons[4].button!);
        TapStill(run, buttons[2].button!);
        agency.menuScroll.VerticalNormalizedPosition = 1f;
        // One step lets the loop take in the restored scroll position, so the upper buttons are
        // back in place before Enter taps them.
        loop.Step();
        Assert.Null(agency.GetCurRoom());

        // Taps a room's button and returns the room once it is active and the menu is hidden.
        // GetCurRoom gives null while no room is entered, and otherwise a promise whose callback
        // fills the local that the wait polls.
        AgencyLocationHelper Enter(int index)
        {
            TapStill(run, buttons[index].button!);
            AgencyLocationHelper? shown = null;
            agency.GetCurRoom()?.Then(r => shown = r);
            Assert.True(loop.RunUntil(() => shown is { GameObject.ActiveInHierarchy: true } && !(agency.menu?.ActiveSelf ?? true), 60), "the room " + buttons[index].RoomId + " did not open");
            Assert.True(window.RoomIsOpen);
            // The condition never holds, so this runs the loop for its full limit and gives the
            // room time to settle before it is captured or tapped.
            loop.RunUntil(() => false, 1);
            return shown!;
        }

        // Waits until the room object is destroyed, not merely hidden, and the menu is back. The
        // bundle is looked up by the room's id, so an unloaded bundle is checked for the very room
        // that was left.
        void Leave(AgencyLocationHelper room)
        {
            TapStill(run, room.closeBtn!);
            Assert.True(loop.RunUntil(() => !SceneObject.IsAlive(room) && (agency.menu?.ActiveSelf ?? false), 20), "the room " + room.Id + " did not close");
            Assert.False(window.RoomIsOpen);
            Assert.False(assets.IsBundleLoaded(room.Id), room.Id + " stayed loaded");
            Assert.Null(agency.GetCurRoom());
        }

        var own = Enter(0);
        Assert.Equal("You", own.CharacterId);
        Assert.True(own.characterView!.GameObject.ActiveInHierarchy);
        Assert.Equal("You", own.characterView.CurrentCharacterId);
        // Order() sorts the names, so the check does not depend on how the room lists its decor.
        Assert.Equal(
            ["desk_oak", "lamp_green", "map_harbour", "plant_green", "rug_plain", "shelf_plain", "sofa_blue"],
            own.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name).Order());
        Capture(loop, run.Screen, "agency_own_room");

        // Holding the right arrow scrolls the room toward its right end.
        var before = own.scrollBar!.Value;
        var arrow = Rect(own.rightArrow!).Center;
        run.Screen.Display.Enqueue(InputRecord.Move(arrow));
        run.Screen.Display.Enqueue(InputRecord.Down(arrow));
        // The pointer is released only after this wait, because the arrow scrolls while it is
        // held. From a start of 0.5, for example, the value has to pass 0.7.
        Assert.True(loop.RunUntil(() => own.scrollBar.Value > before + 0.2f, 20), "holding the right arrow did not scroll the room");
        run.Screen.Display.Enqueue(InputRecord.Up(arrow));
        loop.Step();
        Capture(loop, run.Screen, "agency_own_room_scrolled");
        Leave(own);

        var partner = Enter(1);
        Assert.Equal("sidekick_1", partner.CharacterId);
        Assert.Equal("sidekick_1", partner.characterView!.AnimHelper?.CharacterId);
        Assert.True(partner.characterView.AnimHelper!.GameObject.ActiveInHierarchy);
        Capture(loop, run.Screen, "agency_partner_room");
        Leave(partner);
        loop.Quit();
    }
}
