/*
 * Steps a particle system by hand and checks emission, ageing, colour, simulation space and
 * allocation. Each test opens a Runtime first, builds its system through MakeSystem, then drives
 * it with Play or Emit followed by Simulate. No frame loop runs here, so a system's time is the
 * sum of the steps passed to Simulate.
 */
using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Engine.Tests;

[Collection(SerialCollection.Name)]
public class RenderParticleTests
{
    static ParticleSystem MakeSystem(Action<ParticleSystem> setup)
    {
        // Setup runs before AddComponent, so the component joins its object already configured.
        // With PlayOnAwake off and a rate of 0, particles come only from what a test asks for.
        var obj = new SceneObject("fx");
        var system = new ParticleSystem { PlayOnAwake = false, EmissionRate = 0 };
        setup(system);
        obj.AddComponent(system);
        return system;
    }

    [Fact]
    public void A_runtimes_particles_draw_the_same_however_many_systems_other_runtimes_make()
    {
        static Vector3[] FirstBurst()
        {
            using var rt = new Runtime();
            var system = MakeSystem(s =>
            {
                s.Bursts = [new ParticleBurst(0f, 4)];
                s.StartSpeed = new FloatRange(1f, 5f);
                s.ShapeAngle = 60f;
            });
            system.Play();
            system.Simulate(0.1f);
            // The velocities are copied into an array before the using ends the runtime that owns
            // the system.
            return system.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }

        var first = FirstBurst();
        Assert.NotEqual(first[0], first[1]); // the draws are random
        // Makes three more systems in another runtime between the two bursts. A random seed taken
        // from a process-wide count of systems would shift here and change the second burst.
        using (new Runtime())
            for (var i = 0; i < 3; i++) MakeSystem(_ => { });
        Assert.Equal(first, FirstBurst());
    }

    [Fact]
    public void Bursts_fire_at_their_time_and_particles_die_after_their_lifetime()
    {
        using var rt = new Runtime();
        var system = MakeSystem(s =>
        {
            s.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3)];
            s.StartLifetime = 0.8f;
            s.Looping = false;
            s.Duration = 2f;
        });
        system.Play();
        system.Simulate(0.1f);
        Assert.Equal(5, system.Count);
        // The step from 0.1 to 0.55 crosses the burst at 0.5. The first five are still under their
        // 0.8 s lifetime, so 5 + 3 = 8.
        system.Simulate(0.45f); // t = 0.55
        Assert.Equal(8, system.Count);
        system.Simulate(0.3f); // t = 0.85: the first five are 0.85 s old
        Assert.Equal(3, system.Count);
        // Time passes the 2 s duration without looping, and the last three outlive their 0.8 s, so
        // playing stops and the count reaches 0.
        system.Simulate(2f);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.Count);
    }

    [Fact]
    public void Emission_is_capped_by_capacity_and_colour_blends_over_life()
    {
        using var rt = new Runtime();
        var system = MakeSystem(s =>
        {
            s.MaxParticles = 10;
            s.StartLifetime = 2f;
            s.StartColor = new Color(1, 0.5f, 0, 1);
            s.ColorOverLifeStart = Color.White;
            s.ColorOverLifeEnd = Color.Clear;
        });
        system.Emit(25);
        Assert.Equal(10, system.Count);
        system.Simulate(1f);
        var c = system.ColorOf(system.Particles[0]);
        // At 1 s of a 2 s life the blend of white and clear is 0.5 in each channel. Multiplied by
        // the start colour (1, 0.5, 0, 1) that gives (0.5, 0.25, 0, 0.5).
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_local_ones_follow_it()
    {
        using var rt = new Runtime();
        ParticleSystem Make(SimulationSpace space) => MakeSystem(s =>
        {
            s.SimulationSpace = space;
            s.StartSpeed = 0f;
            s.ShapeRadius = 0f;
            s.StartLifetime = 5f;
        });
        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        world.Emit(1);
        local.Emit(1);
        // The emitters move only after emitting. With zero speed and radius each particle sits
        // exactly at its origin, so any offset comes from the simulation space alone.
        world.Transform.Position = local.Transform.Position = new Vector3(10, 0, 0);
        world.Simulate(0.1f);
        local.Simulate(0.1f);
        Assert.Equal(Vector3.Zero, world.WorldPositionOf(world.Particles[0]));
        Assert.Equal(new Vector3(10, 0, 0), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void Gravity_pulls_down_and_simulating_allocates_nothing()
    {
        using var rt = new Runtime();
        var system = MakeSystem(s =>
        {
            s.MaxParticles = 500;
            s.StartSpeed = 0f;
            s.GravityModifier = 1f;
            s.StartLifetime = 100f;
            s.EmissionRate = 200f;
            s.SimulationSpace = SimulationSpace.World;
        });
        system.Play();
        // Runs once before measuring so that first-use allocations stay out of the count. It emits
        // about 100 particles; the 100 measured steps would add some 667 more, so the cap of 500
        // is reached inside the measured stretch.
        system.Simulate(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) system.Simulate(1f / 30f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(500, system.Count);
        Assert.True(system.Particles[0].Velocity.Y < -9f);
    }
}
