using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

/// <summary>The game's client of the game server (request tasks, session, start chain).</summary>
public partial class NetworkManager
{
    public const string Platform = "android";

    /// <summary>The shared state of this run's requests.</summary>
    [Inject]
    public NetClient Net { get; set; } = null!;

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
}
