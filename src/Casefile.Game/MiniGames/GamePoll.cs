using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Routines;

namespace Casefile.Game.MiniGames;

/// <summary>A game's long routine on the game's routine host; a new start or the game's hide stops the old one.</summary>
public sealed class GamePoll
{
    private AsyncProcessor? _host;
    private Routine? _routine;

    /// <summary>Whether the routine is still running.</summary>
    public bool IsRunning => _routine is { IsRunning: true };

    public void Start(AsyncProcessor host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(host);
        Stop();
        _host = host;
        _routine = host.StartRoutine(routine);
    }

    public void Stop()
    {
        if (_host is { } host && _routine is { } routine)
        {
            host.StopRoutine(routine);
        }

        _routine = null;
    }
}
