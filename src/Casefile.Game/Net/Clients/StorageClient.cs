using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The player state on the game server: one JSON text in the bucket "sdata", uploaded, read back, and the one-time sync of the choices.</summary>
public sealed class StorageClient(NetClient net)
{
    public const string ProgressSyncedKey = "progress_synced";
    public const string GameStateNullMessage = "GameState is null, storage put will cancelled";
    public const string GameStateStringEmptyMessage = "GameStateString is null or empty, storage put will cancelled";

    /// <summary>Uploads <paramref name="state"/> as it is at each send, or <paramref name="dataFromSocialLink"/> instead when given.</summary>
    public IPromise Put(Func<GameState?> state, string? dataFromSocialLink) => new StoragePutTask(net, state, dataFromSocialLink);

    /// <summary>Reads the player's own stored state, or the linked account owner's.</summary>
    public StorageGetTask Get(bool fromSocialLink) => new(net, fromSocialLink);

    /// <summary>The first "sdata" bucket's state; null with the reason when there is none or it cannot be read.</summary>
    public static GameState? ReadStoredState(StorageGetResponse? response, out string? problem)
    {
        var bucket = response?.payload?.buckets?.FirstOrDefault(b => b?.id == StorageBucketData.StateBucketId);
        if (bucket is null)
        {
            problem = "no \"" + StorageBucketData.StateBucketId + "\" bucket in the stored state";
            return null;
        }

        try
        {
            var state = NetworkManager.FromJson<GameState>(bucket.data);
            problem = state is null ? "the stored state is empty" : null;
            return state;
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            problem = "the stored state cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Once per sync version: rebuilds the server's record of the player's choices from the local
    /// state and sends it. The marker is stored when the sync has gone through, so a sync lost to a
    /// crash is made again at the next start.
    /// </summary>
    public void SyncChoicesOnce(GameState state, int version)
    {
        var preferences = net.Session.Preferences;
        if (preferences.GetInt(ProgressSyncedKey, -1) == version)
        {
            return;
        }

        var progresses = net.BookProgresses;
        if (progresses is null)
        {
            MarkProgressSynced(version);
            return;
        }

        ChoiceMerge.Apply(progresses, state);
        new BookClient(net).ChapterSyncTaskRequest(progresses).Then(
            () =>
            {
                MarkProgressSynced(version);
                net.Events.Log("Current chapter progress synced with AppServer!");
            },
            error => net.Events.LogError("NetworkManager: chapter sync failed: " + error.Message));
    }

    private void MarkProgressSynced(int version)
    {
        net.Session.Preferences.SetInt(ProgressSyncedKey, version);
        net.Session.Preferences.Save();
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

            _gameStateString = string.IsNullOrEmpty(_dataFromSocialLink) ? NetworkManager.ToJson(state) : _dataFromSocialLink;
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
            ["bucketIds"] = new[] { StorageBucketData.StateBucketId },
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
