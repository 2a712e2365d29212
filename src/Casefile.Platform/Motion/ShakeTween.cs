/*
 * Shakes a vector by walking it through a list of offsets laid out in advance. Startup, which the
 * base class runs once before the first render, reads the start value and draws the offsets;
 * Render then only interpolates between them. Loops and restarts therefore replay the same path
 * around the same origin.
 */
using System.Numerics;

namespace Casefile.Platform.Motion;

/// <summary>Moves a vector through random offsets around its start value and back to it.</summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float _duration;
    private readonly Random _random;
    private Vector3 _origin;
    private Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        // NaN, infinite and negative durations become 0, which Render treats as already at the
        // end.
        _duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        _random = random;
        Ease = Ease.Linear;
    }

    public Vector3 Strength { get; }

    public int Vibrato { get; }

    public float Randomness { get; }

    public bool FadeOut { get; }

    protected override float LoopDuration => _duration;

    protected override void Startup()
    {
        _origin = _getter();
        var moves = Math.Max(1, (int)MathF.Round(Vibrato * _duration));
        // The two extra slots, first and last, stay zero so the path starts and ends on the
        // origin: 10 vibrato over 0.5 s gives 5 moves, 7 points.
        _points = new Vector3[moves + 2];
        var angle = (float)(_random.NextDouble() * 360.0);
        for (var i = 1; i <= moves; i++)
        {
            // With 5 moves the scales run 1, 0.8, 0.6, 0.4, 0.2.
            var scale = FadeOut ? 1f - ((i - 1) / (float)moves) : 1f;
            var rad = angle * MathF.PI / 180f;
            _points[i] = new Vector3(MathF.Cos(rad) * Strength.X, MathF.Sin(rad) * Strength.Y, 0f) * scale;
            angle += 180f + (float)(((_random.NextDouble() * 2.0) - 1.0) * Randomness);
        }
    }

    protected override void Render(long loop, double from, double to, bool freshLoop, bool silent)
    {
        var ratio = _duration > 0 ? Math.Clamp((float)(to / _duration), 0f, 1f) : 1f;
        var p = EaseRatio(ratio) * (_points.Length - 1);
        // At ratio 1 under linear ease, p is the last index; the cap keeps i + 1 in range and the
        // lerp lands on the final zero.
        var i = Math.Min((int)p, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], p - i);
        _setter(_origin + offset);
    }
}
