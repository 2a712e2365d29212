/*
 * Checks how chapter text, written as pairs of an edge line and a command line, is read into a
 * graph of vertices. The helper Read creates the named vertices first and then lets
 * ChapterScript.Read fill them, since a name the graph lacks is skipped as a target and refused as
 * a source. Results are compared as one string from Describe or vertex by vertex. The last test
 * covers the separate step that turns the first field of a command line into a command type.
 */
using Casefile.Game.Core;
using Casefile.Game.Story;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class ChapterScriptTests
{
    private static Graph Read(string text)
    {
        var graph = ChapterScript.CreateGraph(StoryRuntime.NumberOfVertices);
        ChapterScript.Read(text, graph);
        return graph;
    }

    /// <summary>
    /// Leaves out vertices with neither command nor edges, as the graph is created with far more
    /// names than a script uses. S1 below therefore shows up as a target of V2 but gets no row of
    /// its own.
    /// </summary>
    private static string Describe(Graph graph) => string.Join("\n", graph.Vertices.Values
        .Where(v => v.CmdLine is not null || v.Edges.Count > 0)
        .Select(v => v.Name + ":" + v.CmdLine + "->" + string.Join(",", v.Edges.Select(e => e.ConnectedVertex.Name))));

    [Fact]
    public void CommentsAndCarriageReturnsReadLikeThePlainScript()
    {
        const string plain = "V1-V2\nCMD_SetMusic$theme\nV2-V3-S1\nCMD_SayMenu$q$hale$neutral$a$b$null\nV3\nCMD_ChapterEnd";
        // Blank lines stand before the first pair and after the last one; between pairs they would
        // be an error. The doubled carriage return must not count as a line break, and the lone #
        // shows that a comment may even split an edge line from its command.
        const string windows = "  \n# a heading\r\nV1-V2\r\nCMD_SetMusic$theme\r\r\n# between pairs\r\nV2-V3-S1\r\nCMD_SayMenu$q$hale$neutral$a$b$null\r\nV3\r\n#\r\nCMD_ChapterEnd\r\n\n";

        Assert.Equal(Describe(Read(plain)), Describe(Read(windows)));
        Assert.Equal("V1:CMD_SetMusic$theme->V2\nV2:CMD_SayMenu$q$hale$neutral$a$b$null->V3,S1\nV3:CMD_ChapterEnd->", Describe(Read(plain)));
    }

    [Fact]
    public void TargetsThatAreNoVerticesAreSkippedAndLaterTargetsMoveUp()
    {
        // X9 has no vertex, so V7 moves up from third target to second. V07 is skipped as well:
        // names are matched as text, not by their number.
        var graph = Read("V5-V6-X9-V7\nCMD_SayMenu$q$a$b\nV8-V2000\nCMD_Say$Narrator$t$null\nV9-V07\nCMD_Say$Narrator$t$null");

        Assert.Equal(["V6", "V7"], graph.FindVertex("V5")!.Edges.Select(e => e.ConnectedVertex.Name));
        Assert.Equal("CMD_Say$Narrator$t$null", graph.FindVertex("V8")!.CmdLine);
        Assert.Empty(graph.FindVertex("V8")!.Edges);
        Assert.Empty(graph.FindVertex("V9")!.Edges);
        Assert.All(graph.FindVertex("V5")!.Edges, e => Assert.Equal(0, e.EdgeWeight));
    }

    [Fact]
    public void ASourceGivenTwiceKeepsTheLaterLineAndTheEdgesOfBoth()
    {
        // The closing V9 has no command line after it, which leaves its CmdLine null instead of
        // failing the read.
        var graph = Read("V5-V6\nCMD_Say$Narrator$first$null\nV5-V7-V8\nCMD_Say$Narrator$second$null\nV9");

        var v5 = graph.FindVertex("V5")!;
        Assert.Equal("CMD_Say$Narrator$second$null", v5.CmdLine);
        Assert.Equal(["V6", "V7", "V8"], v5.Edges.Select(e => e.ConnectedVertex.Name));
        Assert.Null(graph.FindVertex("V9")!.CmdLine);
    }

    [Theory]
    [InlineData("V1-V2\nCMD_Say$Narrator$a$null\n\nV2\nCMD_ChapterEnd", "line 3: an empty edge line")]
    [InlineData("V1-V2\nCMD_Say$Narrator$a$null\nV2000-V6\nCMD_ChapterEnd", "line 3: 'V2000' is not a vertex")]
    [InlineData("V1\nCMD_ChapterEnd\n\nCMD_ChapterEnd\nV3\nx", "line 3: an empty edge line")]
    [InlineData("-V2\nCMD_ChapterEnd", "line 1: '' is not a vertex")]
    public void AnUnreadablePairFailsTheReadNamingItsLine(string script, string message)
    {
        // The number in the message is that of the pair's edge line, counted from 1. In "-V2" the
        // source is the text before the first dash, hence the empty name.
        var error = Assert.Throws<ChapterScriptException>(() => Read(script));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ThePreBuildGraphHasAThousandNamesPerFamily()
    {
        var graph = ChapterScript.CreateGraph(BookManager.PreDownloadVertices);

        // The order matters here: V0 to V999 fill positions 0 to 999, so S0 sits at 1000 and V1000
        // does not exist.
        Assert.Equal(2000, graph.Vertices.Count);
        Assert.Equal("V0", graph.Vertices.GetAt(0).Key);
        Assert.Equal("S0", graph.Vertices.GetAt(1000).Key);
        Assert.Throws<ChapterScriptException>(() => ChapterScript.Read("V1000-V1\nCMD_ChapterEnd", graph));
    }

    [Theory]
    [InlineData("CMD_SayMenu", true, Enums.CmdType.SayMenu)]
    [InlineData("XYZ_Say", true, Enums.CmdType.Say)]
    [InlineData("CMD_LocationAnimation", true, Enums.CmdType.LocationAnimation)]
    [InlineData("CMD_saymenu", false, default(Enums.CmdType))]
    [InlineData("CMD_4", false, default(Enums.CmdType))]
    [InlineData("CMD_Say,SetMusic", false, default(Enums.CmdType))]
    [InlineData("CMD_", false, default(Enums.CmdType))]
    [InlineData("Say", false, default(Enums.CmdType))]
    public void TheTypeIsAnExactNameAfterFourCharacters(string field0, bool known, Enums.CmdType type)
    {
        // The first four characters are dropped whatever they are, so XYZ_Say passes. The rest
        // must be a member's exact name: "4" and "Say,SetMusic", which Enum.Parse would take, are
        // refused, and parsed is then the default value.
        Assert.Equal(known, ChapterScript.TryParseType(field0, out var parsed));
        Assert.Equal(type, parsed);
    }
}
