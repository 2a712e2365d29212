/*
 * Checks how the choices and position in the local game state are written over the progress the
 * server sent. ChoiceMerge.Apply changes the given progress objects in place, so the tests keep a
 * reference and inspect it after the call. Local choices are found by book and chapter, and the
 * position comes from the local state of the chapter the server calls current.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Xunit;
using BookProgress = Casefile.Game.Net.Wire.BookSyncApiResponse.BookProgress;
using ChapterProgress = Casefile.Game.Net.Wire.BookSyncApiResponse.ChapterProgress;

namespace Casefile.Game.Tests.Net;

public sealed class ChoiceMergeTests
{
    /// <summary>
    /// Fills in server values that are easy to recognise, such as "old" and "server-vertex", so
    /// that anything left unreplaced shows up in a comparison.
    /// </summary>
    private static BookProgress Progress(string bookId, string currentChapter, params string[] chapters) => new()
    {
        Id = bookId,
        CurrentChapter = currentChapter,
        CurrentVertex = "server-vertex",
        CurrentLocationID = "server-location",
        Chapters = chapters.ToDictionary(c => c, c => new ChapterProgress
        {
            Id = c,
            SelectedOptions = new() { ["old"] = new() { ["V0"] = 1 } },
            PaidOptions = new() { ["old"] = new() { ["V0"] = 1 } },
        }),
    };

    [Fact]
    public void LocalChoicesReplaceTheServersAndPaidOnesWinInTheSelectedMap()
    {
        var state = GameState.LoadDefault(null);
        var options = state.InventoryManagerState.SelectedOptions;
        // A key is chapter, command and vertex joined by $, under a book id with $free or $paid.
        // The two broken keys have only two parts and must be dropped. Each value is a different
        // number, so a misplaced one can be told apart.
        options["book1$free"] = new() { ["ch1$SayMenu$V12"] = 2, ["ch1$SelectOption$V3"] = 4, ["ch2$SayMenu$V1"] = 8, ["broken$key"] = 16, ["ch1$brokenkey"] = 128 };
        // The same key as the free 2 above. The paid 32 has to win in SelectedOptions and also
        // stand in PaidOptions.
        options["book1$paid"] = new() { ["ch1$SayMenu$V12"] = 32 };
        options["book2$free"] = new() { ["ch1$SayMenu$V9"] = 64 };
        state.InventoryManagerState.BookReputations["rep_anna"] = 5;
        var book = new BookState();
        book.Chapters["ch1"] = new ChapterState { CurCmdId = "V12", CurLocationId = "office", CurLocationAnchor = "left", CurMusicId = "theme" };
        state.BookManagerState.Books["book1"] = book;
        var progress = Progress("book1", "ch1", "ch1", "ch2");
        progress.Chapters!["ch3"] = null!;
        // The server may send a book it holds no chapters of, and gaps in its lists.
        var noChapters = new BookProgress { Id = "book2", CurrentChapter = "ch1", CurrentVertex = "server-vertex" };

        ChoiceMerge.Apply([null!, noChapters, progress], state);

        // book2 has no local book state, so its position is emptied. Its one local choice finds no
        // chapter to go to, and Chapters stays null.
        Assert.Equal("", noChapters.CurrentVertex);
        Assert.Null(noChapters.Chapters);

        var ch1 = progress.Chapters!["ch1"];
        Assert.Equal(new Dictionary<string, Dictionary<string, int>>
        {
            ["sayMenu"] = new() { ["V12"] = 32 },
            ["selectOption"] = new() { ["V3"] = 4 },
        }, ch1.SelectedOptions);
        Assert.Equal(new Dictionary<string, Dictionary<string, int>> { ["sayMenu"] = new() { ["V12"] = 32 } }, ch1.PaidOptions);
        Assert.Equal(new Dictionary<string, Dictionary<string, int>> { ["sayMenu"] = new() { ["V1"] = 8 } }, progress.Chapters["ch2"].SelectedOptions);
        Assert.Empty(progress.Chapters["ch2"].PaidOptions!);
        Assert.Equal(("V12", "office", "left", "theme"), (progress.CurrentVertex, progress.CurrentLocationID, progress.CurrentLocationAnchor, progress.CurrentMusicID));
        // Reputations go into the start items of the current chapter, ch1, and ch2 gets none.
        Assert.Equal(5, ch1.StartItems!["rep_anna"]);
        Assert.Null(progress.Chapters["ch2"].StartItems);
    }

    /// <summary>
    /// The first row has no local book at all. The second has the book but not its chapter ch7.
    /// </summary>
    [Theory]
    [InlineData("book9", "ch1")]
    [InlineData("book1", "ch7")]
    public void ABookOrChapterWithoutLocalStateGetsAnEmptyPosition(string bookId, string currentChapter)
    {
        var state = GameState.LoadDefault(null);
        state.BookManagerState.Books["book1"] = new BookState { Chapters = { ["ch1"] = new ChapterState { CurCmdId = "V1" } } };
        var progress = Progress(bookId, currentChapter, "ch1");

        ChoiceMerge.Apply([progress], state);

        Assert.Equal(("", "", "", ""), (progress.CurrentVertex, progress.CurrentLocationID, progress.CurrentLocationAnchor, progress.CurrentMusicID));
        // The server's "old" choice is removed even though there is no local one to replace it,
        // leaving an empty map and not null.
        Assert.Empty(progress.Chapters!["ch1"].SelectedOptions!);
    }
}
