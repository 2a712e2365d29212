using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Net;

/// <summary>
/// The error log: keeps the engine's net-log lines, assertion failures and exceptions, each once,
/// in an encrypted file, and uploads them to the server one message per request.
/// </summary>
public partial class NetLoggingManager : BaseManager, IDisposable
{
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected TimeManager _timeManager = null!;

    public const string LogFileName = "errors.data";

#pragma warning disable CA1707, IDE1006 // the established names of the log's constant and flags
    /// <summary>Seconds between two upload ticks.</summary>
    public const float TRY_LOG_SAVE_DELAY = 45.0f;

    /// <summary>An upload is due at the next tick.</summary>
    public bool needSendToServer;

    /// <summary>An upload is in flight.</summary>
    public bool busy;
#pragma warning restore CA1707, IDE1006

    /// <summary>The most messages kept; beyond it the oldest accepted ones go first, then the oldest at all.</summary>
    public const int MaxLogItems = 500;

    // Optional: the app passes the player's data folder; a scene built without one writes no files here.
    [Inject(Optional = true)]
    private AppPaths? _paths = null;

    // Optional: the app passes the server and device it runs with; a scene built without them (shell and view tests) makes no requests.
    [Inject(Optional = true)]
    private NetEnvironment? _netEnvironment = null;

    private IDisposable? _logSubscription;
    private DelayedAction? _tick;
    private LogSink? _logSource;
    private IWallClock? _clock;
    private string? _appVersion;

    /// <summary>The engine log listened to; the run's engine log unless set.</summary>
    public LogSink LogSource
    {
        get => _logSource ?? _gameLogger.EngineLog;
        set => _logSource = value;
    }

    /// <summary>The clock of the capture times.</summary>
    public IWallClock Clock
    {
        get => _clock ?? _netEnvironment?.Runtime.Host.WallClock ?? TimeUtils.Clock;
        set => _clock = value;
    }

    /// <summary>The running application's version.</summary>
    public string AppVersion
    {
        get => _appVersion ?? _netEnvironment?.AppVersion ?? _paths?.Version ?? "0.0.0";
        set => _appVersion = value;
    }

    /// <summary>
    /// Loads the file (dropping it when an older version wrote it), listens to the engine log and
    /// starts the upload tick; messages left unsent go out at the first tick.
    /// </summary>
    public override IEnumerator Start()
    {
        if (Load() && logList.appVersion != AppVersion)
        {
            Delete();
        }

        _logSubscription ??= LogSource.Subscribe(line => OnLogMessageReceived(line.Message, line.StackTrace, line.Level));
        _tick ??= _timeManager.RepeatCall(TRY_LOG_SAVE_DELAY, Update);
        needSendToServer = IsUnSentMessages();
        GameLogger.Log("NetLoggingManager Initialized");
        yield return null;
    }

    /// <summary>Stops listening and ticking (the scene is being torn down).</summary>
    public void Stop()
    {
        _logSubscription?.Dispose();
        _logSubscription = null;
        _tick?.Cancel();
        _tick = null;
    }

    public void Dispose() => Stop();

    /// <summary>Makes a fresh, injected NetLoggingManager per call.</summary>
    public class Factory : PlaceholderFactory<NetLoggingManager>
    {
    }
}
