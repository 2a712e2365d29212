namespace Casefile.Platform.Core;

/// <summary>The device's wall clock. Injected everywhere so tests can set the time.</summary>
public interface IWallClock
{
    /// <summary>Milliseconds since the unix epoch, UTC.</summary>
    long UnixMilliseconds { get; }

    TimeZoneInfo LocalZone { get; }

    DateTimeOffset UtcNow => DateTimeOffset.FromUnixTimeMilliseconds(UnixMilliseconds);

    DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, LocalZone).DateTime;
}

public sealed class SystemWallClock : IWallClock
{
    public long UnixMilliseconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualWallClock(long unixMilliseconds = 1_767_225_600_000, TimeZoneInfo? zone = null) : IWallClock
{
    public long UnixMilliseconds { get; set; } = unixMilliseconds;

    public TimeZoneInfo LocalZone { get; set; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan span) => UnixMilliseconds += (long)span.TotalMilliseconds;

    public void Set(DateTimeOffset moment) => UnixMilliseconds = moment.ToUnixTimeMilliseconds();
}
