using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One ring of the circles game: a drag along it turns it about its centre the way the pointer pulls it,
/// and the end of a drag lets the game check the rings. Its picture takes presses only where it is opaque,
/// so a press on its open middle reaches the ring beneath.
/// </summary>
public sealed class Circle : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float OpaqueOnly = 1f;

    [NotCloned]
    private float _rotationSpeed = 0.5f;

    [NotCloned]
    private Action? _onMove;

    [NotCloned]
    private bool _drag;

    /// <summary>The last step's turn before its sign was chosen.</summary>
    public float RotationVelocity { get; private set; }

    /// <summary>Whether the ring ignores drags (the game is over).</summary>
    public bool IsLocked { get; set; }

    public bool IsDragging => _drag;

    public void SetData(float rotationSpeed, Action? onMove)
    {
        _rotationSpeed = rotationSpeed;
        _onMove = onMove;
        IsLocked = false;
        if (GameObject.GetComponent<Image>() is { } picture)
        {
            picture.AlphaHitTestMinimumThreshold = OpaqueOnly;
        }
    }

    /// <summary>
    /// One drag step of <paramref name="delta"/> pixels with the pointer at <paramref name="pointer"/> (window
    /// pixels, y up): a pull to the right turns the ring clockwise above its centre and counter-clockwise
    /// below it; an upward pull, clockwise left of its centre and counter-clockwise right of it.
    /// </summary>
    public void Turn(Vector2 delta, Vector2 pointer)
    {
        if (IsLocked)
        {
            return;
        }

        var centre = ((RectTransform)Transform).WorldRect().Center;
        float turn;
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            RotationVelocity = _rotationSpeed * delta.X;
            turn = pointer.Y - centre.Y > 0 ? -RotationVelocity : RotationVelocity;
        }
        else
        {
            RotationVelocity = _rotationSpeed * delta.Y;
            turn = pointer.X <= centre.X ? -RotationVelocity : RotationVelocity;
        }

        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = Normalized(angles.Z + turn) };
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalized(float degrees)
    {
        var z = degrees % 360f;
        return z < 0f ? z + 360f : z;
    }

    public void OnBeginDrag(PointerEventData eventData) => _drag = !IsLocked;

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_drag)
        {
            Turn(eventData.Delta, eventData.Position);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_drag)
        {
            return;
        }

        _drag = false;
        _onMove?.Invoke();
    }
}
