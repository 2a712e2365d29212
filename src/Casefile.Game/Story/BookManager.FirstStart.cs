using Casefile.Platform.Injection;

namespace Casefile.Game.Story;

public partial class BookManager
{
    [Inject]
    private IDayPassLookup _dayPasses = null!;
    [Inject]
    private Sdk.StartUpAnalytics _startUpAnalytics = null!;

    /// <summary>
    /// Reports a book's first start ("Ticket" with an active day pass, else "Key" when its first
    /// chapter costs something, else "Free") when the player state holds nothing for the book yet.
    /// </summary>
    public void CheckBookFirstStart(string bookId)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        if (_gameManager.GameState?.BookManagerState?.Books.ContainsKey(bookId) ?? false)
        {
            return;
        }

        string startType;
        if (_dayPasses.HasActiveDayPass(bookId))
        {
            startType = "Ticket";
        }
        else
        {
            var first = _configManager.BookListConfigData?.FindBook(bookId)?.Chapters?.FirstOrDefault();
            startType = first?.Cost is { Count: >= 1 } ? "Key" : "Free";
        }

        _analyticManager.LogEvent_BookFirstStart(startType, GetBookOrder(bookId), bookId);
    }
}
