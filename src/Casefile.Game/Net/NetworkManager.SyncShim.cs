/*
 * Sends the player's chapter progress to the server and takes back the list it answers with.
 * Constructing ShimChapterSyncTask starts the request, so each call of AppChapterSyncTaskRequest
 * makes a new one.
 */
using Casefile.Game.Core;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// TEMPORARY until the book requests land.
public partial class NetworkManager
{
    public IPromise AppChapterSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) => new ShimChapterSyncTask(Net, bookProgresses);

    public class ShimChapterSyncTask : ClientTaskPromise<BookSyncApiResponse>
    {
        private readonly List<BookSyncApiResponse.BookProgress> _bookProgresses;

        public ShimChapterSyncTask(NetClient net, IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses)
            : base(net, "/" + net.AppId + "/book/chapter/sync", false, false, false)
        {
            // The list is copied, so entries the caller adds or removes later don't change this
            // request. It is set before PerformTask because GetPayloadData reads it.
            _bookProgresses = new List<BookSyncApiResponse.BookProgress>(bookProgresses);
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["BookProgresses"] = _bookProgresses };

        protected override Enums.ResultCode? ResolveResponse(BookSyncApiResponse? response)
        {
            var bad = CodeOnly(response);
            // A good code without a list still counts as success and leaves the held
            // BookProgresses as they were.
            if (bad is null && response!.payload?.bookProgresses is { } list)
            {
                _net.BookProgresses = list;
            }

            return bad;
        }
    }
}
