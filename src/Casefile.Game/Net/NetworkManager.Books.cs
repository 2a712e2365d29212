using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Chapter and book requests; most answer with the whole book progress.
public partial class NetworkManager
{
    public const string ChapterNotCompletedMessage = "Chapter not completed!";

    /// <summary>Rejects "Chapter not completed!" (805) or "Not enough items!" (801).</summary>
    public IPromise AppChapterOpenRequest(string bookId, string chapterId) => new ChapterOpenTask(Net, bookId, chapterId);

    public IPromise AppChapterFinishRequest(string bookId, string chapterId) => new ChapterFinishTask(Net, bookId, chapterId);

    /// <summary><paramref name="items"/>: reputation id to value (sent as {} when empty). Rejects "Not enough items!" (801).</summary>
    public IPromise AppResetChapterRequest(string bookId, string chapterId, IReadOnlyDictionary<string, int>? items) =>
        new ChapterResetTask(Net, bookId, chapterId, items);

    public IPromise AppResetBookRequest(string bookId) => new BookResetTask(Net, bookId);

    public IPromise AppLikeBookRequest(string bookId) => new BookLikeTask(Net, bookId);

    /// <summary>Rejects <see cref="MeetRefusedMessage"/> when the server refuses the book or the request; other codes repeat.</summary>
    public IPromise AppCharacterMetRequest(string bookId, string characterId) => new BookMeetTask(Net, bookId, characterId);

    public const string MeetRefusedMessage = "Character meeting refused!";

    /// <summary>Rejects "Bad response. Rejected." on any refusal; never repeated.</summary>
    public IPromise AppEvidenceRewardTake(string bookId, string chapterId, string evidenceId) =>
        new TakeEvidenceRewardTask(Net, bookId, chapterId, evidenceId);

    public IPromise AppChapterSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) =>
        new ChapterSyncTask(Net, bookProgresses);

    public IPromise AppBookSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) =>
        new BookSyncTask(Net, bookProgresses);

    /// <summary>A progress request about one chapter: "bookId" and "chapterId" first.</summary>
    public abstract class ChapterTask : BookProgressTask
    {
        protected readonly string _bookId;
        protected readonly string _chapterId;

        protected ChapterTask(NetClient net, string path, string bookId, string chapterId, bool rejectable, bool settles, params (Enums.ResultCode Code, string Message)[] rejections)
            : base(net, "/" + net.AppId + path, rejectable, settles, rejections)
        {
            _bookId = bookId;
            _chapterId = chapterId;
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["bookId"] = _bookId,
            ["chapterId"] = _chapterId,
        };
    }

    public class ChapterOpenTask : ChapterTask
    {
        public ChapterOpenTask(NetClient net, string bookId, string chapterId)
            : base(net, "/chapter/open/sync", bookId, chapterId, false, true,
                (Enums.ResultCode.ErrChapterNotCompleted, ChapterNotCompletedMessage), (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
        {
            PerformTask();
        }
    }

    public class ChapterFinishTask : ChapterTask
    {
        public ChapterFinishTask(NetClient net, string bookId, string chapterId)
            : base(net, "/chapter/finish/sync", bookId, chapterId, false, false)
        {
            PerformTask();
        }
    }

    public class ChapterResetTask : ChapterTask
    {
        private readonly Dictionary<string, int> _items;

        public ChapterResetTask(NetClient net, string bookId, string chapterId, IReadOnlyDictionary<string, int>? items)
            : base(net, "/chapter/reset/sync", bookId, chapterId, false, true, (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
        {
            _items = items is null ? new() : new Dictionary<string, int>(items, StringComparer.Ordinal);
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = base.GetPayloadData()!;
            payload["items"] = _items;
            return payload;
        }
    }

    public class BookResetTask : BookProgressTask
    {
        private readonly string _bookId;

        public BookResetTask(NetClient net, string bookId)
            : base(net, "/" + net.AppId + "/book/reset/sync", false, false)
        {
            _bookId = bookId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?> { ["bookId"] = _bookId };
    }

    public class BookLikeTask : ClientTaskPromise<BaseResponse>
    {
        private readonly string _bookId;

        public BookLikeTask(NetClient net, string bookId)
            : base(net, "/" + net.AppId + "/book/like", false, false, false)
        {
            _bookId = bookId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?> { ["bookId"] = _bookId };

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => CodeOnly(response);
    }

    public class BookMeetTask : BookProgressTask
    {
        private readonly string _bookId;
        private readonly string _charaterId;

        public BookMeetTask(NetClient net, string bookId, string characterId)
            // A refusal answers the same however often it is asked, so only the other codes repeat.
            : base(net, "/" + net.AppId + "/book/meet", false, false,
                (Enums.ResultCode.ErrBookNotOpened, MeetRefusedMessage), (Enums.ResultCode.InvalidRequest, MeetRefusedMessage))
        {
            _bookId = bookId;
            _charaterId = characterId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["bookId"] = _bookId,
            ["characterId"] = _charaterId,
        };
    }

    public class TakeEvidenceRewardTask : ChapterTask
    {
        private readonly string _evidenceId;

        public TakeEvidenceRewardTask(NetClient net, string bookId, string chapterId, string evidenceId)
            : base(net, "/book/evidence", bookId, chapterId, true, false)
        {
            _evidenceId = evidenceId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = base.GetPayloadData()!;
            payload["evidenceId"] = _evidenceId;
            return payload;
        }
    }

    public class ChapterSyncTask : BookProgressTask
    {
        private readonly List<BookSyncApiResponse.BookProgress> _bookProgresses;

        public ChapterSyncTask(NetClient net, IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses)
            : base(net, "/" + net.AppId + "/book/chapter/sync", false, false)
        {
            _bookProgresses = new List<BookSyncApiResponse.BookProgress>(bookProgresses ?? throw new ArgumentNullException(nameof(bookProgresses)));
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["BookProgresses"] = _bookProgresses };
    }

    /// <summary>/qd/book/sync: sent by no flow of the game; kept for the server's tools.</summary>
    public class BookSyncTask : ClientTaskPromise<BaseResponse>
    {
        private readonly List<BookSyncApiResponse.BookProgress> _bookProgresses;

        public BookSyncTask(NetClient net, IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses)
            : base(net, "/" + net.AppId + "/book/sync", false, false, false)
        {
            _bookProgresses = new List<BookSyncApiResponse.BookProgress>(bookProgresses ?? throw new ArgumentNullException(nameof(bookProgresses)));
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["BookProgresses"] = _bookProgresses };

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => CodeOnly(response);
    }
}
