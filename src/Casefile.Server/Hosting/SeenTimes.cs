using System.Security.Cryptography;
using System.Text;

namespace Casefile.Server.Hosting;

/// <summary>What a session's record of envelope times says about one request.</summary>
public enum SeenTime
{
    /// <summary>A time this session has not used: the request is now recorded under it.</summary>
    New,

    /// <summary>The same path and body under a time already used: a resend.</summary>
    Resend,

    /// <summary>A time already used for another path or body, or older than the record reaches.</summary>
    Conflict,
}

/// <summary>
/// The envelope times a session has used, each with a hash of its path and body. The signature covers
/// only user id, time and token, so a captured time and signature must not carry another request.
/// The client never repeats a time within a session; the record keeps the newest times up to a bound,
/// and a time at or below the newest one dropped can no longer be checked, so it is refused.
/// Callers serialise per user (the user's lock).
/// </summary>
public sealed class SeenTimes(int maxCount)
{
    private readonly Dictionary<long, byte[]> _byTime = new();
    private readonly PriorityQueue<long, long> _oldestFirst = new();
    private long? _floor;

    public int Count => _byTime.Count;

    public SeenTime Check(long time, string path, string body)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(path + "\n" + body));
        if (_byTime.TryGetValue(time, out var seen))
        {
            return CryptographicOperations.FixedTimeEquals(seen, hash) ? SeenTime.Resend : SeenTime.Conflict;
        }

        if (time <= _floor)
        {
            return SeenTime.Conflict;
        }

        _byTime[time] = hash;
        _oldestFirst.Enqueue(time, time);
        while (_byTime.Count > maxCount)
        {
            var dropped = _oldestFirst.Dequeue();
            _byTime.Remove(dropped);
            _floor = _floor is { } f ? Math.Max(f, dropped) : dropped;
        }

        return SeenTime.New;
    }
}
