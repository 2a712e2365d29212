using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager : BaseManager
{
    /// <summary>The last reported network status of the game's client; Up at start.</summary>
    public static NetworkStatus CurNetworkStatus { get; set; } = NetworkStatus.Up;

    /// <summary>Makes a fresh, injected NetworkManager per call.</summary>
    public class Factory : PlaceholderFactory<NetworkManager>
    {
    }
}
