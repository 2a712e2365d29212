/*
 * Runs ChapterScan over small scripts and checks what it gathers: the end vertex, the location
 * bundles, the music and sound names and the loop edges, and which lines it refuses. Scan reads
 * the script into a graph, runs the scan with a list of locations already known and returns the
 * result together with that list and the log lines. Flaws in a SetLocation's form are only logged,
 * while unknown commands and bad bundle names end the scan with a ChapterScriptException.
 */
using Casefile.Game.Story;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class ChapterScanTests
{
    private static (ChapterScan Scan, List<string> Locations, List<string> NetLog) Scan(string script, params string[] knownLocations)
    {
        var graph = ChapterScript.CreateGraph(StoryRuntime.NumberOfVertices);
        ChapterScript.Read(script, graph);
        // Run adds to this list in place, so the names passed in stay at its front and the new
        // ones follow.
        var locations = new List<string>(knownLocations);
        var netLog = new List<string>();
        return (ChapterScan.Run(graph, locations, netLog.Add), locations, netLog);
    }

    [Fact]
    public void TheEndVertexIsTheLastEdgelessLineInVertexOrder()
    {
        var (scan, _, _) = Scan("S3\nCMD_ChapterEnd\nV12\nCMD_ChapterEnd\nV1-V12\nCMD_Say$Narrator$a$null\nV4\n");

        // S3, V12 and V4 all lack edges. S3 wins though it stands first in the text, because it
        // comes after the V names in vertex order.
        Assert.Equal("S3", scan.EndVertex!.Name);
    }

    /// <summary>
    /// Move, Look and Flash add nothing even with a location named. A Set without a name and the
    /// unknown Drop each add an empty entry and write to the log.
    /// </summary>
    [Theory]
    [InlineData("CMD_SetLocation$Move$park", new string[0], 0)]
    [InlineData("CMD_SetLocation$Look$park$center", new string[0], 0)]
    [InlineData("CMD_SetLocation$Flash$park$center", new string[0], 0)]
    [InlineData("CMD_SetLocation$Set$park", new[] { "l_park" }, 0)]
    [InlineData("CMD_SetLocation$Set", new[] { "" }, 1)]
    [InlineData("CMD_SetLocation$Drop$park", new[] { "" }, 1)]
    public void OnlyASetLocationListsItsBundle(string line, string[] added, int netLogLines)
    {
        var (_, locations, netLog) = Scan("V1-V2\n" + line + "\nV2\n" + line.Replace("park", "park", StringComparison.Ordinal), "l_office");

        Assert.Equal(new[] { "l_office" }.Concat(added), locations);
        // The same line stands at V1 and at V2, so it is logged twice, while the list above gains
        // its name only once.
        Assert.Equal(netLogLines * 2, netLog.Count);
    }

    [Fact]
    public void AMalformedSetLocationWritesItsNetLogLine()
    {
        var (_, _, netLog) = Scan("V7\nCMD_SetLocation$Set");

        // The line splits into CMD_SetLocation and Set, so the count is 2 and reading field 2
        // fails. The text is compared whole, its spelling included.
        Assert.Equal("vertex=V7, cmdLine lenght=2. IndexOutOfRangeException. Index was outside the bounds of the array.", Assert.Single(netLog));
    }

    [Fact]
    public void SoundsAndMusicAreListedOnceAndEmptyNamesNot()
    {
        // SetMusic has its name in field 1 and SetSound in field 2. V4's name is empty and is left
        // out; the repeats at V3 and V5 add nothing.
        var (scan, _, _) = Scan("V1-V2\nCMD_SetMusic$rain_theme$on\nV2-V3\nCMD_SetSound$fx$door_knock\nV3-V4\nCMD_SetMusic$rain_theme\nV4-V5\nCMD_SetMusic$$off\nV5\nCMD_SetSound$fx$door_knock");

        Assert.Equal(["rain_theme", "door_knock"], scan.Musics);
    }

    /// <summary>
    /// V1 is valid in each case, so the message must name V2. Bundle names are checked after the
    /// "l_" prefix is added, and a capital letter, a dot or a slash is enough to refuse one.
    /// </summary>
    [Theory]
    [InlineData("CMD_Sya$Left$t$hale$neutral", "vertex V2: unknown command type 'CMD_Sya'")]
    [InlineData("", "vertex V2: unknown command type ''")]
    [InlineData("CMD_SetSound$fx", "vertex V2: CMD_SetSound needs field 2")]
    [InlineData("CMD_SetMusic", "vertex V2: CMD_SetMusic needs field 1")]
    [InlineData("CMD_SetLocation$Set$Park", "vertex V2: 'l_Park' is not a bundle name")]
    [InlineData("CMD_SetLocation$Set$../../etc", "vertex V2: 'l_../../etc' is not a bundle name")]
    [InlineData("CMD_SetMusic$theme.mp3", "vertex V2: 'theme.mp3' is not a bundle name")]
    [InlineData("CMD_SetSound$fx$a/b", "vertex V2: 'a/b' is not a bundle name")]
    public void ALineNoCommandCanPlayFailsTheScan(string line, string message)
    {
        // An empty command line counts as none; a line with only a "$" does not.
        var script = "V1-V2\nCMD_Say$Narrator$a$null\nV2\n" + (line.Length == 0 ? "$" : line);
        var error = Assert.Throws<ChapterScriptException>(() => Scan(script));
        Assert.Equal(line.Length == 0 ? "vertex V2: unknown command type ''" : message, error.Message);
    }

    [Fact]
    public void AnEdgeBackToAMenuIsALoopEdge()
    {
        var (scan, _, _) = Scan("V1-V2\nCMD_Say$Narrator$a$null\nV2-V3-V4\nCMD_SayMenu$q$hale$neutral$a$b$null\nV3-V2\nCMD_Say$Narrator$b$null\nV4\nCMD_ChapterEnd");

        // The edge listed is the menu's own choice that leads back to it, V2-V3, and not the
        // returning edge V3-V2. The choice V2-V4 goes on to the end and is not listed.
        Assert.Equal(["V2-V3"], scan.LoopEdges);
    }

    /// <summary>
    /// The cycles are a ring with no menu, a ring entered from a menu that it never returns to, and
    /// a vertex that leads to itself. A search that followed single edges until it met the menu
    /// again would not end on them.
    /// </summary>
    [Theory]
    [InlineData("V1-V2\nCMD_Say$Narrator$a$null\nV2-V3\nCMD_Say$Narrator$b$null\nV3-V2\nCMD_Say$Narrator$c$null")]
    [InlineData("V1-V2-V5\nCMD_SayMenu$q$hale$neutral$a$b$null\nV2-V4\nCMD_Say$Narrator$b$null\nV4-V2\nCMD_Say$Narrator$c$null\nV5\nCMD_ChapterEnd")]
    [InlineData("V1-V1\nCMD_Say$Narrator$a$null")]
    public void ACycleOfSingleEdgesThatMissesTheBranchEndsTheSearch(string script)
    {
        // That this call returns at all is half of the test; the other half is that the way into
        // the ring does not count as a loop.
        var (scan, _, _) = Scan(script);

        Assert.DoesNotContain(scan.LoopEdges, e => e.StartsWith("V1-V2", StringComparison.Ordinal));
    }
}
