using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>The book list with release state, likes and the player's progress.</summary>
public static class BookEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new(s.Game("/book/list"), Access.Signed, BookList),
        new(s.Game("/book/chapter/sync"), Access.Signed, ChapterSync),
    ];

    /// <summary>
    /// Takes the client's positions, reputation start values and chosen options into the books the
    /// player has opened here. Paid marks are the server's own and are never taken from the client.
    /// </summary>
    private static Reply ChapterSync(Call call)
    {
        var records = JsonBody.OptArray(call.Payload, "BookProgresses") ?? throw new RequestRefused(ResultCode.InvalidRequest, "no BookProgresses");
        foreach (var token in records)
        {
            var incoming = (token as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "progress must be an object"))
                .ToObject<BookProgress>() ?? throw new RequestRefused(ResultCode.InvalidRequest, "bad progress");
            var progress = ProgressStore.Find(call, incoming.Id);
            if (progress == null) continue;
            progress.CurrentVertex = incoming.CurrentVertex ?? "";
            progress.CurrentLocationID = incoming.CurrentLocationID ?? "";
            progress.CurrentLocationAnchor = incoming.CurrentLocationAnchor ?? "";
            progress.CurrentMusicID = incoming.CurrentMusicID ?? "";
            foreach (var (chapterId, chapterIn) in incoming.Chapters ?? [])
            {
                if (chapterIn == null || !progress.Chapters.TryGetValue(chapterId, out var chapter)) continue;
                if (chapterIn.StartItems is { Count: > 0 }) chapter.StartItems = new Dictionary<string, int>(chapterIn.StartItems, StringComparer.Ordinal);
                foreach (var (type, byCmd) in chapterIn.SelectedOptions ?? [])
                    foreach (var (cmd, mask) in byCmd ?? [])
                        ChapterProgress.Add(chapter.SelectedOptions, type, cmd, mask);
            }
            ProgressStore.Save(call, progress);
        }
        return Reply.Ok(ProgressStore.SyncPayload(call));
    }

    private static Reply BookList(Call call)
    {
        var books = new JArray();
        foreach (var book in call.Content.Books)
        {
            var copy = (JObject)book.DeepClone();
            var id = ContentCatalog.GetString(copy, "Id") ?? "";
            copy["Likes"] = ContentCatalog.GetInt(book, "Likes") + Likes(call, id);
            if (ContentCatalog.Get(copy, "Chapters") is JArray chapters)
                foreach (var chapter in chapters.OfType<JObject>())
                    chapter["ReleaseAfter"] = IsReleased(call, chapter) ? 0 : ReleaseTime(chapter);
            books.Add(copy);
        }
        return Reply.Ok(new JObject
        {
            ["defaultBook"] = call.Content.DefaultBookId,
            ["books"] = books,
            ["BookProgresses"] = JArray.FromObject(ProgressStore.All(call)),
        });
    }

    /// <summary>"ReleaseAfter" in content is the unix second a chapter becomes available (0 = now).</summary>
    public static bool IsReleased(Call call, JObject chapter) => ReleaseTime(chapter) <= call.NowSeconds;

    private static long ReleaseTime(JObject chapter) =>
        ContentCatalog.Get(chapter, "ReleaseAfter") is { Type: JTokenType.Integer } t ? (long)t : 0;

    private static int Likes(Call call, string bookId) =>
        Convert.ToInt32(call.Scalar("SELECT COUNT(*) FROM book_likes WHERE book_id = $b;", ("$b", bookId)) ?? 0L);
}
