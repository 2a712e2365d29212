using Casefile.Platform.Core;

namespace Casefile.Platform.Storage;

/// <summary>
/// A stored file that could not be read is moved out of the way as "&lt;file&gt;.damaged", so nothing
/// written later destroys it, and one warning line says which file and what happens next.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".damaged";

    /// <param name="problem">What is wrong with it; never the content.</param>
    /// <param name="whatNext">What the program does instead ("the queue starts empty").</param>
    /// <param name="what">What the file holds ("batch"), for the line.</param>
    /// <returns>The path it was moved to; null when it could not be moved.</returns>
    public static string? SetAside(LogSink log, string path, string problem, string whatNext, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var aside = AtomicFile.SetAside(path);
        log.Warning($"The {(string.IsNullOrEmpty(what) ? string.Empty : what + " ")}file {path} is damaged ({problem}); {whatNext}"
            + (aside is null ? "." : $", the damaged file is kept as {aside}."));
        return aside;
    }
}
