using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Files;

/// <summary>
/// Reads a local file kept with a backup copy: the data file, else the backup. A copy that cannot be
/// read is set aside as "&lt;file&gt;.damaged" with one warning line before a later save replaces it.
/// </summary>
public static class BackedUpFile
{
    /// <param name="read">Reads one copy; throws what <see cref="BsonFile.IsReadFailure"/> accepts when it is damaged.</param>
    /// <param name="what">What the file holds ("batch"), for the lines.</param>
    /// <param name="whenNone">What happens when no copy can be read ("the queue starts empty").</param>
    /// <returns>The first readable copy's value; null when neither can be read or neither exists.</returns>
    public static T? Read<T>(string data, string backup, Func<string, T?> read, LogSink log, string what, string whenNone)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        var (dataValue, dataProblem) = TryRead(data, read);
        var (backupValue, backupProblem) = TryRead(backup, read);
        if (dataValue is not null)
        {
            if (backupProblem is not null)
            {
                DamagedFile.SetAside(log, backup, backupProblem, "it is written again from " + data + " at the next save", what);
            }

            return dataValue;
        }

        if (dataProblem is not null)
        {
            DamagedFile.SetAside(log, data, dataProblem, backupValue is null ? whenNone : "the backup copy " + backup + " is used", what);
        }

        if (backupProblem is not null)
        {
            DamagedFile.SetAside(log, backup, backupProblem, whenNone, what);
        }

        return backupValue;
    }

    private static (T? Value, string? Problem) TryRead<T>(string path, Func<string, T?> read)
        where T : class
    {
        if (!File.Exists(path))
        {
            return (null, null);
        }

        try
        {
            return read(path) is { } value ? (value, null) : (null, "it holds no value");
        }
        catch (Exception ex) when (BsonFile.IsReadFailure(ex))
        {
            return (null, ex.GetType().Name + ": " + ex.Message);
        }
    }
}
