using Casefile.Game.Core;

namespace Casefile.Game.Story;

public partial class BookManager
{
    /// <summary>The book the last <see cref="OpenBook"/> asked for, and from where (story-engine stand-in).</summary>
    public (string BookId, bool FromStart, string SourceWindow)? LastOpenRequest { get; private set; }

    /// <summary>
    /// Opens a book. Until the story engine is built this only remembers the request and switches to
    /// the gameplay view, which names the book and leads back to the menu.
    /// </summary>
    public virtual void OpenBook(string bookId, bool fromStart, string sourceWindow, Action? onOpened = null, Action? onFailed = null, string? startChapter = null)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        LastOpenRequest = (bookId, fromStart, sourceWindow);
        CurBookId = bookId;
        _sceneViewManager.ChangeSceneView(Enums.SceneViewType.GameplayView);
        onOpened?.Invoke();
    }
}
