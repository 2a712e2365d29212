using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;
using Newtonsoft.Json;

namespace Casefile.Game.Sdk;

/// <summary>
/// The analytics target of the Varnex service: its events collect in numbered batches kept in an
/// encrypted state file, and each batch is posted until the service accepts it. A gameplay marker
/// closes the current batch and sends it at once. One send walk runs at a time, the batch that
/// collects new events is never sent, and only the batch object that was sent is removed, so no
/// batch goes out twice at once and no event is lost to a pending send.
/// </summary>
public partial class VarnexTarget : IAnalyticTarget
{
    public const string DateFormat = "yyyy-MM-ddTHH:mm:ss.fffffff";

    private static readonly AllowedTypesBinder StateTypes = new AllowedTypesBinder(
    [
        new("map", typeof(Dictionary<string, object?>)),
        new("list", typeof(List<object?>)),
    ]);

    private readonly string[] _markers =
    {
        "pointsFinish", "evidenceReward", "chapterReward", "newHeroReward", "seasonReward", "dateStart", "openAgency", "getSkin", "getDecor", "getChoose",
    };

    private readonly string[] _events =
    {
        "session_start", "item_gain", "item_spend", "agency_open", "chapter_started", "choice", "choice_made", "chapter_completed", "ad_started",
        "ad_finished", "bank_open", "purchase_start", "purchase_finished", "agency_item_selected", "agency_item_purchased",
    };

    [Inject]
    private NetworkManager _netManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    // Optional: the app passes the player's data folder; a scene built without one writes no files here.
    [Inject(Optional = true)]
    private AppPaths? _paths = null;

    private string? _folder;
    private CryptoFileConverter<VarnexTargetState>? _file;
#pragma warning disable CA1805 // the established field
    private readonly int _varnexDataVersion = 0;
#pragma warning restore CA1805
    private VarnexTargetState? _state;
    private bool _isReady;
    private bool _walking;
    private bool _walkAgain;

    /// <summary>Made by the factory; the state file goes to the data folder.</summary>
    [Inject]
    private VarnexTarget()
    {
    }

    /// <summary>A target whose state file lives in <paramref name="folder"/>.</summary>
    public VarnexTarget(NetworkManager netManager, EventManager eventManager, GameLogger logger, string folder)
    {
        _netManager = netManager ?? throw new ArgumentNullException(nameof(netManager));
        _eventManager = eventManager ?? throw new ArgumentNullException(nameof(eventManager));
        _gameLogger = logger ?? throw new ArgumentNullException(nameof(logger));
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
    }

    public VarnexTargetState? State => _state;

    public bool IsReady => _isReady;

    /// <summary>A send walk is running.</summary>
    public bool IsWalking => _walking;

    /// <summary>The ids the walks visited, in order (kept for tools; cleared by each walk).</summary>
    public List<ushort> LastWalk { get; } = new();

    private NetClient Net => _netManager.Net;

    private CryptoFileConverter<VarnexTargetState> StateFile => _file ??= new CryptoFileConverter<VarnexTargetState>(
        _folder ?? _paths?.EnsurePersistentDataPath() ?? throw new InvalidOperationException("VarnexTarget needs the data folder."),
        FileCipher.ForStateFiles(Net.Settings),
        StateTypes,
        _gameLogger.EngineLog);

    public IEnumerator? Init() => InitRoutine();

    public void SendEvent(string eventName, Dictionary<string, object?>? properties)
    {
        if (!_isReady)
        {
            return;
        }

        try
        {
            var state = _state!;
            state.EventsBatch ??= new Dictionary<ushort, StoreStatEventsData>();
            if (!state.EventsBatch.TryGetValue(state.CurBatchId, out var batch) || batch is null)
            {
                batch = new StoreStatEventsData { Version = _varnexDataVersion, Attempt = 0, Events = new List<StoreStatEventData>() };
                state.EventsBatch[state.CurBatchId] = batch;
            }

            if (_markers.Contains(eventName))
            {
                batch.GameplayMarkerData = new GameplayMarkerData { Marker = eventName, MarkerId = Guid.NewGuid().ToString(), PlayerId = Net.Session.UserId };
                StartWalk();
                return;
            }

            if (!_events.Contains(eventName))
            {
                return;
            }

            (batch.Events ??= new List<StoreStatEventData>()).Add(new StoreStatEventData
            {
                Uuid = Guid.NewGuid().ToString(),
                PlayerId = Net.Session.UserId,
                DeviceId = Net.Session.Device.UniqueId,
                ClientDT = GetDateTime(),
                TimeDelta = Net.LocalTimeDeltaMillis,
                Platform = NetworkManager.Platform,
                ClientVersion = Net.AppVersion,
                EventType = eventName,
                EventData = Plain(properties),
                ExtraParams = new Dictionary<string, object?>(),
            });
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    public void SetProperty(string name, object? data)
    {
    }

    public IEnumerator Load()
    {
        _state = StateFile.DeserializeAndRead();
        yield break;
    }

    public void Save()
    {
        if (!_isReady)
        {
            return;
        }

        StateFile.SerializeAndWrite(_state);
        StartWalk();
    }

    /// <summary>Closes the current batch and sends the stored ones; a walk asked for during another follows it.</summary>
    public IEnumerator DisposeEventsBatch()
    {
        if (_walking)
        {
            // The batch is closed now, so later events start the next one; the running walk sends it after its own.
            if (_state?.EventsBatch is { Count: > 0 })
            {
                SetNewBucket();
            }

            _walkAgain = true;
            yield break;
        }

        _walking = true;
        try
        {
            do
            {
                _walkAgain = false;
                var walk = Walk();
                while (walk.MoveNext())
                {
                    yield return walk.Current;
                }
            }
            while (_walkAgain);
        }
        finally
        {
            _walking = false;
        }
    }

    public void SetNewBucket()
    {
        var state = _state!;
        state.CurBatchId = state.CurBatchId < 65534 ? (ushort)(state.CurBatchId + 1) : (ushort)0;
    }

    /// <summary>The local date and time of an event, with seven fraction digits and no zone.</summary>
    public string GetDateTime()
    {
        var now = DateTime.SpecifyKind(NetworkManager.TimeConverter.Now(Net.WallClock), DateTimeKind.Unspecified);
        var text = now.ToString(DateFormat, CultureInfo.InvariantCulture);
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            return text;
        }

        var fallback = string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}T{3}:{4}:{5}.{6}", now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, now.Millisecond);
        _gameLogger.NetLogMessage("GetDateTime: Invalid date string " + text + " dtNow" + text + " dtDefault" + fallback + " " + string.Format(CultureInfo.InvariantCulture, "result{0}", parsed));
        return fallback;
    }

    public void RegisterListeners()
    {
        _eventManager.OnApplicationPause += paused =>
        {
            if (paused)
            {
                Save();
            }
        };
        _eventManager.OnApplicationQuit += Save;
        _eventManager.OnMinuteTick += _ => Save();
    }

    private IEnumerator InitRoutine()
    {
        yield return Load();
        yield return DisposeEventsBatch();
        RegisterListeners();
        _isReady = true;
    }

    private void StartWalk() => Net.Routines.Start(DisposeEventsBatch());

    private IEnumerator Walk()
    {
        LastWalk.Clear();
        var state = _state;
        if (state?.EventsBatch is null || state.EventsBatch.Count == 0)
        {
            yield break;
        }

        SetNewBucket();
        var start = (ushort)((state.CurBatchId + 65535) % 65536);
        var id = start;
        while (true)
        {
            LastWalk.Add(id);
            var visit = SendBatch(state, id);
            while (visit.MoveNext())
            {
                yield return visit.Current;
            }

            if (id == 1 || (id == 0 && start != 0))
            {
                yield break;
            }

            id = id == 0 ? (ushort)65535 : (ushort)(id - 1);
        }
    }

    private IEnumerator SendBatch(VarnexTargetState state, ushort id)
    {
        if (state.EventsBatch is null || !state.EventsBatch.TryGetValue(id, out var batch) || batch is null)
        {
            yield break;
        }

        // The batch still collecting events goes out once a later walk has closed it.
        if (id == state.CurBatchId)
        {
            yield break;
        }

        if ((batch.Events is null || batch.Events.Count == 0) && batch.GameplayMarkerData is null)
        {
            state.EventsBatch.Remove(id);
            yield break;
        }

        batch.Events ??= new List<StoreStatEventData>();
        batch.Attempt++;
        IPromise send;
        try
        {
            send = _netManager.VarnexSendEventRequest(batch);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
            yield break;
        }

        var settled = false;
        send.Then(
            () =>
            {
                settled = true;
                if (state.EventsBatch.TryGetValue(id, out var current) && ReferenceEquals(current, batch))
                {
                    state.EventsBatch.Remove(id);
                }
            },
            error =>
            {
                settled = true;
                _gameLogger.NetLogException(error);
            });
        while (!settled)
        {
            yield return null;
        }
    }

    /// <summary>The property map with plain values only (texts, numbers, flags, maps and lists of those).</summary>
    private static Dictionary<string, object?> Plain(Dictionary<string, object?>? properties)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in properties ?? new Dictionary<string, object?>())
        {
            map[name] = PlainValue(value);
        }

        return map;
    }

    private static object? PlainValue(object? value) => value switch
    {
        null or string or bool or int or long or short or byte or uint or ulong or ushort or float or double or decimal => value,
        Enum e => e.ToString(),
        Dictionary<string, object?> d => Plain(d),
        System.Collections.IDictionary d => d.Keys.Cast<object>().ToDictionary(k => Convert.ToString(k, CultureInfo.InvariantCulture)!, k => PlainValue(d[k]), StringComparer.Ordinal),
        System.Collections.IEnumerable list => list.Cast<object?>().Select(PlainValue).ToList(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The persisted state: the batch that collects new events and the batches not yet delivered.</summary>
    public class VarnexTargetState
    {
        [JsonProperty("curBatchId")]
        public ushort CurBatchId;

        [JsonProperty("eventsBatch")]
        public Dictionary<ushort, StoreStatEventsData>? EventsBatch = new();
    }

    public class PlayerModificationsResponseData
    {
        [JsonProperty("player_modifications")]
        public PlayerModificationsOutData[]? PlayerModifications;
    }

    public class PlayerModificationsOutData
    {
        [JsonProperty("uuid")]
        public string? Uuid;
    }

    public class HttpValidationErrorData
    {
        [JsonProperty("detail")]
        public ValidationErrorData[]? Detail;
    }

    public class ValidationErrorData
    {
        [JsonProperty("loc")]
        public string[]? Location;

        [JsonProperty("msg")]
        public string? Msg;

        [JsonProperty("type")]
        public string? Type;
    }

    public class Factory : PlaceholderFactory<VarnexTarget>
    {
    }
}
