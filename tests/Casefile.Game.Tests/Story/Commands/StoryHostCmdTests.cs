/*
 * Plays short scripted chapters in which V2 holds the command under test, with the mini-game,
 * player input and results commands registered in the harness so that the dispatcher takes them
 * instead of recording ones. Each test calls Play, which walks the story to V2, then acts as the
 * player would (ends the game, confirms the typed text, closes the window) and lets the harness
 * settle. The outcome is read from the vertex reached, V3 for edge 0 and V4 for edge 1, and from
 * the queued batch entries, the log and the saved book state.
 */
using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.UI;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The player input, results and mini-game host commands played by the dispatcher over the real location command.</summary>
public sealed class StoryHostCmdTests : IDisposable
{
    private const string Layer = """
        {"items": []}
        """;

    private readonly LocationRig _rig = new();
    private readonly MiniGameCmd _miniGame = new GameObject("minigame_cmd").AddComponent<MiniGameCmd>();
    private readonly PlayerInputCmd _input = new GameObject("playerinput_cmd").AddComponent<PlayerInputCmd>();
    private readonly ResultsCmd _results = new GameObject("results_cmd").AddComponent<ResultsCmd>();

    /// <summary>
    /// The command types are assigned before the loop because the loop files each command under its
    /// CmdType, the key by which the harness's command source looks for a real command.
    /// </summary>
    public StoryHostCmdTests()
    {
        _rig.AddLocation("black_location");
        _rig.AddLocation("fish_market", true, ("layer_location", Layer));
        _rig.AddLocation("pier_7");
        _miniGame._cmdType = Enums.CmdType.MiniGame;
        _input._cmdType = Enums.CmdType.PlayerInput;
        _results._cmdType = Enums.CmdType.Results;
        foreach (var cmd in new ICmdBase[] { _miniGame, _input, _results })
        {
            _rig.H.Container.Inject(cmd);
            _rig.H.RealCmds[cmd.CmdType] = cmd;
        }

        // Both fields start with known values, so a test that changes one can also show that the
        // other was left alone.
        Book.Characters["inspector_hale"] = new CharacterState { Name = "Hale", Surname = "Old" };
    }

    public void Dispose() => _rig.Dispose();

    private string? Vertex => _rig.H.World.Books.Story.State.Vertex?.Name;

    private BookState Book => _rig.H.World.Saved.Books[DemoContent.BookId];

    private StandInGame Game => (StandInGame)_rig.Cmd.LayerHelper!.MiniGame!;

    /// <summary>
    /// Counts only entries whose OptionId is a boxed int 0: Equals on boxed values also compares
    /// the type, so a long 0 or a string "0" would not match.
    /// </summary>
    private int Validations(string typeId) => _rig.H.Batch.Queued
        .Count(q => q.Entry is Dictionary<string, object?> entry && Equals(entry["TypeId"], typeId) && Equals(entry["OptionId"], 0));

    private string Translated(string term) => LocalizationUtils.GetTranslation(_rig.H.World.Game.Localization, term, "English");

    /// <summary>
    /// The location, a line (at V0, where the location's layer gets the stand-in game), then <paramref name="line"/>
    /// at V2 whose edges 0 and 1 lead to a line each (V3, V4), then the end.
    /// </summary>
    private void Play(string line, string location = "fish_market")
    {
        // The dollar sign before {location} is a literal field separator, so the default gives
        // CMD_SetLocation$Set$fish_market$ToMiddle.
        _rig.H.Load($"V1-V0\nCMD_SetLocation$Set${location}$ToMiddle\nV0-V2\nCMD_Say$Narrator$ready$null\nV2-V3-V4\n{line}\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n");
        _rig.H.Start();
        Assert.Equal("V0", Vertex);
        // The game has to be attached between the two steps: the layer exists only once the
        // location is set, and the tap below dispatches V2, where the command looks for it. A
        // location without a layer helper is skipped.
        _rig.Cmd.LayerHelper?.GameObject.AddComponent<StandInGame>();
        _rig.H.Tap();
    }

    [Theory]
    [InlineData(true, "V3")]
    [InlineData(false, "V4")]
    public void ASolvedGameFollowsEdgeZeroAndAFailedOneEdgeOneAfterABatchedReport(bool solved, string next)
    {
        Play("CMD_MiniGame$Wires$7");
        Assert.Equal("V2", Vertex);
        // Settling does not wait for this command: the harness's Current is null for a real
        // command, so the walk pauses here with the game still open.
        Assert.False(_miniGame.IsDone);
        Assert.True(Game.IsShown);
        Assert.Equal(0, Validations("miniGame"));

        Game.End(solved);
        // The second end reports the opposite result, so if it were counted it would show as
        // another queued report or a different vertex.
        Game.End(!solved);
        _rig.H.Settle();

        Assert.Equal(next, Vertex);
        Assert.Equal(1, Validations("miniGame"));
    }

    /// <summary>
    /// Wires without a third field gets "0", Identikit gets its field as written, FollowCat gets
    /// null even though a field is present, and ClearItem gets the location id with the "l_"
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("CMD_MiniGame$Wires", "0")]
    [InlineData("CMD_MiniGame$Identikit$suspect_3", "suspect_3")]
    [InlineData("CMD_MiniGame$FollowCat$cat", null)]
    [InlineData("CMD_MiniGame$ClearItem", "l_fish_market")]
    public void TheGameIsHandedWhatItsTypeNeeds(string line, string? data)
    {
        Play(line);

        Assert.Equal(data, Game.Data);
    }

    /// <summary>
    /// For these types the story must stay on V2 even after a solved end, since the host neither
    /// queues a report nor picks an edge.
    /// </summary>
    [Theory]
    [InlineData("Suspect")]
    [InlineData("WheelOfFortune")]
    [InlineData("Mirrors")]
    [InlineData("HamsterWheel")]
    [InlineData("FollowCat")]
    public void ASelfMovingGamesEndMarksTheHostDoneWithoutAReportOrAStep(string type)
    {
        Play("CMD_MiniGame$" + type + "$2");

        Game.End(true);
        _rig.H.Settle();

        Assert.True(_miniGame.IsDone);
        Assert.Equal("V2", Vertex);
        Assert.Equal(0, Validations("miniGame"));
    }

    /// <summary>
    /// The first row uses a location set up without a layer, the second a game whose record is
    /// missing for V2; both must still queue one report, like a game that was played.
    /// </summary>
    [Theory]
    [InlineData("CMD_MiniGame$Wires", "pier_7", "carries no mini-game")]
    [InlineData("CMD_MiniGame$LockPicking", "fish_market", "no lock-picking record for V2")]
    public void BadContentIsLoggedAndTheStoryGoesOnAlongTheFailureEdge(string line, string location, string error)
    {
        Play(line, location);

        Assert.Equal("V4", Vertex);
        Assert.Contains(_rig.H.NetLog, l => l.Contains(error, StringComparison.Ordinal));
        Assert.Equal(1, Validations("miniGame"));
    }

    [Fact]
    public void ATypeOutsideTheSixteenIsRefused()
    {
        // An enum cast accepts any number, so the refusal has to come at run time.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _miniGame.SetMiniGameData((MiniGameCmd.Type)16));
        Assert.Equal("type", error.ParamName);
    }

    /// <summary>
    /// An empty name falls back to the translated one (null in the row), while an empty surname is
    /// stored as empty. An unknown field such as Nickname changes neither, yet the story still
    /// moves on and reports.
    /// </summary>
    [Theory]
    [InlineData("Name", "Ada", "Ada", "Old")]
    [InlineData("Name", "", null, "Old")]
    [InlineData("Surname", "", "Hale", "")]
    [InlineData("Surname", "Kane", "Hale", "Kane")]
    [InlineData("Nickname", "Ace", "Hale", "Old")]
    public void TheTypedNameOrSurnameIsKeptForTheCharacterAndTheStoryGoesOnAfterABatchedReport(string type, string typed, string? name, string surname)
    {
        Play($"CMD_PlayerInput${type}$inspector_hale$prompt");
        Assert.Equal("V2", Vertex);
        Assert.Equal(Translated("book/demo_case/char/hale") + "...", _input.placeHolderText!.Text);
        Assert.True(_input.dialogContainer!.GameObject.ActiveSelf);

        _input.inputField!.Text = typed;
        // A second confirm while the first goes on changes nothing.
        _input._on_confirm();
        _input._on_confirm();
        _rig.H.Settle();

        var character = Book.Characters["inspector_hale"];
        Assert.Equal((name ?? Translated("book/demo_case/char/hale"), surname), (character.Name, character.Surname));
        Assert.Equal("V3", Vertex);
        Assert.Equal(1, Validations("playerInput"));
    }

    [Fact]
    public void TypingStopsAtTwelveCharactersAndMarkupIsKeptAsText()
    {
        Play("CMD_PlayerInput$Name$inspector_hale$prompt");

        _input.inputField!.Text = "<b>Bartholomew</b>";

        // The tag counts towards the limit: "<b>" takes 3 of the 12 characters, which leaves 9 for
        // "Bartholom".
        Assert.Equal("<b>Bartholom", _input.inputField.Text);
        Assert.False(_input.inputField.TextComponent!.RichText);
    }

    [Fact]
    public void AnInputForACharacterWithoutAStateStoresNothingAndStillGoesOn()
    {
        Play("CMD_PlayerInput$Name$nobody$prompt");

        _input.inputField!.Text = "Ada";
        _input._on_confirm();
        _rig.H.Settle();

        Assert.Contains(_rig.H.NetLog, l => l.EndsWith("Character with id: nobody not found", StringComparison.Ordinal));
        Assert.DoesNotContain("nobody", Book.Characters.Keys);
        Assert.Equal("V3", Vertex);
    }

    [Fact]
    public void TheResultsWindowIsShownWithTheCloseThatMovesTheStoryOnAlongTheFirstEdge()
    {
        // The window must be in place before Play, because the command asks for it as soon as V2
        // is dispatched.
        _rig.Ui.Window = new GameObject("results").AddComponent<TestWindow>();
        Play("CMD_Results");

        Assert.Contains(Enums.UIBaseType.ResultsWindow, _rig.Ui.Shown);
        Assert.Equal("V2", Vertex);
        var data = Assert.IsType<ResultsWindow.ResultWindowData>(_rig.Ui.Data[Enums.UIBaseType.ResultsWindow]);

        data.OnCloseCallback!();
        _rig.H.Settle();

        Assert.Equal("V3", Vertex);
    }

    [Fact]
    public void AResultsWindowThatCannotBeShownStillLetsTheStoryGoOn()
    {
        // With no window supplied there is no close callback to wait for, so the command itself
        // has to move the story to V3.
        Play("CMD_Results");

        Assert.Equal("V3", Vertex);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("no window ResultsWindow", StringComparison.Ordinal));
    }

    /// <summary>A mini-game that keeps what the host hands it and ends when told to, as often as it is told.</summary>
    private sealed class StandInGame : Behaviour, IMiniGame
    {
        public Action<bool>? OnMiniGameEnd { get; set; }

        public object? Data { get; private set; }

        public bool IsShown { get; private set; }

        public void SetData(object? data) => Data = data;

        /// <summary>
        /// As an iterator, this sets IsShown when the coroutine is first advanced, not when Show is
        /// called.
        /// </summary>
        public IEnumerator Show()
        {
            IsShown = true;
            yield return null;
        }

        public IEnumerator Hide()
        {
            IsShown = false;
            yield return null;
        }

        public IEnumerator Clear()
        {
            yield return null;
        }

        /// <summary>
        /// Does nothing until the host has set its callback, and keeps no record of earlier ends,
        /// so a repeated call reaches the host again.
        /// </summary>
        public void End(bool solved) => OnMiniGameEnd?.Invoke(solved);
    }
}
