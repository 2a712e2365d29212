using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    /// <summary>Seconds between two pings of the server.</summary>
    public const float PING_APP_SERVER_DELAY = 60f;

    public IPromise AppServiceServerTimeRequest() => new ServiceServerTimeTask(Net);

    public IPromise AppPingRequest() => new PingTask(Net);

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
            _net.LocalTimeDeltaMillis = seconds * 1000 - TimeConverter.LocalDateTimeToUnixTimeMilliseconds(TimeConverter.Now(_net.WallClock), _net.WallClock.LocalZone);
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

    /// <summary>Conversions between the device's local time and unix milliseconds.</summary>
    public static class TimeConverter
    {
        public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>The device's local date and time.</summary>
        public static DateTime Now(IWallClock clock)
        {
            ArgumentNullException.ThrowIfNull(clock);
            return clock.LocalNow;
        }

        /// <summary>Local time in <paramref name="zone"/> to unix milliseconds, rounded half to even.</summary>
        public static long LocalDateTimeToUnixTimeMilliseconds(DateTime local, TimeZoneInfo zone)
        {
            ArgumentNullException.ThrowIfNull(zone);
            var utc = local.Kind == DateTimeKind.Utc ? local : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
            return (long)Math.Round((utc - Epoch).TotalMilliseconds, MidpointRounding.ToEven);
        }

        /// <summary>Unix milliseconds to local time in <paramref name="zone"/>.</summary>
        public static DateTime UnixTimeMillisecondsToLocalDateTime(long millis, TimeZoneInfo zone)
        {
            ArgumentNullException.ThrowIfNull(zone);
            return TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddMilliseconds(millis), zone);
        }
    }
}
