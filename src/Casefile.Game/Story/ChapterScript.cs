using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Story;

/// <summary>A chapter script that cannot be read or scanned; the message names the line or vertex.</summary>
public sealed class ChapterScriptException(string message) : FormatException(message);

/// <summary>
/// The chapter script format: pairs of an edge line ("V5-V6-V7": the source, then its targets in
/// option order) and a command line ("CMD_" + type, fields separated by "$"). Lines starting with
/// "#" are dropped wherever they stand; every other line, empty ones too, takes its place in the
/// pairing.
/// </summary>
public static class ChapterScript
{
    /// <summary>How many characters of field 0 precede the type name ("CMD_").</summary>
    public const int CmdPrefixLength = 4;

    private static readonly HashSet<string> TypeNames = new(Enum.GetNames<Enums.CmdType>(), StringComparer.Ordinal);

    /// <summary>A graph holding the empty vertices V0..V(n-1), then S0..S(n-1).</summary>
    public static Graph CreateGraph(int verticesPerFamily)
    {
        var graph = new Graph();
        foreach (var prefix in new[] { BookManager.VertexPrefixMain, BookManager.VertexPrefixAdditional })
        {
            for (var i = 0; i < verticesPerFamily; i++)
            {
                graph.AddVertex(prefix + i.ToString(CultureInfo.InvariantCulture));
            }
        }

        return graph;
    }

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="graph"/>: stores each command line on its
    /// source and appends an edge (weight 0) to each target that is a vertex; other targets are
    /// skipped, so later targets take their index. A source named twice keeps the later line and the
    /// edges of both. An edge line left without a command line at the end is ignored.
    /// </summary>
    /// <exception cref="ChapterScriptException">An empty edge line, or a source that is not a vertex.</exception>
    public static void Read(string text, Graph graph)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(graph);
        var lines = text.Trim().Split('\n');
        var kept = new List<(int Number, string Text)>(lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (!line.StartsWith('#'))
            {
                kept.Add((i + 1, line));
            }
        }

        for (var i = 0; i + 1 < kept.Count; i += 2)
        {
            var (number, edgeLine) = kept[i];
            if (edgeLine.Length == 0)
            {
                throw new ChapterScriptException(string.Format(CultureInfo.InvariantCulture, "line {0}: an empty edge line", number));
            }

            var names = edgeLine.Split('-');
            var source = graph.FindVertex(names[0])
                ?? throw new ChapterScriptException(string.Format(CultureInfo.InvariantCulture, "line {0}: '{1}' is not a vertex", number, Shorten(names[0])));
            source.AddCmdLine(kept[i + 1].Text);
            for (var t = 1; t < names.Length; t++)
            {
                if (graph.FindVertex(names[t]) is { } target)
                {
                    source.AddEdge(target, 0);
                }
            }
        }
    }

    /// <summary>The fields of a command line (a new array on each call).</summary>
    public static string[] Split(string cmdLine) => cmdLine.Split('$');

    /// <summary>
    /// The type a command line's field 0 names: the text after its first four characters, an exact
    /// command-type name (numbers and other spellings are no names).
    /// </summary>
    public static bool TryParseType(string? field0, out Enums.CmdType type)
    {
        type = default;
        if (field0 is null || field0.Length <= CmdPrefixLength)
        {
            return false;
        }

        var name = field0[CmdPrefixLength..];
        return TypeNames.Contains(name) && Enum.TryParse(name, false, out type);
    }

    /// <summary>The type name of a command line as the backward queries read it: after four characters, up to the first "$".</summary>
    public static string TypeNameOf(string cmdLine)
    {
        if (cmdLine.Length <= CmdPrefixLength)
        {
            return string.Empty;
        }

        var end = cmdLine.IndexOf('$', CmdPrefixLength);
        return end < 0 ? cmdLine[CmdPrefixLength..] : cmdLine[CmdPrefixLength..end];
    }

    /// <summary>Keeps a message readable when the script holds a huge field.</summary>
    internal static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
