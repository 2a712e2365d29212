using Casefile.Platform.Core;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Files;

/// <summary>
/// Keeps one object of a state type in an encrypted file named after the type ("&lt;type&gt;.data"),
/// with the version before the latest save kept as "&lt;type&gt;.back". A data file that cannot be
/// read falls back to the backup; a save writes a temporary file first, so a crash never leaves
/// both files unreadable.
/// </summary>
public sealed class CryptoFileConverter<T> where T : class, new()
{
    private readonly FileCipher _cryptic;
    private readonly JsonSerializer _serializer;
    private readonly string _folder;
    private readonly string _fileName;
    private readonly string _filePath;
    private readonly string _backupFilePath;
    private readonly LogSink _log;

    /// <param name="folder">The persistent-data folder.</param>
    /// <param name="cipher">The state files' cipher.</param>
    /// <param name="binder">The types the file may name with "$type" (the state's own family).</param>
    /// <param name="log">Where a damaged file is reported; the run's engine log when null.</param>
    public CryptoFileConverter(string folder, FileCipher cipher, AllowedTypesBinder binder, LogSink log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        _folder = folder;
        _cryptic = cipher ?? throw new ArgumentNullException(nameof(cipher));
        _serializer = JsonDialects.LocalFile(binder);
        _fileName = typeof(T).Name.ToLowerInvariant();
        _filePath = GetAppDataPath(_fileName + ".data");
        _backupFilePath = GetAppDataPath(_fileName + ".back");
    }

    public string FilePath => _filePath;

    public string BackupFilePath => _backupFilePath;

    public string GetAppDataPath(string fileName) => Path.Combine(_folder, fileName);

    /// <summary>Writes <paramref name="state"/>; the previous data file becomes the backup. Failures are logged.</summary>
    public void SerializeAndWrite(T? state)
    {
        if (state is null)
        {
            GameLogger.LogError(_fileName + " state is null.");
            return;
        }

        try
        {
            var temp = BsonFile.WriteTemp(_filePath, _cryptic, _serializer, state);
            if (File.Exists(_filePath))
            {
                File.Move(_filePath, _backupFilePath, overwrite: true);
            }

            File.Move(temp, _filePath, overwrite: true);
            GameLogger.Log(_fileName + " state saved.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            GameLogger.LogError("Can't save " + _fileName + " state. " + ex);
        }
    }

    /// <summary>The stored object: the data file, else the backup; a new object when neither can be read (a damaged copy is set aside).</summary>
    public T DeserializeAndRead()
    {
        if (!File.Exists(_filePath) && !File.Exists(_backupFilePath))
        {
            GameLogger.LogWarning(_fileName + " file not found. Loading default.");
            return new T();
        }

        var state = BackedUpFile.Read(
            _filePath,
            _backupFilePath,
            path => BsonFile.Read<T>(path, _cryptic, _serializer),
            _log,
            _fileName,
            "it starts anew");
        if (state is not null)
        {
            return state;
        }

        return new T();
    }
}
