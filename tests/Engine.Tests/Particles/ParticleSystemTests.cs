/*
 * Checks the particle simulation in two settings. ParticleSystemTests uses bare scene objects
 * without an engine, so a system moves only when Simulate is called, and the fixed seed and zero
 * spread from NewSystem make results repeatable. ParticlePauseTests attaches systems to an engine
 * to check how Simulate, Play, Pause and Stop interact with frames. Simulate restarts the system
 * unless told restart: false, so tests that continue a run pass that explicitly.
 */
using System.Numerics;

namespace ScoopKitchen.Engine.Tests.Particles;

/// <summary>Particle emission, motion and looks, driven by Simulate on bare objects.</summary>
public class ParticleSystemTests
{
    /// <summary>
    /// Simulating this long performs one fixed step, enough to bring a waiting burst out with
    /// hardly any ageing.
    /// </summary>
    private const float Step = ParticleSystem.SimulationStep;

    /// <summary>A system on an object of its own, fixed seed, nothing random unless a test asks.</summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setup = null, SceneObject? obj = null)
    {
        // These defaults go in before setup, so a test can override any of them. The 10 s lifetime
        // keeps particles from dying in tests that count emissions.
        var ps = new ParticleSystem { autoSeed = false, seed = 7, spread = 0, lifetime = 10, duration = 5 };
        setup?.Invoke(ps);
        (obj ?? new SceneObject("fx")).AddComponent(ps);
        return ps;
    }

    /// <summary>
    /// Absolute tolerance, inclusive at the limit; the message gives both values, which a bare
    /// Assert.True would not.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        static ParticleSystem Make(int seed) => NewSystem(p =>
        {
            // Turns on several random properties at once, so a draw taken from anywhere but the
            // seeded generator would break the equality below.
            p.seed = seed; p.burstCount = 20; p.emissionRate = 40; p.spread = 90; p.speedRandom = 0.5f;
            p.lifetimeRandom = 0.5f; p.sizeRandom = 0.3f; p.spin = 90; p.emitBox = new Vector2(50, 10);
        });
        var a = Make(3);
        var b = Make(3);
        var c = Make(4);
        a.Simulate(0.5f);
        b.Simulate(0.5f);
        c.Simulate(0.5f);
        Assert.True(a.Particles.SequenceEqual(b.Particles));
        Assert.False(a.Particles.SequenceEqual(c.Particles));

        // Particles is a view of the system's current particles, so the first run has to be copied
        // before the second replaces it.
        var first = a.Particles.ToArray();
        a.Simulate(0.5f); // restarts: the same play again
        Assert.True(a.Particles.SequenceEqual(first));
    }

    [Fact]
    public void Automatic_seeds_differ_between_systems()
    {
        // Both systems carry the same seed, 7, from NewSystem; autoSeed has to override it for
        // their particles to differ.
        var a = NewSystem(p => { p.autoSeed = true; p.burstCount = 10; p.spread = 180; });
        var b = NewSystem(p => { p.autoSeed = true; p.burstCount = 10; p.spread = 180; });
        a.Simulate(0.1f);
        b.Simulate(0.1f);
        Assert.False(a.Particles.SequenceEqual(b.Particles));
    }

    [Theory]
    [InlineData(25, 500, 25)]
    [InlineData(50, 20, 20)]
    [InlineData(0, 500, 0)]
    public void A_burst_comes_out_at_play_up_to_the_limit(int burst, int max, int expected)
    {
        var ps = NewSystem(p => { p.burstCount = burst; p.maxParticles = max; });
        ps.Play();
        Assert.Equal(0, ps.particleCount); // out at the next step, where the object is then
        ps.Simulate(Step, restart: false);
        Assert.Equal(expected, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.age <= Step + 1e-6f));
    }

    [Fact]
    public void The_stream_follows_the_rate_for_the_duration_then_stops()
    {
        var ps = NewSystem(p => { p.emissionRate = 30; p.duration = 1; });
        ps.Simulate(0.5f);
        // 30 per second for 0.5 s makes 15; 14 is accepted because rounding may push the last one
        // into the next step.
        Assert.InRange(ps.particleCount, 14, 15);
        Assert.True(ps.isPlaying);
        // Reaches 1.5 s, past the 1 s duration, so the total stops at 30 x 1 rather than 45.
        ps.Simulate(1f, restart: false);
        Assert.Equal(30, ps.particleCount);
        // Two separate states: emission has ended, yet the system counts as alive while its
        // particles last.
        Assert.False(ps.isPlaying);
        Assert.True(ps.isAlive);
        // Emitted evenly: ages spread over the second, one thirtieth apart.
        var ages = ps.Particles.ToArray().Select(p => p.age).OrderBy(a => a).ToArray();
        for (int i = 1; i < ages.Length; i++) Near(1f / 30f, ages[i] - ages[i - 1], 2e-3f);
    }

    [Fact]
    public void A_looping_system_keeps_emitting_and_bursts_at_each_cycle()
    {
        var ps = NewSystem(p => { p.looping = true; p.duration = 0.5f; p.burstCount = 4; p.emissionRate = 10; });
        // The extra 0.01 s carries the run safely past the cycle that begins at 2.0, so its burst
        // is included.
        ps.Simulate(2.01f);
        Assert.True(ps.isPlaying);
        // Bursts at 0, 0.5, 1.0, 1.5, 2.0 and a stream of 10 per second.
        Assert.Equal(5 * 4 + 20, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = NewSystem(p => { p.burstCount = 10; p.lifetime = 0.5f; p.duration = 0.1f; });
        // Checks either side of the 0.5 s lifetime, at 0.45 and 0.55 s. The duration of 0.1 s is
        // over by then, so nothing new replaces the dead and isAlive can turn false.
        ps.Simulate(0.45f);
        Assert.Equal(10, ps.particleCount);
        ps.Simulate(0.1f, restart: false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void Random_lifetimes_stay_within_their_share()
    {
        var ps = NewSystem(p => { p.burstCount = 200; p.lifetime = 2; p.lifetimeRandom = 0.25f; });
        ps.Simulate(Step);
        var lives = ps.Particles.ToArray().Select(p => p.life).ToArray();
        // The share works both ways: 2 s give or take 25 percent is 1.5 to 2.5 s. The check below
        // wants more than half of that range used, so a constant lifetime cannot pass.
        Assert.All(lives, l => Assert.InRange(l, 1.5f, 2.5f));
        Assert.True(lives.Max() - lives.Min() > 0.5f);
    }

    [Theory]
    [InlineData(0f, -100f)]
    [InlineData(50f, 0f)]
    public void Gravity_accelerates_particles_its_way(float gx, float gy)
    {
        var ps = NewSystem(p => { p.burstCount = 1; p.speed = 0; p.gravity = new Vector2(gx, gy); });
        ps.Simulate(Step);
        ps.Simulate(1f, restart: false);
        var q = ps.Particles[0];
        // The formulas use the particle's own age, not the time requested, because it was born
        // during the first step. At age 1 with gravity -100 they give a fall of 50 and a velocity
        // of -100.
        float t = q.age;
        Near(0.5f * gx * t * t, q.position.X, 0.05f);
        Near(0.5f * gy * t * t, q.position.Y, 0.05f);
        Near(gx * t, q.velocity.X, 0.05f);
        Near(gy * t, q.velocity.Y, 0.05f);
    }

    [Fact]
    public void Particles_leave_within_the_cone_around_the_angle()
    {
        var ps = NewSystem(p => { p.burstCount = 300; p.angle = 90; p.spread = 30; p.speed = 100; p.speedRandom = 0.2f; });
        ps.Simulate(Step);
        foreach (var p in ps.Particles)
        {
            float deg = MathF.Atan2(p.velocity.Y, p.velocity.X) * 180f / MathF.PI;
            // Spread is the full width of the cone: 30 degrees around 90 means 15 to each side.
            // Speed varies by its share both ways, 100 give or take 20.
            Assert.InRange(deg, 75f - 1e-3f, 105f + 1e-3f);
            Assert.InRange(p.velocity.Length(), 80f - 1e-3f, 120f + 1e-3f);
        }
    }

    [Fact]
    public void Size_and_colour_follow_the_share_of_life()
    {
        var ps = NewSystem(p =>
        {
            p.burstCount = 1; p.lifetime = 1; p.startSize = 10; p.endSize = 30;
            p.startColor = new Color(1, 0.5f, 0, 1); p.endColor = new Color(1, 1, 1, 0);
        });
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        Near(0.5f, p.age);
        // Lifetime is 1, so the age is also the share of life: at 0.5 the size is 20, alpha 0.5
        // and green 0.75.
        Near(10f + 20f * p.age, p.size);
        Near(1f - p.age, p.color.a);
        Near(0.5f + 0.5f * p.age, p.color.g);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_live_particles()
    {
        var ps = NewSystem(p => { p.looping = true; p.emissionRate = 20; });
        ps.Simulate(0.5f);
        int live = ps.particleCount;
        ps.Stop();
        ps.Simulate(0.5f, restart: false);
        Assert.False(ps.isPlaying);
        // With a 10 s lifetime nothing dies in this half second, so an unchanged count means that
        // no particle was added after Stop.
        Assert.Equal(live, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        ps.Simulate(0.5f, restart: false);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // Clear removes particles but leaves the system playing, unlike Stop(clear: true) above.
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Simulate_in_fixed_steps_matches_one_long_step()
    {
        var stepped = NewSystem(p => { p.burstCount = 5; p.spread = 60; p.gravity = new Vector2(0, -300); });
        var single = NewSystem(p => { p.burstCount = 5; p.spread = 60; p.gravity = new Vector2(0, -300); });
        stepped.Simulate(1f);
        // Gravity of -300 should add a fall of 150 in one second. One long step using just the
        // starting velocity would add 0, and just the final velocity 300, so the step has to
        // account for the change in between.
        single.Simulate(1f, fixedTimeStep: false);
        Assert.Equal(5, stepped.particleCount);
        for (int i = 0; i < 5; i++)
        {
            // Pairing by index works because both systems share the seed and emit in the same
            // order.
            Near(single.Particles[i].position.X, stepped.Particles[i].position.X, 0.01f);
            Near(single.Particles[i].position.Y, stepped.Particles[i].position.Y, 0.01f);
            Near(1f, stepped.Particles[i].age, 1e-4f);
        }
    }

    [Fact]
    public void Children_play_stop_clear_and_simulate_with_their_parent_unless_told_otherwise()
    {
        var root = new SceneObject("root");
        // Has no particle system itself, so calls on the parent must search past it to reach the
        // one on the leaf.
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.SetParent(root);
        leaf.SetParent(mid);
        var parent = NewSystem(p => p.burstCount = 3, root);
        var child = NewSystem(p => p.burstCount = 2, leaf);

        parent.Play(withChildren: false);
        Assert.True(parent.isPlaying);
        Assert.False(child.isPlaying);
        parent.Play();
        Assert.True(child.isPlaying);

        parent.Simulate(0.1f);
        Assert.Equal(3, parent.particleCount);
        Assert.Equal(2, child.particleCount);
        // Continues the parent alone: it reaches 0.2 s while the child stays at 0.1 s.
        parent.Simulate(0.1f, withChildren: false, restart: false);
        Near(0.2f, parent.Particles[0].age);
        Near(0.1f, child.Particles[0].age);

        parent.Clear(withChildren: false);
        Assert.Equal(2, child.particleCount);
        parent.Stop(clear: true);
        Assert.False(child.isPlaying);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_where_they_were_emitted_and_local_ones_move_with_the_system()
    {
        // Turned by 90 degrees, so a particle aimed at angle 0 should leave upwards in world
        // space.
        var worldObj = new SceneObject("world") { LocalPosition = new Vector3(100, 50, 0), LocalEulerAngles = new Vector3(0, 0, 90) };
        var localObj = new SceneObject("local") { LocalPosition = new Vector3(100, 50, 0) };
        var world = NewSystem(p => { p.burstCount = 1; p.speed = 10; p.angle = 0; }, worldObj);
        var local = NewSystem(p => { p.burstCount = 1; p.speed = 10; p.angle = 0; p.worldSpace = false; }, localObj);
        world.Simulate(Step);
        local.Simulate(Step);
        // Emitted at the object; the direction turns with it (0 degrees + 90 = up).
        Near(100f, world.Particles[0].position.X);
        // The particle already moves during the step that emits it, hence the 10 x Step beyond the
        // object's height of 50.
        Near(50f + 10f * Step, world.Particles[0].position.Y);
        Near(10f, world.Particles[0].velocity.Y);
        Near(10f * Step, local.Particles[0].position.X);
        Near(0f, local.Particles[0].position.Y);

        // Both objects jump 400 units left after emission. The world-space particle must show no
        // trace of it, and the local one keeps coordinates relative to its object, so its numbers
        // do not change either.
        worldObj.LocalPosition = new Vector3(-300, 0, 0);
        localObj.LocalPosition = new Vector3(-300, 0, 0);
        world.Simulate(1f, restart: false);
        local.Simulate(1f, restart: false);
        Near(100f, world.Particles[0].position.X);
        Near(60f + 10f * Step, world.Particles[0].position.Y);
        Near(10f + 10f * Step, local.Particles[0].position.X); // local to the system: drawn wherever it now is
    }

    [Fact]
    public void Particles_start_inside_the_emit_box()
    {
        var ps = NewSystem(p => { p.burstCount = 200; p.speed = 0; p.emitBox = new Vector2(40, 10); }, new SceneObject("o") { LocalPosition = new Vector3(5, 5, 0) });
        ps.Simulate(Step);
        foreach (var p in ps.Particles)
        {
            // The box is centred on the object at (5, 5) and emitBox is its full size: 40 x 10
            // reaches 20 sideways and 5 up and down. Speed 0 keeps particles from flying out
            // before the check.
            Assert.InRange(p.position.X, 5 - 20f, 5 + 20f);
            Assert.InRange(p.position.Y, 5 - 5f, 5 + 5f);
        }
    }

    [Fact]
    public void Stepping_allocates_nothing()
    {
        var ps = NewSystem(p => { p.looping = true; p.emissionRate = 400; p.burstCount = 50; p.lifetime = 0.5f; p.spin = 30; p.spread = 120; });
        // Runs for twice the particle lifetime first, so births and deaths balance at about 400 x
        // 0.5 = 200 particles before measuring begins.
        ps.Simulate(1f);
        // The best of three rounds: a round may catch the runtime's own one-off work (tiering), never ours.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) ps.Simulate(Step, withChildren: false, restart: false);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Guards against an empty pass: a system with no particles would allocate nothing either.
        Assert.True(ps.particleCount > 100);
    }
}

/// <summary>A simulated system holds still until it plays again, so frames do not move it on.</summary>
public class ParticlePauseTests
{
    private readonly GameEngine _engine = new(new MemoryResources());

    /// <summary>
    /// Unlike NewSystem, this attaches the system to an engine's object, so RunFrame can advance
    /// it; the burst of 3 gives the tests ages to follow.
    /// </summary>
    private ParticleSystem Live(Action<ParticleSystem> setup)
    {
        var o = _engine.CreateObject("fx");
        var ps = new ParticleSystem { autoSeed = false, seed = 2, spread = 0, lifetime = 10, duration = 5, burstCount = 3 };
        setup(ps);
        o.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void After_a_simulation_frames_leave_it_until_play_and_stop_clears_the_pause()
    {
        var ps = Live(_ => { });
        ps.Simulate(0.5f);
        Assert.True(ps.isPaused);
        // Saved because later checks are relative to it: frames must add nothing while paused and
        // 0.1 s once playing.
        float age = ps.Particles[0].age;
        _engine.RunFrame(0.1f);
        Assert.Equal(age, ps.Particles[0].age);

        // Play after a pause resumes: the particle goes on from its saved age, where a restart
        // would have replaced it with a new one.
        ps.Play();
        Assert.False(ps.isPaused);
        _engine.RunFrame(0.1f);
        Assert.Equal(age + 0.1f, ps.Particles[0].age, 4);

        ps.Pause();
        _engine.RunFrame(0.1f);
        Assert.Equal(age + 0.1f, ps.Particles[0].age, 4);
        ps.Stop(clear: true);
        Assert.False(ps.isPaused);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Simulating_a_stopped_empty_system_without_restart_runs_it_from_its_start()
    {
        var ps = Live(_ => { });
        // With nothing emitted yet there is nothing to continue, so the call behaves like a fresh
        // play and the burst comes out.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(0.5f, ps.Particles[0].age, 4);

        // Stopped but with particles left, it only ages them.
        ps.Stop();
        // Ages go from 0.5 to 0.75 s and the count stays 3, so the presence of particles is what
        // keeps this call from bursting again.
        ps.Simulate(0.25f, restart: false);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(0.75f, ps.Particles[0].age, 4);
    }
}
