using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Motion;

/// <summary>
/// Tween shortcuts for transforms. Each tween targets its transform (so <see cref="TweenRunner.Kill(object, bool)"/>
/// with the transform stops it) and kills itself when the transform is destroyed.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> LocalMove(this TweenRunner runner, Transform target, Vector3 to, float duration) =>
        Bind(runner, target, () => target.LocalPosition, v => target.LocalPosition = v, to, duration);

    public static Tweener<float> LocalMoveX(this TweenRunner runner, Transform target, float x, float duration) =>
        Bind(runner, target, () => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = v }, x, duration);

    public static Tweener<float> LocalMoveY(this TweenRunner runner, Transform target, float y, float duration) =>
        Bind(runner, target, () => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = v }, y, duration);

    public static Tweener<Vector3> Scale(this TweenRunner runner, Transform target, Vector3 to, float duration) =>
        Bind(runner, target, () => target.LocalScale, v => target.LocalScale = v, to, duration);

    /// <summary>Scales every axis to <paramref name="to"/>.</summary>
    public static Tweener<Vector3> Scale(this TweenRunner runner, Transform target, float to, float duration) =>
        runner.Scale(target, new Vector3(to), duration);

    public static Tweener<float> ScaleX(this TweenRunner runner, Transform target, float x, float duration) =>
        Bind(runner, target, () => target.LocalScale.X, v => target.LocalScale = target.LocalScale with { X = v }, x, duration);

    public static Tweener<float> ScaleY(this TweenRunner runner, Transform target, float y, float duration) =>
        Bind(runner, target, () => target.LocalScale.Y, v => target.LocalScale = target.LocalScale with { Y = v }, y, duration);

    /// <summary>
    /// Turns the local Euler angles (degrees) to <paramref name="euler"/> without wrapping, so 0 → 360 is a full
    /// turn (with linear ease and endless restart loops it spins for ever).
    /// </summary>
    public static Tweener<Vector3> LocalRotate(this TweenRunner runner, Transform target, Vector3 euler, float duration) =>
        Bind(runner, target, () => target.LocalEulerAngles, v => target.LocalEulerAngles = v, euler, duration);

    /// <summary>Turns about z by <paramref name="degrees"/> from where it is (may exceed 360).</summary>
    public static Tweener<Vector3> LocalRotateBy(this TweenRunner runner, Transform target, float degrees, float duration)
    {
        var start = target.LocalEulerAngles;
        return runner.LocalRotate(target, start with { Z = start.Z + degrees }, duration);
    }

    public static ShakeTween ShakeScale(this TweenRunner runner, Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Guard(runner.Shake(() => target.LocalScale, v => target.LocalScale = v, duration, new Vector3(strength), vibrato, randomness, fadeOut), target);

    public static ShakeTween ShakePosition(this TweenRunner runner, Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Guard(runner.Shake(() => target.LocalPosition, v => target.LocalPosition = v, duration, new Vector3(strength), vibrato, randomness, fadeOut), target);

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int KillTweens(this TweenRunner runner, SceneObject target, bool complete = false) => runner.Kill(target, complete);

    /// <summary>A tween on a scene object's property that stops once the object is destroyed.</summary>
    internal static Tweener<T> Bind<T>(TweenRunner runner, SceneObject target, Func<T> getter, Action<T> setter, T to, float duration)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(target);
        Tweener<T>? tween = null;
        tween = runner.To(
            TweenValueKindOf<T>.Kind,
            getter,
            v =>
            {
                if (target.IsDestroyed)
                {
                    tween?.Kill();
                    return;
                }

                setter(v);
            },
            to,
            duration);
        return tween.SetTarget(target);
    }

    private static ShakeTween Guard(ShakeTween tween, SceneObject target)
    {
        tween.SetTarget(target);
        tween.Updated += () =>
        {
            if (target.IsDestroyed)
            {
                tween.Kill();
            }
        };
        return tween;
    }
}

/// <summary>The built-in value kind for a type.</summary>
internal static class TweenValueKindOf<T>
{
    public static readonly TweenValueKind<T> Kind = (TweenValueKind<T>)(object)(typeof(T) == typeof(float) ? TweenValueKinds.Float
        : typeof(T) == typeof(Vector2) ? TweenValueKinds.Vector2
        : typeof(T) == typeof(Vector3) ? TweenValueKinds.Vector3
        : typeof(T) == typeof(Graphics.Color) ? TweenValueKinds.Color
        : throw new NotSupportedException($"No tween value kind for {typeof(T).Name}."));
}
