using System.Collections;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// The game's clock service on the frame loop: five periodic ticks on the hub and delayed,
/// repeated and next-frame calls. Nothing runs until the start routine has set up the ticks.
/// </summary>
public partial class TimeManager : BaseManager, ITickable, ILateTickable
{
    [Inject]
    protected EventManager _eventManager = null!;

    private readonly List<DelayedAction> _delayedActions = new();
    private readonly List<DelayedAction> _delayedActionsEndOfFrame = new();
    private TimeHandler[]? _timers;
    [Inject]
    private FrameTime _frameTime = null!;

    /// <summary>Whether the start routine has run (ticks and delayed calls are live).</summary>
    public bool IsStarted => _timers is not null;

    public override IEnumerator Start()
    {
        _timers =
        [
            new TimeHandler(0f, _eventManager.HandleFrameTick, _gameLogger.EngineLog),
            new TimeHandler(0.5f, _eventManager.HandleHalfSecondTick, _gameLogger.EngineLog),
            new TimeHandler(1f, _eventManager.HandleSecondTick, _gameLogger.EngineLog),
            new TimeHandler(30f, _eventManager.HandleHalfMinuteTick, _gameLogger.EngineLog),
            new TimeHandler(60f, _eventManager.HandleMinuteTick, _gameLogger.EngineLog),
        ];
        yield return null;
    }

    public DelayedAction DelayedCall(float time, Action? action) => Schedule(_delayedActions, new DelayedAction(time, 1, action));

    /// <summary>
    /// Runs <paramref name="action"/> once more after its whole delay, reusing it: a call that is made
    /// again and again (a row's seen wait) costs no new object each time.
    /// </summary>
    public DelayedAction DelayedCall(DelayedAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action.Restart();
        return action.IsScheduled ? action : Schedule(_delayedActions, action);
    }

    public DelayedAction RepeatCall(float time, Action? action) => Schedule(_delayedActions, new DelayedAction(time, action));

    public DelayedAction RepeatCall(float time, int count, Action? action) => Schedule(_delayedActions, new DelayedAction(time, count, action));

    public DelayedAction NextFrameCall(Action? action) => Schedule(_delayedActions, new DelayedAction(0f, 1, action));

    public DelayedAction EndOfFrameCall(Action? action) => Schedule(_delayedActionsEndOfFrame, new DelayedAction(0f, 1, action));

    public DelayedAction RepeatCallEndOfFrame(float time, int count, Action? action)
        => Schedule(_delayedActionsEndOfFrame, new DelayedAction(time, count, action));

    /// <summary>Per-frame operation, with the engine's scaled frame time.</summary>
    public void Tick() => Tick(_frameTime.DeltaTime);

    public void Tick(float dt)
    {
        if (_timers is null)
        {
            return;
        }

        foreach (var timer in _timers)
        {
            timer.Update(dt);
        }

        Walk(_delayedActions, dt);
    }

    /// <summary>Late-frame operation: only the end-of-frame calls.</summary>
    public void LateTick() => LateTick(_frameTime.DeltaTime);

    public void LateTick(float dt)
    {
        if (_timers is null)
        {
            return;
        }

        Walk(_delayedActionsEndOfFrame, dt);
    }

    private static DelayedAction Schedule(List<DelayedAction> list, DelayedAction action)
    {
        action.IsScheduled = true;
        list.Add(action);
        return action;
    }

    // Newest to oldest: actions appended during the walk (from a delayed callback) sit above the
    // start index and wait for the next frame; finished ones leave the list as they are met.
    private static void Walk(List<DelayedAction> list, float dt)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                continue;
            }

            var action = list[i];
            if (action.IsCompleted)
            {
                list.RemoveAt(i);
                action.IsScheduled = false;
            }
            else
            {
                action.Update(dt);
            }
        }
    }

    /// <summary>Makes a fresh, injected TimeManager per call.</summary>
    public class Factory : PlaceholderFactory<TimeManager>
    {
    }
}
