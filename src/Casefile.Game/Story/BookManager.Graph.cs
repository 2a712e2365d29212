using System.Collections;
using System.Globalization;
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

// The open chapter's graph: reading its script, walking it forward, and the backward queries the
// developer controls use.
public partial class BookManager
{
    public const string VertexPrefixMain = "V";
    public const string VertexPrefixAdditional = "S";

    /// <summary>Vertices per family of the next chapter's pre-build.</summary>
    public const int PreDownloadVertices = 1000;

    private bool _preDownloadLocationsEnabled;

    /// <summary>Whether the next chapter's bundles may be fetched in the background.</summary>
    public bool PreDownloadLocationsEnabled
    {
        get => _preDownloadLocationsEnabled;
        set => _preDownloadLocationsEnabled = value;
    }

    /// <summary>
    /// Raised when the walk reaches a vertex whose command is about to run (book, chapter, vertex),
    /// so the special-offer triggers above this layer can listen.
    /// </summary>
    public event Action<string, string, string>? OnCmdExecuted;

    /// <summary>
    /// Builds <see cref="Cmds"/> for the current chapter of <see cref="CurBookId"/> from the book's
    /// loaded data bundle, then scans it. A failure rejects <paramref name="openBookFlow"/> (unless
    /// it is already settled), marks the load failed and ends the routine.
    /// </summary>
    public IEnumerator InitChapter(Promise openBookFlow)
    {
        ArgumentNullException.ThrowIfNull(openBookFlow);
        Story.State.ChapterLoadFailed = false;
        var graph = Story.NewGraph();
        string? text = null;
        var loaded = false;
        Exception? failure = null;
        var bookId = CurBookId ?? string.Empty;
        var chapterId = CurChapterId ?? string.Empty;
        var bundleName = bookId + "_data";
        if (!_assetBundleManager.LoadedBundles.TryGetValue(bundleName, out var bundle) || bundle is null)
        {
            failure = new InvalidOperationException("The bundle " + bundleName + " is not loaded.");
        }
        else
        {
            var load = bundle.LoadAssetAsync<TextAsset>("cmd_" + chapterId, asset =>
            {
                text = asset?.Text;
                loaded = true;
            });
            while (load.MoveNext())
            {
                yield return load.Current;
            }

            if (!loaded || text is null)
            {
                failure = new InvalidOperationException("The script cmd_" + chapterId + " is missing from " + bundleName + ".");
            }
        }

        if (failure is null)
        {
            failure = Try(() => ChapterScript.Read(text!, graph));
        }

        if (failure is null)
        {
            yield return null;
            failure = Try(ScanChapter);
        }

        if (failure is not null)
        {
            Story.State.ChapterLoadFailed = true;
            _gameLogger.NetLogMessage("InitChapter " + bookId + "/" + chapterId + ": " + failure.Message);
            if (openBookFlow.State == PromiseState.Pending)
            {
                openBookFlow.Reject(failure);
            }
        }
    }

    /// <summary>Reads a script into <see cref="Cmds"/> and scans it, for a chapter whose text is at hand.</summary>
    /// <exception cref="ChapterScriptException">The script cannot be read or a line cannot be played.</exception>
    public void LoadChapterScript(string text) => Story.Load(text, line => _gameLogger.NetLogMessage(line));

    private void ScanChapter() => Story.Scan(line => _gameLogger.NetLogMessage(line));

    private static Exception? Try(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            return ex;
        }
    }

    /// <summary>
    /// Moves to the next vertex and gives its fields: V1 on the first call (whatever the option);
    /// then edge 0 for -1, else the edge of that index. Null when the vertex has no edges (the
    /// chapter's script is over).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No edge of that index.</exception>
    public List<string>? GetNextCmdLine(int optionId)
    {
        var bookId = CurBookId ?? string.Empty;
        var chapterId = CurChapterData?.Id ?? string.Empty;
        if (Story.State.Vertex is null)
        {
            Story.Choose(optionId);
            ReportPosition(bookId, chapterId);
        }
        else
        {
            ReportPosition(bookId, chapterId);
            if (Story.State.Vertex.Edges.Count == 0)
            {
                _pluginsManager.LogAmplitudeEvent("BOOK_" + bookId + "_" + chapterId + "_" + Story.State.Vertex.Name);
                return null;
            }

            Story.Choose(optionId);
            if (Story.State.Vertex.Name == StoryRuntime.StartVertexName)
            {
                _pluginsManager.LogAmplitudeEvent("BOOK_" + bookId + "_" + chapterId + "_" + Story.State.Vertex.Name);
            }
        }

        if (Story.State.Vertex is null)
        {
            return null;
        }

        OnCmdExecuted?.Invoke(bookId, CurChapterId ?? string.Empty, Story.State.Vertex.Name);
        return GetCmdLine();
    }

    private void ReportPosition(string bookId, string chapterId)
    {
        if (Story.State.Vertex is null || _pluginsManager is null)
        {
            return;
        }

        _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?>
        {
            ["last_vertex"] = bookId + "_" + chapterId + "_" + Story.State.Vertex.Name,
            [bookId + "_last_vertex"] = chapterId + "_" + Story.State.Vertex.Name,
        });
    }

    /// <summary>The fields of the current vertex's command line (a new list each call; empty without one).</summary>
    public List<string> GetCmdLine() => Story.State.Vertex?.CmdLine is { } line ? new List<string>(ChapterScript.Split(line)) : new List<string>();

    /// <summary>The raw command line of the named vertex; empty when the name is no vertex.</summary>
    public string GetCmdLine(string vertexName) => Story.State.Graph.FindVertex(vertexName)?.CmdLine ?? string.Empty;

    /// <summary>The first vertex in vertex order whose command is Results.</summary>
    public GraphVertex? GetEndVertex() =>
        Story.State.Graph.Vertices.Values.FirstOrDefault(v => v.HasCmdLine && ChapterScript.TypeNameOf(v.CmdLine!) == nameof(Enums.CmdType.Results));

    public bool IsCurChapterLocation(string? locationId) => Story.State.Locations.Contains(ChapterScan.LocationPrefix + locationId);

    /// <summary>V1 has exactly one edge, and V1's line or its successor's starts with "CMD_SetMusic".</summary>
    public bool IsBookMusicalTheme()
    {
        if (Story.State.Graph.FindVertex(StoryRuntime.StartVertexName) is not { Edges.Count: 1 } start)
        {
            return false;
        }

        const string music = "CMD_SetMusic";
        return start.CmdLine?.StartsWith(music, StringComparison.Ordinal) == true
            || start.Edges[0].ConnectedVertex.CmdLine?.StartsWith(music, StringComparison.Ordinal) == true;
    }

    /// <summary>
    /// Fetches the next chapter's new location and audio bundles into the download cache, one at a
    /// time, unloading each at once. Ends silently when the next script cannot be read (it uses
    /// vertices of 1000 or more, for instance), when pre-fetching is switched off, or after a
    /// download gave no bundle.
    /// </summary>
    public IEnumerator PreDownloadNextChapterLocationsAndMusics()
    {
        var bookId = CurBookId;
        var chapterId = CurChapterId;
        if (bookId is null || chapterId is null || chapterId == GetLastChapterId(bookId))
        {
            yield break;
        }

        var next = GetNextChapterId(bookId, chapterId);
        if (next is null || next == chapterId
            || !_assetBundleManager.LoadedBundles.TryGetValue(bookId + "_data", out var data) || data is null)
        {
            yield break;
        }

        string? text = null;
        var load = data.LoadAssetAsync<TextAsset>("cmd_" + next, asset => text = asset?.Text);
        while (load.MoveNext())
        {
            yield return load.Current;
        }

        var graph = ChapterScript.CreateGraph(PreDownloadVertices);
        if (text is null || Try(() => ChapterScript.Read(text, graph)) is not null)
        {
            yield break;
        }

        yield return null;
        foreach (var vertex in graph.Vertices.Values)
        {
            if (!_preDownloadLocationsEnabled)
            {
                yield break;
            }

            if (!vertex.HasCmdLine)
            {
                continue;
            }

            var fields = ChapterScript.Split(vertex.CmdLine!);
            if (!ChapterScript.TryParseType(fields[0], out var type))
            {
                continue;
            }

            string? name = null;
            string? trace = null;
            if ((type == Enums.CmdType.SetSound && fields.Length > 2) || (type == Enums.CmdType.SetMusic && fields.Length > 1))
            {
                name = fields[type == Enums.CmdType.SetSound ? 2 : 1];
                trace = "PreDownload audio: ";
            }
            else if (type == Enums.CmdType.SetLocation && fields.Length > 2 && fields[1] == nameof(Enums.SetLocationCmdType.Set))
            {
                name = ChapterScan.LocationPrefix + fields[2];
                trace = "PreDownload location: ";
                if (Story.State.Locations.Contains(name))
                {
                    continue;
                }
            }

            if (string.IsNullOrEmpty(name) || !BundleNames.IsValidName(name) || _assetBundleManager.LoadedBundles.ContainsKey(name))
            {
                continue;
            }

            GameLogger.Log(trace + name);
            var done = false;
            AssetBundleWrapper? fetched = null;
            _assetBundleManager.GetAssetBundle(name, null, null, null, bundle =>
            {
                fetched = bundle;
                done = true;
            });
            while (!done)
            {
                yield return null;
            }

            if (fetched is null)
            {
                yield break;
            }

            fetched.Unload(true);
        }
    }
}
