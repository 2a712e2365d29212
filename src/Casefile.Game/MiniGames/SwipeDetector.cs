using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>Which way a swipe went, as the swipe detector names it.</summary>
public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
}

/// <summary>A swipe: where the finger went down and up (window pixels, y up), and its direction.</summary>
public readonly record struct SwipeData(Vector2 StartPosition, Vector2 EndPosition, SwipeDirection Direction);

/// <summary>
/// A swipe over its area, judged on release: more than the threshold along either axis counts; the longer
/// axis wins and a tie is horizontal. A finger that moved left is a <see cref="SwipeDirection.Right"/> swipe
/// (it shows what lies to the right), one that moved right or not at all sideways a <see cref="SwipeDirection.Left"/> one.
/// </summary>
public sealed class SwipeDetector : Behaviour, IPointerDownHandler, IPointerUpHandler
{
#pragma warning disable SA1401 // template fields
    public float SwipeThreshhold = 20f;
#pragma warning restore SA1401

    [NotCloned]
    private Vector2 _fingerDownPosition;

    [NotCloned]
    private Vector2 _fingerUpPosition;

    public event Action<SwipeData>? OnSwipe;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Down(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Up(eventData.Position);
    }

    public void Down(Vector2 at)
    {
        _fingerDownPosition = at;
        _fingerUpPosition = at;
    }

    public void Up(Vector2 at)
    {
        _fingerUpPosition = at;
        if (Detect(_fingerDownPosition, _fingerUpPosition, SwipeThreshhold) is { } direction)
        {
            OnSwipe?.Invoke(new SwipeData(_fingerDownPosition, _fingerUpPosition, direction));
            _fingerDownPosition = _fingerUpPosition;
        }
    }

    /// <summary>The swipe from <paramref name="down"/> to <paramref name="up"/>, or none within the threshold.</summary>
    public static SwipeDirection? Detect(Vector2 down, Vector2 up, float threshold)
    {
        var vertical = MathF.Abs(down.Y - up.Y);
        var horizontal = MathF.Abs(down.X - up.X);
        if (vertical <= threshold && horizontal <= threshold)
        {
            return null;
        }

        if (vertical > horizontal)
        {
            return up.Y > down.Y ? SwipeDirection.Up : SwipeDirection.Down;
        }

        return down.X > up.X ? SwipeDirection.Right : SwipeDirection.Left;
    }
}
