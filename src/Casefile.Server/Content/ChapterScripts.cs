using System.Collections.Concurrent;

namespace Casefile.Server.Content;

/// <summary>
/// The command named at each vertex of a book's chapter scripts ("books/{book}/cmd_{chapter}.txt"):
/// pairs of an edge line ("V5-V6-V7", its source first) and a command line ("CMD_" + type, fields
/// after "$"); lines starting with "#" are dropped wherever they stand, and a source named twice
/// keeps its later line, as the client reads them. Scripts are read once per book.
/// </summary>
public sealed class ChapterScripts(string contentDir)
{
    private const string CmdPrefix = "CMD_";

    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> _books = new(StringComparer.Ordinal);

    /// <summary>The command type at a vertex of a chapter (chapter id matched case-insensitively), or null.</summary>
    public string? CmdType(string bookId, string chapterId, string vertex) =>
        ContentCatalog.SafeId().IsMatch(bookId)
        && _books.GetOrAdd(bookId, Load).TryGetValue(chapterId, out var chapter)
        && chapter.TryGetValue(vertex, out var type)
            ? type
            : null;

    private IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Load(string bookId)
    {
        var chapters = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        var folder = Path.Combine(contentDir, "books", bookId);
        if (!Directory.Exists(folder))
        {
            return chapters;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "cmd_*.txt").Order(StringComparer.Ordinal))
        {
            var chapterId = Path.GetFileNameWithoutExtension(file)["cmd_".Length..];
            chapters.TryAdd(chapterId, Read(File.ReadAllText(file)));
        }

        return chapters;
    }

    /// <summary>Vertex name to command type of one script.</summary>
    public static IReadOnlyDictionary<string, string> Read(string text)
    {
        var kept = text.Trim().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith('#')).ToList();
        var types = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < kept.Count; i += 2)
        {
            var source = kept[i].Split('-')[0];
            var cmd = kept[i + 1].Split('$')[0];
            if (source.Length > 0 && cmd.StartsWith(CmdPrefix, StringComparison.Ordinal))
            {
                types[source] = cmd[CmdPrefix.Length..];
            }
            else
            {
                types.Remove(source);
            }
        }

        return types;
    }
}
