using Casefile.Game.Core;
using ChapterProgress = Casefile.Game.Net.Wire.BookSyncApiResponse.ChapterProgress;

namespace Casefile.Game.Story;

/// <summary>A piece of reading state that lives only while the game runs; nothing saves it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RunOnlyAttribute : Attribute
{
}

/// <summary>A piece of reading state that is saved, in the player state's book progress, in the form it has there.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SavedAttribute(string where) : Attribute
{
    /// <summary>Where in the saved progress it is kept.</summary>
    public string Where { get; } = where;
}

/// <summary>
/// Everything that changes while a book is read, in one object: the open book, its chapter's graph
/// and the position in it, the path walked, the chapter's chosen and paid options, the location
/// layers, the reputations and the small counters the reading keeps. The saved pieces are the
/// player state's own records (<see cref="BookManagerState"/>, whose format stays as it is), reached
/// from here; every other piece is marked run-only.
/// </summary>
public sealed class StoryState
{
    private readonly List<GraphVertex> _path = new();
    private readonly List<string> _locations = new();
    private Func<BookManagerState?> _saved = () => null;
    private Func<string?> _chapterId = () => null;
    private Func<string?, string?, ChapterProgress?> _progressOf = (_, _) => null;
    private Func<string?, string?> _seriesOf = _ => null;

    /// <summary>The open, or last opened, book; null while none has been opened.</summary>
    [RunOnly]
    public string? BookId { get; internal set; }

    /// <summary>The chapter being read (the server's word on the book's progress, asked each time).</summary>
    [RunOnly]
    public string? ChapterId => _chapterId();

    /// <summary>The series the open book belongs to (its season pass is the series'); null for none.</summary>
    [RunOnly]
    public string? Series => _seriesOf(BookId);

    /// <summary>The graph of the open chapter.</summary>
    [RunOnly]
    public Graph Graph { get; internal set; } = new();

    /// <summary>The vertex whose command runs; null before the first step.</summary>
    [RunOnly]
    public GraphVertex? Vertex { get; internal set; }

    /// <summary>The vertices walked in this chapter since it started or resumed, oldest first.</summary>
    [RunOnly]
    public IReadOnlyList<GraphVertex> Path => _path;

    /// <summary>The last vertex in vertex order with a command line and no edges.</summary>
    [RunOnly]
    public GraphVertex? EndVertex { get; internal set; }

    /// <summary>"P-B" strings naming the edges that close a loop.</summary>
    [RunOnly]
    public IReadOnlyList<string> LoopEdges { get; internal set; } = [];

    /// <summary>Music and sound bundle names of the open chapter.</summary>
    [RunOnly]
    public IReadOnlyList<string> Musics { get; internal set; } = [];

    /// <summary>Location bundle names the open book's chapters set ("l_" + id).</summary>
    [RunOnly]
    public List<string> Locations => _locations;

    /// <summary>Whether the last chapter load failed.</summary>
    [RunOnly]
    public bool ChapterLoadFailed { get; internal set; }

    /// <summary>Reputation id to value, from the profile's entries that are not inventory items.</summary>
    [RunOnly]
    public Dictionary<string, int> Reputations { get; } = new();

    /// <summary>How the story reached the next vertex ("Free", "Start", "Paid", ...); read once.</summary>
    [RunOnly]
    public string Transition { get; internal set; } = StoryRuntime.TransitionFree;

    /// <summary>The next step plays the current vertex again (a resumed chapter).</summary>
    [RunOnly]
    public bool ResumePending { get; internal set; }

    /// <summary>The server's progress of the open chapter (its price factor and its option masks); null without one.</summary>
    [RunOnly]
    public ChapterProgress? ChapterProgress => BookId is { } book && ChapterId is { } chapter ? _progressOf(book, chapter) : null;

    /// <summary>The chapter's chosen options: command type, then command id, to a mask of options.</summary>
    [RunOnly]
    public Dictionary<string, Dictionary<string, int>>? SelectedOptions => ChapterProgress?.SelectedOptions;

    /// <summary>The chapter's paid options: command type, then command id, to a mask of options.</summary>
    [RunOnly]
    public Dictionary<string, Dictionary<string, int>>? PaidOptions => ChapterProgress?.PaidOptions;

    /// <summary>The saved progress of the open book.</summary>
    [Saved("BookManagerState.Books[book]")]
    public BookState? Book => BookId is { } book && _saved() is { } saved && saved.Books.TryGetValue(book, out var state) ? state : null;

    /// <summary>
    /// The saved progress of the open chapter: the command, location, anchor and music it stands at,
    /// the investigation's counter, the characters on screen and the location layers switched on.
    /// </summary>
    [Saved("BookManagerState.Books[book].Chapters[chapter]")]
    public ChapterState? Chapter => ChapterId is { } chapter && Book?.Chapters.GetValueOrDefault(chapter) is { } state ? state : null;

    /// <summary>Location id to the layer ids switched on in the open chapter.</summary>
    [Saved("BookManagerState.Books[book].Chapters[chapter].LayerLocationStates")]
    public Dictionary<string, HashSet<string>>? LayerStates => Chapter?.LayerLocationStates;

    /// <summary>The open chapter's investigation counter; -1 when none runs.</summary>
    [Saved("BookManagerState.Books[book].Chapters[chapter].InvestigationStatus")]
    public int InvestigationStatus => Chapter?.InvestigationStatus ?? -1;

    /// <summary>Where the pieces kept by others are read: the player state, the chapter being read, the server's chapter progress, a book's series.</summary>
    internal void Bind(Func<BookManagerState?> saved, Func<string?> chapterId, Func<string?, string?, ChapterProgress?> progressOf, Func<string?, string?> seriesOf)
    {
        _seriesOf = seriesOf;
        _saved = saved;
        _chapterId = chapterId;
        _progressOf = progressOf;
    }

    /// <summary>Moves the position; a vertex is added to the walked path.</summary>
    internal void MoveTo(GraphVertex? vertex)
    {
        Vertex = vertex;
        if (vertex is null)
        {
            _path.Clear();
        }
        else
        {
            _path.Add(vertex);
        }
    }

    /// <summary>A new chapter's graph; the walked path is gone (the position is left to the caller).</summary>
    internal void NewGraph(Graph graph)
    {
        Graph = graph;
        _path.Clear();
    }
}
