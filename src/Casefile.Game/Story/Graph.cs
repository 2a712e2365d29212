namespace Casefile.Game.Story;

/// <summary>
/// The vertices of one chapter by name, in the order they were added (the order every rule about
/// "vertex order" means). Edges exist only between vertices of the graph.
/// </summary>
public sealed class Graph
{
    public OrderedDictionary<string, GraphVertex> Vertices { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts a new empty vertex under the name, replacing any vertex of that name.</summary>
    public GraphVertex AddVertex(string name) => Vertices[name] = new GraphVertex(name);

    /// <summary>Puts a new vertex with a command line under the name, replacing any vertex of that name.</summary>
    public GraphVertex AddVertex(string name, string cmdLine)
    {
        var vertex = AddVertex(name);
        vertex.AddCmdLine(cmdLine);
        return vertex;
    }

    public GraphVertex? FindVertex(string? name) => name is not null && Vertices.TryGetValue(name, out var vertex) ? vertex : null;

    /// <summary>Appends one edge from <paramref name="first"/> to <paramref name="second"/> when both are vertices.</summary>
    public void AddEdgeOriented(string first, string second, int weight)
    {
        if (FindVertex(first) is { } from && FindVertex(second) is { } to)
        {
            from.AddEdge(to, weight);
        }
    }

    /// <summary>Appends edges in both directions when both names are vertices.</summary>
    public void AddEdge(string first, string second, int weight)
    {
        if (FindVertex(first) is { } a && FindVertex(second) is { } b)
        {
            a.AddEdge(b, weight);
            b.AddEdge(a, weight);
        }
    }
}

/// <summary>One story step: its command line (absent until the script stores one) and its ordered edges (index = option).</summary>
public sealed class GraphVertex(string name)
{
    private readonly List<GraphEdge> _edges = new();

    public string Name { get; } = name;

    public string? CmdLine { get; private set; }

    public IReadOnlyList<GraphEdge> Edges => _edges;

    /// <summary>A command line is present and not empty.</summary>
    public bool HasCmdLine => !string.IsNullOrEmpty(CmdLine);

    public void AddCmdLine(string line) => CmdLine = line;

    public void AddEdge(GraphEdge edge) => _edges.Add(edge ?? throw new ArgumentNullException(nameof(edge)));

    public void AddEdge(GraphVertex vertex, int weight) => _edges.Add(new GraphEdge(vertex, weight));

    public override string ToString() => Name;
}

/// <summary>An edge to a vertex the graph owns; fixed once made.</summary>
public sealed class GraphEdge(GraphVertex connectedVertex, int edgeWeight)
{
    public GraphVertex ConnectedVertex { get; } = connectedVertex ?? throw new ArgumentNullException(nameof(connectedVertex));

    public int EdgeWeight { get; } = edgeWeight;
}
