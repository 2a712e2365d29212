using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Casefile.Server.Hosting;

/// <summary>A logged-in session: its token and the facts its requests set for the ones after them.</summary>
public class Session(string id, string token)
{
    /// <summary>Names this session among the user's sessions, past and present.</summary>
    public string Id { get; } = id;

    public string Token { get; } = token;

    /// <summary>
    /// Per cloud-state bucket, the envelope time of the newest upload applied in this session: an
    /// older upload arriving late must not put the older state back.
    /// </summary>
    public Dictionary<string, long> NewestStorageTimes { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's group, fixed when the account was made: read once per session.</summary>
    public bool? AbTest { get; set; }

    /// <summary>Owners whose cloud state this session may read: set by a verified link check.</summary>
    public HashSet<string> VerifiedLinkOwners { get; } = new(StringComparer.Ordinal);
}

/// <summary>A session kept in this process's memory only: a restarted server makes clients log in again.</summary>
public sealed class MemorySession(string token, KeptAnswers answers, SeenTimes times) : Session(token, token)
{
    /// <summary>The envelope times this session used, each bound to its request's path and body.</summary>
    public SeenTimes Times { get; } = times;

    /// <summary>Answers of this session's state-changing requests, for resends of the same request.</summary>
    public KeptAnswers Answers { get; } = answers;
}

/// <summary>The current session of each user; a new login replaces the former one.</summary>
public sealed class SessionRegistry(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, MemorySession> _sessions = new(StringComparer.Ordinal);

    public MemorySession Start(string userId)
    {
        // Each login also lets the other sessions drop their expired answers, so idle ones hold none.
        var now = options.Clock.GetUtcNow();
        foreach (var other in _sessions.Values)
        {
            other.Answers.Expire(now);
        }

        var answers = new KeptAnswers(options.ResendWindow, options.MaxKeptAnswers, options.MaxKeptAnswerChars);
        var session = new MemorySession(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), answers, new SeenTimes(options.MaxSeenTimes));
        _sessions[userId] = session;
        return session;
    }

    public MemorySession? Find(string userId) => _sessions.TryGetValue(userId, out var s) ? s : null;
}

/// <summary>
/// Serialises the requests of one user so that read-modify-write of their counts never interleaves.
/// A user's gate lives only while someone holds or awaits it: ids arrive unchecked (login,
/// registration), so keeping every gate ever made would grow without bound.
/// </summary>
public sealed class UserLocks
{
    private readonly Dictionary<string, Gate> _gates = new(StringComparer.Ordinal);

    /// <summary>Users with a lock held or awaited.</summary>
    public int Count
    {
        get
        {
            lock (_gates)
            {
                return _gates.Count;
            }
        }
    }

    public async Task<IDisposable> AcquireAsync(string userId, CancellationToken ct)
    {
        Gate? gate;
        lock (_gates)
        {
            if (!_gates.TryGetValue(userId, out gate))
            {
                _gates[userId] = gate = new Gate();
            }

            gate.Users++;
        }
        try
        {
            await gate.Semaphore.WaitAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            Leave(userId, gate);
            throw;
        }
        return new Release(this, userId, gate);
    }

    private void Leave(string userId, Gate gate)
    {
        lock (_gates)
        {
            if (--gate.Users == 0)
            {
                _gates.Remove(userId);
            }
        }
    }

    private sealed class Gate
    {
        public readonly SemaphoreSlim Semaphore = new(1, 1);

        /// <summary>Holder and waiters; guarded by the gates' lock.</summary>
        public int Users;
    }

    private sealed class Release(UserLocks owner, string userId, Gate gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0)
            {
                return;
            }

            gate.Semaphore.Release();
            owner.Leave(userId, gate);
        }
    }
}
