using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tutorial;

/// <summary>
/// The arrow that points at a button: placed 150 units above or below its target in its parent's
/// space, its picture turned upside down when it stands above. The tutorial and the mini-games'
/// idle help use it; any template with an animation container works.
/// </summary>
public sealed class TutorialArrow : Behaviour
{
    /// <summary>The distance from the target's centre in the parent's space.</summary>
    public const float Distance = 150f;

    public enum Direction
    {
        Top = 0,
        Bottom = 1,
    }

#pragma warning disable SA1401, IDE1006, SA1307 // the template's field names
    /// <summary>The part holding the picture and its motion; flipped for the upper placement.</summary>
    public Transform? animationContainer;
#pragma warning restore SA1401, IDE1006, SA1307

    /// <summary>What the arrow points at; null before it is placed.</summary>
    public Transform? Target { get; private set; }

    /// <summary>Stands at <paramref name="target"/>, moved off it by <see cref="Distance"/> and <paramref name="offset"/>; an unknown direction removes the arrow.</summary>
    public void SetData(Transform target, Direction direction, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Transform.Position = target.Position;
        var local = Transform.LocalPosition;
        switch (direction)
        {
            case Direction.Top:
                SetContainerScale(new Vector3(1, -1, 1));
                local.Y += Distance;
                break;
            case Direction.Bottom:
                SetContainerScale(Vector3.One);
                local.Y -= Distance;
                break;
            default:
                HideArrow();
                return;
        }

        Transform.LocalPosition = local + offset;
    }

    /// <summary>Destroys the arrow's object.</summary>
    public void HideArrow() => Destroy(GameObject);

    private void SetContainerScale(Vector3 scale)
    {
        if (animationContainer is not null)
        {
            animationContainer.LocalScale = scale;
        }
    }
}
