using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Xunit;

namespace Casefile.Game.Tests.Story;

/// <summary>The demo chapter against its book: every text it shows is translated, every id it names exists.</summary>
public sealed class DemoChapterTextTests
{
    /// <summary>The book's own table, then the main table (which holds the book's names and places).</summary>
    private static readonly LanguageSource[] Tables = [Load("books/demo_case/localization.csv"), Load("localization/main_localization.csv")];

    private static LanguageSource Load(string path)
    {
        var source = new LanguageSource();
        source.Import(DemoContent.Read(path));
        return source;
    }

    public static TheoryData<string> Terms()
    {
        var terms = new TheoryData<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var script in new[] { StoryWorld.DemoScript, DemoContent.Read("books/demo_case/cmd_ch_2.txt") })
        {
            var graph = ChapterScript.CreateGraph(StoryRuntime.NumberOfVertices);
            ChapterScript.Read(script, graph);
            foreach (var term in graph.Vertices.Values.Where(v => v.HasCmdLine)
                         .SelectMany(v => ChapterScript.Split(v.CmdLine!))
                         .Where(f => f.StartsWith("book/", StringComparison.Ordinal) && seen.Add(f)))
            {
                terms.Add(term);
            }
        }

        // The hint of the market's magnifying glass speaks through the book's table too.
        var layer = Newtonsoft.Json.Linq.JObject.Parse(DemoContent.Read("bundles/l_fish_market/templates/layer_location.json"));
        foreach (var key in new[] { "hint" })
        {
            if (seen.Add(layer["miniGame"]![key]!.ToString()))
            {
                terms.Add(layer["miniGame"]![key]!.ToString());
            }
        }

        var config = JsonDialects.ReadConfig<BookConfigData>(DemoContent.Read("books/demo_case/book_config.json"))!;
        foreach (var option in config.Cmds!.Where(c => c.ChapterId == "ch_1")
                     .SelectMany(c => (c.SayMenuCmdData ?? []).SelectMany(m => m.Options ?? []).Concat((c.SelectOptionCmdData ?? []).SelectMany(m => m.Options ?? []))))
        {
            // An investigation's pair records carry no text of their own: its evidence names show.
            if (option.NameKey is { } name && seen.Add(name))
            {
                terms.Add(name);
            }
        }

        foreach (var evidence in config.Evidence ?? [])
        {
            if (seen.Add(evidence.NameKey!))
            {
                terms.Add(evidence.NameKey!);
            }

            if (evidence.DescriptionKey is { } description && seen.Add(description))
            {
                terms.Add(description);
            }
        }

        return terms;
    }

    [Theory]
    [MemberData(nameof(Terms))]
    public void EveryTextOfTheChapterHasItsEnglishAndRussian(string term)
    {
        var texts = Tables.FirstOrDefault(t => t.HasTerm(term));
        Assert.True(texts is not null, term);
        Assert.False(string.IsNullOrWhiteSpace(texts.GetTranslation(term, texts.GetLanguageIndex("English"))), term);
        Assert.False(string.IsNullOrWhiteSpace(texts.GetTranslation(term, texts.GetLanguageIndex("Russian"))), term);
    }

    [Fact]
    public void TheChapterSpeaksWithTheBooksCharactersAndUsesItsLocationsAndCommands()
    {
        var config = JsonDialects.ReadConfig<BookConfigData>(DemoContent.Read("books/demo_case/book_config.json"))!;
        config.CacheData();
        var books = new BookManager();
        books.LoadChapterScript(StoryWorld.DemoScript);
        var lines = books.Story.State.Graph.Vertices.Values.Where(v => v.HasCmdLine).ToDictionary(v => v.Name, v => ChapterScript.Split(v.CmdLine!));

        foreach (var (vertex, fields) in lines.Where(l => l.Value[0] == "CMD_Say" && l.Value[1] != "Narrator"))
        {
            Assert.True(config.FindCharacter(fields[3]) is not null, vertex + " speaks as " + fields[3]);
        }

        Assert.All(books.Story.State.Locations, l => Assert.NotNull(config.FindLocation(l["l_".Length..])));
        Assert.Equal(["Left", "Middle", "Narrator", "Right"], lines.Values.Where(f => f[0] == "CMD_Say").Select(f => f[1]).Distinct().Order());
        // The command records of the chapter sit on vertices of the script with their command type.
        Assert.Equal("CMD_Say", lines["S2"][0]);
        Assert.Equal("CMD_SelectOption", lines["S4"][0]);
        Assert.Equal("CMD_SayMenu", lines["S6"][0]);
        Assert.Equal(2, books.Story.FindVertex("S6")!.Edges.Count);
        Assert.Equal("null", lines["S6"][6]);
        Assert.Equal("S7", books.Story.FindVertex("S6")!.Edges[1].ConnectedVertex.Name);
        // The results window asks about a three-answer menu of the chapter that has its record; the typed name belongs to a character of the book.
        var results = config.Windows!.ResultsWindow!.Single(w => w.ChapterId == "ch_1").Items!.Single();
        Assert.Equal("CMD_SayMenu3", lines[results.CmdId!][0]);
        Assert.Equal(3, lines[results.CmdId!].Skip(4).Count(a => a != "null"));
        Assert.Equal(3, results.Options!.Length);
        Assert.Contains(config.FindCmdForChapter("ch_1")!.SayMenuCmdData!, m => m.CmdId == results.CmdId);
        Assert.NotNull(config.FindCharacter(lines["V401"][2]));
    }

    [Fact]
    public void TheChapterTellsOneStoryOfItsPeopleAndPlaces()
    {
        var config = JsonDialects.ReadConfig<BookConfigData>(DemoContent.Read("books/demo_case/book_config.json"))!;
        config.CacheData();
        var books = new BookManager();
        books.LoadChapterScript(StoryWorld.DemoScript);
        var lines = books.Story.State.Graph.Vertices.Values.Where(v => v.HasCmdLine).ToDictionary(v => v.Name, v => ChapterScript.Split(v.CmdLine!));
        var book = Tables[0];
        string? Text(string term, string language) => book.GetTranslation(term, book.GetLanguageIndex(language));

        // Oskar has one trade: the book's name for him is the one the watch carousel gives.
        foreach (var language in new[] { "English", "Russian" })
        {
            Assert.Equal(Text("book/demo_case/ch_1/V250/oskar_title", language), Text(config.FindCharacter("oskar_dockhand")!.NameKey!, language));
        }

        // Everyone who speaks in the chapter has a card in the case file and stands among those who can be accused.
        var speakers = lines.Values.Where(f => f[0] == "CMD_Say" && f[1] != "Narrator" && f[3] != "You").Select(f => f[3]).Distinct().Order().ToList();
        Assert.Contains("tobias_reed", speakers);
        Assert.Equal(speakers, config.CharactersWindowData!.ItemData!.Select(i => i.CharacterId).Order());
        Assert.Equal(speakers, lines.Values.Single(f => f[0] == "CMD_Outcome").Skip(2).Where(f => f != "tutorial").Order());

        // The archive is a place of its own, set before its first line and left for the agency before the hub.
        Assert.Equal("CMD_SetLocation$Set$archive", string.Join("$", lines[books.Story.FindVertex("V305")!.Edges[0].ConnectedVertex.Name].Take(3)));
        Assert.NotNull(config.FindLocation("archive"));
        Assert.Equal("CMD_SetLocation$Set$agency_main_room", string.Join("$", lines[books.Story.FindVertex("V311")!.Edges[0].ConnectedVertex.Name].Take(3)));
        Assert.Contains("\"scene\": \"archive\"", DemoContent.Read("bundles/l_archive/bundle.json"), StringComparison.Ordinal);
    }
}
