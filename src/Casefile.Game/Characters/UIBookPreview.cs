using Casefile.Game.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// The book preview screen (stand-in). The start view sets the play mode before any preview
/// exists, so the mode is kept on the run's window manager, where a preview reads it.
/// </summary>
public partial class UIBookPreview
{
    /// <summary>Remembers <paramref name="bookId"/> as the first launched book, opened from play mode.</summary>
    public static void SetPlayMode(UIManager windows, string bookId)
    {
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(bookId);
        windows.PlayModeBookId = bookId;
    }
}
