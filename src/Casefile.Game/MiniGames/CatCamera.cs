using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A camera of the follow-cat yard: its gaze moves one point along its path at each of its animation's
/// events, which a beat of <see cref="_eventSeconds"/> of game time stands for.
/// </summary>
public abstract class CatCamera : CatEnemy
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public float _eventSeconds = 1.5f;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private float _sinceEvent;

    /// <summary>The animation's event: the gaze moves on one point.</summary>
    public abstract void OnAnimTrigger();

    protected override void Begin()
    {
        _sinceEvent = 0f;
        ToPathStart();
        OnAnimTrigger();
    }

    /// <summary>Back to the path's start, before the first event.</summary>
    protected abstract void ToPathStart();

    protected override void Step(float dt)
    {
        _sinceEvent += dt;
        if (_sinceEvent >= _eventSeconds)
        {
            _sinceEvent -= _eventSeconds;
            OnAnimTrigger();
        }
    }
}
