namespace Casefile.Platform.Storage;

/// <summary>
/// Holds the data folder for one running game: a lock file opened exclusively for the life of the
/// run, so a second copy on the same folder stops instead of starting as a first launch of its own.
/// The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "casefile.lock";

    // EWOULDBLOCK on Linux; a sharing violation elsewhere.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    public string Folder { get; }

    /// <summary>Takes the lock of <paramref name="folder"/> (which must exist).</summary>
    /// <exception cref="DataFolderInUseException">Another run holds it.</exception>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex.GetType() == typeof(IOException) && ex.HResult is WouldBlock or SharingViolation)
        {
            throw new DataFolderInUseException(folder, ex);
        }

        try
        {
            // The holder's process id, for a person looking at the folder.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(text);
            file.Flush();
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return new DataFolderLock(folder, file);
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Another run of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : IOException("data folder in use: " + folder, inner)
{
    public string Folder { get; } = folder;
}
