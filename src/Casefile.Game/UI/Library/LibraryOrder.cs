using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.UI.Library;

/// <summary>
/// The library's ordering rules, kept apart from the screens: series rows by their leading number,
/// books with an active day pass first, category rows of three, and the figures its tiles print.
/// Series and chapter ids come from the server, so a malformed one must order or print, never throw.
/// </summary>
public static class LibraryOrder
{
    /// <summary>The number before the first underscore of a series id, or null when there is none.</summary>
    public static int? SeriesNumber(string? seriesId)
    {
        if (string.IsNullOrEmpty(seriesId))
        {
            return null;
        }

        var cut = seriesId.IndexOf('_', StringComparison.Ordinal);
        var head = cut < 0 ? seriesId : seriesId[..cut];
        return int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;
    }

    /// <summary>
    /// The series of the released books, then of the not-released ones, each once, ordered by number;
    /// equal numbers keep the order of collection and unnumbered series come after the numbered ones.
    /// </summary>
    public static List<string> Series(IEnumerable<BookData> released, IEnumerable<BookData> notReleased)
    {
        var collected = new List<string>();
        foreach (var book in released.Concat(notReleased))
        {
            if (!string.IsNullOrEmpty(book.Series) && !collected.Contains(book.Series))
            {
                collected.Add(book.Series);
            }
        }

        return collected
            .OrderBy(s => SeriesNumber(s) is null ? 1 : 0)
            .ThenBy(s => SeriesNumber(s) ?? 0)
            .ToList();
    }

    /// <summary>Whether a series row uses the special look.</summary>
    public static bool IsSpecialSeries(string seriesId) => seriesId.Contains("special", StringComparison.Ordinal);

    /// <summary>Books with an active day pass first; otherwise the given order is kept.</summary>
    public static List<T> DayPassFirst<T>(IEnumerable<T> items, Func<T, bool> hasActiveDayPass) =>
        items.OrderBy(i => hasActiveDayPass(i) ? 0 : 1).ToList();

    /// <summary>Rows of three: row k holds the books 3k, 3k + 1 and 3k + 2; places past the end are null.</summary>
    public static List<LibraryRow> Rows(IReadOnlyList<string> bookIds)
    {
        var rows = new List<LibraryRow>();
        for (var i = 0; i < bookIds.Count; i += 3)
        {
            rows.Add(new LibraryRow(bookIds[i], i + 1 < bookIds.Count ? bookIds[i + 1] : null, i + 2 < bookIds.Count ? bookIds[i + 2] : null));
        }

        return rows;
    }

    /// <summary>
    /// The bounds of the investigating count before its offset: min(100, likes) and max(100, likes) / 10,
    /// put in order so a like count between 10 and 1009 cannot give an empty range.
    /// </summary>
    public static (int Min, int Max) InvestigatingBounds(int likes)
    {
        var a = Math.Min(100, likes);
        var b = Math.Max(100, likes) / 10;
        return a <= b ? (a, b) : (b, a);
    }

    /// <summary>A count drawn from the ordered bounds (upper excluded; equal bounds give that value), plus 500.</summary>
    public static int InvestigatingCount(int likes, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var (min, max) = InvestigatingBounds(likes);
        return (min == max ? min : random.Next(min, max)) + 500;
    }

    /// <summary>The second underscore-separated part of a chapter id, or the whole id when it has none.</summary>
    public static string ChapterNumber(string chapterId)
    {
        ArgumentNullException.ThrowIfNull(chapterId);
        var parts = chapterId.Split('_');
        return parts.Length > 1 ? parts[1] : chapterId;
    }

    /// <summary>Whole days until a release, rounded up.</summary>
    public static long ReleaseDays(long seconds) => (long)Math.Ceiling(seconds / 86400d);

    /// <summary>Whether a book is shown with its cover, not the empty-book look.</summary>
    public static bool HasCover(int category) =>
        Extensions.IsExistsInCategory(category, Enums.BookCategoryType.ComingSoon)
        || Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased)
        || Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Ongoing);

    /// <summary>What a tap on a book tile does.</summary>
    public static TileTap TapOf(bool released, bool completed, bool locked) =>
        !released ? TileTap.Nothing : completed ? TileTap.Reset : locked ? TileTap.Locked : TileTap.Open;
}

/// <summary>One row of a category list: its three places, null where empty.</summary>
public sealed record LibraryRow(string? LeftBookId, string? MiddleBookId, string? RightBookId);

/// <summary>The outcomes of a book tile tap.</summary>
public enum TileTap
{
    Nothing = 0,
    Reset = 1,
    Locked = 2,
    Open = 3,
}
