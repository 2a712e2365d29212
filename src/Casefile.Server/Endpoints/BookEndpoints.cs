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
    ];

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
