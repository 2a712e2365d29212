using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

// The player state on the server: one JSON text in the bucket "sdata".
public partial class NetworkManager
{
    public const string StorageBucketId = StorageBucketData.StateBucketId;
    public const byte StorageBucketAccess = StorageBucketData.StateBucketAccess;
    public const string ProgressSyncedKey = "progress_synced";
    public const string GameStateNullMessage = "GameState is null, storage put will cancelled";
    public const string GameStateStringEmptyMessage = "GameStateString is null or empty, storage put will cancelled";

    /// <summary>The version of the one-time choice sync; "progress_synced" holds the last one done.</summary>
#pragma warning disable CA1805 // the established field
    public int SyncedProgressVersion = 2;
#pragma warning restore CA1805

    /// <summary>The line shown while a stored state cannot be read, by language.</summary>
    public readonly Dictionary<string, string> StateUnreadablePopupLocalization = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "Your saved game could not be read. Trying again...",
        ["Russian"] = "Не удалось прочитать сохранение. Пробуем ещё раз...",
        ["German"] = "Dein Spielstand konnte nicht gelesen werden. Neuer Versuch...",
    };

    /// <summary>Uploads the player state, or <paramref name="dataFromSocialLink"/> instead when given.</summary>
    public IPromise AppStoragePutRequest(string? dataFromSocialLink)
    {
        if (!IsConnected)
        {
            return Promise.Rejected(new InvalidOperationException("No game server to upload the state to."));
        }

        return new StoragePutTask(Net, () => _gameManager.GameState, dataFromSocialLink);
    }

    /// <summary>
    /// Reads the stored state. At start-up it becomes the run's state (a new player's state when
    /// nothing is stored), the state-loaded event follows and the one-time choice sync runs. For an
    /// account link the other owner's state is shown for comparison. Returns the read task itself.
    /// </summary>
    public IPromise AppStorageGetRequest(bool fromSocialLink, string linkType)
    {
        if (fromSocialLink)
        {
            Net.Events.HandleShowLoadingPopUp();
        }

        var task = new StorageGetTask(Net, fromSocialLink);
        task.Then(() =>
            {
                if (fromSocialLink)
                {
                    ShowLinkedState(task.Response, linkType);
                    return;
                }

                if (task.LoadedState is { } loaded)
                {
                    _gameManager.GameState = loaded;
                }

                if (_gameManager.GameState is { } state)
                {
                    _eventManager.HandleGameStateLoaded(state);
                    SyncChoicesOnce(state);
                }
            })
            .Catch(error => Net.Events.LogError(error.Message + "\n" + error.StackTrace))
            .Finally(() =>
            {
                // Only the pop-up this read opened is closed; an unpaired hide would close another's.
                if (fromSocialLink)
                {
                    Net.Events.HandleHideLoadingPopUp();
                }
            });
        return task;
    }

    /// <summary>Keeps this device's state for the linked account: upload it, then commit the link.</summary>
    public IPromise ApplyLocalStorage(Action? callback, string linkType)
    {
        Net.OwnerId = null;
        Net.ResolveMethod = LinkCommitResolveMethod.mine;
        return FinishLink(() => AppStoragePutRequest(null), callback, linkType);
    }

    /// <summary>
    /// Keeps the linked account's state: it is uploaded as this player's state, uploads of the local
    /// state stop for the run and the validation batch is emptied; then the link is committed.
    /// </summary>
    public IPromise ApplyRemoteStorage(GameState remoteState, string linkType, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(remoteState);
        var json = ToJson(remoteState);
        Net.OwnerId = null;
        Net.ResolveMethod = LinkCommitResolveMethod.theirs;
        if (_saveManager is not null)
        {
            _saveManager.IsStoragePutDisabled = true;
        }

        _batchManager.ClearBatchManagerState();
        return FinishLink(() => AppStoragePutRequest(json), callback, linkType);
    }

    /// <summary>The saved-state JSON text of a state or one of its parts.</summary>
    public static string ToJson(object? value) => JsonDialects.WriteState(value);

    /// <exception cref="Newtonsoft.Json.JsonException">The text is not saved-state JSON.</exception>
    public static T? FromJson<T>(string? text)
        where T : class => JsonDialects.ReadState<T>(text);

    /// <summary>The first "sdata" bucket's state; null with the reason when there is none or it cannot be read.</summary>
    public static GameState? ReadStoredState(StorageGetResponse? response, out string? problem)
    {
        var bucket = response?.payload?.buckets?.FirstOrDefault(b => b?.id == StorageBucketId);
        if (bucket is null)
        {
            problem = "no \"" + StorageBucketId + "\" bucket in the stored state";
            return null;
        }

        try
        {
            var state = FromJson<GameState>(bucket.data);
            problem = state is null ? "the stored state is empty" : null;
            return state;
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            problem = "the stored state cannot be read: " + ex.Message;
            return null;
        }
    }

    // The loading pop-up stays up from the upload until it settles; the hide below closes this show.
    private IPromise FinishLink(Func<IPromise> startUpload, Action? callback, string linkType)
    {
        Net.Events.HandleShowLoadingPopUp();
        var upload = startUpload();
        upload.Then(() =>
            {
                AppLinkCommitRequest(linkType).Catch(error => Net.Events.LogError(error.Message));
                callback?.Invoke();
            })
            .Catch(error => Net.Events.LogError(error.Message))
            .Finally(Net.Events.HandleHideLoadingPopUp);
        return upload;
    }

    private void ShowLinkedState(StorageGetResponse? response, string linkType)
    {
        if (response?.code != Enums.ResultCode.Ok)
        {
            Net.Events.LogError("NetworkManager: the linked account has no stored state");
            return;
        }

        var remote = ReadStoredState(response, out var problem);
        if (remote is null)
        {
            Net.Events.LogError("NetworkManager: " + problem);
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(remote, linkType));
    }

    /// <summary>
    /// Once per sync version: rebuilds the server's record of the player's choices from the local
    /// state and sends it. The marker is stored when the sync has gone through, so a sync lost to a
    /// crash is made again at the next start.
    /// </summary>
    private void SyncChoicesOnce(GameState state)
    {
        var preferences = Net.Session.Preferences;
        if (preferences.GetInt(ProgressSyncedKey, -1) == SyncedProgressVersion)
        {
            return;
        }

        var progresses = Net.BookProgresses;
        if (progresses is null)
        {
            MarkProgressSynced();
            return;
        }

        ChoiceMerge.Apply(progresses, state);
        AppChapterSyncTaskRequest(progresses).Then(
            () =>
            {
                MarkProgressSynced();
                Net.Events.Log("Current chapter progress synced with AppServer!");
            },
            error => Net.Events.LogError("NetworkManager: chapter sync failed: " + error.Message));
    }

    private void MarkProgressSynced()
    {
        Net.Session.Preferences.SetInt(ProgressSyncedKey, SyncedProgressVersion);
        Net.Session.Preferences.Save();
    }

    /// <summary>The stored state exists but cannot be read: start-up stops here and reads again.</summary>
    public sealed class StoredStateUnreadableException(string message) : Exception(message)
    {
    }

    /// <summary>/storage/put; each send takes a fresh snapshot of the state.</summary>
    public class StoragePutTask : ClientTaskPromise<StoragePutResponse>
    {
        private readonly Func<GameState?> _state;
        private readonly string? _dataFromSocialLink;
        private string? _gameStateString;

        /// <param name="state">The run's player state as it is at each send.</param>
        public StoragePutTask(NetClient net, Func<GameState?> state, string? dataFromSocialLink)
            : base(net, "/storage/put", false, false, true)
        {
            _state = state ?? throw new ArgumentNullException(nameof(state));
            _dataFromSocialLink = dataFromSocialLink;
            Timeout = 12;
            RetrySecondsDelay = 3;
            PerformTask();
        }

        /// <summary>The state text of the last attempt.</summary>
        public string? SentState => _gameStateString;

        protected override Exception? ValidateTaskBeforePerforming()
        {
            var state = _state();
            if (state is null)
            {
                return new InvalidOperationException(GameStateNullMessage);
            }

            _gameStateString = string.IsNullOrEmpty(_dataFromSocialLink) ? ToJson(state) : _dataFromSocialLink;
            return string.IsNullOrEmpty(_gameStateString) || _gameStateString == "null"
                ? new InvalidOperationException(GameStateStringEmptyMessage)
                : null;
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["buckets"] = new[] { new StorageBucketData { data = _gameStateString } },
        };

        protected override Enums.ResultCode? ResolveResponse(StoragePutResponse? response) => ClientTaskPromise.CodeOnly(response);
    }

    /// <summary>
    /// /storage/get of the player's own state, or of a linked account's owner. The own state read
    /// (a new player's state when nothing is stored) is left in <see cref="LoadedState"/> for the
    /// caller to make the run's.
    /// </summary>
    public class StorageGetTask : ClientTaskPromise<StorageGetResponse>
    {
        private readonly bool _fromSocialLink;

        public StorageGetTask(NetClient net, bool fromSocialLink)
            : base(net, "/storage/get", false, false, true)
        {
            _fromSocialLink = fromSocialLink;
            PerformTask();
        }

        /// <summary>The player's own state read by the last answer; null when it read none.</summary>
        public GameState? LoadedState { get; private set; }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["ownerId"] = _fromSocialLink ? _net.OwnerId : _net.Session.UserId,
            ["bucketIds"] = new[] { StorageBucketId },
        };

        protected override Enums.ResultCode? ResolveResponse(StorageGetResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            if (response.code == Enums.ResultCode.StorageNotFound)
            {
                if (!_fromSocialLink)
                {
                    LoadedState = GameState.LoadDefault(_net.Config.MainConfigData);
                    _net.Events.Log("LocalStorage loaded");
                }

                return null;
            }

            if (response.code != Enums.ResultCode.Ok)
            {
                return response.code;
            }

            if (response.payload is null)
            {
                return Enums.ResultCode.Ok;
            }

            if (_fromSocialLink)
            {
                return null;
            }

            var state = ReadStoredState(response, out var problem);
            if (state is null)
            {
                // A default state must never replace one the server holds: stop and read again.
                var error = new StoredStateUnreadableException("NetworkManager: " + problem);
                _net.Events.NetLogMessage(error.Message);
                Reject(error);
                return null;
            }

            LoadedState = state;
            if (_net.Config.BookListConfigData is { } bookList)
            {
                state.BookManagerState.DisableForcedBooks(bookList);
            }

            _net.Events.Log("RemoteStorage loaded");
            return null;
        }
    }
}

/// <summary>The one-time rebuild of the server's book progress from the local state's choices.</summary>
public static class ChoiceMerge
{
    public const string FreeSuffix = "$free";
    public const string PaidSuffix = "$paid";

    /// <summary>
    /// Each record's position comes from the local state of its current chapter (empty texts when
    /// the book or chapter is not held); its current chapter's start items become the inventory's
    /// book character reputations; each chapter's selected and paid options are rebuilt from the
    /// inventory's selected options, paid ones winning.
    /// </summary>
    public static void Apply(IEnumerable<BookSyncApiResponse.BookProgress> progresses, GameState state)
    {
        ArgumentNullException.ThrowIfNull(progresses);
        ArgumentNullException.ThrowIfNull(state);
        var inventory = state.InventoryManagerState;
        foreach (var progress in progresses)
        {
            if (progress is null)
            {
                continue;
            }

            ChapterState? chapter = null;
            var held = progress.Id is not null && state.BookManagerState.Books.TryGetValue(progress.Id, out var book)
                && progress.CurrentChapter is not null && book.Chapters.TryGetValue(progress.CurrentChapter, out chapter);
            progress.CurrentVertex = held ? chapter!.CurCmdId : string.Empty;
            progress.CurrentLocationID = held ? chapter!.CurLocationId : string.Empty;
            progress.CurrentLocationAnchor = held ? chapter!.CurLocationAnchor : string.Empty;
            progress.CurrentMusicID = held ? chapter!.CurMusicId : string.Empty;

            if (progress.Chapters is null)
            {
                continue;
            }

            if (progress.CurrentChapter is not null && progress.Chapters.TryGetValue(progress.CurrentChapter, out var current) && current is not null)
            {
                current.StartItems = new Dictionary<string, int>(inventory.BookReputations);
            }

            foreach (var chapterProgress in progress.Chapters.Values)
            {
                if (chapterProgress is null)
                {
                    continue;
                }

                var selected = new Dictionary<string, Dictionary<string, int>>();
                var paid = new Dictionary<string, Dictionary<string, int>>();
                Collect(inventory, progress.Id + FreeSuffix, chapterProgress.Id, selected, null);
                Collect(inventory, progress.Id + PaidSuffix, chapterProgress.Id, selected, paid);
                chapterProgress.SelectedOptions = selected;
                chapterProgress.PaidOptions = paid;
            }
        }
    }

    private static void Collect(
        InventoryManagerState inventory,
        string entryKey,
        string? chapterId,
        Dictionary<string, Dictionary<string, int>> selected,
        Dictionary<string, Dictionary<string, int>>? paid)
    {
        if (!inventory.SelectedOptions.TryGetValue(entryKey, out var entry) || entry is null)
        {
            return;
        }

        foreach (var (key, value) in entry)
        {
            var pieces = key.Split('$', 3);
            if (pieces.Length < 3 || pieces[0] != chapterId)
            {
                continue;
            }

            var type = LowerFirst(pieces[1]);
            Put(selected, type, pieces[2], value);
            if (paid is not null)
            {
                Put(paid, type, pieces[2], value);
            }
        }
    }

    private static void Put(Dictionary<string, Dictionary<string, int>> map, string type, string cmdId, int value)
    {
        if (!map.TryGetValue(type, out var byCmd))
        {
            map[type] = byCmd = new Dictionary<string, int>();
        }

        byCmd[cmdId] = value;
    }

    private static string LowerFirst(string text) => text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text[1..];
}
