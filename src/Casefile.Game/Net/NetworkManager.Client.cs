using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Net;

/// <summary>The game's client of the game server (request tasks, session, start chain).</summary>
public partial class NetworkManager
{
    public const string Platform = "android";

    // Optional: the app passes the server and device it runs with; a scene built without them (shell and view tests) makes no requests.
    [Inject(Optional = true)]
    private NetEnvironment? _netEnvironment = null;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    // Optional: the app passes the stored sign-in; a scene built without it signs nobody in.
    [Inject(Optional = true)]
    private ICredentialStore? _credentials = null;

    // Optional: the app passes the player's data folder; a scene built without one writes no files here.
    [Inject(Optional = true)]
    private AppPaths? _paths = null;

    private HttpTransport? _ownTransport;
    private readonly ServerLists _unconnectedLists = new();

    /// <summary>The shared state of this run's requests; made from the scene's environment when not given.</summary>
    public NetClient Net { get; set; } = null!;

    /// <summary>Makes the client from the scene's environment when none was given; false when there is none.</summary>
    private bool EnsureClient()
    {
        if (Net is not null)
        {
            return true;
        }

        if (_netEnvironment is null || _preferences is null || _credentials is null)
        {
            return false;
        }

        var env = _netEnvironment;
        Net = NetClient.Create(env.Settings, env.Runtime, _preferences, _credentials, env.Device,
            new GameNetworkEvents(_eventManager, _gameLogger), _configManager.Store, env.AppVersion, out var transport,
            _paths is null ? null : new AccountIdFile(Path.Combine(_paths.EnsurePersistentDataPath(), AccountIdFile.FileName), env.Runtime.Host.Log));
        _ownTransport = transport;
        Net.LanguageCode = () => _localization.CurrentLanguageCode ?? "en";
        // The last upload is quit work: the transport closes once the quit work has settled.
        var lifecycle = env.Runtime.Lifecycle;
        lifecycle.Quitting += () => lifecycle.BeginQuit().Finally(StopNetwork);
        return true;
    }

    /// <summary>True once the client exists (the scene has a game server).</summary>
    public bool IsConnected => Net is not null;

    /// <summary>The run's server-side lists (empty ones while unconnected).</summary>
    public ServerLists Lists => Net?.Lists ?? _unconnectedLists;

    public string UserId => Net.Session.UserId;

    public string Token => Net.Session.Token;

    public string Pass => Net.Session.Pass;

    public string DeviceInfo => Net.Session.DeviceInfo;

    public string AppServerHost => Net.Session.AppServerHost;

    public string CDNServerHost => Net.Session.CdnServerHost;

    public Core.Enums.AppServerType AppServerType => Net.Session.AppServerType;

    public string AppId => Net.AppId;

    public bool IsAuthenticated => Net.Session.IsAuthenticated;

    public long ServiceServerTimeSeconds => Net.ServiceServerTimeSeconds;

    public long LocalTimeDeltaMillis => Net.LocalTimeDeltaMillis;

    public static string GetCurrentPlatformName() => Platform;

    /// <summary>MD5 digests as 32 lower-case hex digits.</summary>
    public static class MD5
    {
#pragma warning disable IDE1006 // the helper's established name
        public static string hash(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore IDE1006

        public static string HashFile(string filename) => hash(File.ReadAllBytes(filename));
    }
}
