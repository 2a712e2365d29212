using Casefile.Game.Core;
using Casefile.Game.Net.Clients;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

// The player state on the server: one JSON text in the bucket "sdata"; the requests are the storage client's.
public partial class NetworkManager
{
    private StorageClient Storage => new(Net);

    public const string StorageBucketId = StorageBucketData.StateBucketId;
    public const byte StorageBucketAccess = StorageBucketData.StateBucketAccess;
    public const string ProgressSyncedKey = StorageClient.ProgressSyncedKey;
    public const string GameStateNullMessage = StorageClient.GameStateNullMessage;
    public const string GameStateStringEmptyMessage = StorageClient.GameStateStringEmptyMessage;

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

        return Storage.Put(() => _gameManager.GameState, dataFromSocialLink);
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

        var task = Storage.Get(fromSocialLink);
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
                    Storage.SyncChoicesOnce(state, SyncedProgressVersion);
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
    public static GameState? ReadStoredState(StorageGetResponse? response, out string? problem) => StorageClient.ReadStoredState(response, out problem);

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

        _linkedState.ShowLinkedState(remote, linkType);
    }
}
