/*
 * Keeps position, rotation and scale relative to the parent and derives world-space values from
 * them on demand. Setters write the local fields and call InvalidateWorld, which marks this
 * transform and its subtree dirty; LocalToWorldMatrix later rebuilds the cached matrix, asking its
 * parents first. Setters for world values convert through the parent into local ones. The tree
 * itself is held by GameObject, and the parent, child and sibling members work through it. The
 * cached matrix includes the parent's, so a change of parent must reach InvalidateWorld too.
 */
using System.Numerics;

namespace Casefile.Platform.Scene;

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to the parent, and the
/// world matrix (row vectors, as System.Numerics: world = local * parentWorld). Always the first
/// component of its object. Derived transforms (rectangles for UI) replace it through AddComponent.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// The angles last given to LocalEulerAngles, handed back unchanged: 450 about z reads as 450,
    /// while the quaternion alone would give 90. Code that sets the rotation another way has to
    /// clear or replace it.
    /// </summary>
    private Vector3? _localEulerHint;

    /// <summary>
    /// Not cloned, since a copy may stand under another parent; it starts dirty and computes its
    /// own matrix.
    /// </summary>
    [NotCloned]
    private Matrix4x4 _world = Matrix4x4.Identity;

    [NotCloned]
    private bool _worldDirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                OnLocalChanged();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEulerHint = null;
            OnLocalChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z turns in the screen plane).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerHint ?? ToEuler(_localRotation);
        set
        {
            _localRotation = FromEuler(value);
            _localEulerHint = value;
            OnLocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                OnLocalChanged();
            }
        }
    }

    public Transform? Parent => GameObject.Parent?.Transform;

    public int ChildCount => GameObject.ChildCount;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is { } p)
            {
                t = p;
            }

            return t;
        }
    }

    public Matrix4x4 LocalMatrix => ComputeLocalMatrix();

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = ComputeLocalMatrix();
                var parent = Parent;
                // Row vectors meet the local matrix first, then the parent's. A child at x = 1
                // under an unrotated parent at x = 10 with scale 2 gets world x = 1 * 2 + 10 = 12.
                _world = parent is null ? local : local * parent.LocalToWorldMatrix;
                _worldDirty = false;
            }

            return _world;
        }
    }

    /// <summary>
    /// A scale of zero on an axis can't be inverted; identity is returned then, so
    /// InverseTransformPoint gives back its input.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            var parent = Parent;
            // Undoes the parent's matrix: under an unrotated parent at x = 10 with scale 2, a
            // world x of 12 is stored as (12 - 10) / 2 = 1.
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                // Combines the rotations alone, not the matrices, so scale can't distort the
                // result. Concatenate applies its first argument first: own rotation, then each
                // parent's, going outwards.
                r = Quaternion.Concatenate(r, p._localRotation);
            }

            return r;
        }
        set
        {
            var parent = Parent;
            // The parent's rotation comes last in the getter, so its inverse is appended here to
            // cancel it.
            LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? LocalEulerAngles : ToEuler(Rotation);
        // Goes through LocalRotation, which clears the hint, so angles set here read back wrapped
        // to one turn even on a root.
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, approximated (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent?.GameObject, worldPositionStays);

    public int GetSiblingIndex() => GameObject.SiblingIndex;

    public void SetSiblingIndex(int index) => GameObject.SiblingIndex = index;

    public void SetAsFirstSibling() => GameObject.SetAsFirstSibling();

    public void SetAsLastSibling() => GameObject.SetAsLastSibling();

    /// <summary>A descendant by relative path of child names; inactive ones included.</summary>
    public Transform? Find(string path) => GameObject.FindChild(path)?.Transform;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        _localEulerHint = null;
        OnLocalChanged();
    }

    /// <summary>The local matrix: scale, then rotation, then translation. Derived transforms may add to it.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
        * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Call after changing anything that <see cref="ComputeLocalMatrix"/> reads.</summary>
    protected void OnLocalChanged() => InvalidateWorld();

    /// <summary>Copies the local values of the transform this one replaces.</summary>
    protected internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _localEulerHint = other._localEulerHint;
        _worldDirty = true;
    }

    internal void InvalidateWorld()
    {
        // Reading a descendant's matrix cleans its parents as well, so a dirty transform is taken
        // to have a dirty subtree and the walk can stop here. An unattached one skips the walk,
        // which goes through GameObject.
        if (_worldDirty || !IsAttached)
        {
            _worldDirty = true;
            return;
        }

        _worldDirty = true;

        // Runs for every moved object and its subtree: an index loop allocates no enumerator.
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            go.GetChild(i).Transform.InvalidateWorld();
        }
    }

    /// <summary>Sets the local values so that the world matrix becomes <paramref name="world"/> under the current parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var parent = Parent;
        var local = world;
        if (parent is not null)
        {
            // A parent that can't be inverted, or a matrix that Decompose rejects below, leaves
            // the local values as they were.
            if (!Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inverseParent))
            {
                return;
            }

            local = world * inverseParent;
        }

        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = rotation;
            _localPosition = translation;
            _localEulerHint = null;
            InvalidateWorld();
        }
    }

    /// <summary>
    /// ToEuler's formulas hold only for the turn order used here, so the two must change together.
    /// </summary>
    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRad);
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRad);

        // Z first, then X, then Y, applied to row vectors.
        return Quaternion.Concatenate(Quaternion.Concatenate(z, x), y);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x, y, z;
        // From about 89.2 degrees either way about X, the Y and Z turns nearly share an axis and
        // can't be told apart, so Z is set to 0 and Y takes both: (90, 30, 10) comes back as about
        // (90, 20, 0). The branch also keeps a value rounded above 1 away from Asin, which would
        // return NaN.
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) - (q.X * q.Z)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so negatives get a full turn added: -90 becomes
    /// 270, and 450 becomes 90.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
