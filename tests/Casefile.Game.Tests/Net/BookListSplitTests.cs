/*
 * Checks how a book list is split by chapter into released and unreleased books, and how the
 * default book is chosen from the released ones. A book with chapters of both kinds appears in
 * both lists, each time with the matching chapters.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class BookListSplitTests
{
    /// <summary>
    /// ReleaseAfter 0 makes a chapter released, and 7, 8 or 9 do not. Ids follow the position, so
    /// "both" with 0, 7, 0, 8 has ch_1 and ch_3 released, ch_2 and ch_4 not.
    /// </summary>
    private static BookData Book(string id, params long[] releaseAfter) => new()
    {
        Id = id,
        NameKey = id + "/name",
        Series = "s",
        BookRequirement = "req",
        Likes = 3,
        Attributes = new() { ["a"] = "b" },
        Chapters = releaseAfter.Select((r, i) => new ChapterData { Id = "ch_" + (i + 1), ReleaseAfter = r }).ToArray(),
    };

    [Fact]
    public void SplitsChaptersKeepsFirstOfRepeatedIdsAndCopiesOnlyTheNamedMembers()
    {
        // "open" comes twice, and "empty" has no chapters and so lands in neither list.
        var books = new[] { Book("open", 0, 0), Book("later", 9), Book("both", 0, 7, 0, 8), Book("open", 0), Book("empty") };
        var result = BookListSplit.Split(books, "both");

        Assert.Equal(["open", "both"], result.Released.Select(b => b.Id));
        Assert.Same(books[0], result.Released[0]);
        Assert.Equal(["ch_1", "ch_3"], result.Released[1].Chapters!.Select(c => c.Id));
        Assert.Equal(["later", "both"], result.NotReleased.Select(b => b.Id));
        var unreleased = result.NotReleased[1];
        Assert.Equal(["ch_2", "ch_4"], unreleased.Chapters!.Select(c => c.Id));
        Assert.Equal(("both/name", "s", 3), (unreleased.NameKey, unreleased.Series, unreleased.Likes));
        // Book fills these two members, so null here shows they were left out of the unreleased
        // copy.
        Assert.Null(unreleased.BookRequirement);
        Assert.Null(unreleased.Attributes);
        Assert.Equal("both", result.DefaultBookId);
        Assert.Null(result.DefaultBookError);
    }

    /// <summary>
    /// An unreleased id and an unknown one are treated alike, with the same fallback and the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("later", "open")]
    [InlineData("missing", "open")]
    public void DefaultBookNotReleasedFallsBackToTheFirstReleased(string requested, string expected)
    {
        var result = BookListSplit.Split([Book("later", 5), Book("open", 0)], requested);
        Assert.Equal(expected, result.DefaultBookId);
        Assert.Equal("Default book '" + requested + "' not found in released", result.DefaultBookError);
    }

    /// <summary>
    /// With nothing released there is no book to fall back to.
    /// </summary>
    [Fact]
    public void WithoutReleasedBooksTheDefaultStaysAsSent() =>
        Assert.Equal("later", BookListSplit.Split([Book("later", 5)], "later").DefaultBookId);
}
