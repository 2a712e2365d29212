/*
 * Links AppLifecycle to EventManager: pause, focus and quit pass through handlers attached in
 * Awake and detached in OnDestroy, while Start reports the start itself.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>Forwards the application's start, pause, focus and quit notifications to the hub.</summary>
public class MonoHelper : Behaviour
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private AppLifecycle _lifecycle = null!;

    protected override void Awake()
    {
        // Both injected fields must be set before this runs.
        _lifecycle.Paused += _eventManager.HandleApplicationPause;
        _lifecycle.Focused += _eventManager.HandleApplicationFocus;
        _lifecycle.Quitting += _eventManager.HandleApplicationQuit;
    }

    protected override void Start() => _eventManager.HandleApplicationStart();

    protected override void OnDestroy()
    {
        // Removal matches by method and target, so it needs the same two instances Awake used.
        _lifecycle.Paused -= _eventManager.HandleApplicationPause;
        _lifecycle.Focused -= _eventManager.HandleApplicationFocus;
        _lifecycle.Quitting -= _eventManager.HandleApplicationQuit;
    }
}
