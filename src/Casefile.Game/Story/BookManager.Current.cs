namespace Casefile.Game.Story;

// Where the player is in the stories, as the analytics and crash keys read it. Until the story
// engine runs chapters, only the last book asked for is known; chapter and vertex stay empty.
public partial class BookManager
{
    /// <summary>The open, or last opened, book; null while none has been opened.</summary>
    public string? CurBookId { get; protected set; }

    /// <summary>The chapter being played; null when no chapter is open.</summary>
    public string? CurChapterId { get; protected set; }

    /// <summary>The name of the current vertex of the open chapter; null when there is none.</summary>
    public string? CurVertexName { get; protected set; }

    /// <summary>
    /// The chapter the server's progress records for <paramref name="bookId"/>; null when the book
    /// has no record. Moving past a completed chapter needs the book's chapter list, which comes
    /// with the story engine.
    /// </summary>
    public virtual string? GetCurChapterId(string bookId)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        var progresses = _networkManager is { IsConnected: true } network ? network.Net.BookProgresses : null;
        return progresses?.FirstOrDefault(p => p.Id == bookId)?.CurrentChapter;
    }

    /// <summary>The server's progress of the book (exact id) is started and marks the chapter completed.</summary>
    public virtual bool IsChapterCompleted(string bookId, string chapterId)
    {
        var progresses = _networkManager is { IsConnected: true } network ? network.Net.BookProgresses : null;
        var progress = progresses?.FirstOrDefault(p => p?.Id == bookId);
        return progress is { Started: true, Chapters: { } chapters }
            && chapters.TryGetValue(chapterId, out var chapter) && chapter is { Completed: true };
    }
}
