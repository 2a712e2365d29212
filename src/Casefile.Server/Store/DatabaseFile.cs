using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>The database could not be opened safely; the server does not start on it.</summary>
public sealed class DatabaseDamagedException(string message) : Exception(message);

/// <summary>
/// What the start did with a database that was damaged or gone: the file set aside (none when it was
/// missing) and the time of the backup copy put in its place (none: the server started empty).
/// </summary>
public sealed record DatabaseRecovery(string? SetAside, DateTimeOffset? RestoredCopyTime, string Problem);

/// <summary>
/// The database file's check at start, its backup copies and its recovery. A file that fails SQLite's
/// integrity check (or is empty) is either refused, or, where the server may recover it, moved aside as
/// ".damaged" and replaced by the newest good copy; the copies are made with SQLite's online backup at
/// each clean shutdown.
/// </summary>
public sealed class DatabaseFile(string dataDir)
{
    public const string FileName = "casefile-server.db";
    public const string DamagedSuffix = ".damaged";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.Combine(dataDir, FileName);

    /// <summary>The backup copies, newest first.</summary>
    public IReadOnlyList<string> Copies => [FilePath + ".backup", FilePath + ".backup.1"];

    /// <summary>What is wrong with the file at <paramref name="path"/>; null when it is sound or missing.</summary>
    public static string? Problem(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        if (new FileInfo(path).Length == 0)
        {
            return "the file is empty";
        }

        try
        {
            // Read-write (never create) so that a write-ahead log left by a crash is taken in as the server
            // would, and the last connection removes its journal files on closing.
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            db.Open();
            var result = db.Scalar("PRAGMA integrity_check;") as string;
            return result == "ok" ? null : "integrity check: " + result;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Checks the file before the server opens it. Without <paramref name="recover"/> a damaged file is
    /// refused; with it the file is set aside and the newest good copy restored (also for a file that is
    /// gone while a copy is there). Null when there was nothing to do.
    /// </summary>
    /// <exception cref="DatabaseDamagedException">The file is damaged and may not be recovered here.</exception>
    public DatabaseRecovery? Prepare(bool recover)
    {
        var problem = Problem(FilePath);
        if (problem is null && (File.Exists(FilePath) || !recover))
        {
            return null;
        }

        if (!recover)
        {
            throw new DatabaseDamagedException(
                $"the database {FilePath} is damaged ({problem}); the server does not start on it: restore a copy or move it away");
        }

        string? aside = null;
        if (problem is not null)
        {
            aside = FilePath + DamagedSuffix;
            File.Move(FilePath, aside, overwrite: true);
        }
        else
        {
            problem = "the file is missing";
        }

        // The write-ahead log of the old file must not be applied to the copy.
        foreach (var journal in new[] { "-wal", "-shm" })
        {
            if (File.Exists(FilePath + journal))
            {
                File.Move(FilePath + journal, (aside ?? FilePath) + journal + (aside is null ? DamagedSuffix : string.Empty), overwrite: true);
            }
        }

        if (Copies.FirstOrDefault(c => File.Exists(c) && Problem(c) is null) is not { } copy)
        {
            return aside is null ? null : new DatabaseRecovery(aside, null, problem);
        }

        CopyOwnerOnly(copy, FilePath);
        return new DatabaseRecovery(aside, new DateTimeOffset(File.GetLastWriteTimeUtc(copy), TimeSpan.Zero), problem);
    }

    /// <summary>
    /// A consistent copy of the open database (SQLite's online backup), checked, then made the newest
    /// copy; the one before becomes the older. A copy that fails its check replaces nothing.
    /// </summary>
    public void Backup(Database database)
    {
        var temp = FilePath + ".backup.tmp";
        File.Delete(temp);
        CreateOwnerOnly(temp);
        using (var source = database.OpenReader())
        using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
        {
            target.Open();
            source.BackupDatabase(target);
            // The copy is one file: no write-ahead log beside it to lose when it is moved.
            target.Exec("PRAGMA journal_mode=DELETE;");
        }

        if (Problem(temp) is { } problem)
        {
            File.Delete(temp);
            throw new IOException($"the backup copy of {FilePath} failed its check ({problem})");
        }

        if (File.Exists(Copies[0]))
        {
            File.Move(Copies[0], Copies[1], overwrite: true);
        }

        File.Move(temp, Copies[0]);
    }

    private static void CopyOwnerOnly(string from, string to)
    {
        var temp = to + ".tmp";
        File.Delete(temp);
        CreateOwnerOnly(temp);
        using (var source = File.OpenRead(from))
        using (var target = new FileStream(temp, FileMode.Truncate, FileAccess.Write))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }

        File.Move(temp, to, overwrite: true);
    }

    private static void CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (new FileStream(path, options))
        {
        }
    }
}
