using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Routines;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;

namespace Casefile.Game.Net;

/// <summary>
/// Everything the request tasks share: the session, the transport, the recovery's guard and queue,
/// the server time, the network status and the places answers are written to. One per game run
/// (tests make their own), so two clients never share state.
/// </summary>
public sealed class NetClient
{
    public NetClient(
        NetSession session,
        IHttpTransport transport,
        RoutineRunner routines,
        FrameTime frameTime,
        IWallClock wallClock,
        INetworkEvents events,
        ConfigStore config,
        string appVersion)
    {
        Session = session ?? throw new ArgumentNullException(nameof(session));
        Transport = transport ?? throw new ArgumentNullException(nameof(transport));
        Routines = routines ?? throw new ArgumentNullException(nameof(routines));
        FrameTime = frameTime ?? throw new ArgumentNullException(nameof(frameTime));
        WallClock = wallClock ?? throw new ArgumentNullException(nameof(wallClock));
        Events = events ?? throw new ArgumentNullException(nameof(events));
        Config = config ?? throw new ArgumentNullException(nameof(config));
        AppVersion = appVersion ?? throw new ArgumentNullException(nameof(appVersion));
    }

    /// <summary>
    /// The client of one game run on <paramref name="runtime"/>'s host: an HTTP transport (dispose it
    /// at the end of the run), the session on the given stores (and the account id's own file) and the configuration store.
    /// </summary>
    public static NetClient Create(
        DeploymentSettings settings,
        AsyncRuntime runtime,
        PreferencesStore preferences,
        ICredentialStore credentials,
        IDeviceInfo device,
        INetworkEvents events,
        ConfigStore config,
        string appVersion,
        out HttpTransport transport,
        AccountIdFile? accountFile = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        transport = new HttpTransport(runtime.Dispatcher, runtime.Routines);
        var session = new NetSession(settings, preferences, credentials, device, events, accountFile);
        return new NetClient(session, transport, runtime.Routines, runtime.Host.Time, runtime.Host.WallClock, events, config, appVersion);
    }

    public NetSession Session { get; }

    public IHttpTransport Transport { get; }

    public RoutineRunner Routines { get; }

    public FrameTime FrameTime { get; }

    public IWallClock WallClock { get; }

    public INetworkEvents Events { get; }

    public ConfigStore Config { get; }

    public string AppVersion { get; }

    public DeploymentSettings Settings => Session.Settings;

    public string AppId => Settings.AppId;

    /// <summary>The settings every new task starts with.</summary>
    public NetTaskSettings TaskSettings { get; set; } = new();

    /// <summary>The game's current language code (lower-cased for the server); null or empty means "en".</summary>
    public Func<string?> LanguageCode { get; set; } = () => "en";

    /// <summary>The game's current language name ("English", "Russian" ...), for the network line.</summary>
    public Func<string?> LanguageName { get; set; } = () => "English";

    /// <summary>The last request the transport had to repeat and why ("url: reason"); null while none failed.</summary>
    public string? LastTransportError { get; set; }

    /// <summary>The recovery is under way (a bad answer is being handled).</summary>
    public bool BadResponseAlreadyHandled { get; set; }

    /// <summary>Resends of tasks answered badly during a recovery, first in first out.</summary>
    public Queue<Action> PendingTasks { get; } = new();

    /// <summary>Unix seconds of the time service; 0 until it answered.</summary>
    public long ServiceServerTimeSeconds { get; set; }

    /// <summary>Server minus device time at the moment of the answer, in milliseconds.</summary>
    public long LocalTimeDeltaMillis { get; set; }

    /// <summary>Books that have chapters not yet released (story engine's list).</summary>
    public List<BookData> BooksNotReleased { get; set; } = new();

    /// <summary>The player's book progress from the server; null until one arrived.</summary>
    public List<BookSyncApiResponse.BookProgress>? BookProgresses { get; set; }

    /// <summary>The answers of the quest, offer, income and VIP requests, kept for the run.</summary>
    public ServerLists Lists { get; } = new();

    /// <summary>The user that owns a social account being linked; null when none.</summary>
    public string? OwnerId { get; set; }

    /// <summary>Which state the account link declares as kept.</summary>
    public LinkCommitResolveMethod ResolveMethod { get; set; }

    /// <summary>"lang"/"locale" of the requests: the language code in lower case, "en" when none.</summary>
    public string LocalizationCode
    {
        get
        {
            var code = LanguageCode();
            return string.IsNullOrEmpty(code) ? "en" : code.ToLowerInvariant();
        }
    }

    /// <summary>The payload of the list requests: "platform" (when asked) and "locale", in this order.</summary>
    public OrderedDictionary<string, object?> ListPayload(bool withPlatform)
    {
        var payload = new OrderedDictionary<string, object?>();
        if (withPlatform)
        {
            payload["platform"] = NetworkManager.Platform;
        }

        payload["locale"] = LocalizationCode;
        return payload;
    }

    /// <summary>
    /// Milliseconds since the app started, as the envelope's "time" (single precision, truncated).
    /// The server binds each time to one request, so requests of one frame must not share it: a time
    /// not above the last one sent becomes the last plus one.
    /// </summary>
    public long RequestTime()
    {
        var seconds = (float)FrameTime.RealtimeSinceStartup;
        var millis = (long)(seconds * 1000f);
        _lastRequestTime = millis > _lastRequestTime ? millis : _lastRequestTime + 1;
        return _lastRequestTime;
    }

    private long _lastRequestTime = long.MinValue;
}
