using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>
/// What the follow-cat yard's watchers share: the cells they can mark and the path their mark follows.
/// A catch on any of their cells switches the watcher off and clears all its marks.
/// </summary>
public abstract class CatEnemy : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public List<FollowCatMiniGame.Item> _items = new();
    public EnemyCamera.Point[] _path = [];
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private bool _bound;

    [NotCloned]
    private bool _off;

    /// <summary>Switched off by a catch.</summary>
    public bool IsOff => _off;

    /// <summary>Why the watcher cannot play (a path too short, a point without its cell), or null.</summary>
    public string? Problem()
    {
        if (_path.Length < 2)
        {
            return GameObject.Name + " has a path of fewer than two points";
        }

        foreach (var point in _path)
        {
            if (CellAt(point) is null)
            {
                return GameObject.Name + "'s path point (" + point.X + ", " + point.Y + ") has no cell of its own";
            }
        }

        return null;
    }

    /// <summary>A new run: on again, its marks cleared, then its first mark.</summary>
    public void Restart()
    {
        Bind();
        _off = false;
        GameObject.SetActive(true);
        ClearMarks();
        Begin();
    }

    /// <summary>One frame of the watcher (its animation's events, or its walk).</summary>
    public void Tick(float dt)
    {
        if (!_off)
        {
            Step(dt);
        }
    }

    /// <summary>A catch on one of its cells: off, and every mark gone.</summary>
    public void OnDangerousStay()
    {
        _off = true;
        ClearMarks();
        GameObject.SetActive(false);
    }

    protected abstract void Begin();

    protected abstract void Step(float dt);

    protected FollowCatMiniGame.Item? CellAt(EnemyCamera.Point point) => FollowCatMiniGame.CellIn(_items, point.X, point.Y);

    protected void Mark(EnemyCamera.Point point, bool danger)
    {
        if (!_off)
        {
            CellAt(point)?.SetDanger(danger);
        }
    }

    private void ClearMarks()
    {
        foreach (var item in _items)
        {
            item.SetDanger(false);
        }
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        foreach (var item in _items)
        {
            item.IsDangerous += OnDangerousStay;
        }
    }
}
