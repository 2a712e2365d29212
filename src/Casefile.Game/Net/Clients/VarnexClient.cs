using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>
/// The Varnex service's own API: the request task's transport and promise, with the service's body
/// and address in place of the game server's envelope.
/// </summary>
public sealed class VarnexClient(NetClient net)
{
    public const string VarnexEventsPath = "/Quandrel/v1/process_events";

    /// <summary>Posts one event batch; resolves on any successful HTTP answer.</summary>
    public IPromise SendEvent(StoreStatEventsData data) => new VarnexSendEventTask(net, data);

    private sealed class VarnexSendEventTask : ClientTaskPromise<BaseResponse>
    {
        private readonly StoreStatEventsData _data;

        public VarnexSendEventTask(NetClient net, StoreStatEventsData data)
            : base(net, VarnexEventsPath, true, true, false)
        {
            _data = data ?? throw new ArgumentNullException(nameof(data));
            Retries = 1;
            ParseResponseData = false;
            PerformTask();
        }

        /// <summary>The service's own body, in its order; no application id, user id, time or signature.</summary>
        protected override IDictionary<string, object?> BuildBaseRequestData(object? payload) => new OrderedDictionary<string, object?>
        {
            ["gameplayMarkerData"] = _data.GameplayMarkerData,
            ["events"] = _data.Events,
            ["attempt"] = _data.Attempt,
            ["version"] = _data.Version,
        };

        protected override string RequestUrl() => _net.Settings.VarnexHost.TrimEnd('/') + _uri;

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response)
        {
            Resolve();
            return null;
        }
    }
}
