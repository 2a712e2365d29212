using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Casefile.Server.Hosting;

/// <summary>A logged-in session. Tokens live in memory only: a restarted server makes clients log in again.</summary>
public sealed class Session(string token)
{
    public string Token { get; } = token;

    /// <summary>Owners whose cloud state this session may read: set by a verified link check.</summary>
    public HashSet<string> VerifiedLinkOwners { get; } = new(StringComparer.Ordinal);
}

/// <summary>The current session of each user; a new login replaces the former one.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    public Session Start(string userId)
    {
        var session = new Session(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
        _sessions[userId] = session;
        return session;
    }

    public Session? Find(string userId) => _sessions.TryGetValue(userId, out var s) ? s : null;
}

/// <summary>Serialises the requests of one user so that read-modify-write of their counts never interleaves.</summary>
public sealed class UserLocks
{
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _locks = new(StringComparer.Ordinal);

    public async Task<IDisposable> AcquireAsync(string userId, CancellationToken ct)
    {
        var gate = _locks.GetOrAdd(userId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct).ConfigureAwait(false);
        return new Release(gate);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}
