/*
 * Tests the book manager's questions about chapters, progress, prices, names and paid options,
 * asked of the demo book in a story world. Answers combine two sources: the book configuration,
 * which tests edit in place, and the server progress, which Progress or BookProgresses sets.
 * Without any progress call a test sees a player the server knows nothing about. Each test gets a
 * fresh world, so edits to the configuration do not leak into the next one.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class BookQueriesTests : IDisposable
{
    private readonly StoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    private BookManager Books => _world.Books;

    /// <summary>Gives the demo book a third chapter, so "past the current one" can be seen.</summary>
    private void ThreeChapters()
    {
        // The book is changed inside the loaded configuration, so the manager sees the third
        // chapter without a reload.
        var book = _world.Game.Config.BookListConfigData!.FindBook("demo_case")!;
        book.Chapters = [.. book.Chapters!, new ChapterData { Id = "ch_3" }];
    }

    /// <summary>
    /// No progress gives the first chapter. A completed ch_2 moves on to ch_3, while a completed
    /// ch_3 stays, having nothing after it. In the last row the completed entry is for ch_2 but the
    /// current chapter is ch_1, so nothing moves.
    /// </summary>
    [Theory]
    [InlineData(null, "", false, "ch_1")]
    [InlineData("ch_2", "ch_2", false, "ch_2")]
    [InlineData("ch_2", "ch_2", true, "ch_3")]
    [InlineData("ch_3", "ch_3", true, "ch_3")]
    [InlineData("ch_1", "ch_2", true, "ch_1")]
    public void TheChapterToPlayMovesPastACompletedCurrentChapterUnlessItIsTheLast(string? current, string entry, bool completed, string expected)
    {
        ThreeChapters();
        if (current is not null)
        {
            // Each tuple holds the chapter id, whether it was started and whether it was
            // completed.
            _world.Progress(current, (entry, true, completed));
        }

        Assert.Equal(expected, Books.GetCurChapterId("demo_case"));
        Assert.Equal(expected, Books.CurChapterId);
        Assert.Null(Books.GetCurChapterId("no_such_book"));
    }

    [Fact]
    public void WithoutServerProgressNothingIsStartedAndOnlyFreeChaptersArePurchased()
    {
        ThreeChapters();
        var chapters = _world.Game.Config.BookListConfigData!.FindBook("demo_case")!.Chapters!;
        chapters[2].Cost = new CostData { Id = "crystal", Count = 5 };

        Assert.False(Books.IsChapterStarted("demo_case", "ch_1"));
        Assert.False(Books.IsBookCompleted("demo_case", true));
        // The demo's first chapter carries a zero energy cost: a price all the same.
        Assert.True(Books.IsChapterHasPrice("demo_case", "ch_1"));
        Assert.False(Books.IsChapterPurchased("demo_case", "ch_1"));
        // Removing the cost altogether is what makes a chapter free; compare ch_1 above, whose
        // cost of zero still counts as a price.
        chapters[1].Cost = null;
        Assert.True(Books.IsChapterPurchased("demo_case", "ch_2"));
        Assert.False(Books.IsChapterPurchased("demo_case", "ch_3"));
        Assert.False(Books.IsChapterPurchased("", "ch_3"));

        // Progress in a chapter counts as having bought it, although its cost of five crystals is
        // still configured.
        _world.Progress("ch_3", ("ch_3", true, false));
        Assert.True(Books.IsChapterPurchased("demo_case", "ch_3"));
        Assert.True(Books.IsChapterStarted("demo_case", "ch_3"));
        Assert.False(Books.IsBookCompleted("demo_case", true));
        // Only the last chapter has a completed entry, and that is enough for the whole book to
        // count as completed.
        _world.Progress("ch_3", ("ch_3", true, true));
        Assert.True(Books.IsBookCompleted("demo_case", true));
    }

    /// <summary>
    /// The version is the digits after the last _v, and 1 when there is no such ending. A bare _v
    /// or trailing letters leave the id whole. Digits too large for an int are still cut from the
    /// name, but give version 0.
    /// </summary>
    [Theory]
    [InlineData("case_v12", "case", 12)]
    [InlineData("case", "case", 1)]
    [InlineData("case_v", "case_v", 1)]
    [InlineData("case_v1x", "case_v1x", 1)]
    [InlineData("case_v99999999999", "case", 0)]
    [InlineData("a_v2_v3", "a_v2", 3)]
    public void ABookIdSplitsIntoNameAndVersion(string id, string name, int version) =>
        Assert.Equal((name, version), BookManager.GetBookNameAndVersion(id));

    [Fact]
    public void AnyVersionOfABookFindsItsProgress()
    {
        _world.Game.Client.BookProgresses = [new BookSyncApiResponse.BookProgress { Id = "case_v2" }];

        // With false any version of the same name matches; with true the version has to match as
        // well. The name is compared whole, so cas does not find case_v2.
        Assert.Equal("case_v2", Books.GetBookProgress("case_v3", false)?.Id);
        Assert.Null(Books.GetBookProgress("case_v3", true));
        Assert.Equal("case_v2", Books.GetBookProgress("case", false)?.Id);
        Assert.Null(Books.GetBookProgress("cas", false));
    }

    /// <summary>
    /// In the first row ch_10 wins over ch_2 because 10 is greater than 2, though it sorts before
    /// it as text. With nothing completed the first chapter is the answer. In the last row the
    /// uncompleted prologue is passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ch_2", "ch_10", "ch_3" }, new[] { true, true, false }, "ch_10")]
    [InlineData(new[] { "ch_1", "ch_2" }, new[] { false, false }, "ch_1")]
    [InlineData(new[] { "ch_2", "prologue", "ch_1" }, new[] { true, false, true }, "ch_2")]
    public void TheLastCompletedChapterIsByChapterNumber(string[] ids, bool[] completed, string expected)
    {
        var book = _world.Game.Config.BookListConfigData!.FindBook("demo_case")!;
        // The chapters are stored in text order, which puts ch_10 before ch_2, so an answer taken
        // from the array order would be ch_2 and fail.
        book.Chapters = ids.OrderBy(i => i, StringComparer.Ordinal).Select(i => new ChapterData { Id = i }).ToArray();
        _world.Progress(ids[0], ids.Select((id, i) => (id, true, completed[i])).ToArray());

        Assert.Equal(expected, Books.GetLastCompletedChapterId("demo_case"));
    }

    [Fact]
    public void NeighbourChaptersStopAtTheEnds()
    {
        Assert.Equal("ch_2", Books.GetNextChapterId("demo_case", "ch_1"));
        // The last chapter is its own next one, just as the first is its own previous one below.
        Assert.Equal("ch_2", Books.GetNextChapterId("demo_case", "ch_2"));
        Assert.Equal("ch_1", Books.GetPrevChapterId("demo_case", "ch_1"));
        // A chapter the book does not have leads to the first chapter, while an unknown book gives
        // null.
        Assert.Equal("ch_1", Books.GetNextChapterId("demo_case", "ch_9"));
        Assert.Null(Books.GetNextChapterId("nothing", "ch_1"));
        Assert.Equal("ch_1", Books.GetChapterData("demo_case", "")!.Id);
        Assert.Equal("rain", Books.GetBookAttributeValue("demo_case", "ui_variant"));
        Assert.Null(Books.GetBookAttributeValue("demo_case", "missing"));
    }

    [Fact]
    public void CharacterNamesComeFromThePlayerOrTheBookAndAreEmptyOtherwise()
    {
        _world.Game.GameManager.GameState!.CharacterCustomizeState = new CharacterCustomizeState { Name = "Vera" };
        // The player's name is stored apart from the book's characters, so you is answered from
        // the customisation and other ids from the saved book state.
        _world.Saved.Books["demo_case"] = new BookState { Characters = { ["inspector_hale"] = new CharacterState { Name = "Inspector Hale" } } };

        Assert.Equal("Vera", Books.GetCharName("you"));
        Assert.Equal("Vera", Books.GetCharName("YOU"));
        Assert.Equal("Inspector Hale", Books.GetCharName("inspector_hale"));
        Assert.Equal(string.Empty, Books.GetCharName("stranger"));
        Assert.Equal(string.Empty, Books.GetCharName(null));
    }

    [Fact]
    public void PaidOptionsAreReadFromTheCurrentChaptersMask()
    {
        var progress = _world.Progress("ch_1", ("ch_1", true, false));
        // The value is 4, with only bit 2 set. It marks the option at index 1 as paid and the one
        // at index 0 as not, so the bit number is not the index itself. The key starts with a
        // small letter, yet the query with a capital finds it.
        progress.Chapters!["ch_1"].PaidOptions = new() { ["selectOption"] = new() { ["S4"] = 1 << 2 } };

        Assert.True(Books.Story.IsPaid("SelectOption", "S4", 1));
        Assert.False(Books.Story.IsPaid("SelectOption", "S4", 0));
        // Paid and chosen are kept apart: a paid option is not thereby a chosen one.
        Assert.False(Books.Story.IsChosen("SelectOption", "S4", 1));
    }
}
