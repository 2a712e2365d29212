/*
 * Checks how AnalyticBookOrderKeeper gives each book id a lasting number and stores the table as
 * JSON text under a preferences key. The "<books:count>" entry holds the next number to give, so
 * it stands at 2 once the first book has 1. BookManager keeps two such tables under separate keys,
 * one for starts and one for completions.
 */
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Game.Tests.Sdk;

public sealed class BookOrderKeeperTests : IDisposable
{
    private const string Key = "book_analytic_starting_order";
    private readonly TempFolder _folder = new();
    private readonly PreferencesStore _prefs;

    public BookOrderKeeperTests()
    {
        _prefs = new PreferencesStore(Path.Combine(_folder.Path, "prefs.json"), new LogSink());
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void BooksAreNumberedOnFirstSightAndKeepTheirNumberAcrossRestarts()
    {
        var keeper = new AnalyticBookOrderKeeper(_prefs, Key);
        // Construction writes nothing; the key appears with the first number given.
        Assert.False(_prefs.Has(Key));

        Assert.Equal(1, keeper.GetBookOrder("case_a"));
        Assert.Equal("{\"<books:count>\":2,\"case_a\":1}", _prefs.GetString(Key));
        // Saving clears the dirty mark. Without it, the IsDirty check below would still see the
        // write made by the first call.
        Assert.True(_prefs.Save());

        Assert.Equal(1, keeper.GetBookOrder("case_a"));
        Assert.False(_prefs.IsDirty); // asking again writes nothing

        // The second keeper knows just the stored text, whose count of 2 becomes the number of
        // case_b.
        var restarted = new AnalyticBookOrderKeeper(_prefs, Key);
        Assert.Equal(2, restarted.GetBookOrder("case_b"));
        Assert.Equal(1, restarted.GetBookOrder("case_a"));
    }

    /// <summary>
    /// Text that holds no usable number starts again at 1. With case_x at 4, a new book gets 5
    /// whether the count is absent or lags behind at 2, because the highest number in the table
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("{not json", "case_a", 1)]
    [InlineData("[1,2]", "case_a", 1)]
    [InlineData("{\"case_x\":\"one\"}", "case_a", 1)]
    [InlineData("{\"case_x\":4}", "case_x", 4)]
    [InlineData("{\"case_x\":4}", "case_y", 5)]
    [InlineData("{\"<books:count>\":2,\"case_x\":4}", "case_y", 5)]
    public void ADamagedTableDoesNotStopTheGameAndNeverReusesANumber(string stored, string bookId, int expected)
    {
        _prefs.SetString(Key, stored);
        var log = new LogSink();

        var keeper = new AnalyticBookOrderKeeper(_prefs, Key, log);

        Assert.Equal(expected, keeper.GetBookOrder(bookId));
    }

    [Fact]
    public void TheBookManagerKeepsTheStartAndCompletionOrdersApart()
    {
        _prefs.SetString(Key, "{\"<books:count>\":3,\"case_a\":1,\"case_b\":2}");
        var books = new BookManager(_prefs);

        // Numbers already given are read at construction; the completion order counts on its own.
        Assert.Equal(3, books.GetBookOrder("case_c"));
        Assert.Equal(1, books.GetBookCompletionOrder("case_c"));
        Assert.Equal(2, books.GetBookOrder("case_b"));
        Assert.Equal("{\"<books:count>\":2,\"case_c\":1}", _prefs.GetString(BookManager.BookCompletionOrderKey));
        // Without preferences there is no table, and the order is 0 instead of a number.
        Assert.Equal(0, new BookManager().GetBookOrder("case_c"));
    }
}
