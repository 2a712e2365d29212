/*
 * Drives particle emitters by hand through Emit, Play and Simulate, with no game loop, and reads
 * the particle list back. The tests cover how many particles are born and when they die, how one
 * particle moves and fades, where its quad lands on screen, and how calls on a parent emitter
 * reach its child. Make builds each emitter, so settings and the random seed are in place before
 * anything is emitted.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.Tests.Graphics;

namespace Casefile.Platform.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The fixed seed keeps random choices repeatable between runs. Passing a parent puts the new
    /// object under it, which the child emitter test relies on.
    /// </summary>
    private static ParticleSystem Make(ParticleSettings settings, GameObject? parent = null)
    {
        var go = parent == null ? new GameObject("fx") : new GameObject("fx", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Settings = settings;
        ps.Random = new Random(1);
        return ps;
    }

    [Theory]
    [InlineData(25, 1000, 25)]
    [InlineData(25, 10, 10)]
    [InlineData(0, 10, 0)]
    public void Emit_adds_particles_up_to_the_maximum(int count, int max, int expected)
    {
        var ps = Make(new ParticleSettings { MaxParticles = max });
        ps.Emit(count);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Rate_and_bursts_emit_per_cycle_and_particles_die_at_their_lifetime()
    {
        var settings = new ParticleSettings { Duration = 1f, RateOverTime = 10f, StartLifetime = 10f, Looping = true };
        settings.Bursts.Add(new ParticleBurst(0f, 3));
        settings.Bursts.Add(new ParticleBurst(0.5f, 5));
        var ps = Make(settings);
        ps.Play();
        // The burst at time 0 fires inside Play, before any Simulate call.
        Assert.Equal(3, ps.ParticleCount);
        for (var i = 0; i < 8; i++)
        {
            ps.Simulate(0.25f);
        }

        // Two cycles of 10 by rate + 3 + 5, and the third cycle's opening burst at 2 s.
        Assert.Equal(39, ps.ParticleCount);

        var once = Make(new ParticleSettings { Duration = 1f, RateOverTime = 4f, StartLifetime = 0.5f, Looping = false });
        once.Play();
        // Emission ends at 1 s, but particles born late in that second live 0.5 s more, so the
        // system still counts as playing. The next 0.6 s outlasts them.
        once.Simulate(1f);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsPlaying);
        once.Simulate(0.6f);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_change_colour_and_size_over_life()
    {
        var ps = Make(new ParticleSettings
        {
            StartSpeed = 0f,
            StartLifetime = 2f,
            StartSize = 10f,
            StartColor = Color.White,
            Gravity = new Vector2(0f, 100f),
            ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, Color.Clear)),
            SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f)),
        });
        // Scale multiplies both gravity and size: 100 becomes 200 px/s², and a start size of 10
        // becomes 20, which the curve halves to 10 at half of the lifetime.
        ps.Scale = 2f;
        ps.Emit(1);
        ps.Simulate(0.5f);
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        // Velocity is updated before position in a step: speed 100 moves it 50, then speed 200
        // moves it 100 more. Swapping the two would give 50, and the exact integral is 100.
        Assert.Equal(new Vector2(0f, 150f), p.Position); // 200 px/s² in two half-second steps
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(10f, p.Size, 3);
    }

    [Fact]
    public void Renderer_draws_a_square_per_particle_at_its_screen_place()
    {
        var ps = Make(new ParticleSettings { StartSpeed = 0f, StartSize = 8f, StartLifetime = 5f, StartColor = Color.White });
        ps.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        ps.Emit(3);
        var renderer = new RecordingRenderer();
        ParticleRenderer.Draw(renderer, ps, Matrix3x2.CreateTranslation(0f, 100f));
        Assert.Equal(3, renderer.Quads.Count);
        // The centre is the emitter's (10, 20) plus the view's (0, 100), so (10, 120); half of
        // size 8 on either side gives the two corners.
        Assert.Equal((new Vector2(6f, 116f), new Vector2(14f, 124f)), (renderer.Quads[0].Quad.TopLeft, renderer.Quads[0].Quad.BottomRight));
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves()
    {
        var local = Make(new ParticleSettings { StartSpeed = 0f, StartLifetime = 5f, Space = SimulationSpace.Local });
        var world = Make(new ParticleSettings { StartSpeed = 0f, StartLifetime = 5f, Space = SimulationSpace.World });
        local.Emit(1);
        world.Emit(1);
        local.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        world.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        // A local particle is stored relative to the emitter and moves with it; a world particle
        // keeps the place where it was born.
        Assert.Equal(new Vector2(50f, 0f), local.WorldPosition(local.Particles[0]));
        Assert.Equal(Vector2.Zero, world.WorldPosition(world.Particles[0]));
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_emitters()
    {
        var parent = Make(new ParticleSettings { RateOverTime = 100f, StartLifetime = 5f });
        var child = Make(new ParticleSettings { RateOverTime = 100f, StartLifetime = 5f }, parent.GameObject);
        parent.Play();
        Assert.True(child.IsEmitting);
        parent.Simulate(0.1f);
        child.Simulate(0.1f);
        // Stop ends emission but leaves living particles to finish, on the child too. Removing
        // them takes Clear.
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.True(child.ParticleCount > 0);
        parent.Clear();
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));

        parent.Play(withChildren: false);
        Assert.False(child.IsEmitting);
        parent.Stop(clear: true);
        Assert.False(parent.IsPlaying);
    }
}
