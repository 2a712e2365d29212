using Casefile.Game.Net.Clients;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The server time and the ping: the requests are the time client's.
public partial class NetworkManager
{
    /// <summary>Seconds between two pings of the server.</summary>
    public const float PING_APP_SERVER_DELAY = 60f;

    private TimeClient Clock => new(Net);

    public IPromise AppServiceServerTimeRequest() => Clock.ServiceServerTime();

    public IPromise AppPingRequest() => Clock.Ping();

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
