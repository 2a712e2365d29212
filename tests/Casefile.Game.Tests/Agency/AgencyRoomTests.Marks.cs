/*
 * Covers what the room buttons show of the quest chains and play styles, the direct ways into a
 * room, and the tidying of a newly made room. The quest tests replace the quests through
 * SetQuests, then call UpdateQuestsSimple or raise the room's event, because the buttons are
 * redrawn only on such a call. The entry tests ask for a room, wait for its promise and unload it
 * before asking for the next. The game, the window and the in-memory bundles come from the fixture
 * this class shares.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.Agency;

// The room buttons' marks from the quest chains, the own room's play styles with their pop-up, the ways
// into a room at one of its menus, and the clean-up of a room when it is made.
public sealed partial class AgencyRoomTests
{
    private QuestManager Quests => _game.Scene.Container.Resolve<QuestManager>();

    /// <summary>
    /// Progress and total are running totals of the whole chain, so what a level shows is the
    /// difference from the level before it.
    /// </summary>
    private static QuestListResponse.Quest Level(string chain, int order, string state, int progress, int total) => new()
    {
        id = chain + "_" + order.ToString(CultureInfo.InvariantCulture),
        state = state,
        attributes = new() { [QuestManager.PartnerIdAttribute] = chain, [QuestManager.OrderAttribute] = order.ToString(CultureInfo.InvariantCulture) },
        tasks = [new QuestListResponse.Task { progress = progress, total = total }],
    };

    /// <summary>
    /// Replaces all quests, unlike a plain add, so each call describes the whole situation.
    /// SetAgencyQuests has to come last, after the dictionary is filled; with no arguments the
    /// method leaves no quests at all.
    /// </summary>
    private void SetQuests(params QuestListResponse.Quest[] quests)
    {
        Quests.Quests.Clear();
        foreach (var quest in quests)
        {
            Quests.Quests[quest.id!] = quest;
        }

        Quests.SetAgencyQuests();
    }

    [Fact]
    public void A_room_button_shows_the_loyalty_level_being_earned_its_share_from_the_level_before_and_a_waiting_reward()
    {
        SetQuests(
            Level("You_loyalty", 1, QuestManager.StateCompleted, 10, 10),
            Level("You_loyalty", 2, QuestManager.StateInProgress, 15, 25),
            Level("You_loyalty", 3, QuestManager.StateInProgress, 15, 45));
        var window = Open(true);
        window.UI!.UpdateQuestsSimple();
        // The buttons follow the order of the configured rooms: 0 is the player's own, 2 the
        // locked archive and 3 the partner sidekick_3. Four rooms are configured, so button 4 is a
        // placeholder.
        var (own, partner, locked, placeholder) = (window.UI.RoomButtons[0], window.UI.RoomButtons[3], window.UI.RoomButtons[2], window.UI.RoomButtons[4]);

        Assert.True(own.questGrp!.ActiveSelf);
        Assert.Equal("2", own.reputationNum!.Text);
        // Level 2 runs from 10 to 25 and progress is 15, so the share is (15 - 10) / (25 - 10) =
        // 1/3.
        Assert.Equal(1f / 3, own.LoyaltyShare, 3);
        Assert.Equal((true, false, false), (own.reputationGrp!.ActiveSelf, own.questRewardGrp!.ActiveSelf, own._pimp!.ActiveSelf));

        // A partner without a loyalty chain: level 0, the bar full. Locked rooms and placeholders have no level.
        Assert.Equal(("0", 1f), (partner.reputationNum!.Text, partner.LoyaltyShare));
        Assert.True(partner.questGrp!.ActiveSelf);
        Assert.False(locked.questGrp!.ActiveSelf);
        Assert.False(placeholder.questGrp!.ActiveSelf);

        // The level's goal is reached and the one before waits to be collected; the room's own event redraws it.
        SetQuests(
            Level("You_loyalty", 1, QuestManager.StateReady, 10, 10),
            Level("You_loyalty", 2, QuestManager.StateInProgress, 25, 25));
        // An event for another room must leave this button as it was, although the quests behind
        // it have already changed.
        _game.Events.HandleAgencyReputationRewardAvailable("l_agency_pets_room");
        Assert.False(own.questRewardGrp.ActiveSelf);
        _game.Events.HandleAgencyReputationRewardAvailable("l_agency_main_room");
        // The reward group takes the place of the level display, and the mark is lit along with
        // it.
        Assert.Equal((false, true, true), (own.reputationGrp.ActiveSelf, own.questRewardGrp.ActiveSelf, own._pimp.ActiveSelf));
        Assert.Equal("Reward ready!", own.rewardReadyText!.Text);
    }

    [Fact]
    public void The_affection_level_follows_a_battle_pass_of_more_than_one_quest_and_shows_max_once_every_level_is_done()
    {
        var window = Open(true);
        var partner = window.UI!.RoomButtons[3];

        SetQuests(
            Level("sidekick_3_battlepass", 1, QuestManager.StateCompleted, 10, 10),
            Level("sidekick_3_battlepass", 2, QuestManager.StateInProgress, 14, 30),
            Level("sidekick_3_affection", 1, QuestManager.StateInProgress, 1, 5));
        window.UI.UpdateQuestsSimple();
        Assert.True(partner.affectionProgressGrp!.ActiveSelf);
        // Two battle-pass quests are enough for the pass to win over the affection chain. Level 2
        // starts at 10, so 14 of 30 reads as 4 of 20.
        Assert.Equal("Affection 2: 4 / 20", partner.affectionProgressTxt!.Text);

        // One free battle-pass quest is no battle pass: the affection chain counts, all of it done.
        SetQuests(
            Level("sidekick_3_battlepass", 1, QuestManager.StateInProgress, 1, 10),
            Level("sidekick_3_affection", 1, QuestManager.StateCompleted, 10, 10),
            Level("sidekick_3_affection", 2, QuestManager.StateCompleted, 30, 30));
        window.UI.UpdateQuestsSimple();
        // With nothing left to earn, the last level's number stays and "max" stands in for the
        // count.
        Assert.Equal("Affection 2: max", partner.affectionProgressTxt.Text);

        SetQuests();
        window.UI.UpdateQuestsSimple();
        // Without either chain the group is hidden, not shown empty.
        Assert.False(partner.affectionProgressGrp.ActiveSelf);
        Assert.False(window.UI.RoomButtons[2].affectionProgressGrp!.ActiveSelf);
    }

    [Fact]
    public void A_tapped_play_style_is_marked_and_explained_in_a_bubble_by_it_that_a_tap_anywhere_fades_away()
    {
        var inventory = _game.Scene.Container.Resolve<InventoryManager>();
        // Start is a routine and only its first step is run here, by hand. The joker count is set
        // after the state-loaded event and before the window opens, so the counters have it when
        // they are first read.
        inventory.Start().MoveNext();
        _game.Events.HandleGameStateLoaded(_game.Scene.GameManager.GameState!);
        inventory.Items["joker_item"] = 4;
        var window = Open(true);
        var agency = window.UI!;
        var own = agency.RoomButtons[0];
        Assert.Equal(["0", "4", "0", "0", "0"], own.playstyles.Select(p => p.count!.Text));
        Assert.True(own.playStylesGrp!.ActiveSelf);
        // Only the player's own room offers play styles; a partner's button may have no such group
        // at all, which counts as hidden.
        Assert.False(agency.RoomButtons[3].playStylesGrp?.ActiveSelf ?? false);

        own.playstyles[1].button!.Press();
        var popup = agency._playStylePopup!;
        Assert.Equal([false, true, false, false, false], own.playstyles.Select(p => p.selected!.ActiveSelf));
        Assert.True(popup.GameObject.ActiveSelf);
        // The closing button is off until the fade-in has ended, so a tap during the fade cannot
        // close the pop-up.
        Assert.False(agency._playStylePopupBtn!.Interactable);
        Assert.Equal("Joker", agency._playStylePopupTitle!.Text);
        Assert.StartsWith("A joke at the right moment", agency._playStylePopupDesc!.Text, StringComparison.Ordinal);
        Assert.True(_game.Host.RunUntil(() => popup.Alpha >= 1f && agency._playStylePopupBtn.Interactable, 20), "the pop-up did not fade in");

        // The bubble stands by the tapped counter, inside the screen.
        var (bubble, icon, screen) = (agency._playStyleDialogue!.WorldRect(), own.playstyles[1].icon!.RectTransform.WorldRect(), ((Casefile.Platform.UI.RectTransform)popup.Transform).WorldRect());
        // Y grows upwards, so the bubble has to lie wholly below the icon or wholly above it;
        // touching edges are allowed.
        Assert.True(bubble.YMax <= icon.YMin || bubble.YMin >= icon.YMax, "the bubble covers the counter");
        Assert.InRange(bubble.XMin, screen.XMin, screen.XMax);
        Assert.InRange(bubble.XMax, screen.XMin, screen.XMax);

        agency._playStylePopupBtn.Press();
        // The mark goes at once on the tap, while the pop-up itself still needs frames to fade
        // out.
        Assert.All(own.playstyles, p => Assert.False(p.selected!.ActiveSelf));
        Assert.True(_game.Host.RunUntil(() => !popup.GameObject.ActiveSelf, 20), "the pop-up did not close");

        // An unknown style is ignored: nothing is marked and the pop-up stays closed.
        own.PlayStyleClick("no_such_style");
        Assert.All(own.playstyles, p => Assert.False(p.selected!.ActiveSelf));
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_room_opens_straight_at_its_dressing_window_or_in_edit_mode_and_the_reputation_windows_way_in_is_remembered()
    {
        var window = Open(true);
        var agency = window.UI!;

        // No configured room belongs to this character, so no load is started and there is no
        // current room.
        agency.ShowCustomization("nobody", true);
        Assert.Null(agency.GetCurRoom());

        // The flag chooses the menu: false enters the room in edit mode, true opens the dressing
        // window over it.
        agency.ShowCustomization("sidekick_5", false);
        AgencyLocationHelper? room = null;
        agency.GetCurRoom()!.Then(r => room = r);
        Assert.True(_game.Host.RunUntil(() => room is { GameObject.ActiveSelf: true, RoomEditMode: true }, 20), "the pet room did not open in edit mode");
        Assert.Equal(AgencyWindow.AgencyWindowState.RoomEdit, window.CurrentState);
        // The room has to be unloaded before the next request, since a room still in the slot
        // would be handed out again whatever was asked for.
        agency.UnloadRoom(room!);

        agency.ShowCustomization("You", true);
        agency.GetCurRoom()!.Then(r => room = r);
        // The variable still holds the pet room until the new promise resolves, so the condition
        // checks the id as well as the active flag.
        Assert.True(_game.Host.RunUntil(() => room is { Id: "l_agency_main_room", GameObject.ActiveSelf: true } && _ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20), "the dressing window did not open over the own room");
        Assert.False(room!.roomMenu!.ActiveSelf);
        _ui.Hide(Enums.UIBaseType.CustomizeCharacter).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20));
        agency.UnloadRoom(room);

        // Leaving unloaded the room's bundle; it is at hand again.
        AddRoom("l_agency_main_room", Template);
        agency.ShowMainLevelReward();
        // The way in is noted on the agency when the reward is asked for, and showing the agency
        // window again clears it.
        Assert.True(agency.FromDaily);
        agency.GetCurRoom()!.Then(r => room = r);
        Assert.True(_game.Host.RunUntil(() => room is { Id: "l_agency_main_room", GameObject.ActiveSelf: true }, 20));
        Open(true);
        Assert.False(agency.FromDaily);
    }

    [Fact]
    public void A_room_made_from_its_template_drops_the_leftover_pieces_one_a_frame_and_up_to_three_affection_groups()
    {
        // Seven items under one place: the date, the daily group and three of the four affection
        // groups are to go, which leaves the desk and one group.
        const string template = """
            {"places": [{"name": "p", "items": [{"name": "Date"}, {"name": "affection_grp"}, {"name": "desk_oak"}, {"name": "affection_grp"},
                                                {"name": "affection_grp"}, {"name": "affection_grp"}, {"name": "dailyGrp"}]}]}
            """;
        var factory = _game.Scene.Container.Resolve<AgencyLocationHelper.Factory>();
        var parent = new GameObject("parent").AddComponent<Casefile.Platform.UI.RectTransform>();
        var room = AgencyRoomTemplate.CreateAgencyRoom(factory, new Casefile.Game.Core.Bundles.TextAsset("layer_location", template), null, parent, _ => { })!;
        // Removed pieces stay in the decorItems list, so the dead ones are filtered out before the
        // names are read.
        string[] Left() => room.decorItems.Where(SceneObject.IsAlive).Select(d => d.Name).ToArray();

        Assert.True(_game.Host.RunUntil(() => Left().Length == 2, 20), "the leftovers stayed: " + string.Join(", ", Left()));
        Assert.Equal(["desk_oak", "affection_grp"], Left());
        // Each removal logs the fixed message followed by the piece's name. With the message cut
        // off, the lines give the order of removal, which is the template's order.
        Assert.Equal(
            ["Date", "affection_grp", "affection_grp", "affection_grp", "dailyGrp"],
            _game.Lines.Select(l => l.Message).Where(m => m.StartsWith(AgencyLocationHelper.ClearUnusedMessage, StringComparison.Ordinal)).Select(m => m[AgencyLocationHelper.ClearUnusedMessage.Length..]));
    }
}
