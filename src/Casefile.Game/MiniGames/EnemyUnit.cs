using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A guard walking round its path a cell per <see cref="_timePerItem"/> seconds, marking the cell it has
/// reached; with a cool-down it stands still that long each time it is back at the path's first point.
/// Its picture walks between the cells and, when asked, faces the way it goes.
/// </summary>
public sealed class EnemyUnit : CatEnemy
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public bool _needCoolDown;
    public float _coolDownTime = 1f;
    public float _timePerItem = 1f;
    public bool _needRotate;
    public RectTransform? _enemy;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private float _curTimer;

    [NotCloned]
    private float _curCdTimer;

    [NotCloned]
    private int _curPointIndex;

    [NotCloned]
    private bool _isCd;

    public EnemyCamera.Point CurPoint => _path[_curPointIndex];

    public bool IsCoolingDown => _isCd;

    protected override void Begin()
    {
        _curPointIndex = 0;
        _isCd = false;
        _curCdTimer = 0f;
        // The first frame takes a step at once.
        _curTimer = _timePerItem;
    }

    protected override void Step(float dt)
    {
        if (_isCd)
        {
            _curCdTimer += dt;
            if (_curCdTimer > _coolDownTime)
            {
                _isCd = false;
            }

            return;
        }

        _curTimer += dt;
        if (_curTimer >= _timePerItem)
        {
            Mark(CurPoint, false);
            _curTimer = 0f;
            _curPointIndex = (_curPointIndex + 1) % _path.Length;
            Mark(CurPoint, true);
            if (_curPointIndex == 0 && _needCoolDown)
            {
                _isCd = true;
                _curCdTimer = 0f;
            }
        }

        Walk();
    }

    // The picture goes from the cell it marks towards the next one, a cell per step.
    private void Walk()
    {
        if (_enemy is null || CellAt(CurPoint) is not { } here || CellAt(_path[(_curPointIndex + 1) % _path.Length]) is not { } next)
        {
            return;
        }

        var from = ((RectTransform)here.Transform).AnchoredPosition;
        var to = ((RectTransform)next.Transform).AnchoredPosition;
        var share = _timePerItem <= 0f ? 1f : Math.Clamp(_curTimer / _timePerItem, 0f, 1f);
        _enemy.AnchoredPosition = Vector2.Lerp(from, to, share);
        if (_needRotate)
        {
            var way = to - from;
            var z = way.Y > 0 && way.X == 0 ? 270f : way.Y < 0 && way.X == 0 ? 90f : way.X > 0 && way.Y == 0 ? 180f : 0f;
            _enemy.LocalEulerAngles = new Vector3(0, 0, z);
        }
    }
}
