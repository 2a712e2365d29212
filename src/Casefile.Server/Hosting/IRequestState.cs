using Casefile.Server.Store;

namespace Casefile.Server.Hosting;

/// <summary>
/// What the server keeps between requests besides the game's own records: sessions, the record of each
/// session's envelope times with the answers kept for resends, the limits of open endpoints and the
/// per-account lock. One process keeps them in memory (<see cref="MemoryRequestState"/>); processes
/// sharing a PostgreSQL database keep them there, so any of them can answer any request.
/// </summary>
public interface IRequestState
{
    /// <summary>Starts the user's session, replacing the former one.</summary>
    Session Start(string userId);

    Session? Find(string userId);

    /// <summary>Whether the session is still the user's current one (a login elsewhere replaces it).</summary>
    bool IsCurrent(Session session, string userId);

    /// <summary>Serialises the user's requests, across every process that shares this state.</summary>
    Task<IDisposable> LockAsync(string userId, CancellationToken ct);

    /// <summary>Records the request's envelope time (with its path and body) or tells a resend or a conflict.</summary>
    SeenTime Check(Session session, long time, string path, string body);

    /// <summary>The answer kept for the state-changing request at this time; null when none is kept.</summary>
    string? KeptAnswer(Session session, string path, long time, DateTimeOffset now);

    void KeepAnswer(Session session, string path, long time, string answer, DateTimeOffset now);

    /// <summary>
    /// Keeps the answer in the same commit as the request's changes, where this state can (then a time
    /// recorded with no answer is one whose request never finished, and a resend applies it); false
    /// when it cannot, and the answer is kept with <see cref="KeepAnswer"/> once the changes are in.
    /// </summary>
    bool KeepAnswerWith(IStoreView changes, Session session, string path, long time, string answer, DateTimeOffset now);

    /// <summary>Stores what a request changed in the session's facts (storage times, verified owners).</summary>
    void Save(Session session);

    IRateLimiter LogAddressLimiter { get; }

    IRateLimiter LoginFailures { get; }

    IRateLimiter IdCreationLimiter { get; }
}

/// <summary>A counter per key over fixed windows.</summary>
public interface IRateLimiter
{
    /// <summary>Counts one use of the key; false (and not counted) when its window is used up.</summary>
    bool TryAcquire(string key);

    /// <summary>Whether the key's window is used up, without counting a use.</summary>
    bool IsExhausted(string key);
}

/// <summary>The single-process state: everything in this process's memory, gone with it.</summary>
public sealed class MemoryRequestState(ServerOptions options) : IRequestState
{
    private readonly SessionRegistry _sessions = new(options);
    private readonly UserLocks _locks = new();

    public IRateLimiter LogAddressLimiter { get; } = new RateLimiter(options.Clock, options.LogAddressRateLimit, options.LogRateWindow);

    public IRateLimiter LoginFailures { get; } = new RateLimiter(options.Clock, options.LoginFailureLimit, options.LoginFailureWindow);

    public IRateLimiter IdCreationLimiter { get; } = new RateLimiter(options.Clock, options.IdCreationRateLimit, options.IdCreationRateWindow);

    public Session Start(string userId) => _sessions.Start(userId);

    public Session? Find(string userId) => _sessions.Find(userId);

    public bool IsCurrent(Session session, string userId) => ReferenceEquals(session, _sessions.Find(userId));

    public Task<IDisposable> LockAsync(string userId, CancellationToken ct) => _locks.AcquireAsync(userId, ct);

    public SeenTime Check(Session session, long time, string path, string body) => Own(session).Times.Check(time, path, body);

    public string? KeptAnswer(Session session, string path, long time, DateTimeOffset now) =>
        Own(session).Answers.TryGet(Key(path, time), now, out var kept) ? kept : null;

    public void KeepAnswer(Session session, string path, long time, string answer, DateTimeOffset now) =>
        Own(session).Answers.Keep(Key(path, time), answer, now);

    public bool KeepAnswerWith(IStoreView changes, Session session, string path, long time, string answer, DateTimeOffset now) => false;

    // The session object itself is the record.
    public void Save(Session session)
    {
    }

    private static string Key(string path, long time) => path + "|" + Wire.JsonBody.Text(time);

    private static MemorySession Own(Session session) => (MemorySession)session;
}
