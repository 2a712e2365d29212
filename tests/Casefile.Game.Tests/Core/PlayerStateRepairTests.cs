/*
 * Runs the player-state code against the demo configuration: character, agency and sidekick parts
 * are made from defaults, damaged by hand and repaired. Many tests start at NewPlayer, which loads
 * a default GameState and calls its two create methods; a second call of
 * CreateNewCharacterDefaults on a state that already holds a character acts as the repair. Some
 * room tests build a small AgencyData from inline JSON instead, so that the item counts can be
 * read beside the assertions. The defaults stay in the configuration, so several tests also check
 * that a change to a state does not reach them.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests.Core;

/// <summary>The player character, agency and sidekick parts made from and repaired against configuration.</summary>
public class PlayerStateRepairTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so LoadAll runs again for each
    /// of them.
    /// </summary>
    private readonly ConfigStore _configs = DemoContent.LoadAll();

    private CharacterCustomizeData Customize => _configs.CharacterCustomizeData!;

    /// <summary>
    /// Makes the character part first and the agency part second, both on the same GameState.
    /// Without preferences the names come from the configured defaults.
    /// </summary>
    private GameState NewPlayer(PreferencesStore? prefs = null)
    {
        var state = GameState.LoadDefault(null);
        state.CreateNewCharacterDefaults(Customize, prefs, _configs);
        state.CreateNewStatesDefaults(_configs.AgencyData);
        return state;
    }

    /// <summary>
    /// The second row has one text that is stored but empty and one that is not stored at all; both
    /// must end in the configured default.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Rain & Co", "Ada", "Rain & Co")]
    [InlineData("", null, "Detective", "Harbour Lights")]
    public void A_new_player_takes_names_from_preferences_when_they_hold_text(string? name, string? agency, string expectedName, string expectedAgency)
    {
        // The store only reads its file when made; a path without a file starts empty.
        var prefs = new PreferencesStore(Path.Combine(Path.GetTempPath(), "casefile-" + Guid.NewGuid().ToString("N"), "prefs.json"), new LogSink());
        // Null leaves the key unwritten, while an empty string is written, so the two ways of
        // having no name stay apart.
        if (name != null)
        {
            prefs.SetString(PlayerPreferenceKeys.PlayerName, name);
        }

        if (agency != null)
        {
            prefs.SetString(PlayerPreferenceKeys.PlayerAgencyName, agency);
        }

        var player = NewPlayer(prefs).CharacterCustomizeState!;

        Assert.Equal((expectedName, expectedAgency), (player.Name, player.AgencyName));
        // No body type was put into the preferences, so this one comes from the default state.
        Assert.Equal("Female", player.CurrentBodyType);
    }

    [Fact]
    public void A_new_player_owns_copies_of_the_default_appearances()
    {
        var player = NewPlayer().CharacterCustomizeState!;

        // Writes through the active appearance. If the state shared the map or its entries with
        // the configuration, the default below would read "hair_f_long" as well.
        player.GetActiveAppearance()!.HairId = "hair_f_long";

        Assert.Equal("hair_f_bob", Customize.DefaultState!.AppearancesByType!["Female"].HairId);
    }

    [Fact]
    public void A_stored_male_player_switches_to_the_default_body_type()
    {
        var state = NewPlayer();
        state.CharacterCustomizeState!.CurrentBodyType = "Male";

        // The character exists by now, so this call repairs it. "Male" has an appearance of its
        // own and is still replaced by the default body type.
        state.CreateNewCharacterDefaults(Customize, null, _configs);

        Assert.Equal("Female", state.CharacterCustomizeState.CurrentBodyType);
    }

    [Fact]
    public void Only_the_female_appearance_is_repaired_id_by_id()
    {
        var state = NewPlayer();
        var looks = state.CharacterCustomizeState!.AppearancesByType!;
        // One repair meets four cases: an unknown cloth id falls back to the default
        // "cloth_f_trench", a face id in the wrong case counts as unknown and becomes "face_f_1",
        // the glasses stay as set, and the male entry keeps even an unknown id.
        looks["Female"].ClothId = "cloth_gone";
        looks["Female"].FaceId = "FACE_F_2"; // the player catalogue compares exactly
        looks["Female"].GlassesId = "glasses_f_round";
        looks["Male"].ClothId = "cloth_gone";

        state.CreateNewCharacterDefaults(Customize, null, _configs);

        // Reads through the map taken before the repair, so this also requires the repair to
        // change the stored entries in place.
        Assert.Equal(("cloth_f_trench", "face_f_1", "glasses_f_round"), (looks["Female"].ClothId, looks["Female"].FaceId, looks["Female"].GlassesId));
        Assert.Equal("cloth_gone", looks["Male"].ClothId);
    }

    [Fact]
    public void Missing_body_types_are_added_only_when_the_count_differs()
    {
        var one = NewPlayer();
        // Leaves one entry against two defaults. The counts differ, so the repair looks for what
        // is missing and adds "Male".
        one.CharacterCustomizeState!.AppearancesByType!.Remove("Male");
        var renamed = NewPlayer();
        var map = renamed.CharacterCustomizeState!.AppearancesByType!;
        // Swaps one key for another, so there are still two entries against two defaults. The
        // equal count hides the missing "Male", and "Sidekick1" stays.
        map["Sidekick1"] = map["Male"];
        map.Remove("Male");

        one.CreateNewCharacterDefaults(Customize, null, _configs);
        renamed.CreateNewCharacterDefaults(Customize, null, _configs);

        Assert.Equal(["Female", "Male"], one.CharacterCustomizeState.AppearancesByType!.Keys);
        Assert.Equal(["Female", "Sidekick1"], map.Keys);
    }

    [Fact]
    public void The_player_character_follows_the_active_appearance_and_catalogue()
    {
        var player = NewPlayer().CharacterCustomizeState!;
        var active = player.GetActiveAppearance()!;
        // The text "null" means no necklace here. Once the character is made it reads "nothing",
        // in the stored appearance as well as in the character.
        active.NecklaceId = "null";
        // The back hair has to follow the front hair: choosing "hair_f_long" brings
        // "hair_f_long_back" without setting it.
        active.HairId = "hair_f_long";

        var character = player.GetCharacterState(_configs)!;

        Assert.Equal(("You", "body_f", "hair_f_long_back", "nothing"), (character.Name, character.BodyId, character.BackHairId, character.NecklaceId));
        Assert.Equal("nothing", active.NecklaceId);
    }

    [Fact]
    public void Putting_on_an_item_switches_body_type_and_drops_the_cached_character()
    {
        var state = NewPlayer();
        var player = state.CharacterCustomizeState!;
        // Kept from before the change, so that the comparison by reference below can tell whether
        // the old character is still handed out.
        var before = player.CharacterState;
        var coat = Customize.Appearance!.FindCloth("cloth_m_peacoat")!;

        // The coat is for the male body, so one call both switches the body type and stores the id
        // in the "Male" appearance, although "Female" was active.
        player.ChangeItem(coat);

        Assert.Equal(("Male", "cloth_m_peacoat"), (player.CurrentBodyType, player.AppearancesByType!["Male"].ClothId));
        Assert.NotSame(before, player.CharacterState);
        // The player has no appearance for "Sidekick3", and an item for such a body type leaves
        // the current one alone.
        player.ChangeItem(new ClothAppearanceItem { Id = "x", BodyType = "Sidekick3" });
        Assert.Equal("Male", player.CurrentBodyType);
    }

    /// <summary>
    /// Accepted text is kept as written, so "1" stays "1" and is not turned into a name. For the
    /// same reason "female" would show up in lower case if it were accepted; it is refused, as are
    /// "99" and the empty text, and the default "Female" remains.
    /// </summary>
    [Theory]
    [InlineData("Male", "Male")]
    [InlineData("1", "1")]
    [InlineData("female", "Female")]
    [InlineData("99", "Female")]
    [InlineData("", "Female")]
    public void ChangeBodyType_accepts_only_member_names_or_values(string text, string expected)
    {
        var player = NewPlayer().CharacterCustomizeState!;

        player.ChangeBodyType(text);

        Assert.Equal(expected, player.CurrentBodyType);
    }

    [Fact]
    public void A_new_agency_owns_copies_of_the_default_rooms()
    {
        var agency = NewPlayer().AgencyState!;

        // Checks two levels of copying: this line writes into a room's items, and the next one
        // replaces a whole slot of the room array. Either would show in the defaults if that level
        // were shared.
        agency.GetRoomState("l_agency_main_room")!.ChangeItem("desk_steel", 0);
        agency.Rooms![1] = new RoomState { Id = "replaced" };

        var defaults = _configs.AgencyData!.DefaultState!.Rooms!;
        Assert.Equal("desk_oak", defaults[0].Items![0]);
        Assert.Equal("l_agency_sidekick_1_room", defaults[1].Id);
    }

    [Fact]
    public void Stored_rooms_are_repaired_by_position()
    {
        var config = JsonDialects.ReadConfig<AgencyData>("""
            {"DefaultState":{"Rooms":[{"Id":"a","Items":["a1","a2"]},{"Id":"b","Items":["b1"]},{"Id":"c","Items":["c1"]}]}}
            """)!;
        // Against the three configured rooms, "a" has the right number of items and is kept, "b"
        // has two items where one is configured and is reset, and "c" is missing and is added.
        var agency = new AgencyState
        {
            Rooms = [new RoomState { Id = "a", Items = ["mine", "mine"] }, new RoomState { Id = "b", Items = ["x", "y"] }],
        };

        agency.CheckRelevance(config);
        // Writes into the two rooms that were just filled from the defaults. The configuration
        // must still read "b1" and "c1" afterwards, so the repair has to copy the item arrays.
        agency.Rooms[2].ChangeItem("placed", 0);
        agency.Rooms[1].ChangeItem("placed", 0);

        Assert.Equal(["a", "b", "c"], agency.Rooms.Select(r => r.Id));
        Assert.Equal(["mine", "mine"], agency.Rooms[0].Items!);
        Assert.Equal(["b1"], config.DefaultState!.Rooms![1].Items!);
        Assert.Equal(["c1"], config.DefaultState.Rooms[2].Items!);

        // With a single configured room the saved list is cut to one. The room keeps its id "a"
        // although the configuration says "z", since rooms are matched by position and not by id;
        // its items shrink to the configured zero.
        agency.CheckRelevance(JsonDialects.ReadConfig<AgencyData>("""{"DefaultState":{"Rooms":[{"Id":"z","Items":[]}]}}""")!);
        Assert.Equal(["a"], agency.Rooms!.Select(r => r.Id));
        Assert.Empty(agency.Rooms[0].Items!);
    }

    [Fact]
    public void Every_configured_room_gets_one_item_per_place_whatever_was_saved_or_defaulted()
    {
        // Room "a" has three places, but both the default and the save were written for fewer.
        var config = JsonDialects.ReadConfig<AgencyData>("""
            {"DefaultState":{"Rooms":[{"Id":"a","Items":["a1","a2"]},{"Id":"b","Items":["b1","b2","b3"]}]},
             "RoomsData":{"Rooms":[{"Id":"a","Places":[{"Id":"p0"},{"Id":"p1"},{"Id":"p2"}]},{"Id":"b","Places":[{"Id":"q0"}]}]}}
            """)!;
        // Room "a" is one item short of its three places and is padded with an empty text. Room
        // "b" has no items, so it takes the default "b1", "b2", "b3" cut down to its single place.
        var saved = new AgencyState { Rooms = [new RoomState { Id = "a", Items = ["mine", "mine"] }, new RoomState { Id = "b", Items = null }] };
        var fresh = new AgencyState();

        saved.CheckRelevance(config);
        fresh.CreateDefaultState(config);

        Assert.Equal(["mine", "mine", ""], saved.Rooms[0].Items!);
        Assert.Equal(["b1"], saved.Rooms[1].Items!);
        Assert.Equal(["a1", "a2", ""], fresh.Rooms![0].Items!);
        // The valid places are 0 to 2; on either side of them ItemAt answers null and does not
        // throw.
        Assert.Null(fresh.Rooms[0].ItemAt(3));
        Assert.Null(fresh.Rooms[0].ItemAt(-1));
        // The padding went into the copy: the configured default still has two items.
        Assert.Equal(["a1", "a2"], config.DefaultState!.Rooms![0].Items!);
    }

    [Fact]
    public void Stored_rooms_stay_without_an_agency_configuration_and_an_empty_agency_is_rebuilt()
    {
        var agency = new AgencyState { Rooms = [new RoomState { Id = "a", Items = ["x"] }] };
        var empty = new AgencyState { Rooms = [] };

        // With no configuration there is nothing to compare against, so the saved rooms are kept.
        // An empty room array, in contrast, is filled from the defaults.
        agency.CheckRelevance(null);
        empty.CheckRelevance(_configs.AgencyData);

        Assert.Equal("x", agency.Rooms[0].Items![0]);
        Assert.Equal(_configs.AgencyData!.DefaultState!.Rooms!.Length, empty.Rooms!.Length);
    }

    /// <summary>
    /// The room has places 0 and 1, so the rows are the nearest values outside on each side.
    /// ChangeItem ignores them without throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_place_outside_the_room_changes_nothing(int place)
    {
        var room = new RoomState { Id = "a", Items = ["x", "y"] };

        room.ChangeItem("z", place);

        Assert.Equal(["x", "y"], room.Items);
    }

    [Fact]
    public void Sidekicks_are_created_from_their_defaults_and_repaired_against_their_catalogue()
    {
        var state = GameState.LoadDefault(null);
        Assert.True(state.CreateOrRepairSidekick("sidekick_1", _configs));
        var sidekick = state.SidekicksState!.Sidekicks["sidekick_1"];
        // Four kinds of damage: a body type that is not this sidekick's, an id in another letter
        // case, an id its catalogue does not have, and an empty id.
        sidekick.Appearance!.BodyType = "Female";
        sidekick.Appearance.ClothId = "SK1_SWEATER"; // sidekick catalogues lower-case
        sidekick.Appearance.GlassesId = "sk2_spectacles";
        sidekick.Appearance.HairId = "";

        // The sidekick exists now, so the same call repairs it in place. The sweater is found
        // despite its case and keeps its spelling, the unknown glasses become "nothing", and the
        // empty hair goes back to the default "sk1_hair".
        state.CreateOrRepairSidekick("sidekick_1", _configs);

        Assert.Equal(("Sidekick1", "SK1_SWEATER", "nothing", "sk1_hair"),
            (sidekick.Appearance.BodyType, sidekick.Appearance.ClothId, sidekick.Appearance.GlassesId, sidekick.Appearance.HairId));
        Assert.Equal("sidekick_1", sidekick.CharacterName);
        Assert.Equal("sk1_hair", _configs.SidekickConfigData["sidekick_1"].DefaultState!.Appearance!.HairId);
        var character = sidekick.GetCharacterState(_configs)!;
        Assert.Equal(("sidekick_1", "sk1_body", "sk1_hair_back"), (character.Name, character.BodyId, character.BackHairId));
    }

    [Fact]
    public void A_sidekick_without_stored_configuration_is_neither_created_nor_repaired()
    {
        var state = GameState.LoadDefault(null);

        // The refusal must also leave no half-made entry in the dictionary, which the next line
        // checks.
        Assert.False(state.CreateOrRepairSidekick("sidekick_9", _configs));
        Assert.Empty(state.SidekicksState!.Sidekicks);
    }
}
