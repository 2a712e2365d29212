using Casefile.Game.Core;

namespace Casefile.Game.Net;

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
