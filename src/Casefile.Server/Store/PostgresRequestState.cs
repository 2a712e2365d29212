/*
 * Keeps request state in PostgreSQL tables: one session per user, the request times seen in it
 * with their answers, and the rate-limit counters. Start or Find yields a session; Check records a
 * request's time and tells a new one from a resend or a conflict; KeepAnswer or KeepAnswerWith
 * then marks that time answered, which makes a later Check report a resend. Facts gathered on a
 * session object stay in memory until Save. Statements run through Pg commit one by one, so steps
 * that belong together share one SQL statement; the account lock instead holds a connection until
 * it is disposed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Casefile.Server.Hosting;
using Newtonsoft.Json;
using Npgsql;

namespace Casefile.Server.Store;

/// <summary>
/// Sessions, resend records, limits and the per-account lock in the PostgreSQL database, so every
/// process on it answers any request alike and a restart logs nobody out. The database keeps no token:
/// a session's token is derived from its random id with the server's session key, which only the
/// processes hold.
/// </summary>
public sealed class PostgresRequestState : IRequestState
{
    // The per-account locks' half of the advisory lock space (the other half is the user id's hash).
    private const int LockSpace = 0x43617365;

    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Gives the connections that stay open as long as an account lock is held or waited for. The
    /// holder still needs connections from _source for its statements, so one small pool for both
    /// could be used up by waiters.
    /// </summary>
    private readonly NpgsqlDataSource _lockSource;
    private readonly ServerOptions _options;
    /// <summary>
    /// Has to be the same in every process on the database, or a token issued by one is not the
    /// token another derives.
    /// </summary>
    private readonly byte[] _sessionKey;

    public PostgresRequestState(NpgsqlDataSource source, NpgsqlDataSource lockSource, ServerOptions options, byte[] sessionKey)
    {
        _source = source;
        _lockSource = lockSource;
        _options = options;
        _sessionKey = sessionKey;
        // The three limiters share the rate_windows table and are kept apart only by the kind
        // text; changing a kind starts its counts afresh.
        LogAddressLimiter = new PostgresRateLimiter(source, "log", options.Clock, options.LogAddressRateLimit, options.LogRateWindow);
        LoginFailures = new PostgresRateLimiter(source, "login", options.Clock, options.LoginFailureLimit, options.LoginFailureWindow);
        IdCreationLimiter = new PostgresRateLimiter(source, "uuid", options.Clock, options.IdCreationRateLimit, options.IdCreationRateWindow);
    }

    public IRateLimiter LogAddressLimiter { get; }

    public IRateLimiter LoginFailures { get; }

    public IRateLimiter IdCreationLimiter { get; }

    /// <summary>
    /// Begins a session and ends the user's earlier one, as the row is keyed by user id. Both parts
    /// of the statement see the table as it was before, so the DELETE still finds the old session's
    /// id and removes its times although the INSERT overwrites that id.
    /// </summary>
    public Session Start(string userId)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Pg.Exec(_source, """
            WITH old AS (DELETE FROM session_times WHERE session_id IN (SELECT session_id FROM sessions WHERE user_id = @u))
            INSERT INTO sessions (user_id, session_id, started_ms) VALUES (@u, @s, @now)
            ON CONFLICT (user_id) DO UPDATE SET session_id = EXCLUDED.session_id, started_ms = EXCLUDED.started_ms,
                floor_time = NULL, times_count = 0, facts = '{}';
            """, ("@u", userId), ("@s", id), ("@now", _options.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return new StoredSession(id, Token(userId, id), "{}");
    }

    /// <summary>
    /// Builds a new object from the stored row on each call, deriving the token again; null when
    /// the user has no session. Two calls share nothing in memory, so facts added to one object
    /// reach the next only through Save.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public Session? Find(string userId)
    {
        var rows = Pg.Rows(_source, "SELECT session_id, facts FROM sessions WHERE user_id = @u;", r => (Id: r.GetString(0), Facts: r.GetString(1)), ("@u", userId));
        if (rows.Count == 0)
        {
            return null;
        }

        var (id, text) = rows[0];
        var session = new StoredSession(id, Token(userId, id), text);
        // A session just started holds "{}", which leaves both collections of Facts empty; the
        // fallback covers a stored JSON null.
        var facts = JsonConvert.DeserializeObject<Facts>(text) ?? new Facts();
        foreach (var (bucket, time) in facts.Storage)
        {
            session.NewestStorageTimes[bucket] = time;
        }

        session.VerifiedLinkOwners.UnionWith(facts.Owners);
        return session;
    }

    /// <summary>
    /// False once a later Start has put another id in the user's row, even though this session
    /// object is still in use.
    /// </summary>
    public bool IsCurrent(Session session, string userId) =>
        Pg.Rows(_source, "SELECT 1 FROM sessions WHERE user_id = @u AND session_id = @s;", _ => true, ("@u", userId), ("@s", session.Id)).Count > 0;

    /// <summary>
    /// Waits in the database until no other connection holds the account's lock. Each call opens
    /// its own connection, so the lock is not re-entrant: asking again for the same user before
    /// disposing the first waits on oneself. Users whose ids hash alike share a lock and merely
    /// wait for each other.
    /// </summary>
    public async Task<IDisposable> LockAsync(string userId, CancellationToken ct)
    {
        var connection = await _lockSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@space, hashtext(@u));", connection);
            command.Parameters.AddWithValue("@space", LockSpace);
            command.Parameters.AddWithValue("@u", userId);
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // No HeldLock exists yet to give the connection back, so a failed or cancelled wait
            // has to do it here.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new HeldLock(connection, userId);
    }

    /// <summary>
    /// Decides what a request with this time is, and records the time when it is seen first. A time
    /// belongs to one path and body: the same time with the same hash is a resend once answered,
    /// with another hash a conflict.
    /// </summary>
    public SeenTime Check(Session session, long time, string path, string body)
    {
        // The line break keeps path and body apart; without it "/a" with "bc" and "/ab" with "c"
        // would hash alike.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(path + "\n" + body));
        var rows = Pg.Rows(_source, """
            SELECT t.hash, t.kept_ms IS NOT NULL, s.floor_time FROM sessions s
            LEFT JOIN session_times t ON t.session_id = s.session_id AND t.time = @t WHERE s.session_id = @s;
            """, r => (Seen: r.IsDBNull(0) ? null : (byte[])r[0], Answered: !r.IsDBNull(1) && r.GetBoolean(1), Floor: r.IsDBNull(2) ? (long?)null : r.GetInt64(2)),
            ("@s", session.Id), ("@t", time));
        // The session's row is gone or now carries a newer session's id.
        if (rows.Count == 0)
        {
            return SeenTime.Conflict;
        }

        var (seen, answered, floor) = rows[0];
        if (seen != null)
        {
            // Answers are kept in the commit of their changes: a time with none never finished (its
            // process stopped), so the resend is the first request to be applied.
            return !CryptographicOperations.FixedTimeEquals(seen, hash) ? SeenTime.Conflict : answered ? SeenTime.Resend : SeenTime.New;
        }

        // The floor is null until times have been dropped, and a comparison with null is false, so
        // no time is refused here before then.
        if (time <= floor)
        {
            return SeenTime.Conflict;
        }

        // The insert and the running count change together, which spares counting the session's
        // rows on each request.
        var count = Pg.Rows(_source, """
            WITH added AS (INSERT INTO session_times (session_id, time, hash) VALUES (@s, @t, @h) RETURNING 1)
            UPDATE sessions SET times_count = times_count + (SELECT COUNT(*) FROM added) WHERE session_id = @s RETURNING times_count;
            """, r => r.GetInt64(0), ("@s", session.Id), ("@t", time), ("@h", hash)).FirstOrDefault();
        // With a maximum of 3 and times 10, 20, 30 stored, time 40 makes the count 4: one row (10)
        // goes, the floor becomes 10 and the count 3. From then on a time of 10 or less is a
        // conflict. GREATEST ignores a null floor.
        if (count > _options.MaxSeenTimes)
        {
            // The oldest times go; one at or below the newest gone can no longer be checked.
            Pg.Exec(_source, """
                WITH gone AS (DELETE FROM session_times WHERE session_id = @s AND time IN
                    (SELECT time FROM session_times WHERE session_id = @s ORDER BY time LIMIT @n) RETURNING time)
                UPDATE sessions SET floor_time = GREATEST(floor_time, (SELECT MAX(time) FROM gone)),
                    times_count = times_count - (SELECT COUNT(*) FROM gone) WHERE session_id = @s;
                """, ("@s", session.Id), ("@n", count - _options.MaxSeenTimes));
        }

        return SeenTime.New;
    }

    /// <summary>
    /// Null when the answer was too long to keep or its window has passed, though Check still calls
    /// such a time a resend; callers must handle that pair. The path is not needed here, since
    /// Check has compared it within the hash.
    /// </summary>
    public string? KeptAnswer(Session session, string path, long time, DateTimeOffset now) =>
        Pg.Rows(_source, "SELECT answer FROM session_times WHERE session_id = @s AND time = @t AND answer IS NOT NULL AND kept_ms > @old;",
            r => r.GetString(0), ("@s", session.Id), ("@t", time), ("@old", Oldest(now))).FirstOrDefault();

    /// <summary>
    /// Commits the answer at once by itself, apart from any changes of the request.
    /// </summary>
    public void KeepAnswer(Session session, string path, long time, string answer, DateTimeOffset now)
    {
        var (sql, args) = Keeping(session, time, answer, now);
        Pg.Exec(_source, sql, args);
    }

    /// <summary>
    /// Hands the same statement to the view, to be written with its changes. False means nothing
    /// was kept, because the view is of another store, and the caller has to keep the answer
    /// otherwise.
    /// </summary>
    public bool KeepAnswerWith(IStoreView changes, Session session, string path, long time, string answer, DateTimeOffset now)
    {
        if (changes is not PostgresView view)
        {
            return false;
        }

        var (sql, args) = Keeping(session, time, answer, now);
        view.WriteWith(sql, args);
        return true;
    }

    /// <summary>
    /// Marks the time answered, with the answer unless it is too long to keep; the same statement lets
    /// the session's answers whose window has passed go (their times stay answered).
    /// </summary>
    private (string, (string, object?)[]) Keeping(Session session, long time, string answer, DateTimeOffset now) => ("""
        UPDATE session_times SET answer = CASE WHEN time = @t THEN @a END, kept_ms = CASE WHEN time = @t THEN @now ELSE kept_ms END
        WHERE session_id = @s AND (time = @t OR (answer IS NOT NULL AND kept_ms <= @old));
        """, [("@s", session.Id), ("@t", time), ("@a", answer.Length > _options.MaxKeptAnswerChars ? null : answer),
            ("@now", now.ToUnixTimeMilliseconds()), ("@old", Oldest(now))]);

    /// <summary>
    /// Takes only sessions made by Start or Find; another Session type fails the cast. The facts
    /// are sorted before they become text, so owners added as b, a or as a, b compare equal and
    /// cause no write.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void Save(Session session)
    {
        var facts = JsonConvert.SerializeObject(new Facts
        {
            Storage = new SortedDictionary<string, long>(session.NewestStorageTimes, StringComparer.Ordinal),
            Owners = session.VerifiedLinkOwners.Order(StringComparer.Ordinal).ToList(),
        });
        var stored = (StoredSession)session;
        if (facts == stored.LoadedFacts)
        {
            return;
        }

        // Matching on the session id means a session replaced meanwhile updates no row and cannot
        // overwrite its successor's facts.
        Pg.Exec(_source, "UPDATE sessions SET facts = @f WHERE session_id = @s;", ("@f", facts), ("@s", session.Id));
        // Set only after the write, so a failed one is tried again at the next Save.
        stored.LoadedFacts = facts;
    }

    /// <summary>
    /// The newest keeping time that has already expired: with now at 100000 ms and a window of 60 s
    /// it is 40000, so an answer kept at 40000 is out and one kept at 40001 still counts.
    /// </summary>
    private long Oldest(DateTimeOffset now) => (now - _options.ResendWindow).ToUnixTimeMilliseconds();

    /// <summary>
    /// The same inputs give the same token, so it can be recomputed instead of stored. Changing the
    /// key or this text format invalidates the tokens in use.
    /// </summary>
    private string Token(string userId, string sessionId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_sessionKey, Encoding.UTF8.GetBytes(userId + "\n" + sessionId)));

    private sealed class StoredSession(string id, string token, string facts) : Session(id, token)
    {
        /// <summary>The facts as last read or stored, so an unchanged session costs no write.</summary>
        public string LoadedFacts { get; set; } = facts;
    }

    /// <summary>
    /// The JSON shape of the facts column; renaming a property loses what is stored under the old
    /// name.
    /// </summary>
    private sealed class Facts
    {
        public SortedDictionary<string, long> Storage { get; set; } = new(StringComparer.Ordinal);

        public List<string> Owners { get; set; } = [];
    }

    /// <summary>
    /// A held account lock on a connection of its own. Should the unlock fail, the connection is
    /// broken; the database ends its locks with it.
    /// </summary>
    private sealed class HeldLock(NpgsqlConnection connection, string userId) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // An advisory lock belongs to the connection that took it, so the unlock must run
                // on that one with the same two keys.
                using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@space, hashtext(@u));", connection);
                command.Parameters.AddWithValue("@space", LockSpace);
                command.Parameters.AddWithValue("@u", userId);
                command.ExecuteNonQuery();
            }
            finally
            {
                connection.Dispose();
            }
        }
    }
}

/// <summary>A fixed-window counter per key in the database, counted by every process alike.</summary>
public sealed class PostgresRateLimiter(NpgsqlDataSource source, string kind, TimeProvider clock, int limit, TimeSpan window) : IRateLimiter
{
    /// <summary>
    /// Counts this limiter's calls in this process alone; it only times the clean-up and has no
    /// part in the limit.
    /// </summary>
    private int _uses;

    /// <summary>
    /// Counts one use and tells whether it was within the limit. With a limit of 3, the first call
    /// inserts 1, the next two raise it to 3, and the fourth matches no WHERE branch, so no row
    /// returns and the count stays 3. Refused calls do not move the window's start, so the key is
    /// free again one window after its first use.
    /// </summary>
    public bool TryAcquire(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var old = now - (long)window.TotalMilliseconds;
        // Now and then the ended windows of this kind go, so made-up keys leave no lasting rows.
        if (Interlocked.Increment(ref _uses) % 1000 == 0)
        {
            Pg.Exec(source, "DELETE FROM rate_windows WHERE kind = @k AND start_ms <= @old;", ("@k", kind), ("@old", old));
        }

        return Pg.Rows(source, """
            INSERT INTO rate_windows AS w (kind, key, start_ms, count) VALUES (@k, @key, @now, 1)
            ON CONFLICT (kind, key) DO UPDATE SET
                start_ms = CASE WHEN w.start_ms <= @old THEN @now ELSE w.start_ms END,
                count = CASE WHEN w.start_ms <= @old THEN 1 ELSE w.count + 1 END
            WHERE w.start_ms <= @old OR w.count < @limit
            RETURNING count;
            """, r => r.GetInt64(0), ("@k", kind), ("@key", key), ("@now", now), ("@old", old), ("@limit", (long)limit)).Count > 0;
    }

    /// <summary>
    /// Only reads, so asking costs no use. An unknown key or an ended window yields no row and
    /// counts as 0.
    /// </summary>
    public bool IsExhausted(string key)
    {
        var old = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds;
        return Pg.Rows(source, "SELECT count FROM rate_windows WHERE kind = @k AND key = @key AND start_ms > @old;",
            r => r.GetInt64(0), ("@k", kind), ("@key", key), ("@old", old)).FirstOrDefault() >= limit;
    }
}

/// <summary>One statement on a pooled connection of its own, every value a parameter.</summary>
internal static class Pg
{
    public static void Exec(NpgsqlDataSource source, string sql, params (string, object?)[] args)
    {
        using var command = source.CreateCommand(sql);
        SqlView.AddParameters(command, args);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads all rows before the connection goes back, so the read function must take its values
    /// out and not hold on to the reader.
    /// </summary>
    public static List<T> Rows<T>(NpgsqlDataSource source, string sql, Func<NpgsqlDataReader, T> read, params (string, object?)[] args)
    {
        using var command = source.CreateCommand(sql);
        SqlView.AddParameters(command, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
