/*
 * Runs short scripts through the story dispatcher in a StoryHarness and checks where the story
 * ends up and what state a line left behind. Play puts the line under test on V1 with dialogue
 * waiting on V2 and V3, so Reached tells which edge was taken. Begin uses the same script but can
 * leave the story held mid-line, for music that hasn't started. Effects are read from the game
 * world, the harness's recorded steps and its log. A test that plays twice clears the vertices and
 * restarts the story in between.
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Story.Harness;
using Xunit;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>Lines the dispatcher carries out itself: state changes, audio, effects and redirects.</summary>
public sealed class InlineCmdTests : IDisposable
{
    private readonly StoryHarness _h = new();

    public void Dispose() => _h.Dispose();

    private string Book => DemoContent.BookId;

    /// <summary>The line on V1, then a dialogue line on V2 (edge 0) and one on V3 (edge 1).</summary>
    private void Play(string line)
    {
        _h.Load("V1-V2-V3\n" + line + "\nV2\nCMD_Say$Left$zero$hale$sad\nV3\nCMD_Say$Left$one$hale$sad");
        _h.Start();
    }

    /// <summary>Starts the line on V1 without waiting for the dispatcher to settle.</summary>
    private void Begin(string line)
    {
        _h.Load("V1-V2-V3\n" + line + "\nV2\nCMD_Say$Left$zero$hale$sad\nV3\nCMD_Say$Left$one$hale$sad");
        // The frames let the line begin its work, but the story may still be held on V1
        // afterwards; the caller settles it when ready.
        _h.Helper.NextCmd(-1, false);
        _h.Frames(5);
    }

    /// <summary>
    /// Throws when no vertex has been recorded since the list was last cleared, so a second run
    /// can't pass on the first run's result.
    /// </summary>
    private string Reached => _h.Vertices.Last().Vertex;

    private Dictionary<string, int> Items => _h.World.Game.GameManager.GameState!.InventoryManagerState.Items;

    [Fact]
    public void An_inline_line_leaves_no_command_behind_and_the_story_goes_on_along_the_first_edge()
    {
        Play("CMD_EnableDressingRoom$TRUE");

        Assert.Equal("V2", Reached);
        Assert.True(_h.World.Books.CurBookState!.IsDressingRoomEnabled);
        Assert.True(_h.Screen.DressingRoomButton);
        Assert.Equal("SayLeft#1", _h.Current!.Name);
        Assert.Empty(_h.NetLog);
    }

    /// <summary>
    /// The outfit is five fields after You. Those the line leaves out become empty, so two given
    /// items join to coat_grey$hair_bun$$$ and none at all to four bare separators.
    /// </summary>
    [Theory]
    [InlineData("CMD_SetItem$You", "$$$$")]
    [InlineData("CMD_SetItem$You$coat_grey$hair_bun", "coat_grey$hair_bun$$$")]
    [InlineData("CMD_SetItem$You$coat_grey$hair_bun$pearls$round$slim", "coat_grey$hair_bun$pearls$round$slim")]
    public void The_players_outfit_in_the_book_takes_the_fields_the_line_has(string line, string outfit)
    {
        Play(line);
        Assert.Equal(outfit, string.Join("$", _h.World.Inventory.GetOutfitState(Book)));
        Assert.Equal("V2", Reached);
    }

    [Fact]
    public void A_change_of_the_players_look_needs_an_item_the_player_owns()
    {
        var changes = 0;
        _h.World.Events.OnPlayerCustomizeChange += () => changes++;
        var before = _h.World.Game.GameManager.PlayerCustomizeState?.AppearancesByType?.GetValueOrDefault("Female")?.HairId;

        // With a slot name in front, the line changes one part of the look of the character named
        // last. The player doesn't own no_such_hair, so neither the event nor the saved hair may
        // change.
        Play("CMD_SetItem$hair$no_such_hair$You");

        Assert.Equal(0, changes);
        Assert.Equal(before, _h.World.Game.GameManager.PlayerCustomizeState?.AppearancesByType?.GetValueOrDefault("Female")?.HairId);
        Assert.Equal("V2", Reached);
    }

    [Theory]
    [InlineData("cloth", "coat_grey")]
    [InlineData("body", "body_tall")]
    [InlineData("hair", "hair_short")]
    [InlineData("face", "face_calm")]
    public void A_slot_of_a_book_character_takes_the_value(string slot, string value)
    {
        _h.World.Books.CurBookState!.Characters["inspector_hale"] = new CharacterState();
        Play("CMD_SetItem$" + slot + "$" + value + "$inspector_hale");

        var hale = _h.World.Books.CurBookState!.Characters["inspector_hale"];
        Assert.Equal(value, slot switch { "cloth" => hale.ClothId, "body" => hale.BodyId, "hair" => hale.HairId, _ => hale.FaceId });
    }

    [Fact]
    public void A_character_the_book_does_not_have_is_logged_and_the_story_goes_on()
    {
        Play("CMD_SetItem$cloth$coat_grey$nobody");
        Assert.Equal("V2", Reached);
        Assert.Contains(_h.NetLog, l => l.Contains("nobody", StringComparison.Ordinal));
    }

    [Fact]
    public void Properties_come_from_a_character_of_another_book_or_from_the_line()
    {
        _h.World.Saved.Books["old_case_v2"] = new BookState { Characters = { ["mara"] = new CharacterState { BodyId = "b_old", FaceId = "", HairId = "h_old", Name = "Mara" } } };
        _h.World.Books.CurBookState!.Characters["inspector_hale"] = new CharacterState { BodyId = "b0", FaceId = "f0", HairId = "h0", Name = "Hale" };

        // Body and name come from mara's saved state and win over b_line and n_term. Her face is
        // empty, so f_line is used. The line's hair field is empty, so hale keeps h0 although mara
        // has h_old. The line says old_case while the save is keyed old_case_v2, so the book
        // lookup has to bridge the suffix.
        Play("CMD_CharacterProperties$mara$old_case$inspector_hale$b_line$f_line$$n_term");

        var hale = _h.World.Books.CurBookState!.Characters["inspector_hale"];
        Assert.Equal(("b_old", "f_line", "h0", "Mara"), (hale.BodyId, hale.FaceId, hale.HairId, hale.Name));
    }

    [Theory]
    [InlineData("CMD_LocationAnimation$ON$rain_drops", "rain_drops", "rain_drops")]
    [InlineData("CMD_LocationAnimation$on", "fog", "fog")]
    [InlineData("CMD_LocationAnimation$off$fog", null, null)]
    [InlineData("CMD_LocationAnimation$stop", null, null)]
    public void Location_animation_lines_start_keep_or_remove_the_effect(string line, string? saved, string? running)
    {
        // Fog is running before the line under test, so each case is a change from it: ON with a
        // name swaps the effect, on without one keeps fog, and off or stop clears it.
        _h.Load("V1-V2\nCMD_SetLocation$Set$pier_7$center\nV2-V3\nCMD_LocationAnimation$on$fog\nV3-V4\n" + line + "\nV4\nCMD_Say$Left$a$hale$sad");
        _h.Start();

        var location = Assert.IsType<RecordingLocationCmd>(_h.Helper.LocationCmd);
        Assert.Equal(running, location.VisionAnimation);
        // SingleOrDefault throws on two entries, so this also proves that rain_drops replaced fog
        // in the saved list instead of joining it.
        Assert.Equal(saved, _h.World.Inventory.GetLocationAnimationState(Book)?.SingleOrDefault());
        Assert.Equal("V4", Reached);
    }

    [Fact]
    public void A_sound_line_plays_on_its_channel_and_does_not_wait()
    {
        _h.Load("V1-V2\nCMD_SetSound$music$bell\nV2-V3\nCMD_SetSound$voice$bell\nV3\nCMD_Say$Left$a$hale$sad");
        _h.Start();
        // Only the music channel leaves a step; the voice line adds none, yet the story still
        // reaches V3.
        Assert.Equal(["sound Music bell"], _h.Steps.Where(s => s.StartsWith("sound", StringComparison.Ordinal)));
        Assert.Equal("V3", Reached);
    }

    [Fact]
    public void Music_the_chapter_plays_already_goes_on_at_once_and_a_new_one_waits_for_its_start()
    {
        // New music is kept from starting by itself below, so the first line can reach V2 only
        // because its id matches the one the chapter already plays.
        _h.World.Books.CurChapterState!.CurMusicId = "harbour_rain";
        _h.Sound.MusicStartsAtOnce = false;

        Play("CMD_SetMusic$harbour_rain$on");
        Assert.Equal("V2", Reached);

        _h.Vertices.Clear();
        _h.World.Books.Story.Restart();
        Begin("CMD_SetMusic$night_blues$on");
        Assert.Equal("V1", Reached);
        // Calling the stored callback stands for the clip starting; until then the story waits on
        // V1.
        _h.Sound.PendingMusic[^1]!();
        _h.Settle();
        Assert.Equal("V2", Reached);
        Assert.Equal("night_blues", _h.World.Books.CurChapterState!.CurMusicId);
    }

    [Fact]
    public void Music_that_never_starts_holds_the_story_only_for_a_few_seconds()
    {
        _h.Sound.MusicStartsAtOnce = false;
        Begin("CMD_SetMusic$lost_clip$on");
        // Counted at 60 frames a second: the story is still held about a second before the limit
        // and has moved on about a second after it.
        var bound = (int)(Casefile.Game.Story.Commands.BookHelper.MusicStartTimeoutSeconds * 60);
        _h.Frames(bound - 60);
        Assert.Equal("V1", Reached);

        _h.Frames(120);
        _h.Settle();
        Assert.Equal("V2", Reached);
        Assert.Contains(_h.NetLog, l => l.Contains("did not start", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("off")]
    [InlineData("FALSE")]
    public void Music_switched_off_is_remembered_as_off(string off)
    {
        Play("CMD_SetMusic$harbour_rain$" + off);
        Assert.Equal(["music stop"], _h.Steps.Where(s => s.StartsWith("music", StringComparison.Ordinal)));
        // The chapter stores the marker [off], not harbour_rain, though the line names that clip.
        Assert.Equal("[off]", _h.World.Books.CurChapterState!.CurMusicId);
        Assert.Equal("V2", Reached);
    }

    // line, items held (id=count), evidence held, expected vertex, expected label
    [Theory]
    [InlineData("CMD_RedirectVertexForItem$evidence$wet_footprint", "", true, "V2", "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$evidence$wet_footprint", "", false, "V3", "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$achievement$first_clue", "", false, "V3", "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$3", "hale_trust=3", false, "V2", "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$4", "hale_trust=3", false, "V3", "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$x", "", false, "V2", "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$1", "", false, "V3", "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$smell$coffee", "", true, "V3", "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$evidence", "", true, "V3", "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$customize$demo_case$x$coat_grey", "", false, "V3", "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$affection$mira$2", "", false, "V3", "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$riddle$mira$2", "", false, "V3", "Free")]
    public void Redirects_take_edge_0_when_the_condition_holds_and_edge_1_otherwise(string line, string items, bool evidence, string vertex, string label)
    {
        foreach (var pair in items.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Items[pair.Split('=')[0]] = int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        if (evidence)
        {
            _h.World.Inventory.AddEvidence("wet_footprint");
        }

        Play(line);

        Assert.Equal(vertex, Reached);
        // The label is worded from the redirect's side: RedirectFail goes with edge 0, where the
        // condition holds, and RedirectSuc with edge 1. A reputation equal to its threshold is
        // enough, so 3 against 3 reaches V2 and 3 against 4 reaches V3. The cases labelled Free
        // also take edge 1.
        Assert.Equal(label, _h.Vertices.Last().Transition);
    }

    [Fact]
    public void A_reputation_held_as_an_item_is_compared_before_the_books_own_value()
    {
        // The item's 2 is below 5 and decides the outcome, although the book's 9 would pass.
        Items["hale_trust"] = 2;
        _h.World.Books.Story.State.Reputations["hale_trust"] = 9;
        Play("CMD_RedirectVertexForItem$reputation$hale_trust$5");
        Assert.Equal("V3", Reached);

        // An item count of 0 is treated as not held, so the book's 9 is compared and the condition
        // holds.
        Items["hale_trust"] = 0;
        _h.Vertices.Clear();
        _h.World.Books.Story.Restart();
        Play("CMD_RedirectVertexForItem$reputation$hale_trust$5");
        Assert.Equal("V2", Reached);
    }

    [Fact]
    public void A_redirect_it_cannot_judge_is_logged_and_counts_as_not_met()
    {
        Play("CMD_RedirectVertexForExternalItem$loyalty$mira$high");
        Assert.Equal("V3", Reached);
        Assert.Single(_h.NetLog);
    }

    [Fact]
    public void A_sidekick_whose_room_is_open_is_passed_over_without_hiding_what_is_on_screen()
    {
        // A room with no chapter requirements is already open, so the unlock line on V2 has
        // nothing to do, and one tap on V1's dialogue carries the story through to V3.
        _h.World.Game.Configs.Store.AgencyData = new AgencyData { RoomsData = new RoomsData { Rooms = [new Room { CharacterId = "mira", ChapterRequirements = null }] } };
        _h.Load("V1-V2\nCMD_Say$Left$a$hale$sad\nV2-V3\nCMD_UnlockSidekick$mira\nV3\nCMD_Say$Right$b$hale$sad");
        _h.Start();
        _h.Tap();

        Assert.Equal("V3", Reached);
        Assert.DoesNotContain(_h.Taken, c => c.CmdType == Enums.CmdType.UnlockSidekick);
    }
}
