using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>The server's own SQLite file: opens its connections and creates or migrates its schema at start.</summary>
public sealed class Database : IServerStore
{
    private const int SchemaVersion = 4;

    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            created_ms INTEGER NOT NULL,
            registered INTEGER NOT NULL DEFAULT 0,
            pass_salt BLOB, pass_hash BLOB, pass_iterations INTEGER,
            lang TEXT, platform TEXT, device TEXT,
            sessions_count INTEGER NOT NULL DEFAULT 0,
            ab_test INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE storage (
            user_id TEXT NOT NULL, bucket TEXT NOT NULL, data TEXT NOT NULL, access INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL, storage_id TEXT NOT NULL,
            PRIMARY KEY (user_id, bucket));
        CREATE TABLE items (
            user_id TEXT NOT NULL, item_id TEXT NOT NULL, count INTEGER NOT NULL, anchor_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, item_id));
        CREATE TABLE book_progress (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, json TEXT NOT NULL,
            PRIMARY KEY (user_id, book_id));
        CREATE TABLE user_docs (
            user_id TEXT NOT NULL, doc TEXT NOT NULL, json TEXT NOT NULL,
            PRIMARY KEY (user_id, doc));
        CREATE TABLE book_likes (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, PRIMARY KEY (user_id, book_id));
        CREATE TABLE links (
            link_type TEXT NOT NULL, social_id TEXT NOT NULL, user_id TEXT NOT NULL,
            PRIMARY KEY (link_type, social_id));
        CREATE TABLE error_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, app_version TEXT, platform TEXT,
            device TEXT, time_s INTEGER, message TEXT NOT NULL, received_ms INTEGER NOT NULL);
        CREATE INDEX error_logs_sender ON error_logs (sender, id);
        """,
        """
        CREATE TABLE paid_rewards (
            user_id TEXT NOT NULL, key TEXT NOT NULL, PRIMARY KEY (user_id, key)) WITHOUT ROWID;
        """,
        """
        ALTER TABLE error_logs ADD COLUMN user_id TEXT NOT NULL DEFAULT '';
        """,
        """
        CREATE TABLE progress_heads (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, chapter TEXT NOT NULL, vertex TEXT NOT NULL,
            location_id TEXT NOT NULL, location_anchor TEXT NOT NULL, music_id TEXT NOT NULL, stamp INTEGER NOT NULL,
            PRIMARY KEY (user_id, book_id)) WITHOUT ROWID;
        CREATE TABLE progress_steps (
            user_id TEXT NOT NULL, book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, kind INTEGER NOT NULL,
            type_id TEXT NOT NULL, cmd_id TEXT NOT NULL, mask INTEGER NOT NULL,
            PRIMARY KEY (user_id, book_id, chapter_id, kind, type_id, cmd_id)) WITHOUT ROWID;
        """,
    ];

    // Readers kept open for the requests, beyond the driver's pool: renting one takes no process-wide
    // lock, and each keeps its statements prepared.
    private const int MaxIdleReaders = 64;

    private readonly string _connectionString;
    private readonly string _readerConnectionString;
    private readonly Lazy<SqliteConnection> _writer;
    private readonly System.Collections.Concurrent.ConcurrentBag<ReaderConnection> _idleReaders = [];
    private int _idleCount;
    private volatile bool _disposed;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, DatabaseFile.FileName);
        CreateOwnerOnly(FilePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // This process writes through one queue; the timeout only covers another process holding the file.
            DefaultTimeout = 5,
            Pooling = true,
        }.ToString();
        _readerConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();
        _writer = new Lazy<SqliteConnection>(OpenWriter);
        Writes = new WriteQueue(() => _writer.Value);
    }

    public string FilePath { get; }

    public IStoreView OpenView() => new SqliteView(this);

    /// <summary>Every change of this process goes through here, applied on the one writer connection.</summary>
    public WriteQueue Writes { get; }

    /// <summary>A pooled connection for reading (WAL readers never wait for the writer).</summary>
    public SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        EndOrphanedTransaction(connection);
        return connection;
    }

    /// <summary>A reading connection for one request, open, with the statements it prepared before; give it back with <see cref="Return"/>.</summary>
    internal ReaderConnection RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idleReaders.TryTake(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            EndOrphanedTransaction(idle.Connection);
            return idle;
        }

        var connection = new SqliteConnection(_readerConnectionString);
        connection.Open();
        return new ReaderConnection(connection);
    }

    internal void Return(ReaderConnection reader)
    {
        if (!_disposed && Interlocked.Increment(ref _idleCount) <= MaxIdleReaders)
        {
            _idleReaders.Add(reader);
            // A stop that came meanwhile has already closed the others: this one must not stay open.
            if (_disposed && _idleReaders.TryTake(out var late))
            {
                late.Dispose();
            }

            return;
        }

        Interlocked.Decrement(ref _idleCount);
        reader.Dispose();
    }

    /// <summary>
    /// Rolls back a transaction SQLite still holds open on a connection that has none in use (one left
    /// by a failed statement), so the next BEGIN does not fail with "transaction within a transaction".
    /// </summary>
    internal static void EndOrphanedTransaction(SqliteConnection connection)
    {
        if (connection.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0)
        {
            connection.Exec("ROLLBACK;");
        }
    }

    /// <summary>
    /// Switches the file to WAL and applies the migrations not yet applied, each in one transaction
    /// (at start, before any request writes).
    /// </summary>
    public void Migrate()
    {
        var db = _writer.Value;
        var current = Convert.ToInt32(db.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version;"));
        if (current > SchemaVersion)
        {
            throw new InvalidOperationException($"database schema {current} is newer than this server ({SchemaVersion})");
        }

        for (var v = current; v < Migrations.Length; v++)
        {
            using var tx = db.BeginTransaction();
            db.Exec(Migrations[v], tx);
            db.Exec("INSERT INTO schema_version (version) VALUES ($v);", tx, ("$v", v + 1));
            tx.Commit();
        }
    }

    /// <summary>Closes the writer and this file's pooled readers; the server calls it when it stops.</summary>
    public void Dispose()
    {
        _disposed = true;
        while (_idleReaders.TryTake(out var reader))
        {
            reader.Dispose();
        }

        if (_writer.IsValueCreated)
        {
            _writer.Value.Dispose();
        }

        // Only this file's pool: clearing every pool of the process would close connections that
        // another database in the process (another server) is opening at that moment.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    private SqliteConnection OpenWriter()
    {
        var db = OpenReader();
        db.Exec("PRAGMA journal_mode=WAL;");
        // In WAL mode NORMAL loses no commit when the process dies, only on a power cut; FULL would
        // put a disk flush into every request.
        db.Exec("PRAGMA synchronous=NORMAL;");
        db.Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        return db;
    }

    /// <summary>
    /// Creates the file readable by its owner only before SQLite opens it (it holds password hashes
    /// and the players' state); the journal files SQLite makes take the same mode.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly })) { }
        }
        else if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
        {
            File.SetUnixFileMode(path, ownerOnly);
        }
    }
}

/// <summary>An open reading connection of <see cref="Database"/> and its prepared statements by SQL text.</summary>
internal sealed class ReaderConnection(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    /// <summary>The command for this text, its parameters cleared; it stays this connection's (never disposed by the caller).</summary>
    public SqliteCommand Command(string sql, SqliteTransaction? tx)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            _commands[sql] = command = Connection.CreateCommand();
            command.CommandText = sql;
        }

        command.Transaction = tx;
        command.Parameters.Clear();
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        Connection.Dispose();
    }
}

/// <summary>Parameterised command helpers; no SQL text is ever built from input.</summary>
public static class SqlExtensions
{
    public static SqliteCommand Command(this SqliteConnection db, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    public static int Exec(this SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = db.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = db.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
