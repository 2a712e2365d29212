using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Motion;

/// <summary>How a tweened value type blends, adds up and measures distance (for speed-based tweens).</summary>
public sealed class TweenValueKind<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, T, float> distance)
{
    public T Lerp(T a, T b, float t) => lerp(a, b, t);

    public T Add(T a, T b) => add(a, b);

    public T Subtract(T a, T b) => subtract(a, b);

    public float Distance(T a, T b) => distance(a, b);
}

/// <summary>The value kinds the runner tweens out of the box.</summary>
public static class TweenValueKinds
{
    public static readonly TweenValueKind<float> Float = new(
        (a, b, t) => a + ((b - a) * t), (a, b) => a + b, (a, b) => a - b, (a, b) => MathF.Abs(b - a));

    public static readonly TweenValueKind<Vector2> Vector2 = new(
        (a, b, t) => a + ((b - a) * t), (a, b) => a + b, (a, b) => a - b, System.Numerics.Vector2.Distance);

    public static readonly TweenValueKind<Vector3> Vector3 = new(
        (a, b, t) => a + ((b - a) * t), (a, b) => a + b, (a, b) => a - b, System.Numerics.Vector3.Distance);

    /// <summary>Distance is the largest channel change, so a speed of 1 fades alpha 0 to 1 in one second.</summary>
    public static readonly TweenValueKind<Color> Color = new(
        Graphics.Color.Lerp,
        (a, b) => new Graphics.Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A),
        (a, b) => new Graphics.Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A),
        (a, b) => MathF.Max(MathF.Max(MathF.Abs(b.R - a.R), MathF.Abs(b.G - a.G)), MathF.Max(MathF.Abs(b.B - a.B), MathF.Abs(b.A - a.A))));
}
