using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;

namespace Casefile.Platform.Particles;

/// <summary>A value picked uniformly between two bounds.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Pick(Random random) => Min + ((Max - Min) * (float)random.NextDouble());
}

/// <summary>A colour picked between two colours.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color value) => new(value, value);

    public Color Pick(Random random) => Color.Lerp(Min, Max, (float)random.NextDouble());
}

/// <summary>Colours at times 0..1, blended linearly.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time)
        {
            return _keys[0].Color;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            if (t < _keys[i].Time)
            {
                var a = _keys[i - 1];
                var b = _keys[i];
                return Color.Lerp(a.Color, b.Color, (t - a.Time) / (b.Time - a.Time));
            }
        }

        return _keys[^1].Color;
    }
}

/// <summary>A number of particles emitted at a time of each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

/// <summary>How an emitter makes and moves its particles, in the units of its space and seconds.</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public FloatRange StartLifetime { get; set; } = 1f;

    public FloatRange StartSpeed { get; set; } = 100f;

    public FloatRange StartSize { get; set; } = 16f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Direction of emission in degrees in the emitter's space (0 = +x, 90 = +y); particles spread around it.</summary>
    public float Direction { get; set; } = -90f;

    /// <summary>Full spread angle in degrees (360 emits every way).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particles start this far from the emitter at most.</summary>
    public float Radius { get; set; }

    /// <summary>Acceleration in pixels per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over the particle's life.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    public int MaxParticles { get; set; } = 1000;
}

/// <summary>One live particle. Position is local to the emitter or in world space, per the settings.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
