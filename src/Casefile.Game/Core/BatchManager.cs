using System.Collections;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// The queue of story validations the server need not confirm at once, with each book's reading
/// position. It goes to the server as one batch when full, before the story engine needs the
/// server's word, and at start-up for what the last run left. The queue is written to an encrypted
/// file after every change, so a killed process loses nothing.
/// </summary>
public partial class BatchManager : BaseManager
{
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected IChoiceValidation _validation = null!;
    [Inject]
    protected TimeManager _timeManager = null!;

    public const string SaveFileName = "__batch.data";
    public const string BackupFileName = "__batch.bak";

    public enum BatchType
    {
        CmdValidateRequestBatch = 0,
    }

    private readonly int _maxBatchSize = 25;
    private BatchManagerState? _batchManagerState;

    // Optional: the app passes the player's data folder; a scene built without one writes no files here.
    [Inject(Optional = true)]
    private AppPaths? _paths = null;

    // Optional: the app passes the server and device it runs with; a scene built without them (shell and view tests) makes no requests.
    [Inject(Optional = true)]
    private NetEnvironment? _netEnvironment = null;

    /// <summary>The most entries one type's queue holds.</summary>
    public int MaxBatchSize => _maxBatchSize;

    /// <summary>The loaded state; null until the start routine loaded it.</summary>
    public BatchManagerState? State => _batchManagerState;

    /// <summary>
    /// Loads the queue, listens for pause, quit and the minute tick, then sends what the last run
    /// left under the loading pop-up and ends when that flush has settled.
    /// </summary>
    public override IEnumerator Start()
    {
        _batchManagerState = Load();
        RegisterListeners();
        yield return null;
        var flush = DisposeBatch(BatchType.CmdValidateRequestBatch, true);
        while (flush.State == PromiseState.Pending)
        {
            yield return null;
        }

        GameLogger.Log("BatchManager Started");
    }

    /// <summary>Subscribes the save handlers (once).</summary>
    public void RegisterListeners()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        _eventManager.OnApplicationPause += _on_game_pause;
        _eventManager.OnApplicationQuit += Save;
        _eventManager.OnMinuteTick += Save;
    }

#pragma warning disable IDE1006 // the handler's established name
    public void _on_game_pause(bool pause)
    {
        if (pause)
        {
            Save();
        }
    }
#pragma warning restore IDE1006

    private bool _listening;

    /// <summary>Everything the batch file holds.</summary>
    public sealed class BatchManagerState
    {
        /// <summary>Per type: book id to that book's position (a <see cref="BookBatchPayload.BookCurrentData"/>).</summary>
        public Dictionary<BatchType, Dictionary<string, object?>> BatchesInfo = new();

        /// <summary>Per type: the validation entries in queue order (string-keyed maps).</summary>
        public Dictionary<BatchType, List<object>> Batches = new();
    }

    /// <summary>What one batch request carries.</summary>
    public sealed class BookBatchPayload
    {
        public Dictionary<string, object?> Currents = new(StringComparer.Ordinal);
        public List<object> Cmds = new();

        /// <summary>A book's reading position; every member may be null.</summary>
        public sealed class BookCurrentData
        {
            public string? CurVertex;
            public string? CurLocationID;
            public string? CurLocationAnchor;
            public string? CurMusicID;
        }
    }

    /// <summary>A validation entry as the queue keeps it: the five members in their order.</summary>
    public static Dictionary<string, object?> CreateCmdEntry(string bookId, string chapterId, string typeId, string cmdId, int optionId) => new()
    {
        ["BookId"] = bookId,
        ["ChapterId"] = chapterId,
        ["TypeId"] = typeId,
        ["CmdId"] = cmdId,
        ["OptionId"] = optionId,
    };

    /// <summary>Makes a fresh, injected BatchManager per call.</summary>
    public class Factory : PlaceholderFactory<BatchManager>
    {
    }
}
