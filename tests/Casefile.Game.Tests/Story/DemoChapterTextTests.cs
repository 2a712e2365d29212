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
        var graph = ChapterScript.CreateGraph(BookManager.NumberOfVertices);
        ChapterScript.Read(StoryWorld.DemoScript, graph);
        foreach (var term in graph.Vertices.Values.Where(v => v.HasCmdLine)
                     .SelectMany(v => ChapterScript.Split(v.CmdLine!))
                     .Where(f => f.StartsWith("book/", StringComparison.Ordinal)).Distinct())
        {
            terms.Add(term);
        }

        var config = JsonDialects.ReadConfig<BookConfigData>(DemoContent.Read("books/demo_case/book_config.json"))!;
        foreach (var option in config.Cmds!.Where(c => c.ChapterId == "ch_1")
                     .SelectMany(c => (c.SayMenuCmdData ?? []).SelectMany(m => m.Options ?? []).Concat((c.SelectOptionCmdData ?? []).SelectMany(m => m.Options ?? []))))
        {
            // An investigation's pair records carry no text of their own: its evidence names show.
            if (option.NameKey is { } name)
            {
                terms.Add(name);
            }
        }

        foreach (var evidence in config.Evidence ?? [])
        {
            terms.Add(evidence.NameKey!);
            if (evidence.DescriptionKey is { } description)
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
        var lines = books.Cmds.Vertices.Values.Where(v => v.HasCmdLine).ToDictionary(v => v.Name, v => ChapterScript.Split(v.CmdLine!));

        foreach (var (vertex, fields) in lines.Where(l => l.Value[0] == "CMD_Say" && l.Value[1] != "Narrator"))
        {
            Assert.True(config.FindCharacter(fields[3]) is not null, vertex + " speaks as " + fields[3]);
        }

        Assert.All(books.CurChapterLocations, l => Assert.NotNull(config.FindLocation(l["l_".Length..])));
        Assert.Equal(["Left", "Middle", "Narrator", "Right"], lines.Values.Where(f => f[0] == "CMD_Say").Select(f => f[1]).Distinct().Order());
        // The command records of the chapter sit on vertices of the script with their command type.
        Assert.Equal("CMD_Say", lines["S2"][0]);
        Assert.Equal("CMD_SelectOption", lines["S4"][0]);
        Assert.Equal("CMD_SayMenu", lines["S6"][0]);
        Assert.Equal(2, books.FindVertex("S6")!.Edges.Count);
        Assert.Equal("null", lines["S6"][6]);
        Assert.Equal("S7", books.FindVertex("S6")!.Edges[1].ConnectedVertex.Name);
    }
}
