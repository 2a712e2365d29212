/*
 * Emits particles by rate and by timed bursts, then ages and moves them until their lifetime ends.
 * Each frame Update calls Simulate, which first ages the live particles and then, while emitting,
 * walks the emission cycle and spawns new ones. Live particles fill the front of one array, and
 * ParticleCount marks where they end. Play, Stop and Clear reach child emitters through ForEach,
 * while Simulate advances this emitter alone.
 */
using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Particles;

/// <summary>
/// An emitter on a scene object, simulated on the frame clock (Update, scaled time) or by <see cref="Simulate"/>.
/// Play, stop and clear act on child emitters too unless asked not to.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>
    /// Only the first ParticleCount entries are live; what lies beyond is stale and gets
    /// overwritten by Spawn. The order of particles is not kept.
    /// </summary>
    private Particle[] _particles = new Particle[16];
    private float _time;
    /// <summary>
    /// Fraction of a particle still owed by the rate, carried from one step to the next.
    /// </summary>
    private float _emitDebt;

    public ParticleSettings Settings { get; set; } = new();

    /// <summary>Source of every random pick; replace it with a seeded one for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Multiplies sizes, speeds, radius and gravity (the emitter's scale).</summary>
    public float Scale { get; set; } = 1f;

    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || ParticleCount > 0;

    public int ParticleCount { get; private set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    public void Play(bool withChildren = true) => ForEach(withChildren, p =>
    {
        // An emitter that is already emitting keeps its cycle; only a stopped one restarts at time
        // 0. Particles still alive from before are kept.
        if (!p.IsEmitting)
        {
            p.IsEmitting = true;
            p._time = 0f;
            p._emitDebt = 0f;
            // The window excludes its lower bound, so it opens at -1 to include bursts set at time
            // 0.
            p.FireBursts(-1f, 0f);
        }
    });

    /// <summary>Stops emitting; live particles fade out on their own unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, p =>
    {
        p.IsEmitting = false;
        if (clear)
        {
            p.ParticleCount = 0;
        }
    });

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p.ParticleCount = 0);

    /// <summary>Emits <paramref name="count"/> particles at once (up to the maximum), playing or not.</summary>
    public void Emit(int count)
    {
        // The limit is tested before each spawn, so a request beyond it is cut short. A negative
        // maximum counts as 0, and a zero or negative count emits nothing.
        for (var i = 0; i < count && ParticleCount < Math.Max(0, Settings.MaxParticles); i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances this emitter (not its children) by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        // Ageing comes before emission, so particles born in this step start at age 0 and first
        // move in the next one.
        Age(seconds);
        if (IsEmitting)
        {
            EmitOverTime(seconds);
        }
    }

    /// <summary>Where a particle is in world space.</summary>
    public Vector2 WorldPosition(in Particle p)
    {
        if (Settings.Space == SimulationSpace.World || !IsAttached)
        {
            return p.Position;
        }

        var world = Vector3.Transform(new Vector3(p.Position, 0f), Transform.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Without a scene the time step is 0, which Simulate ignores.
    /// </summary>
    protected override void Update() => Simulate(GameObject.Scene?.Time.DeltaTime ?? 0f);

    private void EmitOverTime(float seconds)
    {
        var s = Settings;
        // The floor keeps every cycle longer than zero; a looping emitter with a Duration of 0
        // would otherwise never use up the remaining time.
        var duration = Math.Max(s.Duration, 1e-3f);
        var remaining = seconds;
        while (remaining > 0 && IsEmitting)
        {
            // Cuts the step at the end of the cycle. With a Duration of 1, _time at 0.8 and 0.5
            // seconds to go, it runs 0.2, wraps, then runs 0.3.
            var step = Math.Min(remaining, duration - _time);
            var from = _time;
            _time += step;
            remaining -= step;
            _emitDebt += s.RateOverTime * step;
            // The cast drops the fraction, which stays in the debt: a rate of 10 over 0.25 seconds
            // owes 2.5, emits 2 and carries 0.5. Particles refused at the maximum are subtracted
            // too, so they are lost rather than emitted later.
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            FireBursts(from, _time);
            if (_time >= duration)
            {
                if (!s.Looping)
                {
                    IsEmitting = false;
                    break;
                }

                _time = 0f;
                // Fires the time 0 bursts of the new cycle, which the next window, starting above
                // 0, would skip.
                FireBursts(-1f, 0f);
            }
        }
    }

    private void FireBursts(float from, float to)
    {
        foreach (var burst in Settings.Bursts)
        {
            // Open at the start and closed at the end, so a burst on the border of two successive
            // steps fires once.
            if (burst.Time > from && burst.Time <= to)
            {
                Emit(burst.Count);
            }
        }
    }

    private void Age(float seconds)
    {
        var s = Settings;
        var gravity = s.Gravity * Scale;
        var i = 0;
        while (i < ParticleCount)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                // Fills the gap with the last live particle. The index stays put because the
                // particle moved here has not been aged yet in this pass.
                _particles[i] = _particles[--ParticleCount];
                continue;
            }

            // Velocity is updated before position, so gravity already affects the movement of this
            // same step.
            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
            var t = p.NormalizedAge;
            // Size and colour are worked out from the start values each time, so the multipliers
            // do not compound from frame to frame.
            p.Size = p.StartSize * (s.SizeOverLifetime?.Evaluate(t) ?? 1f);
            p.Color = s.ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(t) : p.StartColor;
            i++;
        }
    }

    private void Spawn()
    {
        if (ParticleCount == _particles.Length)
        {
            Array.Resize(ref _particles, _particles.Length * 2);
        }

        var s = Settings;
        // Centres the spread on Direction: with a Direction of 0 and a Spread of 90, a random 0.75
        // gives 22.5 degrees.
        var angle = (s.Direction + (((float)Random.NextDouble() - 0.5f) * s.Spread)) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // The offset lies along the direction of flight, so particles start on the line they
        // travel and move outwards when their speed is positive.
        var offset = dir * (s.Radius * Scale * (float)Random.NextDouble());
        var origin = Vector2.Zero;
        // World-space particles take the emitter's position once, at birth; local ones start
        // around zero and get the transform when read.
        if (s.Space == SimulationSpace.World && IsAttached)
        {
            var w = Transform.Position;
            origin = new Vector2(w.X, w.Y);
        }

        var size = s.StartSize.Pick(Random) * Scale;
        var color = s.StartColor.Pick(Random);
        // Size and Color are set for age 0 because the particle may be drawn before its first
        // ageing. The lifetime floor keeps the division in NormalizedAge above zero.
        _particles[ParticleCount++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * (s.StartSpeed.Pick(Random) * Scale),
            Lifetime = Math.Max(s.StartLifetime.Pick(Random), 1e-3f),
            StartSize = size,
            Size = size * (s.SizeOverLifetime?.Evaluate(0f) ?? 1f),
            StartColor = color,
            Color = s.ColorOverLifetime is { } g ? color * g.Evaluate(0f) : color,
        };
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        // A detached emitter has no hierarchy to search, so it acts on itself alone. Otherwise
        // inactive children are included, so they are stopped or cleared as well.
        if (!withChildren || !IsAttached)
        {
            action(this);
            return;
        }

        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            action(p);
        }
    }
}
