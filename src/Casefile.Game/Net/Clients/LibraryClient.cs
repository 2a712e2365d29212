/*
 * Fetches the main configuration and the book list and writes the answers into state shared
 * through NetClient: its Config, BooksNotReleased and BookProgresses. The public methods build a
 * task whose constructor starts the request; the task's ResolveResponse then stores the answer and
 * returns null, or returns a result code when there is nothing to store. The progress read
 * inherits the whole book-list request and replaces only the handling of its answer, so a change
 * to that request affects both.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The main configuration, the book list and the player's book progress from the game server.</summary>
public sealed class LibraryClient(NetClient net)
{
    /// <summary>GET /qd/config: the main configuration; then <paramref name="downloaded"/>.</summary>
    public IPromise MainConfig(Action downloaded)
    {
        var task = new MainConfigTask(net);
        // ResolveResponse has stored the configuration by the time this callback runs, so the
        // callback can read it from Config.
        return task.Then(downloaded);
    }

    /// <summary>/qd/book/list: released and unreleased books, the default book and the player's progress.</summary>
    public IPromise BookList() => new BookListTask(net);

    /// <summary>/qd/book/list read again for the player's progress alone; the book list stays as it is.</summary>
    public IPromise BookProgress() => new BookProgressReadTask(net);

    private sealed class MainConfigTask : ClientTaskPromise<MainConfigData>
    {
        public MainConfigTask(NetClient net)
            : base(net, "/" + net.AppId + "/config", false, false, false)
        {
            // Has to precede PerformTask, which starts the request.
            WebRequestMethod = "GET";
            PerformTask();
        }

        protected override MainConfigData? ParseResponse(string body) => JsonDialects.ReadConfig<MainConfigData>(body);

        protected override Enums.ResultCode? ResolveResponse(MainConfigData? response)
        {
            // The body is the configuration itself, with no result code around it, so a null parse
            // is the only failure seen here.
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            _net.Config.CreateConfigInstance(Enums.ConfigType.MainConfig, null, "main_config_data instance created", null, null, null, response);
            return null;
        }
    }

    /// <summary>The book-list request that takes only the progress from its answer.</summary>
    public sealed class BookProgressReadTask(NetClient net) : BookListTask(net)
    {
        protected override Enums.ResultCode? ResolveResponse(BookListResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            // An Ok answer without a payload also stops here: it returns Ok rather than null and
            // leaves the stored progress as it was.
            if (response.code != Enums.ResultCode.Ok || response.payload is null)
            {
                return response.code;
            }

            // A missing list keeps the old progress, while an empty list replaces it with an empty
            // one.
            if (response.payload.BookProgresses is { } progresses)
            {
                _net.BookProgresses = new List<BookSyncApiResponse.BookProgress>(progresses);
            }

            return null;
        }
    }

    public class BookListTask : ClientTaskPromise<BookListResponse>
    {
        public BookListTask(NetClient net)
            : base(net, "/" + net.AppId + "/book/list", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["lang"] = _net.LocalizationCode };

        protected override Enums.ResultCode? ResolveResponse(BookListResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            if (response.code != Enums.ResultCode.Ok || response.payload is null)
            {
                return response.code;
            }

            var split = BookListSplit.Split(response.payload.books ?? new List<BookData>(), response.payload.defaultBook);
            // A problem with the default book is only logged; the books and progress are still
            // stored.
            if (split.DefaultBookError is { } error)
            {
                _net.Events.LogError(error);
            }

            _net.BooksNotReleased = split.NotReleased;
            // No data is passed, unlike for the main configuration: the instance must exist first
            // because the next lines read it back from Config and fill it by hand.
            _net.Config.CreateConfigInstance(Enums.ConfigType.BookListConfig, null, "book_list_config_data instance created", null, null, null, null);
            var list = _net.Config.BookListConfigData!;
            list.Books = split.Released.ToArray();
            list.DefaultBookId = split.DefaultBookId;
            // Comes after Books and DefaultBookId are set, so it runs against the new list.
            list.CacheData();
            if (response.payload.BookProgresses is { } progresses)
            {
                _net.BookProgresses = new List<BookSyncApiResponse.BookProgress>(progresses);
            }

            return null;
        }
    }
}
