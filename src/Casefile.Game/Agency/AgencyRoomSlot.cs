using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Promises;

namespace Casefile.Game.Agency;

/// <summary>
/// The one agency room that may be loaded at a time. A request while a room is loading or loaded gets
/// that room's promise, whatever id it names. A load that fails, or that has not finished within the
/// timeout (a bundle that never arrives), rejects and frees the slot, so the player can ask again.
/// </summary>
public sealed class AgencyRoomSlot<T>
    where T : class
{
    public const float DefaultTimeoutSeconds = 60f;
    public const string NoRoomMessage = "TryLoadLocationHelper, bundleName or characterName is null";

    private readonly AsyncProcessor _processor;
    private readonly GameLogger _logger;
    private readonly float _timeoutSeconds;
    private Promise<T>? _current;

    public AgencyRoomSlot(AsyncProcessor processor, GameLogger logger, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(processor);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutSeconds);
        _processor = processor;
        _logger = logger;
        _timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The loading or loaded room; null when the slot is free.</summary>
    public IPromise<T>? Current => _current;

    /// <summary>
    /// Starts loading <paramref name="roomId"/> with <paramref name="build"/> (which hands on the room
    /// scene, or null when it cannot be made), unless a room already holds the slot.
    /// </summary>
    public IPromise<T> Load(AgencyData? data, string roomId, Func<Room, Action<T?>, IEnumerator> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_current is not null)
        {
            return _current;
        }

        var promise = new Promise<T>();
        _current = promise;
        _processor.StartRoutine(Run(promise, roomId, AgencyRoomIds.FindRoom(data, roomId), build));
        return promise;
    }

    /// <summary>Frees the slot once its room was unloaded.</summary>
    public void Clear() => _current = null;

    private IEnumerator Run(Promise<T> promise, string roomId, Room? room, Func<Room, Action<T?>, IEnumerator> build)
    {
        if (room is null || string.IsNullOrEmpty(room.CharacterId))
        {
            _logger.NetLogMessage(NoRoomMessage);
            Fail(promise, roomId);
            yield break;
        }

        T? scene = null;
        var loading = _processor.StartRoutine(build(room, s => scene = s));
        var started = _processor.Time.RealtimeSinceStartup;
        while (loading.IsRunning)
        {
            if (_processor.Time.RealtimeSinceStartup - started >= _timeoutSeconds)
            {
                _processor.StopRoutine(loading);
                _logger.NetLogMessage($"UIAgency: room {roomId} did not load within {_timeoutSeconds:0} s");
                Fail(promise, roomId);
                yield break;
            }

            yield return null;
        }

        if (scene is null)
        {
            Fail(promise, roomId);
            yield break;
        }

        promise.Resolve(scene);
    }

    private void Fail(Promise<T> promise, string roomId)
    {
        if (ReferenceEquals(_current, promise))
        {
            _current = null;
        }

        promise.Reject(new InvalidOperationException(roomId + " is null"));
    }
}
