namespace Casefile.Game.Characters;

/// <summary>The book preview screen (stand-in): remembers the book launched first in play mode.</summary>
public partial class UIBookPreview
{
    /// <summary>The book the start view opened, or null.</summary>
    public static string? PlayModeBookId { get; private set; }

    public static void SetPlayMode(string bookId) => PlayModeBookId = bookId;
}
