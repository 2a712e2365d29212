using System.Globalization;
using Casefile.Bundles;
using Casefile.Game.Core;

namespace Casefile.Game.Story;

/// <summary>
/// What a read chapter needs before it is played: its end vertex, the location and audio bundles it
/// sets, and the edges that close a loop (for stepping back). Fails with a clear error on a line no
/// command can play: an unknown type, a sound or music line without its name, or a bundle name
/// built from the script that is no bundle name.
/// </summary>
public sealed class ChapterScan
{
    public const string LocationPrefix = "l_";

    private ChapterScan()
    {
    }

    /// <summary>The last vertex in vertex order that has a command line and no edges.</summary>
    public GraphVertex? EndVertex { get; private set; }

    /// <summary>Music and sound bundle names, unique, in order of first use.</summary>
    public List<string> Musics { get; } = new();

    /// <summary>"P-B": edges that close a loop.</summary>
    public List<string> LoopEdges { get; } = new();

    /// <summary>
    /// Scans every vertex with a command line in vertex order. Location bundle names are appended
    /// to <paramref name="locations"/> unless listed; a SetLocation line without its mode or name
    /// writes one line to <paramref name="netLog"/> and appends the empty name.
    /// </summary>
    /// <exception cref="ChapterScriptException">A line that no command can play.</exception>
    public static ChapterScan Run(Graph graph, List<string> locations, Action<string>? netLog = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(locations);
        var scan = new ChapterScan();
        var branchPoints = new List<GraphVertex>();
        var isBranchPoint = new HashSet<GraphVertex>();
        void Branch(GraphVertex v)
        {
            if (isBranchPoint.Add(v))
            {
                branchPoints.Add(v);
            }
        }

        foreach (var vertex in graph.Vertices.Values)
        {
            if (!vertex.HasCmdLine)
            {
                continue;
            }

            if (vertex.Edges.Count == 0)
            {
                scan.EndVertex = vertex;
            }

            var fields = ChapterScript.Split(vertex.CmdLine!);
            if (!ChapterScript.TryParseType(fields[0], out var type))
            {
                throw Error(vertex, "unknown command type '" + ChapterScript.Shorten(fields[0]) + "'");
            }

            switch (type)
            {
                case Enums.CmdType.SetLocation:
                    ScanLocation(vertex, fields, locations, netLog);
                    break;
                case Enums.CmdType.SetSound:
                    scan.AddMusic(vertex, fields, 2);
                    break;
                case Enums.CmdType.SetMusic:
                    scan.AddMusic(vertex, fields, 1);
                    break;
            }

            if (vertex.Name == StoryRuntime.StartVertexName || vertex.Edges.Count != 1)
            {
                Branch(vertex);
            }

            if (vertex.Edges.Count >= 2)
            {
                foreach (var edge in vertex.Edges)
                {
                    if (edge.ConnectedVertex.Edges.Count == 1)
                    {
                        Branch(edge.ConnectedVertex);
                    }
                }
            }
        }

        scan.FindLoopEdges(branchPoints, isBranchPoint);
        return scan;
    }

    private static void ScanLocation(GraphVertex vertex, string[] fields, List<string> locations, Action<string>? netLog)
    {
        string name;
        if (fields.Length < 3 || !Enum.GetNames<Enums.SetLocationCmdType>().Contains(fields[1], StringComparer.Ordinal))
        {
            var (errorType, message) = fields.Length < 3
                ? (nameof(IndexOutOfRangeException), "Index was outside the bounds of the array.")
                : (nameof(ArgumentException), "Requested value '" + ChapterScript.Shorten(fields[1]) + "' was not found.");
            netLog?.Invoke(string.Format(CultureInfo.InvariantCulture, "vertex={0}, cmdLine lenght={1}. {2}. {3}", vertex.Name, fields.Length, errorType, message));
            name = string.Empty;
        }
        else if (fields[1] != nameof(Enums.SetLocationCmdType.Set))
        {
            return;
        }
        else
        {
            name = LocationPrefix + fields[2];
            if (!BundleNames.IsValidName(name))
            {
                throw Error(vertex, "'" + ChapterScript.Shorten(name) + "' is not a bundle name");
            }
        }

        if (!locations.Contains(name))
        {
            locations.Add(name);
        }
    }

    private void AddMusic(GraphVertex vertex, string[] fields, int field)
    {
        if (fields.Length <= field)
        {
            throw Error(vertex, string.Format(CultureInfo.InvariantCulture, "{0} needs field {1}", fields[0], field));
        }

        var name = fields[field];
        if (name.Length == 0 || Musics.Contains(name))
        {
            return;
        }

        if (!BundleNames.IsValidName(name))
        {
            throw Error(vertex, "'" + ChapterScript.Shorten(name) + "' is not a bundle name");
        }

        Musics.Add(name);
    }

    /// <summary>
    /// For each branch point and each of its edges: the branch the edge leads to, and whether
    /// single edges from the edge's target lead back to the branch point. Every walk ends: a
    /// vertex stepped on twice ends it.
    /// </summary>
    private void FindLoopEdges(List<GraphVertex> branchPoints, HashSet<GraphVertex> isBranchPoint)
    {
        foreach (var p in branchPoints)
        {
            foreach (var edge in p.Edges)
            {
                var t = edge.ConnectedVertex;
                var b = p.Edges.Count == 1 ? FollowSingleEdges(t) : t;
                if (!isBranchPoint.Contains(b))
                {
                    GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "error: {0} -> {1}?", p.Name, t.Name) + (b != t ? " ... " + b.Name : string.Empty));
                    continue;
                }

                if (ReachesBySingleEdges(t, p))
                {
                    var loop = p.Name + "-" + b.Name;
                    if (!LoopEdges.Contains(loop))
                    {
                        LoopEdges.Add(loop);
                    }
                }
            }
        }
    }

    /// <summary>The first vertex from <paramref name="start"/> with zero or several edges, or the first one stepped on twice.</summary>
    private static GraphVertex FollowSingleEdges(GraphVertex start)
    {
        var stepped = new HashSet<GraphVertex>();
        var current = start;
        while (current.Edges.Count == 1)
        {
            var next = current.Edges[0].ConnectedVertex;
            if (!stepped.Add(next))
            {
                return next;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Whether single edges from <paramref name="start"/> (which must have one edge) reach a vertex named like <paramref name="target"/>.</summary>
    private static bool ReachesBySingleEdges(GraphVertex start, GraphVertex target)
    {
        var seen = new HashSet<GraphVertex>();
        var current = start;
        while (current.Edges.Count == 1 && seen.Add(current))
        {
            current = current.Edges[0].ConnectedVertex;
            if (current.Name == target.Name)
            {
                return true;
            }
        }

        return false;
    }

    private static ChapterScriptException Error(GraphVertex vertex, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "vertex {0}: {1}", vertex.Name, what));
}
