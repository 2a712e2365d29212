using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager : BaseManager
{
    /// <summary>The last reported network status of this run's client; Up at start.</summary>
    public NetworkStatus CurNetworkStatus { get; set; } = NetworkStatus.Up;

    /// <summary>Makes a fresh, injected NetworkManager per call.</summary>
    public class Factory : PlaceholderFactory<NetworkManager>
    {
    }
}
