using System.Collections;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Core;

/// <summary>
/// Decides when the whole player state is uploaded: every <see cref="GameStateSaveDelay"/> seconds,
/// when the window loses focus or is minimised, on quit and whenever a change asks for it. One
/// upload is in flight at a time; a save asked for meanwhile is sent once more when it settles.
/// </summary>
public partial class SaveManager : BaseManager
{
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected IStateUpload _upload = null!;
    [Inject]
    protected TimeManager _timeManager = null!;

    public const float GameStateSaveDelay = 40f;

    /// <summary>While true nothing is uploaded (set after a linked account's state was kept).</summary>
    public bool IsStoragePutDisabled;

    [Inject]
    private AppLifecycle _lifecycle = null!;

    private readonly List<Promise> _idleWaiters = new();
    private bool _sendingRequestNow;
    private bool _saveAgain;
    private int _paidTotal;
    private IDisposable? _quitWork;

    /// <summary>The session count the server's profile reported.</summary>
    public int SessionsCount { get; set; }

    /// <summary>The paid total the profile reported; a new value raises the paid-update event after it is stored.</summary>
    public int PaidTotal
    {
        get => _paidTotal;
        set
        {
            if (value == _paidTotal)
            {
                return;
            }

            _paidTotal = value;
            _eventManager.HandleUserPaidUpdate();
        }
    }

    /// <summary>An upload is in flight.</summary>
    public bool IsUploading => _sendingRequestNow;

    /// <summary>A save was asked for during the upload in flight and is still to be sent.</summary>
    public bool IsSaveQueued => _saveAgain;

    /// <summary>A new player's state.</summary>
    public GameState LoadDefault() => GameState.LoadDefault(_configManager.MainConfigData);

    /// <summary>Uploads the state as it is now; during an upload, marks that one more is needed.</summary>
    public virtual void Save()
    {
        if (IsStoragePutDisabled)
        {
            return;
        }

        if (_sendingRequestNow)
        {
            _saveAgain = true;
            return;
        }

        _sendingRequestNow = true;
        IPromise upload;
        try
        {
            upload = _upload.AppStoragePutRequest(null);
        }
        catch (Exception ex)
        {
            upload = Promise.Rejected(ex);
        }

        upload.Catch(error => GameLogger.LogError(error.Message)).Finally(OnUploadSettled);
    }

    /// <summary>Settles once no upload is in flight or queued (the quit work waits on it).</summary>
    public IPromise WhenUploadsSettled()
    {
        if (!_sendingRequestNow && !_saveAgain)
        {
            return Promise.Resolved();
        }

        var waiter = new Promise();
        _idleWaiters.Add(waiter);
        return waiter;
    }

    /// <summary>Start routine: the regular save, the life-cycle saves and the bounded wait on quit.</summary>
    public override IEnumerator Start()
    {
        _timeManager.RepeatCall(GameStateSaveDelay, Save);
        _eventManager.OnApplicationPause += HandlePause;
        _eventManager.OnApplicationFocus += HandleFocus;
        _eventManager.OnApplicationQuit += Save;
        _quitWork ??= _lifecycle.RegisterQuitWork(WhenUploadsSettled);
        GameLogger.Log("SaveManager Started");
        yield return null;
    }

    private void HandlePause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    private void HandleFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Save();
        }
    }

    private void OnUploadSettled()
    {
        _sendingRequestNow = false;
        if (_saveAgain)
        {
            _saveAgain = false;
            Save();
        }

        if (_sendingRequestNow)
        {
            return;
        }

        var waiters = _idleWaiters.ToArray();
        _idleWaiters.Clear();
        foreach (var waiter in waiters)
        {
            waiter.Resolve();
        }
    }

    /// <summary>Makes a fresh, injected SaveManager per call.</summary>
    public class Factory : PlaceholderFactory<SaveManager>
    {
    }
}
