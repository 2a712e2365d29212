using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager : BaseManager
{
    public enum NetworkStatus
    {
        Up = 0,
        Down = 1,
    }

    /// <summary>The last reported network status; Up at start.</summary>
    public static NetworkStatus CurNetworkStatus { get; set; } = NetworkStatus.Up;

    /// <summary>Start routine; ends after one frame until the server start chain is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Answer of the exclusive-offer list.</summary>
    public partial class ExclusiveListResponse
    {
        /// <summary>One live exclusive offer.</summary>
        public partial class ExclusiveInfo
        {
        }
    }

    /// <summary>Makes a fresh, injected NetworkManager per call.</summary>
    public class Factory : PlaceholderFactory<NetworkManager>
    {
    }
}
