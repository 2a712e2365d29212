using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Casefile.Game.Core;

// The batch file: one encrypted BSON document of the whole state. The backup is a second copy
// written after the data file, so either file alone holds the latest queue.
public partial class BatchManager
{
    /// <summary>The tags the batch file uses; no other type may be named in it.</summary>
    private static readonly ISerializationBinder FileTypes = new AllowedTypesBinder(
    [
        new("map", typeof(Dictionary<string, object?>)),
        new("BookCurrentData", typeof(BookBatchPayload.BookCurrentData)),
    ]);

    private JsonSerializer? _serializer;
    private LocalFileLocation? _files;

    /// <summary>The folder and cipher of the batch file.</summary>
    public LocalFileLocation Files => _files ??= new LocalFileLocation(() => _paths, () => _netEnvironment, () => _gameLogger.EngineLog);

    public string? SaveFilePath => Files.PathOf(SaveFileName);

    public string? BackupSaveFilePath => Files.PathOf(BackupFileName);

    private JsonSerializer Serializer => _serializer ??= JsonDialects.LocalFile(FileTypes);

    /// <summary>Writes the batch file (data, then its backup copy). Failures are logged; memory is unchanged.</summary>
    public void Save()
    {
        _saveScheduled = false;
        if (_batchManagerState is null || SaveFilePath is not { } data || BackupSaveFilePath is not { } backup)
        {
            return;
        }

        try
        {
            File.Move(BsonFile.WriteTemp(data, Files.Cipher, Serializer, _batchManagerState), data, overwrite: true);
            File.Copy(data, backup + ".tmp", overwrite: true);
            File.Move(backup + ".tmp", backup, overwrite: true);
            GameLogger.Log("BatchState saved.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            GameLogger.LogError("Can't save BatchState file . " + ex.Message);
        }
    }

    /// <summary>The minute-tick handler: saves whatever the argument.</summary>
    public void Save(float deltaTime) => Save();

    /// <summary>
    /// Reads the batch file: the data file, else the backup; a new empty state when neither reads.
    /// A copy that cannot be read is set aside as "&lt;file&gt;.damaged" with a warning before any save.
    /// </summary>
    public BatchManagerState Load()
    {
        if (SaveFilePath is not { } data || BackupSaveFilePath is not { } backup || (!File.Exists(data) && !File.Exists(backup)))
        {
            GameLogger.LogWarning("BatchState file not found. Loading default state.");
            return new BatchManagerState();
        }

        var state = BackedUpFile.Read(
            data,
            backup,
            path => BsonFile.Read<BatchManagerState>(path, Files.Cipher, Serializer) is { } read ? Normalized(read) : null,
            Files.Log,
            "batch",
            "the queue starts empty");
        return state ?? new BatchManagerState();
    }

    /// <summary>
    /// Puts what the reader gives back into the queue's own shapes: the BSON reader returns integers
    /// as 64-bit, but an entry's "OptionId" is written as a 32-bit integer. Members that are not of
    /// the expected kinds make the file unreadable.
    /// </summary>
    private static BatchManagerState Normalized(BatchManagerState state)
    {
        state.Batches ??= new();
        state.BatchesInfo ??= new();
        foreach (var (type, list) in state.Batches.ToList())
        {
            var entries = list ?? new List<object>();
            foreach (var entry in entries)
            {
                if (entry is not Dictionary<string, object> map)
                {
                    throw new JsonSerializationException("A queued entry is not a map.");
                }

                if (map.TryGetValue("OptionId", out var option) && option is not null)
                {
                    map["OptionId"] = Convert.ToInt32(option, System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            state.Batches[type] = entries;
            state.BatchesInfo.TryAdd(type, new Dictionary<string, object?>(StringComparer.Ordinal));
        }

        foreach (var (type, map) in state.BatchesInfo.ToList())
        {
            var positions = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (id, position) in map ?? new Dictionary<string, object?>())
            {
                positions[id] = position is null or BookBatchPayload.BookCurrentData
                    ? position
                    : throw new JsonSerializationException("A position is not a book position.");
            }

            state.BatchesInfo[type] = positions;
            state.Batches.TryAdd(type, new List<object>());
        }

        return state;
    }
}
