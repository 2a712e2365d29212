/*
 * Runs whole chapters on a StoryHarness and checks where the story comes to rest, which commands
 * it used and in which order they were stepped. Run loads a script, writes the saved progress and
 * only then calls _on_run, which reads that progress to choose between a fresh start and a resume.
 * The tests go on with taps, choices or the developer controls and read the result from Vertex,
 * Chapter and the harness's records. With the default script a fresh run rests at V2; one tap
 * leads to V3 and a second to the menu at V4.
 */
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Story.Harness;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The chapter run: a fresh start or a resume at the server's vertex, its music and location, the clean-up and the developer controls.</summary>
public sealed class ChapterRunTests : IDisposable
{
    /// <summary>
    /// V1 sets the location and does not wait for the player, so a run passes straight on to V2.
    /// The menu at V4 is the one branch: option 0 leads to V5 and option 1 to V6, which ends the
    /// chapter.
    /// </summary>
    private const string Script = """
        V1-V2
        CMD_SetLocation$Set$office$ToMiddle$loc/office
        V2-V3
        CMD_Say$Narrator$n01$null
        V3-V4
        CMD_Say$Left$l01$hale$neutral
        V4-V5-V6
        CMD_SayMenu$q$hale$neutral$o0$o1$null
        V5-V6
        CMD_Say$Right$r01$You$sad
        V6
        CMD_ChapterEnd
        """;

    private readonly StoryHarness _story = new();

    public void Dispose() => _story.Dispose();

    private ChapterState Chapter => _story.World.Books.CurChapterState!;

    /// <summary>
    /// The vertex the story stands on, or null when there is none.
    /// </summary>
    private string? Vertex => _story.World.Books.Story.State.Vertex?.Name;

    private void Run(string script = Script, string? saved = null, string? location = null, string? music = null, string? anchor = null)
    {
        _story.Load(script);
        // Progress belongs to the loaded chapter, so the script is loaded first. A null saved
        // vertex makes the run a first visit.
        var progress = _story.World.Progress("ch_1", ("ch_1", true, false));
        (progress.CurrentVertex, progress.CurrentLocationID, progress.CurrentMusicID, progress.CurrentLocationAnchor) = (saved, location, music, anchor);
        _story.Helper._on_run();

        // The run's first frames pass through the location command before a line shows.
        _story.Frames(10);
        _story.Settle();
    }

    // A developer step ends a frame or two after what it replays has come to rest.
    private void Developer()
    {
        _story.Settle();
        _story.Frames(5);
    }

    [Theory]
    [InlineData("V1-V2\nCMD_SetMusic$rain$on\nV2-V3\nCMD_Say$Narrator$n01$null\nV3\nCMD_ChapterEnd", "music stop")]
    [InlineData("V1-V2\nCMD_Say$Narrator$n01$null\nV2\nCMD_ChapterEnd", "music rotation BookSound0")]
    public void AFirstVisitPlaysV1WithTheRotationUnlessTheChapterOpensWithItsMusic(string script, string music)
    {
        Run(script);

        // The first music step tells the two cases apart. A chapter whose V1 sets music gets a
        // stop and then its own track; one that opens with a line gets the rotation.
        Assert.Equal(music, _story.Steps.First(s => s.StartsWith("music", StringComparison.Ordinal)));
        // No second kind of music step may follow, apart from the script's own rain track.
        Assert.DoesNotContain(_story.Steps, s => s.StartsWith("music", StringComparison.Ordinal) && s != music && s != "music play rain");
        Assert.Equal(("V1", "Start"), (_story.Vertices[0].Vertex, _story.Vertices[0].Transition));
        Assert.IsType<SayNarratorCmd.Data>(_story.Current!.CmdData);
    }

    [Theory]
    [InlineData("", "music rotation BookSound0")]
    [InlineData(BookHelper.MusicOff, "music stop")]
    [InlineData("rain", "music play rain")]
    public void AResumeShowsTheSavedLocationAndPlaysTheSavedVertexItselfWithItsMusic(string music, string step)
    {
        // V1 is not visited on this path, so the location must come from the saved values and not
        // from the script's SetLocation. The anchor ToLeft differs from the script's ToMiddle,
        // which makes the source visible.
        Run(saved: "V3", location: "office", music: music, anchor: "ToLeft");

        Assert.Equal(("V3", "SayLeft#1"), (Vertex, _story.Current!.Name));
        Assert.Equal(("office", "ToLeft"), (Chapter.CurLocationId, Chapter.CurLocationAnchor));
        // The saved place is shown through a real location command, taken once and given one
        // record of type Set. It is not reported as a vertex: the list below holds V3 alone.
        var location = _story.Taken.Single(c => c.CmdType == Enums.CmdType.SetLocation);
        Assert.Equal(Enums.SetLocationCmdType.Set, Assert.IsType<SetLocationCmd.Data>(Assert.Single(location.Records)).Type);
        Assert.Equal([step], _story.Steps.Where(s => s.StartsWith("music", StringComparison.Ordinal)));
        Assert.False(_story.Helper.StartAfterLoadingBook);
        Assert.Equal([("V3", "Say", "Start")], _story.Vertices);
        Assert.Empty(_story.NetLog);

        // The run goes on from the saved vertex along its normal edge, here from V3 to V4.
        _story.Tap();
        Assert.Equal("V4", Vertex);
    }

    [Theory]
    [InlineData("V9", "office", "RunBook: curVertex null, reset to V1")]
    [InlineData("V3", "", "RunBook: incorrect CurLocation, set DefaultLocation: black_location")]
    [InlineData("V3", "nowhere", "RunBook: incorrect CurLocation, set DefaultLocation: black_location")]
    public void ASavedVertexThatIsGoneRestartsAtV1AndABadLocationResumesInTheDefaultOne(string saved, string location, string line)
    {
        // V9 is not in the script, so that saved vertex cannot be resumed. In the other two rows
        // V3 is good and just the location is empty or unknown.
        Run(saved: saved, location: location, anchor: "ToLeft");

        Assert.Contains(_story.NetLog, l => l.EndsWith(line, StringComparison.Ordinal));
        if (saved == "V9")
        {
            // After the reset to V1 the script's own SetLocation runs, so the location is office
            // and the run rests at V2.
            Assert.Equal(("V2", "SayNarrator#1"), (Vertex, _story.Current!.Name));
            Assert.Equal("office", Chapter.CurLocationId);
        }
        else
        {
            // A bad location does not cost the player their place: V3 is kept, and the location
            // and anchor are replaced together by the defaults.
            Assert.Equal(("V3", "SayLeft#1"), (Vertex, _story.Current!.Name));
            Assert.Equal((BookManager.DefaultLocationId, BookHelper.DefaultLocationAnchor), (Chapter.CurLocationId, Chapter.CurLocationAnchor));
        }
    }

    [Fact]
    public void ClearingWhileAMenuWaitsStopsTheDispatchThenHidesAndClearsEveryCommand()
    {
        Run();
        // Two taps lead from the line at V2 past V3 to the menu at V4.
        _story.Tap();
        _story.Tap();
        Assert.Equal(("V4", true), (Vertex, _story.Current!.WaitsForChoice));
        var menu = _story.Current;
        // Emptied so that the steps compared below are those of the clean-up alone.
        _story.Steps.Clear();

        var clear = _story.World.Game.AsyncProcessor.StartRoutine(_story.Helper.Clear());
        _story.Frames(10);
        Assert.False(clear.IsRunning);

        Assert.Equal(menu.Name + " Hide", _story.Steps[0]);
        // After the one Hide, each command taken during the run is cleared exactly once. Both
        // lists are sorted because the order among the clears does not matter.
        Assert.Equal(_story.Taken.Select(c => c.Name + " Clear").Order(), _story.Steps.Skip(1).Order());
        Assert.Null(_story.Helper.CurCmdHelper);
        Assert.Empty(_story.Helper.Cmds);
        Assert.True(_story.Helper.IsDone);

        // The stopped dispatch never resumes: a late choice of the old menu moves nothing.
        menu.Choose(0);
        _story.Frames(10);
        Assert.Equal("V4", Vertex);
    }

    [Fact]
    public void StepBackReplaysTheStoppingCommandBeforeTheCurrentOneAndGoToSetsTheLocationFirst()
    {
        Run();
        _story.Tap();
        Assert.Equal("V3", Vertex);

        // From V3 the previous stopping command is the line at V2. The name now ends in #2, where
        // the first showing of that line had #1.
        _story.Helper._on_prev_cmd();
        Developer();
        Assert.Equal(("V2", "SayNarrator#2"), (Vertex, _story.Current!.Name));
        Assert.False(_story.Helper.debugCmd);

        var location = _story.Taken.Single(c => c.CmdType == Enums.CmdType.SetLocation);
        _story.Helper._on_goto_cmd("V5");
        Developer();

        // The location is set again without stepping on by itself; then the target's own line plays.
        Assert.Equal(2, location.Records.Count);
        // V5 itself is played, not the vertex after the location: the replayed location must not
        // follow its own edge to V2. The tap then moves from V5 to V6, which ends the chapter.
        Assert.Equal(("V5", "SayRight#1"), (Vertex, _story.Current!.Name));
        Assert.False(_story.Helper.debugCmd);
        _story.Tap();
        Assert.Equal(1, _story.Screen.ChapterEnds);
    }

    [Fact]
    public void GoToAMenuEndsOnceTheMenuShowsSoItsChoiceMovesTheStoryOn()
    {
        Run();
        // A menu does not finish until a choice is made, so a go-to that waited for that would
        // still have debugCmd set when the choice comes.
        _story.Helper._on_goto_cmd("V4");
        Developer();
        Assert.Equal("V4", Vertex);
        Assert.False(_story.Helper.debugCmd);

        // Option 1 is the second target of V4-V5-V6, so the choice leads to V6 and skips V5.
        _story.Choose(1);
        Assert.Equal("V6", Vertex);
        Assert.Equal(1, _story.Screen.ChapterEnds);
    }

    [Fact]
    public void GoToALocationFromALineNotYetDoneSetsTheLocationBeforeTheNextLineAndHidesTheLineOnce()
    {
        // Makes the harness leave left-hand lines shown but not done, which is the state this test
        // needs at V3.
        _story.EndsLater.Add(Enums.CmdType.SayLeft);
        Run();
        _story.Helper._on_goto_cmd("V3");
        Developer();
        var line = _story.Current!;
        Assert.Equal(("V3", Enums.CmdType.SayLeft, false), (Vertex, line.CmdType, line.IsDone));
        Assert.True(_story.Helper.IsDeveloperStepAllowed);
        // Marks the steps taken so far, so that the checks below see just those of the second
        // go-to.
        var from = _story.Steps.Count;

        // The line is shown and not done while its hide runs for the location's replay: the go-to must not
        // take it for the replayed command and run the next line beside the location's set-up.
        _story.Helper._on_goto_cmd("V1");
        Developer();

        var steps = _story.Steps.Skip(from).ToList();
        var location = _story.Taken.Single(c => c.CmdType == Enums.CmdType.SetLocation);
        Assert.True(steps.Count(s => s == line.Name + " Hide") == 1, string.Join(", ", steps));
        // The location gets its data before the next narrator line gets its own. Run the other way
        // round, the line would be set up against the old place.
        Assert.True(steps.IndexOf(location.Name + " SetData") < steps.FindIndex(s => s.StartsWith("SayNarrator", StringComparison.Ordinal) && s.EndsWith(" SetData", StringComparison.Ordinal)), string.Join(", ", steps));
        Assert.Equal(("V2", Enums.CmdType.SayNarrator), (Vertex, _story.Current!.CmdType));
        Assert.False(_story.Helper.debugCmd);
    }

    [Fact]
    public void EndingTheChapterRunsOnlyWhileTheDispatcherIsIdle()
    {
        Run();
        var shown = _story.Current!;
        // Leaves the dispatcher busy moving on from V2, so the end command is refused with false
        // until the story has settled.
        _story.Helper.NextCmd(-1, false);
        Assert.False(_story.Helper._on_end_cmd());
        _story.Settle();

        Assert.True(_story.Helper._on_end_cmd());
        _story.Frames(5);
        Assert.Equal(1, _story.Screen.ChapterEnds);
        Assert.Null(_story.Helper.CurCmdHelper);
        // The command hidden at the end is the last one taken, after the move away from V2. The
        // next assert makes sure it is not the line that was shown at the start.
        Assert.Contains(_story.Taken[^1].Name + " Hide", _story.Steps);
        Assert.NotSame(shown, _story.Taken[^1]);
    }

    [Fact]
    public void CompletingTheBooksMarksEveryBookOfTheListCompleted()
    {
        var books = _story.World.Game.Configs.BookListConfigData!.Books!.Select(b => b!.Id!).ToList();
        // Needed because Assert.All passes on an empty list, which would make the check below say
        // nothing.
        Assert.NotEmpty(books);

        _story.Helper._on_complete_books_cmd();

        Assert.All(books, id => Assert.True(_story.World.Inventory.IsBookComplete(id), id));
    }
}
