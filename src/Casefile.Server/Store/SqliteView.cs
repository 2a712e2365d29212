using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>
/// One request's view of the SQLite file. The handler reads from a snapshot on a pooled connection and
/// its changes are only collected; when it succeeds they are applied atomically by the process's one
/// writer (<see cref="WriteQueue"/>). So reading never touches the write lock, and writers queue in
/// the process rather than on SQLite's busy retries, for the writes alone.
/// </summary>
public sealed class SqliteView(Database database) : SqlView
{
    private SqliteConnection? _reader;
    private SqliteTransaction? _readTx;

    // The rowid of a row stays with it through its upserts.
    protected override string FirstStoredOrder => "rowid";

    protected override DbCommand ReadCommand(string sql)
    {
        if (_reader == null)
        {
            _reader = database.OpenReader();
            _readTx = _reader.BeginTransaction(deferred: true);
        }

        return _reader.Command(sql, _readTx);
    }

    // The snapshot is let go first: the writer's commit need not wait for nor keep an old one.
    protected override Task ApplyAsync(IReadOnlyList<(string Sql, (string, object?)[] Args)> writes)
    {
        EndRead();
        return database.Writes.ApplyAsync(writes);
    }

    public override void Dispose() => EndRead();

    protected override void EndRead()
    {
        _readTx?.Dispose();
        _reader?.Dispose();
        _readTx = null;
        _reader = null;
    }
}
