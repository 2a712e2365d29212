using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Chapter and book requests; the work is the book client's.
public partial class NetworkManager
{
    public const string ChapterNotCompletedMessage = "Chapter not completed!";

    public const string MeetRefusedMessage = "Character meeting refused!";

    private BookClient Books => new(Net);

    /// <summary>Rejects "Chapter not completed!" (805) or "Not enough items!" (801).</summary>
    public IPromise AppChapterOpenRequest(string bookId, string chapterId) => Books.ChapterOpenRequest(bookId, chapterId);

    public IPromise AppChapterFinishRequest(string bookId, string chapterId) => Books.ChapterFinishRequest(bookId, chapterId);

    /// <summary><paramref name="items"/>: reputation id to value (sent as {} when empty). Rejects "Not enough items!" (801).</summary>
    public IPromise AppResetChapterRequest(string bookId, string chapterId, IReadOnlyDictionary<string, int>? items) => Books.ResetChapterRequest(bookId, chapterId, items);

    public IPromise AppResetBookRequest(string bookId) => Books.ResetBookRequest(bookId);

    public IPromise AppLikeBookRequest(string bookId) => Books.LikeBookRequest(bookId);

    /// <summary>Rejects <see cref="MeetRefusedMessage"/> when the server refuses the book or the request; other codes repeat.</summary>
    public IPromise AppCharacterMetRequest(string bookId, string characterId) => Books.CharacterMetRequest(bookId, characterId);

    /// <summary>Rejects "Bad response. Rejected." on any refusal; never repeated.</summary>
    public IPromise AppEvidenceRewardTake(string bookId, string chapterId, string evidenceId) => Books.EvidenceRewardTake(bookId, chapterId, evidenceId);

    public IPromise AppChapterSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) => Books.ChapterSyncTaskRequest(bookProgresses);

    public IPromise AppBookSyncTaskRequest(IReadOnlyList<BookSyncApiResponse.BookProgress> bookProgresses) => Books.BookSyncTaskRequest(bookProgresses);
}
