using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// One small JSON object in a file only its owner may read (mode 0600), replaced atomically on every
/// write. A file that cannot be read is set aside as "&lt;file&gt;.damaged" and reads as missing.
/// </summary>
public sealed class OwnerOnlyFile(string filePath, string what, LogSink log)
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.GetFullPath(filePath);

    /// <summary>The stored object; null when there is none or it could not be read (<paramref name="whatNext"/> says what follows).</summary>
    public JObject? Read(string whatNext)
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            return JToken.Parse(File.ReadAllText(FilePath)) as JObject ?? Damaged("it holds no object", whatNext);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not read the {what} in {FilePath}: {ex.GetType().Name}");
            return null;
        }
        catch (JsonException)
        {
            return Damaged("it is not JSON", whatNext);
        }
    }

    /// <summary>Whether the object was stored; a failure is logged by the file's path, never its content.</summary>
    public bool Write(JObject content)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, content.ToString(Formatting.None), OwnerOnly);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the {what} to {FilePath}: {ex.GetType().Name}");
            return false;
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not delete the {what} in {FilePath}: {ex.GetType().Name}");
        }
    }

    /// <summary>Sets a file that was found damaged aside, saying so in one line.</summary>
    public JObject? Damaged(string problem, string whatNext)
    {
        DamagedFile.SetAside(log, FilePath, problem, whatNext, what);
        return null;
    }
}
