using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>Opens connections to the server's SQLite file and creates or migrates its schema at start.</summary>
public sealed class Database
{
    private const int SchemaVersion = 1;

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
    ];

    private readonly string _connectionString;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, "casefile-server.db");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
            Pooling = true,
        }.ToString();
    }

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Switches the file to WAL and applies the migrations not yet applied, each in one transaction.</summary>
    public void Migrate()
    {
        using var db = Open();
        db.Exec("PRAGMA journal_mode=WAL;");
        db.Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        var current = Convert.ToInt32(db.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version;"));
        if (current > SchemaVersion)
            throw new InvalidOperationException($"database schema {current} is newer than this server ({SchemaVersion})");
        for (var v = current; v < Migrations.Length; v++)
        {
            using var tx = db.BeginTransaction();
            db.Exec(Migrations[v], tx);
            db.Exec("INSERT INTO schema_version (version) VALUES ($v);", tx, ("$v", v + 1));
            tx.Commit();
        }
    }

    public static void ReleasePools() => SqliteConnection.ClearAllPools();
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
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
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
