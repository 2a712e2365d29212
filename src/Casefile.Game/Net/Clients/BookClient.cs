/*
 * Turns each book or chapter action into a request task that is sent as soon as it is created and
 * is handed back as the promise to wait on. The public methods only construct a nested task; its
 * constructor gives the base class the path, flags and the codes that reject with a message,
 * stores the arguments, and calls PerformTask last. That order matters because PerformTask calls
 * GetPayloadData, which reads the stored fields. A resend goes through PerformTask again, so the
 * fields must stay valid until the task settles.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>Chapter and book requests on the game server; most answer with the whole book progress.</summary>
public sealed class BookClient(NetClient net)
{
    /// <summary>Rejects "Chapter not completed!" (805) or "Not enough items!" (801).</summary>
    public IPromise ChapterOpenRequest(string bookId, string chapterId) => new ChapterOpenTask(net, bookId, chapterId);

    /// <summary>
    /// No code is paired with a rejection message here, unlike opening a chapter.
    /// </summary>
    public IPromise ChapterFinishRequest(string bookId, string chapterId) => new ChapterFinishTask(net, bookId, chapterId);

    /// <summary><paramref name="items"/>: reputation id to value (sent as {} when empty). Rejects "Not enough items!" (801).</summary>
    public IPromise ResetChapterRequest(string bookId, string chapterId, IReadOnlyDictionary<string, int>? items) =>
        new ChapterResetTask(net, bookId, chapterId, items);

    public IPromise ResetBookRequest(string bookId) => new BookResetTask(net, bookId);

    /// <summary>
    /// A bad code does not reject this promise by itself: it starts the recovery and the request is
    /// sent again. It rejects when the transport gives up, handling the answer throws, or the new
    /// login is refused for good.
    /// </summary>
    public IPromise LikeBookRequest(string bookId) => new BookLikeTask(net, bookId);

    /// <summary>Rejects <see cref="NetworkManager.MeetRefusedMessage"/> when the server refuses the book or the request; other codes repeat.</summary>
    public IPromise CharacterMetRequest(string bookId, string characterId) => new BookMeetTask(net, bookId, characterId);

    /// <summary>Rejects "Bad response. Rejected." on any refusal; never repeated.</summary>
    public IPromise EvidenceRewardTake(string bookId, string chapterId, string evidenceId) =>
        new TakeEvidenceRewardTask(net, bookId, chapterId, evidenceId);

    /// <summary>
    /// Throws ArgumentNullException on a null list before anything is sent.
    /// </summary>
    public IPromise ChapterSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) =>
        new ChapterSyncTask(net, bookProgresses);

    /// <summary>
    /// Reads only the answer's code, whereas the chapter sync is a book progress task. A null list
    /// throws before anything is sent.
    /// </summary>
    public IPromise BookSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) =>
        new BookSyncTask(net, bookProgresses);

    /// <summary>A progress request about one chapter: "bookId" and "chapterId" first.</summary>
    private abstract class ChapterTask : BookProgressTask
    {
        protected readonly string _bookId;
        protected readonly string _chapterId;

        /// <summary>
        /// Puts the app id in front of the path, so "/book/evidence" becomes "/" + AppId +
        /// "/book/evidence". It does not call PerformTask: a subclass does so after setting its own
        /// fields, otherwise the payload would be built while they are still null.
        /// </summary>
        protected ChapterTask(NetClient net, string path, string bookId, string chapterId, bool rejectable, bool settles, params (Enums.ResultCode Code, string Message)[] rejections)
            : base(net, "/" + net.AppId + path, rejectable, settles, rejections)
        {
            _bookId = bookId;
            _chapterId = chapterId;
        }

        /// <summary>
        /// Builds a new map on each call, so a subclass can append its own keys after these two
        /// without them piling up over resends.
        /// </summary>
        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["bookId"] = _bookId,
            ["chapterId"] = _chapterId,
        };
    }

    private sealed class ChapterOpenTask : ChapterTask
    {
        public ChapterOpenTask(NetClient net, string bookId, string chapterId)
            : base(net, "/chapter/open/sync", bookId, chapterId, false, true,
                (Enums.ResultCode.ErrChapterNotCompleted, NetworkManager.ChapterNotCompletedMessage), (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            PerformTask();
        }
    }

    private sealed class ChapterFinishTask : ChapterTask
    {
        public ChapterFinishTask(NetClient net, string bookId, string chapterId)
            : base(net, "/chapter/finish/sync", bookId, chapterId, false, false)
        {
            PerformTask();
        }
    }

    private sealed class ChapterResetTask : ChapterTask
    {
        /// <summary>
        /// Never null, so the payload carries an empty map when the caller gives no items.
        /// </summary>
        private readonly Dictionary<string, int> _items;

        public ChapterResetTask(NetClient net, string bookId, string chapterId, IReadOnlyDictionary<string, int>? items)
            : base(net, "/chapter/reset/sync", bookId, chapterId, false, true, (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            // A copy keeps a resend identical even if the caller changes its dictionary in the
            // meantime.
            _items = items is null ? new() : new Dictionary<string, int>(items, StringComparer.Ordinal);
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            // The base map is never null for a chapter task, and "items" lands after "bookId" and
            // "chapterId".
            var payload = base.GetPayloadData()!;
            payload["items"] = _items;
            return payload;
        }
    }

    private sealed class BookResetTask : BookProgressTask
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

    private sealed class BookLikeTask : ClientTaskPromise<BaseResponse>
    {
        private readonly string _bookId;

        /// <summary>
        /// With all three flags false, the base class resolves the task itself once the resolver
        /// returns null, and sends any other result to the recovery.
        /// </summary>
        public BookLikeTask(NetClient net, string bookId)
            : base(net, "/" + net.AppId + "/book/like", false, false, false)
        {
            _bookId = bookId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?> { ["bookId"] = _bookId };

        /// <summary>
        /// Ok gives null, which resolves the task. A missing record gives UnknownError, which is
        /// not a login code, so the request is repeated after the retry delay; SessionNotFound logs
        /// in again first.
        /// </summary>
        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);
    }

    private sealed class BookMeetTask : BookProgressTask
    {
        /// <summary>
        /// Set before PerformTask, like the character id, since the payload is built from both on
        /// each send.
        /// </summary>
        private readonly string _bookId;
        private readonly string _charaterId;

        /// <summary>
        /// Both refusal codes carry the same message, so a caller cannot tell them apart by it.
        /// </summary>
        public BookMeetTask(NetClient net, string bookId, string characterId)
            // A refusal answers the same however often it is asked, so only the other codes repeat.
            : base(net, "/" + net.AppId + "/book/meet", false, false,
                (Enums.ResultCode.ErrBookNotOpened, NetworkManager.MeetRefusedMessage), (Enums.ResultCode.InvalidRequest, NetworkManager.MeetRefusedMessage))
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

    /// <summary>
    /// The only task here that passes true for rejectable. That flag is checked before the
    /// recovery, so even a code such as SessionNotFound rejects at once, without a new login or a
    /// place in the queue of waiting tasks.
    /// </summary>
    private sealed class TakeEvidenceRewardTask : ChapterTask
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
            // Extends the chapter payload, giving "bookId", "chapterId" and "evidenceId" in that
            // order.
            var payload = base.GetPayloadData()!;
            payload["evidenceId"] = _evidenceId;
            return payload;
        }
    }

    private sealed class ChapterSyncTask : BookProgressTask
    {
        /// <summary>
        /// The list is the task's own, but the records in it are shared with the caller. The body
        /// is written anew on each send, so a record changed while the task is pending goes out
        /// changed in a resend.
        /// </summary>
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
    private sealed class BookSyncTask : ClientTaskPromise<BaseResponse>
    {
        private readonly List<BookSyncApiResponse.BookProgress> _bookProgresses;

        public BookSyncTask(NetClient net, IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses)
            : base(net, "/" + net.AppId + "/book/sync", false, false, false)
        {
            // The null check runs while the copy is made, ahead of PerformTask, so a null list
            // fails in the constructor and not as a rejected promise.
            _bookProgresses = new List<BookSyncApiResponse.BookProgress>(bookProgresses ?? throw new ArgumentNullException(nameof(bookProgresses)));
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["BookProgresses"] = _bookProgresses };

        /// <summary>
        /// Only the code decides: null on Ok resolves the task, and anything else leads to the
        /// recovery and a resend with the same list.
        /// </summary>
        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);
    }
}
