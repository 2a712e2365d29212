using Casefile.Game.Core;
using Newtonsoft.Json;

namespace Casefile.Game.Net;

public partial class NetLoggingManager
{
#pragma warning disable IDE1006 // the stored list's established name
    /// <summary>The messages in memory.</summary>
    public LogList logList = new();
#pragma warning restore IDE1006

    private JsonSerializer? _serializer;
    private LocalFileLocation? _files;

    /// <summary>The folder and cipher of the log file.</summary>
    public LocalFileLocation Files => _files ??= new LocalFileLocation(() => _paths, () => _netEnvironment, () => _gameLogger.EngineLog);

    public string? LogFilePath => Files.PathOf(LogFileName);

    // Every member has its declared type, so no type may be named in this file.
    private JsonSerializer Serializer => _serializer ??= JsonDialects.LocalFile(AllowedTypesBinder.None);

    /// <summary>Saves the player state, then writes the whole list. Failures are logged; memory is unchanged.</summary>
    public void Save()
    {
        try
        {
            SaveGameState();
            if (LogFilePath is not { } path)
            {
                return;
            }

            BsonFile.Write(path, Files.Cipher, Serializer, logList);
            GameLogger.Log("Log-file is saved");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            GameLogger.LogError("Can't save log-file. " + ex.Message);
        }
    }

    /// <summary>Reads the file into <see cref="logList"/>; false (and an empty list) when it is missing or unreadable (it is then set aside).</summary>
    public bool Load()
    {
        if (LogFilePath is not { } path || !File.Exists(path))
        {
            GameLogger.Log("Log-file not found.");
            logList = new LogList { appVersion = AppVersion };
            return false;
        }

        try
        {
            var loaded = BsonFile.Read<LogList>(path, Files.Cipher, Serializer) ?? throw new JsonSerializationException("Can't parse log file!");
            loaded.list ??= new();
            loaded.list.RemoveAll(i => i is null || i.mes is null);
            logList = loaded;
            GameLogger.Log("Log-file is loaded");
            return true;
        }
        catch (Exception ex) when (BsonFile.IsReadFailure(ex))
        {
            // Set aside before the next capture writes the file again.
            Casefile.Platform.Storage.DamagedFile.SetAside(LogSource, path, ex.GetType().Name + ": " + ex.Message, "the error log starts empty", "error log");
            logList = new LogList { appVersion = AppVersion };
            return false;
        }
    }

    /// <summary>Deletes the file; the list starts again empty with the running version.</summary>
    public void Delete()
    {
        try
        {
            if (LogFilePath is { } path)
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("Can't delete log-file. " + ex.Message);
        }

        logList = new LogList { appVersion = AppVersion };
    }

#pragma warning disable IDE1006 // the stored members' established names
    /// <summary>The stored messages and the version that captured them.</summary>
    public sealed class LogList
    {
        public string? appVersion;
        public List<LogItem> list = new();

        /// <summary>Whether a stored message has the same hash as <paramref name="mes"/>.</summary>
        public bool IsExist(string mes)
        {
            var hash = Hash(mes);
            return list.Any(i => Hash(i.mes) == hash);
        }

        /// <summary>Appends a message unless one with the same hash is stored.</summary>
        public void Add(string mes, long time, bool sended)
        {
            if (!IsExist(mes))
            {
                list.Add(new LogItem { time = time, mes = mes, sended = sended });
            }
        }

        /// <summary>Keeps at most <paramref name="max"/> messages: the oldest accepted ones go first, then the oldest.</summary>
        public void Trim(int max)
        {
            for (var i = 0; list.Count > max && i < list.Count;)
            {
                if (list[i].sended)
                {
                    list.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }

            if (list.Count > max)
            {
                list.RemoveRange(0, list.Count - max);
            }
        }

        public sealed class LogItem
        {
            /// <summary>Capture time, unix seconds.</summary>
            public long time;
            public string mes = string.Empty;

            /// <summary>The server accepted the message.</summary>
            public bool sended;
        }
    }
#pragma warning restore IDE1006
}
