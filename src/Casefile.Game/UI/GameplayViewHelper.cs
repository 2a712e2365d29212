using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The open book's name on the reading screen, and the back key, which leaves the book as the
/// reading screen's home button does.
/// </summary>
public sealed class GameplayViewHelper : Behaviour
{
    public Label? bookTitle;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [Inject(Optional = true)]
    private BookHelper? _bookHelper = null;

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

        _canvases.Ui.Events.BackPressed += BackToMenu;
    }

    protected override void OnDisable() => _canvases.Ui.Events.BackPressed -= BackToMenu;

    // Leaving the book closes it: the menu comes back and the book's bundles are let go.
    private void BackToMenu()
    {
        if (_bookHelper is { } book)
        {
            book._on_home_clicked();
            return;
        }

        if (!_bookManager.IsClosingBook)
        {
            _asyncProcessor.StartRoutine(_bookManager.CloseBook(BookManager.LoadingRequest.Open(_eventManager)));
        }
    }
}
