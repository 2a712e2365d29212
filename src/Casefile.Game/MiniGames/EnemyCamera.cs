using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A camera whose gaze goes back and forth along its path, one point at each of its animation's events
/// starting on the path's second point.
/// </summary>
public sealed class EnemyCamera : CatCamera
{
    /// <summary>A cell of the yard.</summary>
    public readonly record struct Point(int X, int Y);

    [NotCloned]
    private Point _curPoint;

    [NotCloned]
    private int _curPointIndex;

    [NotCloned]
    private int _nextMoveDir = 1;

    /// <summary>The point its gaze is on.</summary>
    public Point CurPoint => _curPoint;

    /// <summary>The animation's event: the gaze moves one point on, turning at the path's ends.</summary>
    public override void OnAnimTrigger()
    {
        Mark(_curPoint, false);
        _curPointIndex += _nextMoveDir;
        _curPoint = _path[_curPointIndex];
        Mark(_curPoint, true);
        if (_curPointIndex + _nextMoveDir >= _path.Length)
        {
            _nextMoveDir = -1;
        }
        else if (_curPointIndex + _nextMoveDir < 0)
        {
            _nextMoveDir = 1;
        }
    }

    protected override void ToPathStart()
    {
        _curPointIndex = 0;
        _nextMoveDir = 1;
        _curPoint = _path[1];
    }
}
