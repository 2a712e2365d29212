using System.Text;

namespace Casefile.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content, never a mix: the text
/// goes to a temporary file beside it, is flushed to disk, and the temporary file is renamed over
/// the old one.
/// </summary>
internal static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temp = TempPathFor(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } unixMode && !OperatingSystem.IsWindows())
        {
            // A stale temp file may have other permissions; creation mode only applies to new files.
            File.Delete(temp);
            options.UnixCreateMode = unixMode;
        }

        using (var stream = new FileStream(temp, options))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Moves a file that could not be read out of the way, so the next write does not destroy it.</summary>
    public static string? SetAside(string path)
    {
        var aside = path + DamagedFile.Suffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
