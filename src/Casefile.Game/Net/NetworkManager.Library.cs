using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    /// <summary>GET /qd/config: the main configuration.</summary>
    public IPromise AppMainConfigRequest()
    {
        var task = new MainConfigTask(Net);
        return task.Then(() => OnConfigDownloaded());
    }

    /// <summary>/qd/book/list: released and unreleased books, the default book and the player's progress.</summary>
    public IPromise AppBookListRequest() => new BookListTask(Net);

    /// <summary>/qd/book/list read again for the player's progress alone; the book list stays as it is.</summary>
    public IPromise AppBookProgressRequest() => new BookProgressReadTask(Net);

    public class MainConfigTask : ClientTaskPromise<MainConfigData>
    {
        public MainConfigTask(NetClient net)
            : base(net, "/" + net.AppId + "/config", false, false, false)
        {
            WebRequestMethod = "GET";
            PerformTask();
        }

        protected override MainConfigData? ParseResponse(string body) => JsonDialects.ReadConfig<MainConfigData>(body);

        protected override Enums.ResultCode? ResolveResponse(MainConfigData? response)
        {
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

            if (response.code != Enums.ResultCode.Ok || response.payload is null)
            {
                return response.code;
            }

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
            if (split.DefaultBookError is { } error)
            {
                _net.Events.LogError(error);
            }

            _net.BooksNotReleased = split.NotReleased;
            _net.Config.CreateConfigInstance(Enums.ConfigType.BookListConfig, null, "book_list_config_data instance created", null, null, null, null);
            var list = _net.Config.BookListConfigData!;
            list.Books = split.Released.ToArray();
            list.DefaultBookId = split.DefaultBookId;
            list.CacheData();
            if (response.payload.BookProgresses is { } progresses)
            {
                _net.BookProgresses = new List<BookSyncApiResponse.BookProgress>(progresses);
            }

            return null;
        }
    }
}

/// <summary>Splits the server's books into released and not-yet-released chapters.</summary>
public static class BookListSplit
{
    public sealed record Result(List<BookData> Released, List<BookData> NotReleased, string? DefaultBookId, string? DefaultBookError);

    /// <summary>
    /// Each book's chapters in order go to the released book (the book itself, chapters replaced) or
    /// to a new unreleased record; repeated ids keep the first released book; an unknown or unreleased
    /// default falls back to the first released book.
    /// </summary>
    public static Result Split(IEnumerable<BookData> books, string? defaultBook)
    {
        var released = new List<BookData>();
        var notReleased = new List<BookData>();
        foreach (var book in books)
        {
            if (book is null)
            {
                continue;
            }

            var chapters = book.Chapters ?? Array.Empty<ChapterData>();
            var open = chapters.Where(c => c is not null && c.IsReleased).ToArray();
            var later = chapters.Where(c => c is not null && !c.IsReleased).ToArray();
            if (open.Length > 0)
            {
                book.Chapters = open;
                released.Add(book);
            }

            if (later.Length > 0)
            {
                notReleased.Add(new BookData
                {
                    Id = book.Id,
                    NameKey = book.NameKey,
                    DescriptionKey = book.DescriptionKey,
                    Series = book.Series,
                    Category = book.Category,
                    Likes = book.Likes,
                    Chapters = later,
                });
            }
        }

        var seen = new HashSet<string?>(StringComparer.Ordinal);
        var unique = released.Where(b => seen.Add(b.Id)).ToList();
        var defaultId = defaultBook;
        string? error = null;
        if (!released.Any(b => b.Id == defaultBook))
        {
            error = "Default book '" + defaultBook + "' not found in released";
            if (released.Count > 0)
            {
                defaultId = released[0].Id;
            }
        }

        return new Result(unique, notReleased, defaultId, error);
    }
}
