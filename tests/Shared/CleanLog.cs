using Casefile.Platform.Core;

namespace Casefile.Tests;

/// <summary>
/// The game's log of one run, read for what a player should never cause: an error, assert or exception
/// line, or a window asked for that has no template ("No prefab found"), beyond the kinds that later
/// issues build. <see cref="Offenders"/> lists every such line, so one failure names them all.
/// </summary>
internal sealed class CleanLog
{
    /// <summary>
    /// Window kinds without a template yet, each with the issue work that builds it. The list only
    /// shrinks: an entry is removed the day its window lands.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> WindowsNotBuiltYet = new Dictionary<string, string>(StringComparer.Ordinal)
    {
    };

    private const string NoPrefab = "No prefab found for windows: ";

    private readonly List<LogLine> _lines = new();
    private readonly List<string> _expected = new();

    public CleanLog(LogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sink.Subscribe(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        });
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    /// <summary>
    /// A test that makes a failure on purpose names the line it makes (a part of its message); only the
    /// lines so named are not offenders.
    /// </summary>
    public void Expect(string fragment) => _expected.Add(fragment);

    /// <summary>Every line a clean run does not write, once each, in the order first written.</summary>
    public IReadOnlyList<string> Offenders() =>
        Lines.Where(l => IsOffender(l) && !_expected.Any(e => l.Message.Contains(e, StringComparison.Ordinal))).Select(Describe).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The kinds asked for without a template, listed or not.</summary>
    public IReadOnlyList<string> MissingWindows() =>
        Lines.Where(l => l.Message.StartsWith(NoPrefab, StringComparison.Ordinal)).Select(l => l.Message[NoPrefab.Length..].Trim()).Distinct(StringComparer.Ordinal).ToList();

    public static bool IsOffender(LogLine line)
    {
        // The warning where the window is made, and the rejection a caller logs for it.
        var at = line.Message.IndexOf(NoPrefab, StringComparison.Ordinal);
        if (at >= 0)
        {
            return !WindowsNotBuiltYet.ContainsKey(line.Message[(at + NoPrefab.Length)..].Trim());
        }

        return line.Level >= LogLevel.Error || line.Message.Contains("Exception", StringComparison.Ordinal);
    }

    private static string Describe(LogLine line)
    {
        var trace = line.StackTrace.Split('\n').Select(s => s.Trim()).FirstOrDefault(s => s.Contains("Casefile.Game", StringComparison.Ordinal));
        return "[" + line.Level + "] " + line.Message + (trace is null ? string.Empty : " (" + trace + ")");
    }
}
