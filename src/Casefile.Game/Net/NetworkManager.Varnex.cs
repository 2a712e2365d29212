using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The Varnex service's event batches: the request is the Varnex client's.
public partial class NetworkManager
{
    public const string VarnexEventsPath = VarnexClient.VarnexEventsPath;

    /// <summary>The uuid of the last player-modification answer; none until one arrived.</summary>
    public string? VarnexUuid { get; set; }

    /// <summary>Posts one event batch; resolves on any successful HTTP answer.</summary>
    public IPromise VarnexSendEventRequest(StoreStatEventsData data) => new VarnexClient(Net).SendEvent(data);
}
