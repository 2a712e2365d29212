using System.Data.Common;
using Npgsql;

namespace Casefile.Server.Store;

/// <summary>
/// The server's store in a PostgreSQL database, which several server processes may share. Each request
/// applies its changes in a transaction of its own; the database orders the processes' writes.
/// </summary>
public sealed class PostgresStore : IServerStore
{
    // Any fixed number, the same in every process: it keeps two processes starting at once from
    // applying the same migration twice.
    private const long MigrationLockKey = 0x43617365_66696c65;

    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            created_ms BIGINT NOT NULL,
            registered BIGINT NOT NULL DEFAULT 0,
            pass_salt BYTEA, pass_hash BYTEA, pass_iterations BIGINT,
            lang TEXT, platform TEXT, device TEXT,
            sessions_count BIGINT NOT NULL DEFAULT 0,
            ab_test BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE storage (
            user_id TEXT NOT NULL, bucket TEXT COLLATE "C" NOT NULL, data TEXT NOT NULL, access BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL, storage_id TEXT NOT NULL,
            PRIMARY KEY (user_id, bucket));
        CREATE TABLE items (
            user_id TEXT NOT NULL, item_id TEXT NOT NULL, count BIGINT NOT NULL, anchor_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, item_id));
        CREATE TABLE book_progress (
            seq BIGSERIAL NOT NULL,
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, json TEXT NOT NULL,
            PRIMARY KEY (user_id, book_id));
        CREATE TABLE user_docs (
            user_id TEXT NOT NULL, doc TEXT NOT NULL, json TEXT NOT NULL,
            PRIMARY KEY (user_id, doc));
        CREATE TABLE book_likes (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, PRIMARY KEY (user_id, book_id));
        CREATE INDEX book_likes_book ON book_likes (book_id);
        CREATE TABLE links (
            link_type TEXT NOT NULL, social_id TEXT NOT NULL, user_id TEXT NOT NULL,
            PRIMARY KEY (link_type, social_id));
        CREATE TABLE error_logs (
            id BIGSERIAL PRIMARY KEY, sender TEXT NOT NULL, user_id TEXT NOT NULL DEFAULT '', app_version TEXT,
            platform TEXT, device TEXT, time_s BIGINT, message TEXT NOT NULL, received_ms BIGINT NOT NULL);
        CREATE INDEX error_logs_sender ON error_logs (sender, id);
        CREATE TABLE paid_rewards (
            user_id TEXT NOT NULL, key TEXT NOT NULL, PRIMARY KEY (user_id, key));
        """,
        """
        CREATE TABLE progress_heads (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, chapter TEXT NOT NULL, vertex TEXT NOT NULL,
            location_id TEXT NOT NULL, location_anchor TEXT NOT NULL, music_id TEXT NOT NULL, stamp BIGINT NOT NULL,
            PRIMARY KEY (user_id, book_id));
        CREATE TABLE progress_steps (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, kind BIGINT NOT NULL,
            type_id TEXT NOT NULL, cmd_id TEXT NOT NULL, mask BIGINT NOT NULL,
            PRIMARY KEY (user_id, book_id, chapter_id, kind, type_id, cmd_id));
        """,
        """
        CREATE TABLE sessions (
            user_id TEXT PRIMARY KEY, session_id TEXT NOT NULL UNIQUE, started_ms BIGINT NOT NULL,
            floor_time BIGINT, times_count BIGINT NOT NULL DEFAULT 0, facts TEXT NOT NULL DEFAULT '{}');
        CREATE TABLE session_times (
            session_id TEXT NOT NULL, time BIGINT NOT NULL, hash BYTEA NOT NULL, answer TEXT, kept_ms BIGINT,
            PRIMARY KEY (session_id, time));
        CREATE TABLE rate_windows (
            kind TEXT NOT NULL, key TEXT NOT NULL, start_ms BIGINT NOT NULL, count BIGINT NOT NULL,
            PRIMARY KEY (kind, key));
        CREATE INDEX rate_windows_start ON rate_windows (start_ms);
        """,
    ];

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _lockSource;

    /// <param name="connectionString">Never logged nor shown: it may hold a password.</param>
    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Every wait on the server has an end: opening a connection, a statement, a free pooled connection.
        if (builder.Timeout <= 0)
        {
            builder.Timeout = 15;
        }

        if (builder.CommandTimeout <= 0)
        {
            builder.CommandTimeout = 30;
        }

        // The requests set no session state, so a connection back from the pool needs no reset (one
        // statement less per request), and the few statements they send are prepared once per connection.
        builder.NoResetOnClose = true;
        if (builder.MaxAutoPrepare <= 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        // The per-account locks hold connections of a pool of their own: a request waiting for a lock
        // must never take the last connection a lock's holder needs to finish.
        builder.ApplicationName = (builder.ApplicationName ?? "casefile") + " locks";
        _lockSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public IStoreView OpenView() => new PostgresView(_source);

    /// <summary>Sessions, limits and locks in this database, shared by every process that uses it.</summary>
    public Hosting.IRequestState RequestState(ServerOptions options, byte[] sessionKey) => new PostgresRequestState(_source, _lockSource, options, sessionKey);

    public void Migrate()
    {
        using var db = _source.OpenConnection();
        Exec(db, null, "SELECT pg_advisory_lock(@k);", ("@k", MigrationLockKey));
        try
        {
            Exec(db, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
            using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", db);
            var current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current > Migrations.Length)
            {
                throw new InvalidOperationException($"database schema {current} is newer than this server ({Migrations.Length})");
            }

            for (var v = current; v < Migrations.Length; v++)
            {
                using var tx = db.BeginTransaction();
                Exec(db, tx, Migrations[v]);
                Exec(db, tx, "INSERT INTO schema_version (version) VALUES (@v);", ("@v", v + 1));
                tx.Commit();
            }
        }
        finally
        {
            Exec(db, null, "SELECT pg_advisory_unlock(@k);", ("@k", MigrationLockKey));
        }
    }

    public void Dispose()
    {
        _source.Dispose();
        _lockSource.Dispose();
    }

    private static void Exec(NpgsqlConnection db, NpgsqlTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var command = new NpgsqlCommand(sql, db, tx);
        SqlView.AddParameters(command, args);
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// One request's view of the PostgreSQL store: reads on one pooled connection as they come, the changes
/// sent together at the end in one batch on the same connection, which the database applies as one
/// transaction. A batch the database aborted to end a deadlock or a conflict with another process is
/// run again.
/// </summary>
public sealed class PostgresView(NpgsqlDataSource source) : SqlView
{
    private const int Attempts = 3;

    private NpgsqlConnection? _connection;

    protected override string FirstStoredOrder => "seq";

    protected override DbCommand ReadCommand(string sql)
    {
        _connection ??= source.OpenConnection();
        return new NpgsqlCommand(sql, _connection);
    }

    protected override async Task ApplyAsync(IReadOnlyList<(string Sql, (string, object?)[] Args)> writes)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // One batch is one implicit transaction on the server (all or none of it), so the changes
                // cost one round trip, with no BEGIN and COMMIT of their own.
                var connection = _connection ??= await source.OpenConnectionAsync().ConfigureAwait(false);
                await using var batch = new NpgsqlBatch(connection);
                foreach (var (sql, args) in writes)
                {
                    var command = new NpgsqlBatchCommand(sql);
                    foreach (var (name, value) in args)
                    {
                        command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
                    }

                    batch.BatchCommands.Add(command);
                }

                await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
                return;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < Attempts)
            {
            }
        }
    }

    public override void Dispose() => EndRead();

    protected override void EndRead()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
