/*
 * Feeds broken chapter scripts to the book manager and accepts two outcomes: the script loads and
 * can be walked, or loading throws ChapterScriptException with a readable message. Random scripts,
 * hand-picked ones and oversized fields all use managers made by the class fixture. The fixture's
 * game is built once and shared, while Books() makes a new manager per script, so one script's
 * graph can't leak into the next. Any other exception escapes and fails the test.
 */
using System.Text;
using Casefile.Game.Story;
using Xunit;

namespace Casefile.Game.Tests.Story;

/// <summary>Scripts made of random and broken lines: each is read or refused with a script error, never anything else.</summary>
public sealed class MalformedScriptTests(MalformedScriptTests.Game game) : IClassFixture<MalformedScriptTests.Game>
{
    /// <summary>
    /// Valid names stand beside near misses such as the wrongly cased CMD_say, so random joins give
    /// both readable and broken lines.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "V1", "V2", "V1999", "V2000", "S0", "S7", "V07", "X9", "", "-", "--", "$", "null", "#", "\r", " ", "CMD_", "CMD_Say",
        "CMD_SetMusic", "CMD_SetSound", "CMD_SetLocation", "Set", "Move", "Flash", "CMD_SayMenu", "CMD_ChapterEnd", "CMD_say",
        "l_", "../x", "Ü", "\u0000", "V-1", "V1 ", "CMD_SetMusic$", "CMD_SetSound$fx", "CMD_SetLocation$Set",
    ];

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        // Fixed seeds make a failure repeatable: the failing seed rebuilds its script.
        for (var seed = 1; seed <= 40; seed++)
        {
            seeds.Add(seed);
        }

        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomScriptsAreReadOrRefusedClearly(int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        var lines = random.Next(1, 60);
        for (var i = 0; i < lines; i++)
        {
            // Zero to five pieces, so a line can also be blank.
            var parts = random.Next(0, 6);
            for (var p = 0; p < parts; p++)
            {
                text.Append(Pieces[random.Next(Pieces.Length)]);
                // A third of the pieces are followed by an edge separator, a third by a field
                // separator, and the rest run straight into the next piece.
                text.Append(random.Next(3) switch { 0 => "-", 1 => "$", _ => string.Empty });
            }

            // About one line in eight also gets a run of 10,000 to 199,999 letters, which tests
            // length handling inside otherwise random text.
            if (random.Next(8) == 0)
            {
                text.Append(new string('W', random.Next(10_000, 200_000)));
            }

            text.Append('\n');
        }

        AssertReadOrRefused(text.ToString());
    }

    /// <summary>
    /// The cases cover an edge to a vertex with no command, a command before its edge line, a
    /// vertex whose edges all lead back to itself, and missing or empty fields.
    /// </summary>
    [Theory]
    [InlineData("V1-V2")]
    [InlineData("V1-V2\nCMD_Say$Narrator$a$null\nV2-V3")]
    [InlineData("CMD_Say$Narrator$a$null\nV1-V2")]
    [InlineData("V1-V1-V1-V1\nCMD_SayMenu$q$a$b$c$d\nV2")]
    [InlineData("V1-V2\nCMD_SetMusic\nV2\nCMD_ChapterEnd")]
    [InlineData("V1\nCMD_SetSound$$")]
    public void MissingPairsAndCyclesEndInAnAnswer(string script) => AssertReadOrRefused(script);

    [Fact]
    public void AHugeFieldIsRefusedWithAShortMessage()
    {
        var huge = new string('Q', 5_000_000);

        var error = Assert.Throws<ChapterScriptException>(() => game.Books().LoadChapterScript(huge + "-V1\nCMD_ChapterEnd"));
        // The limit proves that the message quotes only a part of the five million characters.
        Assert.True(error.Message.Length < 200);
        Assert.StartsWith("line 1: 'QQQ", error.Message, StringComparison.Ordinal);
        // The same rule for a command's argument, where the long text comes after a valid vertex
        // line.
        var scan = Assert.Throws<ChapterScriptException>(() => game.Books().LoadChapterScript("V1\nCMD_SetMusic$" + huge));
        Assert.True(scan.Message.Length < 200);
    }

    /// <summary>Reads the script; a read one is walked (along first edges, bounded, as the reader would) and its backward queries answer.</summary>
    private void AssertReadOrRefused(string script)
    {
        var books = game.Books();
        try
        {
            books.LoadChapterScript(script);
        }
        catch (ChapterScriptException error)
        {
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
            return;
        }

        // The bound is needed because a script such as V1-V1 loads and would never return null.
        for (var step = 0; step < 5000 && books.GetNextCmdLine(-1) is not null; step++)
        {
            // The results are ignored; the queries only have to return without throwing, also on a
            // cycle.
            books.Story.PrevStoppingVertex(books.Story.State.Vertex!.Name);
            books.Story.PrevSetLocation();
        }
    }

    /// <summary>One game without its start-up for the class: each script is read by a fresh book manager of it.</summary>
    public sealed class Game : IDisposable
    {
        private readonly TestGame _game = TestGame.Create().WithoutStartUp().Build();

        public BookManager Books() => _game.Make<BookManager>();

        public void Dispose() => _game.Dispose();
    }
}
