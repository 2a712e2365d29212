using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>The open book's name on the reading screen.</summary>
public sealed class GameplayViewHelper : Behaviour
{
    public Label? bookTitle;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The book's name as the book list and the translation tables give it; the id itself when either
    /// has none.
    /// </summary>
    public static string BookName(string bookId, BookListConfigData? books, LocalizationPackage? localization)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        var key = books?.FindBookAnyVersion(bookId)?.NameKey;
        if (string.IsNullOrEmpty(key) || localization is null)
        {
            return bookId;
        }

        var name = LocalizationUtils.GetTranslation(localization, key, "English");
        return name == key ? bookId : name;
    }

    protected override void OnEnable()
    {
        if (bookTitle is { } title)
        {
            title.Text = BookName(_bookManager.CurBookId ?? string.Empty, _configManager.BookListConfigData, _localization);
        }
    }
}
