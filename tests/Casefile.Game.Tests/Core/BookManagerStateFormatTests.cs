using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

/// <summary>
/// The saved form of the reading progress (books, chapters, the position in each, the location layers
/// and the characters on screen): players' stored texts are read through it, so it is pinned byte for
/// byte, whatever holds the reading state while a chapter runs.
/// </summary>
public class BookManagerStateFormatTests
{
    private const string Golden = "book_manager_state.json";

    /// <summary>Every saved field of the progress filled with a value other than its default.</summary>
    private static BookManagerState Filled()
    {
        var hale = new CharacterState { Name = "Hale", Surname = "", BodyId = "body_tall", FaceId = "face_hale", NecklaceId = "nothing", GlassesId = "glasses_wire", ClothId = "cloth_raincoat", HairId = "hair_grey_bun" };
        var chapter = new ChapterState
        {
            CurCmdId = "S9",
            CurLocationId = "pier_7",
            CurLocationAnchor = "ToLeft",
            CurMusicId = "rain_theme",
            InvestigationStatus = 2,
            SnapshotCharacterItems =
            {
                ["inspector_hale"] = new SnapshotCharacterData { CharacterId = "inspector_hale", CharacterState = hale, EmotionId = "suspicious", LocationId = "pier_7", Position = "right" },
            },
            LayerLocationStates = { ["pier_7"] = ["lamps_on", "fog"] },
        };
        var book = new BookState
        {
            IsDressingRoomEnabled = true,
            autoPlayEnabled = false,
            crystalSpend = 15,
            Chapters = { ["ch_1"] = chapter, ["ch_2"] = new ChapterState { CurCmdId = "V1" } },
            Characters = { ["inspector_hale"] = hale.Clone() },
        };
        return new BookManagerState
        {
            Books = { ["demo_case"] = book },
            ForcedBooks = { ["old_case"] = new BookState { crystalSpend = 3 } },
            LastPlayedBookId = "demo_case",
            StartsFromBook = true,
        };
    }

    [Fact]
    public void The_saved_progress_keeps_its_format()
    {
        GameStateJsonTests.AssertGolden(Golden, JsonDialects.WriteState(Filled()));
    }

    [Fact]
    public void A_stored_progress_reads_back_and_writes_identically()
    {
        var stored = File.ReadAllText(GameStateJsonTests.GoldenPath(Golden)).TrimEnd('\n');

        var state = JsonDialects.ReadState<BookManagerState>(stored)!;

        Assert.Equal(stored, JsonDialects.WriteState(state));
        var chapter = state.Books["demo_case"].Chapters["ch_1"];
        Assert.Equal(("S9", 2, "suspicious"), (chapter.CurCmdId, chapter.InvestigationStatus, chapter.SnapshotCharacterItems["inspector_hale"].EmotionId));
        Assert.Equal(["lamps_on", "fog"], chapter.LayerLocationStates["pier_7"]);
    }
}
