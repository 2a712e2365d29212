using Casefile.Platform.Physics2D;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// An edge of a jigsaw piece that fits one edge of a neighbour: released against it (their boxes overlap),
/// the two join. A pair that joined is switched off, so it never matches again.
/// </summary>
public sealed class JigsawConnect : Behaviour
{
#pragma warning disable SA1401 // template fields
    public int Id;
    public int ConnectId;
    public string ParentID = string.Empty;
    public GameObject? edgeIcon;
    public bool colliderOn = true;
#pragma warning restore SA1401

    [NotCloned]
    private JigsawConnect? _other;

    /// <summary>Counts for overlaps: alive, not put away and not switched off.</summary>
    public bool IsLive => SceneObject.IsAlive(this) && colliderOn && GameObject.ActiveSelf;

    /// <summary>The box in window pixels.</summary>
    public Box2D Box
    {
        get
        {
            var r = ((RectTransform)Transform).WorldRect();
            return Box2D.FromMinMax(r.Min, r.Max);
        }
    }

    public bool CheckCanConnectById(int id) => id == ConnectId;

    /// <summary>The first live connector among <paramref name="all"/> whose box overlaps this one and that this one fits, or none.</summary>
    public JigsawConnect? CheckCanConnect(IEnumerable<JigsawConnect> all)
    {
        ArgumentNullException.ThrowIfNull(all);
        if (!IsLive)
        {
            return null;
        }

        var box = Box;
        foreach (var other in all)
        {
            if (!ReferenceEquals(other, this) && other.IsLive && CheckCanConnectById(other.Id) && Collision2D.Overlaps(box, other.Box))
            {
                _other = other;
                return other;
            }
        }

        return null;
    }

    /// <summary>Switches off this connector and the one it matched, and hides the edge marker.</summary>
    public void SwitchCollider()
    {
        edgeIcon?.SetActive(false);
        colliderOn = false;
        if (SceneObject.IsAlive(_other))
        {
            _other.colliderOn = false;
        }
    }
}
