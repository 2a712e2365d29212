/*
 * Takes the agency window through its rooms: entering, editing, dressing, leaving, and what stays
 * on screen meanwhile. The constructor sets up the room configuration, the player's saved decor
 * and a bundle in memory for three of the four rooms, so nothing has to be downloaded. Most tests
 * call Open for the window and Enter for a room, then press its buttons or raise game events and
 * step the host until the change has happened. The window holds one room at a time, and leaving it
 * also drops its bundle. A test that wants the same room again must put the bundle back with
 * AddRoom.
 */
using Casefile.Bundles;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Media;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>Entering and leaving agency rooms through the window, with room bundles made in memory.</summary>
public sealed partial class AgencyRoomTests : IDisposable
{
    /// <summary>
    /// AddRoom replaces ROOM with the room's own id. There are two places, 0 for the desk and 1 for
    /// the wall, with two rival pieces each, and the tests use these indexes for decor changes and
    /// markers.
    /// </summary>
    private const string Template = """
        {"atlas": "ROOM", "background": "ROOM", "character": {"name": "character", "at": [0.5, 0.3], "size": [600, 1066]},
         "characterSecond": {"name": "character_second", "at": [0.6, 0.3], "size": [600, 1066]},
         "places": [{"name": "desk_spot", "items": [{"name": "desk_oak"}, {"name": "desk_steel"}]},
                    {"name": "wall_spot", "items": [{"name": "map_harbour"}, {"name": "painting"}]}]}
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly MediaServices _media;
    private readonly SilentAudioSystem _audio;
    private readonly AssetBundleManager _bundles;

    public AgencyRoomTests()
    {
        _game = new SdkGame(_folder.Path);
        // Both text sources are needed, because the tests compare literal menu texts as well as
        // the names and ages on the character cards.
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MainSource, DemoContent.Read("localization/main_localization.csv"), true);
        // The order of this list is the order of the room buttons, so Enter(window, 1) means the
        // pet room. The third room stays locked until its chapter is done, and the fourth gets a
        // bundle without a scene.
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData
            {
                Rooms =
                [
                    new Room { Id = "l_agency_main_room", CharacterId = "You" },
                    new Room { Id = "l_agency_pets_room", CharacterId = "sidekick_5" },
                    new Room { Id = "l_agency_archive_room", CharacterId = "sidekick_2", Locked = true, ChapterRequirements = [new ChapterRequirement { BookIds = ["demo_case"], ChapterId = "ch_1" }] },
                    new Room { Id = "l_agency_no_scene", CharacterId = "sidekick_3" },
                ],
            },
        };
        // The name carries markup and the agency an ampersand, so that a test can show both reach
        // the screen as they were typed.
        _game.Scene.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "<b>Ann</b>", AgencyName = "Owl & Co" } };
        // The saved items go by position, one for each place: desk_steel stands at place 0 and
        // map_harbour at place 1.
        _game.Scene.GameManager.GameState.AgencyState = new AgencyState
        {
            Rooms = [new RoomState { Id = "l_agency_main_room", Items = ["desk_steel", "map_harbour"] }, new RoomState { Id = "l_agency_pets_room", Items = ["", ""] }],
        };
        // The windows are started once the configuration and the game state are in place.
        _ui = _game.StartWindows();
        _audio = new SilentAudioSystem(_game.Host);
        _media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), _audio, new GameLogger(_game.Host.Log));
        _bundles = _game.Scene.Container.Resolve<AssetBundleManager>();
        AddRoom("l_agency_main_room", Template);
        AddRoom("l_agency_pets_room", Template);
        // This bundle has an atlas but no layer template, so it loads and yields no room.
        AddRoom("l_agency_no_scene", null);
    }

    public void Dispose()
    {
        // The audio system was built on the game's host, so it is disposed of before the game.
        _audio.Dispose();
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Writes a bundle into a byte array, opens it again and enters it in the manager as already
    /// loaded, replacing an earlier entry of the same id. A null template leaves out the scene but
    /// keeps the sprites.
    /// </summary>
    private void AddRoom(string id, string? template)
    {
        var writer = new BundleWriter(id);
        writer.AddAtlas(LocationRig.Atlas(id, id, "desk_oak", "desk_steel", "map_harbour", "painting"));
        if (template is not null)
        {
            writer.AddText(AgencyRoomTemplate.LayerTemplateName, BundleAssetType.Json, template.Replace("ROOM", id, StringComparison.Ordinal));
        }

        _bundles.LoadedBundles[id] = new AssetBundleWrapper(new AssetBundle(id, BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), _media));
    }

    /// <summary>
    /// Shows the agency window and waits until it is open and at rest. It may be called again on an
    /// open window, which the tests use as a new showing of the menu.
    /// </summary>
    private AgencyWindow Open(object? data)
    {
        _ui.SetData(Enums.UIBaseType.AgencyWindow, data).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20));
        return (AgencyWindow)_ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
    }

    /// <summary>
    /// Presses a room button and waits until the room is active. The press has to start a load at
    /// once, because the current room's promise is taken without a host step, so this suits only
    /// buttons of rooms that can be opened.
    /// </summary>
    private AgencyLocationHelper Enter(AgencyWindow window, int button)
    {
        window.UI!.RoomButtons[button].button!.Press();
        AgencyLocationHelper? room = null;
        window.UI.GetCurRoom()!.Then(r => room = r);
        Assert.True(_game.Host.RunUntil(() => room is { GameObject.ActiveSelf: true }, 20));
        return room!;
    }

    [Fact]
    public void A_room_opens_over_the_menu_behind_the_loading_pop_up_shows_its_placed_decor_and_leaving_unloads_its_bundle()
    {
        var window = Open(true);
        var (shows, hides) = (0, 0);
        // The loading pop-up is counted through its events; one show and one hide prove that it is
        // neither left up nor raised twice.
        _game.Events.OnShowLoadingPopUp += () => shows++;
        _game.Events.OnHideLoadingPopUp += () => hides++;

        var room = Enter(window, 0);

        Assert.Equal((1, 1), (shows, hides));
        Assert.True(window.RoomIsOpen);
        Assert.False(window.UI!.menu!.ActiveSelf);
        Assert.False(window.CloseBtn!.GameObject.ActiveSelf);
        // Inside a room the panel reaches the bottom of the screen. Back in the menu its lower
        // edge returns to 0.073, which leaves space for the bottom panel.
        Assert.Equal(0f, window.panel!.AnchorMin.Y);
        Assert.Equal(AgencyWindow.AgencyWindowState.RoomMenu, window.CurrentState);
        Assert.Equal(("l_agency_main_room", "You"), room.Room);
        // One piece for each place is active, as saved; the rival pieces exist but are switched
        // off.
        Assert.Equal(["desk_steel", "map_harbour"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.True(room.characterView!.GameObject.ActiveSelf);
        // Only pet rooms have a second character, so its view stays hidden in the player's own
        // room even though the template defines one.
        Assert.False(room.characterViewSecond!.GameObject.ActiveSelf);

        // A decor change of this room previews on its place; one of another room is ignored.
        _game.Events.HandleOnAgencyRoomItemChange("painting", "l_agency_main_room", 1, true);
        _game.Events.HandleOnAgencyRoomItemChange("desk_oak", "l_agency_pets_room", 0, true);
        Assert.Equal(["desk_steel", "painting"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));

        room.closeBtn!.Press();
        // Leaving takes some frames, so the test waits for the room to be destroyed before it
        // looks at the menu and the bundle.
        Assert.True(_game.Host.RunUntil(() => !SceneObject.IsAlive(room), 20));
        Assert.False(window.RoomIsOpen);
        Assert.True(window.UI.menu.ActiveSelf);
        Assert.Equal(0.073f, window.panel.AnchorMin.Y, 4);
        Assert.Equal(AgencyWindow.AgencyWindowState.MainMenu, window.CurrentState);
        Assert.False(_bundles.LoadedBundles.ContainsKey("l_agency_main_room"));
        // The slot is empty again, so the next request will start a load of its own.
        Assert.Null(window.UI.GetCurRoom());
    }

    [Fact]
    public void Escape_in_a_room_leads_back_to_the_rooms_and_escape_there_closes_the_agency()
    {
        var window = Open(true);
        var room = Enter(window, 0);

        // The first Back is used up by the room, and the window beneath stays open for the second.
        Assert.True(_ui.Back());
        Assert.True(_game.Host.RunUntil(() => !SceneObject.IsAlive(room), 20));
        Assert.False(window.RoomIsOpen);
        Assert.True(window.UI!.menu!.ActiveSelf);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AgencyWindow));

        Assert.True(_ui.Back());
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20));
    }

    [Fact]
    public void Edit_mode_shows_a_marker_per_place_a_marker_opens_its_list_and_the_cross_leaves_edit_mode_before_the_room()
    {
        // The places are added before the window is opened. Their order matches the template's, so
        // marker 1 lists the wall pieces.
        _game.Configs.AgencyData!.RoomsData!.Rooms![0].Places =
        [
            new Place { Items = [new RoomItem { Id = "desk_oak" }, new RoomItem { Id = "desk_steel" }] },
            new Place { Items = [new RoomItem { Id = "map_harbour" }, new RoomItem { Id = "painting", Cost = new CostData { Id = "softcurrency", Count = 5 } }] },
        ];
        var inventory = _game.Scene.Container.Resolve<InventoryManager>();
        // Marking three of the four pieces as seen leaves the painting as the only new one, so
        // just the wall's marker may show the new mark.
        foreach (var seen in new[] { "desk_oak", "desk_steel", "map_harbour" })
        {
            inventory.PutSeenCustomizeItem(seen);
        }

        var window = Open(true);
        var room = Enter(window, 0);
        Assert.True(room.roomMenu!.ActiveSelf);
        Assert.Equal("Decor", room.decor!.Text);
        // Outside edit mode the markers are hidden, yet their new marks are already worked out.
        Assert.All(room.locationPlaceNotifications, m => Assert.False(m.GameObject.ActiveSelf));
        Assert.Equal([false, true], room.locationPlaceNotifications.Select(m => m.NewShown));

        // Outside edit mode a marker does nothing.
        room.PlaceClick(1);
        Assert.False(window.UI!._roomDecor!.ActiveSelf);

        room.roomEditBtn!.Press();
        Assert.True(room.RoomEditMode);
        Assert.Equal(AgencyWindow.AgencyWindowState.RoomEdit, window.CurrentState);
        Assert.False(room.roomMenu.ActiveSelf);
        Assert.False(room.characterView!.GameObject.ActiveSelf);
        Assert.All(room.locationPlaceNotifications, m => Assert.True(m.GameObject.ActiveSelf));

        // There are only two places. An index beyond them logs a message and leaves the room in
        // edit mode, so the next press still works.
        room.PlaceClick(7);
        Assert.Contains(_game.Lines, l => l.Message.Contains(AgencyLocationHelper.WrongPlaceMessage, StringComparison.Ordinal));
        room.locationPlaceNotifications[1].button!.Press();
        Assert.Equal(AgencyWindow.AgencyWindowState.RoomEditPlace, window.CurrentState);
        Assert.True(window.UI._roomDecor.ActiveSelf);
        Assert.Equal([false, true], room.locationPlaceNotifications.Select(m => m.Selected));
        Assert.Equal(["map_harbour", "painting"], window.UI.Content.Select(d => d.Item!.Id));

        // Previewing the unseen painting marks it seen, so the place's new mark goes off.
        var painting = window.UI.Content[1];
        // The list makes the view of an entry some frames after the data is set, so the click has
        // to wait until there is one.
        Assert.True(_game.Host.RunUntil(() => window.UI.GetItem(painting) is not null, 20));
        window.UI.GetItem(painting)!.HandleClick();
        // The preview swaps the wall piece only; the desk is untouched and nothing has been
        // bought.
        Assert.Equal(["desk_steel", "painting"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.False(room.locationPlaceNotifications[1].NewShown);

        // The cross first leaves edit mode, which undoes the preview, then the room.
        room.closeBtn!.Press();
        // The first press is spent on edit mode, so the room must still be alive; only the second
        // press further down leaves it.
        Assert.False(room.RoomEditMode);
        Assert.True(SceneObject.IsAlive(room));
        Assert.False(window.UI._roomDecor.ActiveSelf);
        Assert.Equal(AgencyWindow.AgencyWindowState.RoomMenu, window.CurrentState);
        Assert.Equal(["desk_steel", "map_harbour"], room.decorItems.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.True(room.roomMenu.ActiveSelf);
        room.closeBtn.Press();
        Assert.True(_game.Host.RunUntil(() => !SceneObject.IsAlive(room), 20));
    }

    [Fact]
    public void A_pet_rooms_style_buttons_dress_each_pet_over_the_room_and_the_affection_button_tells_that_the_pets_have_no_battle_pass()
    {
        var window = Open(true);
        var room = Enter(window, 1);
        Assert.True(room.styleSecondBtn!.GameObject.ActiveSelf);
        Assert.False(room.affectionBtn!.GameObject.ActiveSelf);
        Assert.Equal(("Style", "Pet"), (room.style!.Text, room.styleSecond!.Text));
        // The dressing window is loaded ahead of its first showing, so the loop can read which
        // character it was given.
        var dressing = (Casefile.Game.UI.Dressing.CustomizeCharacterWindow)_ui.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Value;

        // The two style buttons open the same window for different pets, so each round closes it
        // again before the next button is pressed.
        foreach (var (button, pet) in new[] { (room.styleBtn!, "sidekick_5"), (room.styleSecondBtn, "sidekick_6") })
        {
            button.Press();
            Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.CustomizeCharacter) && !_ui.IsAnimating(Enums.UIBaseType.CustomizeCharacter), 20));
            Assert.Equal(pet, dressing.UI!.CharacterId);
            Assert.Equal(AgencyLocationHelper.PetCharacterOffset, dressing.UI._characterViewAnchor!.AnchoredPosition.X);
            // While the dressing window is up, the room's own menu and characters are hidden so
            // that they do not show behind it; both must return when it closes.
            Assert.False(room.roomMenu!.ActiveSelf);
            Assert.False(room.characterView!.GameObject.ActiveSelf);

            _ui.Hide(Enums.UIBaseType.CustomizeCharacter).Catch(_ => { });
            Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.CustomizeCharacter) && room.roomMenu.ActiveSelf, 20));
            Assert.True(room.characterView.GameObject.ActiveSelf && room.characterViewSecond!.GameObject.ActiveSelf);
        }

        var lines = new List<string>();
        _game.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        // A pet room hides this button, so the flag is set by hand to get the click as far as the
        // battle-pass check.
        room.hasAffection = true;
        room.AffectionButtonClick();
        Assert.Equal(["Not available yet."], lines);
        // Only the message appears; the room menu is not given up for a window that does not open.
        Assert.True(room.roomMenu!.ActiveSelf);
    }

    [Fact]
    public void A_second_room_asked_for_while_one_loads_is_that_room_and_a_bundle_without_a_scene_frees_the_slot()
    {
        var window = Open(null);
        var first = window.UI!.LoadRoom("l_agency_main_room");
        // Both requests are made before the host takes a step, so the first is still loading when
        // the second asks for another room.
        Assert.Same(first, window.UI.LoadRoom("l_agency_pets_room"));
        AgencyLocationHelper? room = null;
        first.Then(r => room = r);
        Assert.True(_game.Host.RunUntil(() => room is not null, 20));
        Assert.Equal("l_agency_main_room", room!.Id);
        // This frees the slot. Without it the next press would be handed the room already loaded.
        window.UI.UnloadRoom(room);

        window.UI.RoomButtons[3].button!.Press();
        // The load begins and then fails, so the current room goes back to null after some frames,
        // with the menu still up.
        Assert.True(_game.Host.RunUntil(() => window.UI.GetCurRoom() is null, 20));
        Assert.Contains(_game.Lines, l => l.Message.Contains("l_agency_no_scene AgencyLocationHelper == null ", StringComparison.Ordinal));
        Assert.True(window.UI.menu!.ActiveSelf);
        Assert.False(window.RoomIsOpen);
    }

    [Fact]
    public void A_pet_room_shows_the_pet_whose_last_digit_is_one_higher()
    {
        var window = Open(true);

        var room = Enter(window, 1);

        Assert.True(room.PetRoom);
        // The configured pet is sidekick_5, so the second id is worked out from it and not read
        // from the configuration.
        Assert.Equal("sidekick_6", room.CharacterIdSecond);
        Assert.True(room.characterViewSecond!.GameObject.ActiveSelf);
        Assert.Equal("sidekick_6", room.characterViewSecond.CurrentCharacterId);
    }

    /// <summary>
    /// The last digit is raised by one and put back after the rest of the id, so 9 becomes 10 and
    /// the id grows a character. An id that is empty, null or without a final digit gives null.
    /// </summary>
    [Theory]
    [InlineData("sidekick_5", "sidekick_6")]
    [InlineData("sidekick_1", "sidekick_2")]
    [InlineData("sidekick_9", "sidekick_10")]
    [InlineData("cat", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_second_pet_is_named_by_the_first_ones_last_digit_plus_one(string? first, string? second) =>
        Assert.Equal(second, AgencyLocationHelper.SecondPetId(first));

    [Fact]
    public void A_pet_room_whose_pet_id_ends_in_no_digit_logs_an_error_and_has_no_second_pet()
    {
        // The id is changed before the window is opened, so the room is entered with a pet that
        // has no number.
        _game.Configs.AgencyData!.RoomsData!.Rooms![1].CharacterId = "kitten";
        var window = Open(true);

        var room = Enter(window, 1);

        // The room keeps an empty string here rather than null, hides the second view and still
        // opens with the first pet.
        Assert.Equal(string.Empty, room.CharacterIdSecond);
        Assert.False(room.characterViewSecond!.GameObject.ActiveSelf);
        Assert.Contains(_game.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("has no second pet for 'kitten'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_room_whose_chapter_is_read_later_opens_on_the_next_showing_of_the_menu()
    {
        var window = Open(true);
        Assert.True(window.UI!.RoomButtons[2].Locked);

        _game.Scene.Container.Resolve<InventoryManager>().PutChapterComplete("demo_case", "ch_1", false);
        // Finishing the chapter does not unlock the button by itself; the lock is worked out again
        // when the menu is next shown.
        Assert.True(window.UI.RoomButtons[2].Locked);
        Open(null);

        Assert.False(window.UI.RoomButtons[2].Locked);
        Assert.False(window.UI.RoomButtons[2].lockedGrp!.ActiveSelf);
    }

    [Theory]
    [InlineData(Enums.SceneViewType.GameplayView, "agency_main_room", true)]
    [InlineData(Enums.SceneViewType.GameplayView, "fish_market", false)]
    [InlineData(Enums.SceneViewType.GameplayView, "", false)]
    [InlineData(Enums.SceneViewType.GameplayView, null, false)]
    [InlineData(Enums.SceneViewType.MenuView, "agency_main_room", false)]
    public void Leaving_a_room_keeps_its_bundle_only_while_the_open_chapter_shows_it(Enums.SceneViewType view, string? location, bool kept)
    {
        // The chapter names its location without the leading "l_" of the room id, so the two are
        // matched across that difference. Outside the gameplay view even a matching location does
        // not keep the bundle.
        Assert.Equal(kept, UIAgency.ChapterShowsRoom(view, new ChapterState { CurLocationId = location }, "l_agency_main_room"));
        // Without an open chapter there is nothing to keep the bundle for, whatever the view.
        Assert.False(UIAgency.ChapterShowsRoom(view, null, "l_agency_main_room"));
    }

    [Fact]
    public void With_the_bank_over_the_agency_the_cross_closes_only_the_bank_and_the_top_cut_out_goes_0_9_s_after_the_bank()
    {
        var window = Open(true);
        _ui.Show(Enums.UIBaseType.BankWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BankWindow) && !_ui.IsAnimating(Enums.UIBaseType.BankWindow), 20));
        Assert.True(window.BankIsOpen);
        Assert.True(window.topCutout!.ActiveSelf);
        // The bank swaps the counters: the badges show while it is open and the affection counter
        // comes back after it.
        Assert.True(window.badgesCounter!.ActiveSelf);
        Assert.False(window.affectionCounter!.ActiveSelf);

        window.CloseBtn!.Press();
        double? hidden = null;
        // The moment of closing is caught inside the condition: the value stays null while the
        // bank is open and is then set once, on the first check that finds it closed. The wait
        // ends when the cut-out has gone as well.
        Assert.True(_game.Host.RunUntil(() => (hidden ??= window.BankIsOpen ? null : _game.Host.Time.RealtimeSinceStartup) is not null && !window.topCutout.ActiveSelf, 20));

        var gone = _game.Host.Time.RealtimeSinceStartup - hidden!.Value;
        // The extra tenth of a second allows for the host noticing the end of the delay only on
        // its next step.
        Assert.InRange(gone, AgencyWindow.CutoutHideDelay, AgencyWindow.CutoutHideDelay + 0.1);
        // The agency counts the bank as closed before its window has gone, so this needs a wait of
        // its own.
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.BankWindow), 20));
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AgencyWindow));
        Assert.True(window.affectionCounter.ActiveSelf);
        Assert.False(window.badgesCounter.ActiveSelf);
    }

    [Fact]
    public void The_dressing_window_over_the_agency_swaps_the_affection_counter_for_the_badges_and_the_bank_leaving_keeps_them()
    {
        var window = Open(null);
        Assert.True(window.affectionCounter!.ActiveSelf);
        Assert.False(window.badgesCounter!.ActiveSelf);

        _game.Events.HandleUiShow(Enums.UIBaseType.CustomizeCharacter);
        Assert.Equal((false, true), (window.affectionCounter.ActiveSelf, window.badgesCounter.ActiveSelf));

        _game.Events.HandleUiShow(Enums.UIBaseType.BankWindow);
        // The bank closes while the dressing window still counts as open, so the badges stay;
        // restoring the affection counter on each bank hide would fail here.
        _game.Events.HandleUiHide(Enums.UIBaseType.BankWindow);
        Assert.Equal((false, true), (window.affectionCounter.ActiveSelf, window.badgesCounter.ActiveSelf));

        _game.Events.HandleUiHide(Enums.UIBaseType.CustomizeCharacter);
        Assert.Equal((true, false), (window.affectionCounter.ActiveSelf, window.badgesCounter.ActiveSelf));

        // A window other than these two leaves the counters alone.
        _game.Events.HandleUiShow(Enums.UIBaseType.SettingsWindow);
        Assert.Equal((true, false), (window.affectionCounter.ActiveSelf, window.badgesCounter.ActiveSelf));
    }

    /// <summary>
    /// An id missing from the table, or null, falls back to aries, which is also the true sign of
    /// sidekick_1.
    /// </summary>
    [Theory]
    [InlineData("sidekick_1", "aries")]
    [InlineData("sidekick_2", "aquarius")]
    [InlineData("sidekick_3", "gemini")]
    [InlineData("sidekick_4", "libra")]
    [InlineData("You", "aquarius")]
    [InlineData("sidekick_7", "aries")]
    [InlineData(null, "aries")]
    public void A_partner_takes_the_sprite_of_its_zodiac_sign_and_one_not_in_the_table_is_an_aries(string? partner, string sprite) =>
        Assert.Equal(sprite, new ZodiacProccesser().GetZodiacSpriteByPartnerID(partner));

    [Fact]
    public void Only_an_open_partner_rooms_button_shows_the_partners_zodiac_sign()
    {
        var window = Open(true);

        var buttons = window.UI!.RoomButtons;
        // The player's own room, the pet room, the locked room and the placeholder show no sign,
        // which leaves button 3, where sidekick_3 is a gemini.
        Assert.Equal([false, false, false, true, false], buttons.Select(b => b.partnerZodiacImage!.GameObject.ActiveSelf));
        Assert.Equal("gemini", buttons[3].ZodiacSprite);
    }

    [Fact]
    public void The_room_arrows_hide_at_its_ends_and_holding_one_scrolls_a_step_a_frame_up_to_the_end()
    {
        var window = Open(true);
        var room = Enter(window, 0);
        var (bar, left, right) = (room.scrollBar!, room.leftArrow!, room.rightArrow!);
        // The room starts scrolled to its middle, where both arrows have somewhere to go.
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal((true, true), (left.GameObject.ActiveSelf, right.GameObject.ActiveSelf));

        // An arrow goes slightly before the true end: 0.005 already counts as the left end and
        // 0.995 as the right.
        bar.Value = 0.005f;
        Assert.Equal((false, true), (left.GameObject.ActiveSelf, right.GameObject.ActiveSelf));
        bar.Value = 0.995f;
        Assert.Equal((true, false), (left.GameObject.ActiveSelf, right.GameObject.ActiveSelf));

        bar.Value = 0.95f;
        // The previous step hid this arrow, so it is switched on by hand and the press does not
        // depend on the bar having brought it back.
        right.GameObject.SetActive(true);
        right.OnPointerDown(new Casefile.Platform.Input.PointerEventData());
        Assert.True(_game.Host.RunUntil(() => bar.Value >= 1f, 20));
        // The condition is constantly false, which simply runs the host for 0.2 s. The arrow has
        // not been released, so this shows that the bar stops at 1 and does not run past it.
        _game.Host.RunUntil(() => false, 0.2);
        Assert.Equal(1f, bar.Value);
        Assert.False(right.GameObject.ActiveSelf);

        left.OnPointerDown(new Casefile.Platform.Input.PointerEventData());
        _game.Host.RunUntil(() => false, 0.05);
        left.OnPointerUp(new Casefile.Platform.Input.PointerEventData());
        // A short hold from 1 must have moved the bar at least a tenth, and leaving the end brings
        // the right arrow back.
        Assert.InRange(bar.Value, 0f, 0.9f);
        Assert.True(right.GameObject.ActiveSelf);

        // A room shown as a chapter's backdrop keeps no arrows and does not scroll.
        _game.Host.RunUntil(() => !room.SetBookData(room.Id, room.CharacterId, new AgencyState()).MoveNext(), 1);
        // The middle is where both arrows would otherwise show, so their absence comes from the
        // backdrop mode and not from the position.
        bar.Value = 0.5f;
        Assert.Equal((false, false), (left.GameObject.ActiveSelf, right.GameObject.ActiveSelf));
        Assert.False(room.mainScroll!.Horizontal);
    }

    [Fact]
    public void Room_buttons_carry_the_players_names_as_written_and_the_partners_and_pets_cards()
    {
        var window = Open(true);
        var buttons = window.UI!.RoomButtons;

        Assert.Equal("<b>Ann</b>\nHead of the Owl & Co agency", buttons[0].characterInfo!.Text);
        // Rich text is off for this label, so the tags in the name are drawn as characters instead
        // of turning the text bold.
        Assert.False(buttons[0].characterInfo!.RichText);
        // A pet room's card has a line for each of its two pets, the second found through the
        // derived id.
        Assert.Equal("Nadia, 31 years\nBiscuit, 4 years", buttons[1].characterInfo!.Text);
        // The locked room shows its location in place of a card, and the placeholder has no card
        // either.
        Assert.Equal([true, true, false, true, false], buttons.Select(b => b.characterCard!.ActiveSelf));
        Assert.True(buttons[2].location!.GameObject.ActiveSelf);

        // Changing the name and announcing it are separate steps; the card is read after the
        // event, with no new showing of the window.
        _game.Scene.GameManager.TryChangePlayerAgencyName("Lantern");
        _game.Events.HandlePlayerChangeAgencyName();
        Assert.Equal("<b>Ann</b>\nHead of the Lantern agency", buttons[0].characterInfo!.Text);
    }
}
