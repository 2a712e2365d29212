using Microsoft.Data.Sqlite;

namespace Casefile.Server.Store;

/// <summary>
/// The one writer of the database. Requests hand in their changes; whatever has queued up while a
/// transaction was being written goes into the next one together (group commit), so a busy server
/// pays one commit for many requests, and no request waits on SQLite's busy retries. A set of changes
/// that fails is applied alone again, so it cannot take the others down with it.
/// </summary>
public sealed class WriteQueue(Func<SqliteConnection> writer)
{
    private const int MaxSetsPerTransaction = 256;

    private readonly Queue<Job> _queue = new();
    private bool _draining;

    private sealed class Job(IReadOnlyList<(string Sql, (string, object?)[] Args)> writes)
    {
        public IReadOnlyList<(string Sql, (string, object?)[] Args)> Writes { get; } = writes;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Applies the changes in one transaction (possibly shared with other requests' changes).</summary>
    public Task ApplyAsync(IReadOnlyList<(string Sql, (string, object?)[] Args)> writes)
    {
        var job = new Job(writes);
        bool start;
        lock (_queue)
        {
            _queue.Enqueue(job);
            start = !_draining;
            _draining = true;
        }
        if (start)
        {
            _ = Task.Run(Drain);
        }

        return job.Done.Task;
    }

    private void Drain()
    {
        while (true)
        {
            var batch = new List<Job>();
            lock (_queue)
            {
                while (batch.Count < MaxSetsPerTransaction && _queue.TryDequeue(out var job))
                {
                    batch.Add(job);
                }

                if (batch.Count == 0)
                {
                    _draining = false;
                    return;
                }
            }
            try
            {
                Write(batch);
                foreach (var job in batch)
                {
                    job.Done.SetResult();
                }
            }
            catch when (batch.Count > 1)
            {
                foreach (var job in batch)
                {
                    WriteAlone(job);
                }
            }
            catch (Exception e)
            {
                batch[0].Done.SetException(e);
            }
        }
    }

    private void WriteAlone(Job job)
    {
        try
        {
            Write([job]);
            job.Done.SetResult();
        }
        catch (Exception e)
        {
            job.Done.SetException(e);
        }
    }

    private void Write(List<Job> batch)
    {
        var db = writer();
        Database.EndOrphanedTransaction(db);
        using var tx = db.BeginTransaction();
        foreach (var job in batch)
        {
            foreach (var (sql, args) in job.Writes)
            {
                db.Exec(sql, tx, args);
            }
        }

        tx.Commit();
    }
}
