using System.Globalization;
using Casefile.Platform.Promises;

namespace Casefile.Game.Core;

// Enqueue and flush. One flush per type is in flight at a time; its request carries a copy of the
// queue, and its success removes exactly the entries and positions that copy held, so what the
// story engine queues meanwhile waits for the next flush instead of being dropped.
public partial class BatchManager
{
    private readonly Dictionary<BatchType, IPromise> _flushesInFlight = new();
    private bool _saveScheduled;

    /// <summary>Whether a flush of <paramref name="batchType"/> is waiting for the server.</summary>
    public bool IsFlushing(BatchType batchType) => _flushesInFlight.ContainsKey(batchType);

    /// <summary>
    /// Queues <paramref name="batchObj"/> (when not null) and records <paramref name="batchObjInfo"/>
    /// under <paramref name="batchObjInfoId"/> (when the id is not null). A full queue stores nothing:
    /// it is flushed under the loading pop-up first and the call is made again once that flush ends.
    /// When that flush gave up the queue stays full, so the call is held and tried again after
    /// <see cref="RetryAfterGiveUpSeconds"/>: the queue never grows past its limit and the server is
    /// not asked again at once. Ignored before the state is loaded.
    /// </summary>
    public virtual void EnqueueBatchComponent(BatchType batchType, object? batchObj, string? batchObjInfoId, object? batchObjInfo)
        => Enqueue(batchType, batchObj, batchObjInfoId, batchObjInfo);

    /// <summary>How long a call held by a full queue waits after a flush that gave up.</summary>
    public const float RetryAfterGiveUpSeconds = 5f;

    private readonly Dictionary<BatchType, bool> _lastFlushSent = new();

    private void Enqueue(BatchType batchType, object? batchObj, string? batchObjInfoId, object? batchObjInfo)
    {
        if (_batchManagerState is null)
        {
            return;
        }

        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "BatchManager, EnqueueBatchComponent for {0}", batchType));
        var (list, map) = Ensure(batchType);
        if (list.Count < _maxBatchSize)
        {
            if (batchObjInfoId is not null)
            {
                map[batchObjInfoId] = batchObjInfo;
            }

            if (batchObj is not null)
            {
                list.Add(batchObj);
            }

            ScheduleSave();
        }
        else
        {
            // A flush that gave up leaves the queue full; flushing again at once would loop for as
            // long as the server is away (and without end on a request that fails at once).
            DisposeBatch(batchType, true).Then(() =>
            {
                if (_lastFlushSent.GetValueOrDefault(batchType))
                {
                    Enqueue(batchType, batchObj, batchObjInfoId, batchObjInfo);
                }
                else if (_timeManager is { IsStarted: true } time)
                {
                    time.DelayedCall(RetryAfterGiveUpSeconds, () => Enqueue(batchType, batchObj, batchObjInfoId, batchObjInfo));
                }
                else
                {
                    _gameLogger.NetLogMessage("BatchManager: queue full and the server away; a validation entry was not queued.");
                }
            });
        }

        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "BatchManager, _batchManagerState.Batches count: {0}", _batchManagerState.Batches.Count));
        GameLogger.Log("BatchManager, _batchManagerState.BatchesInfo count:" + _batchManagerState.BatchesInfo.Count);
    }

    /// <summary>
    /// Sends the type's queue. The promise resolves once what was queued at this call has been
    /// accepted and removed, at once when nothing is queued, or when the request gave up (the
    /// entries then stay queued for the next flush); it never rejects. With <paramref name="loading"/>
    /// the loading pop-up is shown first and hidden after the promise's continuations ran.
    /// </summary>
    public IPromise DisposeBatch(BatchType batchType, bool loading)
    {
        if (loading)
        {
            _eventManager.HandleShowLoadingPopUp();
        }

        var result = new Promise();
        Flush(batchType).Then(() =>
        {
            result.Resolve();
            if (loading)
            {
                _eventManager.HandleHideLoadingPopUp();
            }
        });
        return result;
    }

    /// <summary>Empties every type's queue and positions and saves at once.</summary>
    public void ClearBatchManagerState()
    {
        if (_batchManagerState is null)
        {
            return;
        }

        _batchManagerState.Batches.Clear();
        _batchManagerState.BatchesInfo.Clear();
        Save();
    }

    /// <summary>A flush behind the one in flight, or a new one; resolves after its request settled.</summary>
    private IPromise Flush(BatchType batchType)
    {
        if (_flushesInFlight.TryGetValue(batchType, out var running))
        {
            return running.Then(() => Flush(batchType));
        }

        var state = _batchManagerState;
        if (state is null || !state.Batches.TryGetValue(batchType, out var list) || !state.BatchesInfo.TryGetValue(batchType, out var map))
        {
            _lastFlushSent[batchType] = true;
            return Promise.Resolved();
        }

        var sent = new BookBatchPayload
        {
            Currents = new Dictionary<string, object?>(map, StringComparer.Ordinal),
            Cmds = new List<object>(list),
        };
        var done = new Promise();
        _flushesInFlight[batchType] = done;

        IPromise request;
        try
        {
            request = _validation.AppCmdBatchValidateRequest(sent);
        }
        catch (Exception ex)
        {
            request = Promise.Rejected(ex);
        }

        request.Then(
            () =>
            {
                RemoveSent(batchType, sent);
                Save();
                _lastFlushSent[batchType] = true;
            },
            error =>
            {
                _lastFlushSent[batchType] = false;
                _gameLogger.NetLogMessage("BatchManager: batch not sent, kept for the next flush. " + error.Message);

                // The steps were taken here as if accepted: whoever keeps the player's state reads the server's again.
                _eventManager.HandleBatchFlushRejected();
            })
            .Finally(() =>
            {
                _flushesInFlight.Remove(batchType);
                done.Resolve();
            });
        return done;
    }

    /// <summary>Removes the sent entries (by identity) and the sent positions not replaced since; drops the type when nothing is left.</summary>
    private void RemoveSent(BatchType batchType, BookBatchPayload sent)
    {
        var state = _batchManagerState!;
        if (state.Batches.TryGetValue(batchType, out var list))
        {
            foreach (var entry in sent.Cmds)
            {
                var index = list.FindIndex(e => ReferenceEquals(e, entry));
                if (index >= 0)
                {
                    list.RemoveAt(index);
                }
            }
        }

        if (state.BatchesInfo.TryGetValue(batchType, out var map))
        {
            foreach (var (id, position) in sent.Currents)
            {
                if (map.TryGetValue(id, out var current) && ReferenceEquals(current, position))
                {
                    map.Remove(id);
                }
            }
        }

        if ((list is null || list.Count == 0) && (map is null || map.Count == 0))
        {
            state.Batches.Remove(batchType);
            state.BatchesInfo.Remove(batchType);
            GameLogger.Log("BatchManager, _batchManagerState.Batches count:" + state.Batches.Count);
            GameLogger.Log("BatchManager, _batchManagerState.BatchesInfo count:" + state.BatchesInfo.Count);
        }
        else
        {
            Ensure(batchType);
        }
    }

    private (List<object> List, Dictionary<string, object?> Map) Ensure(BatchType batchType)
    {
        var state = _batchManagerState!;
        if (!state.Batches.TryGetValue(batchType, out var list))
        {
            state.Batches[batchType] = list = new List<object>();
        }

        if (!state.BatchesInfo.TryGetValue(batchType, out var map))
        {
            state.BatchesInfo[batchType] = map = new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        return (list, map);
    }

    /// <summary>One file write at the end of the frame, however many enqueues the frame made.</summary>
    private void ScheduleSave()
    {
        if (_saveScheduled)
        {
            return;
        }

        if (_timeManager is { IsStarted: true } time)
        {
            _saveScheduled = true;
            time.EndOfFrameCall(() =>
            {
                if (_saveScheduled)
                {
                    Save();
                }
            });
        }
        else
        {
            Save();
        }
    }
}
