using Casefile.Server.Store;
using Npgsql;
using Xunit.Sdk;

namespace Casefile.Server.Tests;

/// <summary>
/// The stores the store tests run on: SQLite always, PostgreSQL when CASEFILE_TEST_DATABASE names a
/// server (a superuser's connection string; <c>.ci/postgres</c> starts one). Without a reachable one the
/// PostgreSQL cases are left out and <see cref="PostgresFactAttribute"/> says so, except under CI, where
/// the cases stay and fail.
/// </summary>
public static class Stores
{
    public const string Variable = "CASEFILE_TEST_DATABASE";

    private static readonly Lazy<string?> Problem = new(FindProblem);

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why PostgreSQL cannot be reached; null when it can.</summary>
    public static string? PostgresProblem => Problem.Value;

    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { "sqlite" };
        if (PostgresProblem == null || IsCi)
        {
            kinds.Add("postgres");
        }

        return kinds;
    }

    /// <summary>A fresh empty store of the kind, removed when disposed.</summary>
    public static TestStore Create(string kind) => kind == "postgres" ? TestStore.NewPostgres() : TestStore.NewSqlite();

    private static string? FindProblem()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text))
        {
            return Variable + " is not set";
        }

        try
        {
            var builder = new NpgsqlConnectionStringBuilder(text) { Timeout = 5 };
            using var db = new NpgsqlConnection(builder.ConnectionString);
            db.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            return "no PostgreSQL server reachable through " + Variable + ": " + e.Message;
        }
    }
}

/// <summary>Marks the test that tells a run without PostgreSQL that its PostgreSQL cases were left out.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Stores.PostgresProblem is { } problem && !Stores.IsCi)
        {
            Skip = "PostgreSQL store tests skipped: " + problem;
        }
    }
}

/// <summary>An empty store for one test: an SQLite file in a folder of its own, or a database of its own on the test server.</summary>
public sealed class TestStore : IDisposable
{
    private readonly Action _remove;

    private TestStore(string kind, string dataDir, string? connection, Action remove)
    {
        Kind = kind;
        DataDir = dataDir;
        PostgresConnection = connection;
        _remove = remove;
    }

    public string Kind { get; }

    /// <summary>The data folder (SQLite: its file is there).</summary>
    public string DataDir { get; }

    /// <summary>The connection string of this test's database (PostgreSQL only).</summary>
    public string? PostgresConnection { get; }

    public IServerStore Open() => PostgresConnection is { } c ? new PostgresStore(c) : new Database(DataDir);

    /// <summary>A test server's options on this store, in this store's data folder, so a restart finds it again.</summary>
    public ServerOptions Configure(ServerOptions options) => new()
    {
        DataDir = DataDir, ContentDir = options.ContentDir, Port = options.Port, Clock = options.Clock,
        PasswordIterations = 1000, PostgresConnection = PostgresConnection, SessionKey = SessionKey,
    };

    /// <summary>The session key every server of this store shares, as processes on one database do.</summary>
    public string SessionKey { get; } = Guid.NewGuid().ToString("N");

    public static TestStore NewSqlite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casefile-store-" + Guid.NewGuid().ToString("N"));
        return new TestStore("sqlite", dir, null, () =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        });
    }

    public static TestStore NewPostgres()
    {
        if (Stores.PostgresProblem is { } problem)
        {
            throw new XunitException(problem);
        }

        var admin = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(Stores.Variable)) { Timeout = 15 };
        var name = "casefile_test_" + Guid.NewGuid().ToString("N");
        Admin(admin.ConnectionString, $"CREATE DATABASE {name};");
        var own = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name };
        var dir = Path.Combine(Path.GetTempPath(), "casefile-store-" + Guid.NewGuid().ToString("N"));
        return new TestStore("postgres", dir, own.ConnectionString, () =>
        {
            // The test's own pooled connections first, then the database itself.
            using (var pooled = new NpgsqlConnection(own.ConnectionString))
            {
                NpgsqlConnection.ClearPool(pooled);
            }

            Admin(admin.ConnectionString, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        });
    }

    // The name is made here from a GUID, never from input.
    private static void Admin(string connection, string sql)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using var command = new NpgsqlCommand(sql, db);
        command.ExecuteNonQuery();
    }

    public void Dispose() => _remove();
}
