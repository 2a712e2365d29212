using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>A camera whose gaze goes round its path, one point at each of its animation's events, starting on the path's second point.</summary>
public sealed class AroundEnemyCamera : CatCamera
{
    [NotCloned]
    private EnemyCamera.Point _curPoint;

    [NotCloned]
    private int _curPointIndex;

    public EnemyCamera.Point CurPoint => _curPoint;

    /// <summary>The animation's event: the gaze moves to the next point, after the last back to the first.</summary>
    public override void OnAnimTrigger()
    {
        Mark(_curPoint, false);
        _curPointIndex = (_curPointIndex + 1) % _path.Length;
        _curPoint = _path[_curPointIndex];
        Mark(_curPoint, true);
    }

    protected override void ToPathStart()
    {
        _curPointIndex = 0;
        _curPoint = _path[1];
    }
}
