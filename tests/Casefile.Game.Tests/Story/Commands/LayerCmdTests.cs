/*
 * Checks how showing or hiding a layer item and taking a character snapshot change the screen, the
 * chapter's records and the queue of validation entries. The tests script their lines through
 * LocationRig.Play, which puts a narrator line after each command: the first command runs at V1
 * and the story waits at V2, the second runs at V3 and waits at V4. A tap runs the next command,
 * so what a test may check depends on the taps before it.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The layer and snapshot commands in the dispatcher over the real location command.</summary>
public sealed class LayerCmdTests : IDisposable
{
    private const string Layer = """
        {"items": [
          {"kind": "image", "name": "note", "fade": 0.5},
          {"kind": "label", "name": "sign", "key": "loc/sign"}
        ]}
        """;

    private readonly LocationRig _rig = new();
    private readonly LayerLocationCmd _layer = new Casefile.Platform.Scene.GameObject("layerlocation_cmd").AddComponent<LayerLocationCmd>();
    private readonly ShotCharacterCmd _shot = new Casefile.Platform.Scene.GameObject("shotcharacter_cmd").AddComponent<ShotCharacterCmd>();

    public LayerCmdTests()
    {
        _rig.AddLocation("black_location");
        _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        // Built in code, the components get their command type by hand. They are injected and then
        // entered in RealCmds under that type, so script lines of the type reach these two
        // instances.
        _layer._cmdType = Enums.CmdType.LayerLocation;
        _shot._cmdType = Enums.CmdType.ShotCharacter;
        _rig.H.Container.Inject(_layer);
        _rig.H.Container.Inject(_shot);
        _rig.H.RealCmds[Enums.CmdType.LayerLocation] = _layer;
        _rig.H.RealCmds[Enums.CmdType.ShotCharacter] = _shot;
        Book.Characters["inspector_hale"] = new CharacterState { FaceId = "face_1", HairId = "hair_1" };
    }

    public void Dispose() => _rig.Dispose();

    private ChapterState Chapter => _rig.Chapter;

    private string? Vertex => _rig.H.World.Books.Story.State.Vertex?.Name;

    private BookState Book => _rig.H.World.Saved.Books[DemoContent.BookId];

    private void Play(params string[] lines) => _rig.Play(lines);

    /// <summary>
    /// Counts queued entries of a type that carry option 0. Equals compares boxed values, so
    /// OptionId must be an int: a long 0 would not count. Entries that are not dictionaries are
    /// skipped.
    /// </summary>
    private int Validations(string typeId) => _rig.H.Batch.Queued
        .Count(q => q.Entry is Dictionary<string, object?> entry && Equals(entry["TypeId"], typeId) && Equals(entry["OptionId"], 0));

    [Fact]
    public void ShowFadesTheItemInRecordsItAndGoesOnAndHideTakesItAway()
    {
        Play("CMD_SetLocation$Set$fish_market$ToMiddle", "CMD_LayerLocation$fish_market$note$Show", "CMD_LayerLocation$fish_market$note$Hide");
        var note = (ImageLocationItem)_rig.Cmd.LayerHelper!.ItemDictionary["note"];
        _rig.H.Tap();

        Assert.Equal("V4", Vertex);
        Assert.Equal((true, 1f), (note.GameObject.ActiveSelf, note.image!.Color.A));
        Assert.Equal(["note"], Chapter.LayerLocationStates["fish_market"]);
        Assert.Equal(1, Validations("layerLocation"));

        _rig.H.Tap();

        Assert.Equal("V6", Vertex);
        Assert.False(note.GameObject.ActiveSelf);
        Assert.Empty(Chapter.LayerLocationStates["fish_market"]);
        Assert.Equal(2, Validations("layerLocation"));
    }

    [Fact]
    public void ShowingAShownItemFadesItInAgainFromNothingAndKeepsTheRecord()
    {
        Chapter.LayerLocationStates["fish_market"] = ["note"];
        Play("CMD_SetLocation$Set$fish_market$ToMiddle", "CMD_LayerLocation$fish_market$note$Show");
        var note = (ImageLocationItem)_rig.Cmd.LayerHelper!.ItemDictionary["note"];
        Assert.Equal(1f, note.image!.Color.A);

        _rig.H.Helper.NextCmd(-1, false);
        // The note stood at alpha 1, so a value between 0 and 0.5 shows up only if the fade starts
        // over. FramesUntil looks before each frame and returns -1 after 120 frames without
        // success, so >= 0 means the value was caught.
        var sawFade = _rig.FramesUntil(() => note.image.Color.A is > 0f and < 0.5f, 120) >= 0;
        _rig.H.Settle();

        Assert.True(sawFade);
        Assert.Equal(1f, note.image.Color.A);
        Assert.Equal(["note"], Chapter.LayerLocationStates["fish_market"]);
    }

    [Theory]
    [InlineData("Flip")]
    [InlineData("")]
    public void AWrongActionIsLoggedRecordsNothingAndTheStoryGoesOn(string action)
    {
        Play("CMD_SetLocation$Set$fish_market$ToMiddle", "CMD_LayerLocation$fish_market$note$" + action);
        _rig.H.Tap();

        Assert.Equal("V4", Vertex);
        // Not even a key is made for the location, whereas a Show followed by a Hide leaves an
        // empty record under it.
        Assert.False(Chapter.LayerLocationStates.ContainsKey("fish_market"));
        Assert.False(_rig.Cmd.LayerHelper!.ItemDictionary["note"].GameObject.ActiveSelf);
        Assert.Contains(_rig.H.NetLog, l => l.Contains(LayerLocationCmd.WrongParameter, StringComparison.Ordinal));
    }

    [Fact]
    public void ALineForAnotherLocationOnlyRecordsAndTheFirstLineOfANewChapterCopiesTheLastRecords()
    {
        // An earlier chapter's records; the current chapter has none yet.
        var earlier = new ChapterState();
        earlier.LayerLocationStates["pier_7"] = ["crate"];
        Book.Chapters["ch_0"] = earlier;

        // fish_market is on screen while the line names pier_7, so the visible note must not
        // react. The new record starts from ch_0's crate and adds lamp.
        Play("CMD_SetLocation$Set$fish_market$ToMiddle", "CMD_LayerLocation$pier_7$lamp$Show");
        _rig.H.Tap();

        Assert.False(_rig.Cmd.LayerHelper!.ItemDictionary["note"].GameObject.ActiveSelf);
        Assert.Equal(["crate", "lamp"], Chapter.LayerLocationStates["pier_7"].Order());
        // The earlier chapter still holds crate alone; if both chapters shared one collection,
        // lamp would appear here too.
        Assert.Equal(["crate"], earlier.LayerLocationStates["pier_7"]);
    }

    [Fact]
    public void WithoutALayerOnScreenTheChangeIsStillRecordedAndRestoredOnTheNextOpening()
    {
        Play("CMD_LayerLocation$fish_market$sign$Show", "CMD_SetLocation$Set$fish_market$ToMiddle");

        // Checked at V2, before a location has been opened, so the layer line at V1 had nothing on
        // screen to change.
        Assert.Equal(["sign"], Chapter.LayerLocationStates["fish_market"]);
        _rig.H.Tap();
        _rig.H.Tap();

        var layer = _rig.Cmd.LayerHelper!;
        Assert.True(layer.ItemDictionary["sign"].GameObject.ActiveSelf);
        Assert.False(layer.ItemDictionary["note"].GameObject.ActiveSelf);
    }

    [Fact]
    public void RecordsSurviveTheSavedStateAndComeBackAfterARestart()
    {
        Play("CMD_LayerLocation$fish_market$note$Show", "CMD_ShotCharacter$inspector_hale$smile$pier_7$ToLeft$photo");
        _rig.H.Tap();
        _rig.H.Tap();

        var json = _rig.H.World.Game.GameManager.GameState!.ToJson();
        var restored = GameState.FromJson(json)!.BookManagerState.Books[DemoContent.BookId].Chapters["ch_1"];

        Assert.Equal(["note"], restored.LayerLocationStates["fish_market"]);
        Assert.Equal(("inspector_hale", "smile", "pier_7", "ToLeft"), Snap(restored.SnapshotCharacterItems["photo"]));
    }

    /// <summary>
    /// Gathers the text fields in a tuple, which compares by value, so one assert covers them.
    /// CharacterState is left out and checked separately.
    /// </summary>
    private static (string?, string?, string?, string?) Snap(SnapshotCharacterData s) => (s.CharacterId, s.EmotionId, s.LocationId, s.Position);

    [Fact]
    public void SnapshotsKeepTheCharacterAsTheyWereAndTheLastOneUnderAName()
    {
        var hale = Book.Characters["inspector_hale"];
        Play(
            "CMD_ShotCharacter$inspector_hale$smile$pier_7$ToLeft$photo_a",
            "CMD_ShotCharacter$inspector_hale$angry$fish_market$ToRight$photo_b",
            "CMD_ShotCharacter$inspector_hale$sad$harbour_office$ToMiddle$photo_b");
        // Play stops at V2 after the first snapshot. The two taps run the lines at V3 and V5, and
        // the last one replaces the snapshot already stored as photo_b.
        _rig.H.Tap();
        _rig.H.Tap();
        var faceBefore = hale.FaceId;
        // Changed only after the snapshots were taken: a snapshot sharing the book's character
        // object would now show the new face.
        hale.FaceId = "changed_face";

        var items = Chapter.SnapshotCharacterItems;
        Assert.Equal(("inspector_hale", "smile", "pier_7", "ToLeft"), Snap(items["photo_a"]));
        Assert.Equal(("inspector_hale", "sad", "harbour_office", "ToMiddle"), Snap(items["photo_b"]));
        Assert.NotSame(items["photo_a"].CharacterState, items["photo_b"].CharacterState);
        Assert.NotSame(hale, items["photo_a"].CharacterState);
        Assert.Equal(faceBefore, items["photo_a"].CharacterState!.FaceId);
        Assert.Equal(3, Validations("shotCharacter"));
    }

    [Fact]
    public void ASnapshotOfACharacterTheBookDoesNotHoldIsLoggedAndTheStoryGoesOn()
    {
        Play("CMD_ShotCharacter$nobody$smile$pier_7$ToLeft$photo");

        // V2 is reached without a tap, so the failed command did not hold up the script.
        Assert.Equal("V2", Vertex);
        Assert.Empty(Chapter.SnapshotCharacterItems);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("no character 'nobody'", StringComparison.Ordinal));
    }
}
