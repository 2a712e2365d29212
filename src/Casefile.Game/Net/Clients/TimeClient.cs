using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The time service's clock and the ping of the game server.</summary>
public sealed class TimeClient(NetClient net)
{
    public IPromise ServiceServerTime() => new ServiceServerTimeTask(net);

    public IPromise Ping() => new PingTask(net);

    /// <summary>GET of the time service: unix seconds as plain text.</summary>
    public class ServiceServerTimeTask : ClientTaskPromise<TextResponse>
    {
        public ServiceServerTimeTask(NetClient net)
            : base(net, net.Settings.TimeServiceUrl, false, false, false)
        {
            WebRequestMethod = "GET";
            PerformTask();
        }

        protected override string RequestUrl() => _uri;

        protected override TextResponse? ParseResponse(string body) => new(body);

        protected override Enums.ResultCode? ResolveResponse(TextResponse? response)
        {
            // Text that is not a number is a bad answer like an empty one: a server time of 0 would
            // let any stale maintenance end lock the client.
            if (string.IsNullOrWhiteSpace(response?.Text)
                || !long.TryParse(response.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                return Enums.ResultCode.UnknownError;
            }

            _net.ServiceServerTimeSeconds = seconds;
            _net.LocalTimeDeltaMillis = seconds * 1000 - NetworkManager.TimeConverter.LocalDateTimeToUnixTimeMilliseconds(NetworkManager.TimeConverter.Now(_net.WallClock), _net.WallClock.LocalZone);
            return null;
        }
    }

    public class PingTask : ClientTaskPromise<BaseResponse>
    {
        public PingTask(NetClient net)
            : base(net, "/ping", false, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);
    }
}
