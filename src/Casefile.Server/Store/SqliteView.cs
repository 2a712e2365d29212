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
    private ReaderConnection? _reader;
    private SqliteTransaction? _readTx;

    // The rowid of a row stays with it through its upserts.
    protected override string FirstStoredOrder => "rowid";

    protected override DbCommand ReadCommand(string sql)
    {
        if (_reader == null)
        {
            _reader = database.RentReader();
            try
            {
                _readTx = _reader.Connection.BeginTransaction(deferred: true);
            }
            catch
            {
                _reader.Dispose();
                _reader = null;
                throw;
            }
        }

        return _reader.Command(sql, _readTx);
    }

    // The reading connection keeps its commands, prepared, for the next request.
    protected override void Release(DbCommand command)
    {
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
        var reader = _reader;
        _reader = null;
        if (reader == null)
        {
            return;
        }

        try
        {
            _readTx?.Dispose();
            _readTx = null;
        }
        catch
        {
            // A connection whose transaction cannot end is not reused.
            reader.Dispose();
            throw;
        }

        database.Return(reader);
    }
}
