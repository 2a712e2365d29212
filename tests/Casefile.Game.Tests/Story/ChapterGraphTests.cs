/*
 * Loads chapter scripts into the story world's BookManager and checks the walk along their edges,
 * the searches back from a vertex and the opening of a chapter from its data bundle. Most tests
 * hand the script text straight to LoadChapterScript and then step with GetNextCmdLine, which
 * moves the shared story state to the next vertex and returns its command's fields. Walk wraps
 * those steps for whole paths. LoadThroughBundle takes the longer way instead: it packs a script
 * into a bundle, registers it and runs InitChapter, so that failures show up in the promise.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Story;

/// <summary>
/// A script alternates two kinds of line: an edge line with a vertex and the vertices it leads to,
/// then that vertex's command with its fields parted by "$". "V1-V2-V3" gives V1 two edges, option
/// 0 to V2 and option 1 to V3, and a name alone is a vertex without edges.
/// </summary>
public sealed class ChapterGraphTests : IDisposable
{
    private readonly StoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    private BookManager Books => _world.Books;

    /// <summary>Walks with the given options (-1 = the first edge) and gives the fields 0 and 1 of each line.</summary>
    private List<string> Walk(params int[] options)
    {
        var lines = new List<string>();
        foreach (var option in options)
        {
            // Null means the current vertex has no way on. The walk notes it as "end" and leaves
            // any further options unused.
            if (Books.GetNextCmdLine(option) is not { } fields)
            {
                lines.Add("end");
                break;
            }

            // The step has already moved the state, so Vertex is the owner of the fields just
            // returned. A command without arguments gives one field and so no "$", as in "V16
            // CMD_ChapterEnd".
            lines.Add(Books.Story.State.Vertex!.Name + " " + string.Join("$", fields.Take(2)));
        }

        return lines;
    }

    [Fact]
    public void TheDemoChapterLoadsWithItsEndLocationsAndMusic()
    {
        Books.LoadChapterScript(StoryWorld.DemoScript);

        Assert.Equal("V16", Books.Story.State.EndVertex!.Name);
        // The list holds bundle names with their "l_" prefix, while IsCurChapterLocation below
        // takes the name without it.
        Assert.Equal(["l_harbour_office", "l_pier_7", "l_fish_market", "l_net_loft", "l_agency_main_room", "l_archive"], Books.Story.State.Locations);
        Assert.Equal(["harbour_rain"], Books.Story.State.Musics);
        Assert.True(Books.IsBookMusicalTheme());
        Assert.True(Books.IsCurChapterLocation("pier_7"));
        Assert.True(Books.IsCurChapterLocation("fish_market"));
        Assert.True(Books.IsCurChapterLocation("agency_main_room"));
        Assert.False(Books.IsCurChapterLocation("lighthouse"));
        Assert.Equal("CMD_ChapterEnd", Books.GetCmdLine("V16"));
        // A vertex the script does not have gives an empty string, not null and not an exception.
        Assert.Equal(string.Empty, Books.GetCmdLine("X1"));
    }

    [Fact]
    public void WalkingTheDemoChapterFollowsTheChosenEdges()
    {
        Books.LoadChapterScript(StoryWorld.DemoScript);

        // The first step is V1 whatever the option; S4, S6 and the chat's answer at S300 branch, V13 redirects.
        // The search at V201 takes its third item's edge, comes back, and leaves by its fourth edge; the hub leaves by
        // its next edge, the investigation takes its right pair, comes back solved and leaves by its end edge; every
        // answer at V402 leads on to the results, and the mini-game's second edge is the lost game.
        var path = Walk(7, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, 1, -1, -1, -1, 1, -1, -1, -1, -1, -1, 1, -1,
            -1, -1, 2, -1, 3, -1, -1, -1, -1,
            -1, 1, -1, -1, 1, -1, 5,
            -1, -1, -1, -1, 1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
            -1, 3, 2, -1, 6, -1,
            -1, -1, -1, 2, -1, 1, -1,
            -1, -1, -1, -1, -1, -1, 1, 0, 0, 0, 0, 1, -1, 0, -1);

        // Entry and option go together by position: each option picks the edge out of the vertex
        // in the entry before it. The twelfth option, 1, is taken at S4 and leads to the twelfth
        // entry, V9. A vertex that is left and entered again, such as V201, is listed each time.
        Assert.Equal(
        [
            "V1 CMD_SetMusic$harbour_rain", "V2 CMD_SetLocation$Set", "V3 CMD_Say$Narrator", "V4 CMD_Say$Left", "V5 CMD_Say$Left",
            "S1 CMD_Say$Right", "S2 CMD_Say$Middle", "V6 CMD_SetLocation$Set", "V7 CMD_SetLocation$Move", "V17 CMD_Say$Left", "S4 CMD_SelectOption$book/demo_case/ch_1/S4/q",
            "V9 CMD_Say$Left", "V10 CMD_SetLocation$Flash", "V11 CMD_Say$Narrator", "S6 CMD_SayMenu$book/demo_case/ch_1/S6/q",
            "S7 CMD_Say$Middle", "V18 CMD_SetLocation$Set",
            "V20 CMD_ShotCharacter$oskar_dockhand", "V21 CMD_LayerLocation$fish_market", "V22 CMD_LayerLocation$fish_market", "V13 CMD_RedirectVertexForItem$evidence", "V15 CMD_Say$Narrator", "V19 CMD_Customize$necklace_f_anchor",
            "V200 CMD_SetLocation$Set", "V201 CMD_HOGLocation$net_loft", "V204 CMD_Say$Middle", "V201 CMD_HOGLocation$net_loft", "V205 CMD_LocationAnimation$on",
            "V206 CMD_Say$Narrator", "V207 CMD_SetLocation$Set", "V208 CMD_LocationAnimation$off", "V209 CMD_Say$Left",
            "V250 CMD_SelectCharacterOption", "V252 CMD_Say$Narrator", "V253 CMD_SelectItem$Cloth", "V254 CMD_ItemMenu$book/demo_case/ch_1/V254/q", "V256 CMD_Say$Right",
            "V257 CMD_MultipleItemMenu$book/demo_case/ch_1/V257/q", "V261 CMD_Say$Narrator",
            "V300 CMD_Cutscene$cut_harbour_dawn", "V301 CMD_PhoneChat$Start", "V302 CMD_PhoneChat$Continue", "S300 CMD_PhoneChat$Continue", "V304 CMD_PhoneChat$Continue",
            "V305 CMD_PhoneChat$End", "V320 CMD_SetLocation$Set", "V306 CMD_Say$Narrator", "V307 CMD_UnlockSidekick$sidekick_2", "V308 CMD_UnlockSidekick$sidekick_1", "V309 CMD_Say$Left",
            "V310 CMD_ShowWindow$BookItemsWindow", "V311 CMD_Say$Right", "V321 CMD_SetLocation$Set",
            "V350 CMD_Hub$book/demo_case/ch_1/V350/q", "V354 CMD_Investigation$book/demo_case/ch_1/V354/q", "V356 CMD_Say$Right",
            "V354 CMD_Investigation$book/demo_case/ch_1/V354/q", "V357 CMD_Outcome$book/demo_case/ch_1/V357/q", "V358 CMD_Say$Left",
            "V400 CMD_SetLocation$Set", "V401 CMD_PlayerInput$Name", "V402 CMD_SayMenu3$book/demo_case/ch_1/V402/q", "V403 CMD_Results",
            "V404 CMD_MiniGame$MagnifyingGlass", "V406 CMD_Say$Narrator",
            "V100 CMD_SayRightReward$book/demo_case/ch_1/rr01", "V101 CMD_ImageSay$ferry_ticket", "V102 CMD_ScreenMessage$menu_bg",
            "V103 CMD_Epilogue$book/demo_case/ch_1/ep01", "V104 CMD_Epilogue$book/demo_case/ch_1/ep02", "V105 CMD_Epilogue$book/demo_case/ch_1/ep03",
            "V150 CMD_SayMenuLeft$book/demo_case/ch_1/V150/q", "V151 CMD_SayMenu2$book/demo_case/ch_1/V151/q", "V152 CMD_SayMenu3$book/demo_case/ch_1/V152/q",
            "V153 CMD_SayMenuMiddle$book/demo_case/ch_1/V153/q", "V154 CMD_ImageMenu$book/demo_case/ch_1/V154/q", "V155 CMD_SayMenu$book/demo_case/ch_1/V155/q",
            "S155 CMD_Say$Narrator", "V155 CMD_SayMenu$book/demo_case/ch_1/V155/q", "V16 CMD_ChapterEnd", "end",
        ], path);
    }

    [Fact]
    public void TheNightFerrysCrossingOpensTheBadgesWindowFromItsScript()
    {
        Books.LoadChapterScript(Casefile.Game.Tests.Core.DemoContent.Read("books/night_ferry/cmd_ch_1.txt"));

        // V6 comes between V3 and V4: the edges set the order, not the numbers in the names.
        Assert.Equal(
            ["V1 CMD_SetLocation$Set", "V2 CMD_Say$Narrator", "V3 CMD_Say$Narrator", "V6 CMD_ShowWindow$BadgesWindow", "V4 CMD_Say$Narrator", "V5 CMD_ChapterEnd", "end"],
            Walk(-1, -1, -1, -1, -1, -1, -1));
        // Reads the same line a second time as typed data, so that the window's name is proved to
        // match a real window type and not only to be passed along as text.
        Assert.Equal(Enums.UIBaseType.BadgesWindow, ((ShowWindowCmd.Data)CmdLineReader.Read(Enums.CmdType.ShowWindow, ChapterScript.Split(Books.GetCmdLine("V6")).ToArray(), new CmdLineContext())).WindowType);
    }

    [Fact]
    public void TheWalkRefusesAnEdgeTheVertexDoesNotHaveAndStopsAtTheEnd()
    {
        Books.LoadChapterScript("V1-V2-V3\nCMD_SayMenu$q$hale$neutral$a$b$null\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
        var executed = new List<string>();
        Books.OnCmdExecuted += (book, _, vertex) => executed.Add(book + "/" + vertex);

        // The first step only enters V1, so its option of -1 is not a choice at the menu.
        Assert.Equal("CMD_SayMenu", Books.GetNextCmdLine(-1)![0]);
        Assert.True(Books.Story.IsBranching);
        // V1 has the options 0 and 1, so 2 is one past the end. The refusal must come before the
        // state moves, which the next check proves by finding V1 still current.
        Assert.Throws<ArgumentOutOfRangeException>(() => Books.GetNextCmdLine(2));
        Assert.Equal("V1", Books.Story.State.Vertex!.Name);
        Assert.Equal(["CMD_ChapterEnd"], Books.GetNextCmdLine(1));
        // At a vertex without edges the walk gives null and stays where it is, so asking again at
        // the end does no harm to the state.
        Assert.Null(Books.GetNextCmdLine(-1));
        Assert.Equal("V3", Books.Story.State.Vertex!.Name);
        // Each vertex entered is reported once; the refused step does not report V1 a second time.
        Assert.Equal(["demo_case/V1", "demo_case/V3"], executed);
    }

    [Fact]
    public void EachCallGivesANewFieldList()
    {
        Books.LoadChapterScript(StoryWorld.DemoScript);
        // Empties the returned list to show that the caller owns it: the chapter's own copy of
        // V1's line must still be whole afterwards.
        Books.GetNextCmdLine(-1)!.Clear();

        Assert.Equal(["CMD_SetMusic", "harbour_rain", "on"], Books.GetCmdLine());
        Assert.NotSame(Books.GetCmdLine(), Books.GetCmdLine());
    }

    [Fact]
    public void StepsBackFindTheLocationAndTheLastStoppingCommand()
    {
        Books.LoadChapterScript(StoryWorld.DemoScript);

        // Two edges lead into V10. PrevVertex gives the first of those sources, PrevVertices gives
        // both.
        Assert.Equal("V8", Books.Story.PrevVertex("V10")!.Name);
        Assert.Equal(["V8", "V9"], Books.Story.PrevVertices("V10").Select(v => v.Name));
        // Prev is the direct predecessor and Location the nearest Set before it. From S4 the
        // search passes V17, a Say, and V7, a SetLocation that only moves the view, and stops at
        // V6. For V3 both are V2.
        var (prev, location) = Books.Story.PrevSetLocation("S4");
        Assert.Equal(("V17", "V6"), (prev!.Name, location!.Name));
        Assert.Equal(("V2", "V2"), (Books.Story.PrevSetLocation("V3").Prev!.Name, Books.Story.PrevSetLocation("V3").Location!.Name));
        // V11 follows the Flash at V10 (not stopping), so the nearest stopping command is a line before it.
        Assert.Equal("V8", Books.Story.PrevStoppingVertex("V11")!.Name);
        // Nothing leads to V1, so there is no location to find, and the result is null rather than
        // an error.
        Assert.Null(Books.Story.PrevSetLocation("V1").Location);
        Assert.Equal("V16", Books.Story.State.EndVertex!.Name);
        // Two different ends: the state's EndVertex is V16 with CMD_ChapterEnd, while GetEndVertex
        // gives V403, the vertex that holds CMD_Results.
        Assert.Equal("V403", Books.GetEndVertex()!.Name);
    }

    [Fact]
    public void StepsBackThroughACycleOfNonStoppingCommandsEnd()
    {
        // None of the three commands stops the reader or sets a location. Going back from V3 leads
        // to V2, and from there to V1 or round to V3 again, so a search that did not remember
        // where it had been could go on for ever.
        Books.LoadChapterScript("V1-V2\nCMD_SetMusic$a$on\nV2-V3\nCMD_SetSound$fx$b\nV3-V2\nCMD_SetItem$You$x$y");

        Assert.Null(Books.Story.PrevStoppingVertex("V3"));
        Assert.Null(Books.Story.PrevSetLocation("V3").Location);
    }

    /// <summary>
    /// The types are given without their "CMD_" prefix. Say stops the reader but needs no location,
    /// so the one answer does not settle the other.
    /// </summary>
    [Theory]
    [InlineData("SetMusic", false, false)]
    [InlineData("ChapterEnd", false, false)]
    [InlineData("Say", true, false)]
    [InlineData("MiniGame", true, true)]
    [InlineData("HOGLocation", true, true)]
    public void CommandsStopTheReaderUnlessListed(string type, bool stops, bool needsLocation)
    {
        Assert.Equal(stops, StoryRuntime.IsStopping(type));
        Assert.Equal(needsLocation, StoryRuntime.NeedsLocation(type));
    }

    [Fact]
    public void TheChapterIsReadFromTheBooksDataBundle()
    {
        var flow = LoadThroughBundle(new BundleWriter("demo_case_data").AddText("cmd_ch_1", BundleAssetType.Text, StoryWorld.DemoScript));

        // A chapter that loads leaves the promise pending, since InitChapter does not resolve it
        // here. Success therefore has to be read from ChapterLoadFailed and the loaded graph.
        Assert.Equal(PromiseState.Pending, flow.State);
        Assert.False(Books.Story.State.ChapterLoadFailed);
        Assert.Equal("V16", Books.Story.State.EndVertex!.Name);
    }

    /// <summary>
    /// The three cases fail at different stages: a command type the scan does not know, reported by
    /// its vertex; a blank third line where an edge line is due, reported by its line; and a bundle
    /// that holds a script under another chapter's name.
    /// </summary>
    [Theory]
    [InlineData("cmd_ch_1", "V1-V2\nCMD_Say$Narrator$a$null\nV2\nCMD_Sya", "vertex V2: unknown command type 'CMD_Sya'")]
    [InlineData("cmd_ch_1", "V1-V2\nCMD_Say$Narrator$a$null\n\nV2\nCMD_ChapterEnd", "line 3: an empty edge line")]
    [InlineData("cmd_ch_9", "V1\nCMD_ChapterEnd", "The script cmd_ch_1 is missing from demo_case_data.")]
    public void AScriptThatCannotBeOpenedRejectsTheOpeningFlow(string asset, string script, string message)
    {
        var flow = LoadThroughBundle(new BundleWriter("demo_case_data").AddText(asset, BundleAssetType.Text, script));

        Assert.Equal(PromiseState.Rejected, flow.State);
        Assert.Equal(message, flow.Error!.Message);
        Assert.True(Books.Story.State.ChapterLoadFailed);
    }

    [Fact]
    public void AMissingDataBundleRejectsTheOpeningFlow()
    {
        // Without a writer no bundle is registered, so the flow fails before it can look for a
        // script.
        var flow = LoadThroughBundle(null);

        Assert.Equal("The bundle demo_case_data is not loaded.", flow.Error!.Message);
    }

    /// <summary>
    /// Puts the writer's bundle among the loaded ones, or none when it is null, then runs the
    /// chapter's opening to its end and returns the promise for the caller to judge.
    /// </summary>
    private Promise LoadThroughBundle(BundleWriter? writer)
    {
        var bundles = _world.Bundles;
        if (writer is not null)
        {
            var host = new Casefile.Platform.Hosting.Host(new Casefile.Platform.Core.LogSink(), new Casefile.Platform.Core.ManualWallClock());
            using var audio = new Casefile.Platform.Media.SilentAudioSystem(host);
            var media = new MediaServices(new Casefile.Platform.Graphics.TextureStore(new Casefile.Platform.Graphics.HeadlessTextureBackend()), audio, new GameLogger(host.Log));
            var bundle = new AssetBundle(writer.BundleName, BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), media);
            // Stored under the bundle's own name, by which the opening looks it up; any other key
            // would end in the "is not loaded" error.
            bundles.LoadedBundles[writer.BundleName] = new AssetBundleWrapper(bundle);
        }

        // The book list gives ch_1 as the chapter to play without a server progress.
        var flow = new Promise();
        var routine = Books.InitChapter(flow);
        // Steps the routine by hand, without a processor or frames. What it yields is ignored, so
        // this works only while the opening waits for nothing that needs time or a routine of its
        // own.
        while (routine.MoveNext())
        {
        }

        return flow;
    }
}
