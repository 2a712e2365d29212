using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Library;

/// <summary>
/// What every book widget of the library shares (the tiles, the last-played widget and the book
/// preview): the book list, the player's books, a book looked up by id and texts in the current language.
/// </summary>
public abstract class BookWidget : Behaviour
{
    [Inject]
    protected ConfigManager _configManager = null!;

    [Inject]
    protected BookManager _bookManager = null!;

    [Inject]
    protected LocalizationPackage _localization = null!;

    /// <summary>The listed record, else the first not-released one with that id.</summary>
    public BookData? GetBookData(string? bookId) =>
        bookId is null ? null : _configManager.BookListConfigData?.FindBook(bookId) ?? _bookManager.BooksNotReleased.FirstOrDefault(b => b.Id == bookId);

    /// <summary>The term in the current language, English where it has none; empty for no term.</summary>
    protected string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    protected static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
