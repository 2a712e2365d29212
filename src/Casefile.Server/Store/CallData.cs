using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>
/// One request's view of the database. The handler reads from a snapshot on a pooled connection and
/// its changes are only collected; when it succeeds they are applied atomically by the process's one
/// writer (<see cref="WriteQueue"/>). So reading never touches the write lock, and writers queue in
/// the process rather than on SQLite's busy retries, for the writes alone.
/// Handlers see their own changes through the stores' per-request records (progress, documents,
/// inventory), never by reading the tables back.
/// </summary>
public sealed class CallData(Database database) : IDisposable
{
    private readonly List<(string Sql, (string, object?)[] Args)> _writes = [];
    private readonly List<SqliteCommand> _commands = [];
    private SqliteConnection? _reader;
    private SqliteTransaction? _readTx;

    public SqliteCommand ReadCommand(string sql, (string, object?)[] args)
    {
        if (_reader == null)
        {
            _reader = database.OpenReader();
            _readTx = _reader.BeginTransaction(deferred: true);
        }
        // Kept to be disposed with the view: a command left to the finalizer would finalize its
        // statements on another thread, on a connection by then back in the pool and in use.
        var command = _reader.Command(sql, _readTx, args);
        _commands.Add(command);
        return command;
    }

    /// <summary>Queues a change; it is applied by <see cref="CommitAsync"/>, in order.</summary>
    public void Write(string sql, (string, object?)[] args) => _writes.Add((sql, args));

    /// <summary>Applies the queued changes atomically; a request that only read has nothing to do.</summary>
    public async Task CommitAsync()
    {
        EndRead();
        if (_writes.Count == 0)
        {
            return;
        }

        var writes = _writes.ToList();
        _writes.Clear();
        await database.Writes.ApplyAsync(writes).ConfigureAwait(false);
    }

    public void Dispose() => EndRead();

    private void EndRead()
    {
        foreach (var command in _commands)
        {
            command.Dispose();
        }

        _commands.Clear();
        _readTx?.Dispose();
        _reader?.Dispose();
        _readTx = null;
        _reader = null;
    }
}
