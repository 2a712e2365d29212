using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// A stored JSON object kept in two copies, the file and "&lt;file&gt;.bak", both replaced with every
/// save, so a file damaged on disk is read back from the other. A copy that cannot be read is set
/// aside as "&lt;copy&gt;.damaged" before anything overwrites it. Log lines name files and the kind of
/// error only, never content (the credentials use this too).
/// </summary>
internal sealed class MirroredJson
{
    public const string CopySuffix = ".bak";

    private readonly string _what;
    private readonly LogSink _log;
    private readonly UnixFileMode? _mode;
    private readonly Func<JObject, string?> _check;
    private readonly List<string> _setAside = new();

    /// <param name="what">What the file holds, for log lines ("preferences").</param>
    /// <param name="check">What is wrong with a parsed object (a value of the wrong type), or null.</param>
    public MirroredJson(string filePath, string what, LogSink log, UnixFileMode? mode, Func<JObject, string?> check)
    {
        FilePath = filePath;
        _what = what;
        _log = log;
        _mode = mode;
        _check = check;
    }

    public string FilePath { get; }

    public string CopyPath => FilePath + CopySuffix;

    /// <summary>The ".damaged" files this store set aside in this run.</summary>
    public IReadOnlyList<string> SetAsideFiles => _setAside;

    /// <summary>There was a stored file, but neither copy could be read: the store started empty.</summary>
    public bool Unreadable { get; private set; }

    /// <summary>The second copy's object as it was read at load; null when it was missing or damaged.</summary>
    public JObject? LoadedCopy { get; private set; }

    /// <summary>The object of the first readable copy; null when there is none.</summary>
    public JObject? Load()
    {
        var main = Read(FilePath);
        var copy = Read(CopyPath);
        LoadedCopy = copy.Document;
        if (main.Document is not null)
        {
            // The copy follows the file: written again when it is missing (files from before there
            // were two), damaged, or left behind by a save cut between the two writes.
            if (copy.Text != main.Text)
            {
                if (copy.Problem is not null)
                {
                    SetAside(copy, "it is written again from " + FilePath);
                }

                TryWrite(CopyPath, main.Text!);
            }

            return main.Document;
        }

        if (copy.Document is not null)
        {
            if (main.Exists)
            {
                SetAside(main, "the second copy " + CopyPath + " is used");
            }
            else
            {
                _log.Warning($"The {_what} file {FilePath} is missing; the second copy {CopyPath} is used.");
            }

            TryWrite(FilePath, copy.Text!);
            return copy.Document;
        }

        if (!main.Exists && !copy.Exists)
        {
            return null;
        }

        Unreadable = true;
        var kept = new List<string>();
        foreach (var damaged in new[] { main, copy }.Where(c => c.Exists))
        {
            if (AtomicFile.SetAside(damaged.Path) is { } aside)
            {
                _setAside.Add(aside);
                kept.Add(aside);
            }
        }

        var problems = string.Join("; ", new[] { main, copy }.Where(c => c.Exists).Select(c => Path.GetFileName(c.Path) + ": " + c.Problem));
        _log.Warning($"The {_what} file {FilePath} could not be read, nor its second copy ({problems}); starting empty"
            + (kept.Count == 0 ? "." : ", the old files are kept as " + string.Join(" and ", kept) + "."));
        return null;
    }

    /// <summary>The file in use was found damaged after it was read: it is set aside before the next save replaces it.</summary>
    public void SetAsideInUse(string problem, string whatNext)
    {
        if (File.Exists(FilePath))
        {
            SetAside(new Copy(FilePath, true, null, null, problem), whatNext);
        }
    }

    /// <summary>Writes the file, then its second copy.</summary>
    /// <exception cref="IOException">A write failed.</exception>
    /// <exception cref="UnauthorizedAccessException">A write was not allowed.</exception>
    public void Write(string text)
    {
        AtomicFile.WriteAllText(FilePath, text, _mode);
        AtomicFile.WriteAllText(CopyPath, text, _mode);
    }

    private void TryWrite(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text, _mode);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not write the {_what} file {path}: {ex.GetType().Name}");
        }
    }

    private void SetAside(Copy damaged, string whatNext)
    {
        if (DamagedFile.SetAside(_log, damaged.Path, damaged.Problem!, whatNext, _what) is { } aside)
        {
            _setAside.Add(aside);
        }
    }

    private Copy Read(string path)
    {
        if (!File.Exists(path))
        {
            return new Copy(path, false, null, null, null);
        }

        string? text = null;
        try
        {
            text = File.ReadAllText(path);
            var document = StoredJson.ParseObject(text);
            return _check(document) is { } problem
                ? new Copy(path, true, text, null, problem)
                : new Copy(path, true, text, document, null);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return new Copy(path, true, text, null, Describe(ex));
        }
    }

    // JSON errors can quote the text they stopped at, so only the kind of error and its place are told.
    private static string Describe(Exception ex) => ex is JsonReaderException { LineNumber: > 0 } reader
        ? $"{ex.GetType().Name} at line {reader.LineNumber}, position {reader.LinePosition}"
        : ex.GetType().Name;

    private readonly record struct Copy(string Path, bool Exists, string? Text, JObject? Document, string? Problem);
}
