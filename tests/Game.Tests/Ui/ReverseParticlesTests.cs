/*
 * Checks an effect that is played backwards from its 2 second mark, by comparing particle ages
 * with the time that should be left. Effect builds a root system with a child system and the
 * reverse component, brings them to life at 30 frames a second, and hands them to the test. From
 * there a test advances the driver and reads the effect time through Shown. The particles live 10
 * s, far longer than the 2 s played, so none dies of age and an empty system means the playback
 * has passed its start.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>An effect played backwards by re-simulating it each frame from its start with a fixed seed.</summary>
[Collection("Game statics")]
public class ReverseParticlesTests
{
    private readonly GameFixture f = new();

    private static ParticleSystem System(int seed, int burst) => new()
    {
        burstCount = burst, lifetime = 10, speed = 120, speedRandom = 0.5f, spread = 360, duration = 5,
        gravity = new Vector2(0, -40), seed = seed, autoSeed = false,
    };

    private (ParticleSystemReverseSimulationSuperSimple reverse, ParticleSystem root, ParticleSystem child) Effect(
        float speedScale = 1, float childSpeed = 1, bool childUnscaled = false, bool rootAutoSeed = false)
    {
        // The frame time is set before the objects come to life, so n frames take n / 30 s off a
        // system at normal speed.
        f.driver.FrameTime = 1f / 30f;
        var o = new SceneObject("Fx");
        var root = System(3, 12);
        root.autoSeed = rootAutoSeed;
        o.AddComponent(root);
        var childObject = new SceneObject("Sparks");
        var child = System(4, 6);
        child.simulationSpeed = childSpeed;
        child.useUnscaledTime = childUnscaled;
        childObject.AddComponent(child);
        childObject.SetParent(o);
        // The reverse component goes on after the child is in place and before the object is
        // attached, so both systems are in its list, root first, when it starts. Bring already
        // shows the 2 s state, without a frame.
        var reverse = new ParticleSystemReverseSimulationSuperSimple { simulationSpeedScale = speedScale };
        o.AddComponent(reverse);
        f.engine.Attach(o, f.canvas);
        f.engine.Lifecycle.Bring(o);
        return (reverse, root, child);
    }

    /// <summary>The effect time a system shows: the age of its burst.</summary>
    private static float Shown(ParticleSystem ps) => ps.particleCount == 0 ? float.NaN : ps.Particles.ToArray().Max(p => p.age);

    [Fact]
    public void Two_seconds_at_30_fps_run_back_a_frame_at_a_time_and_are_empty_from_frame_61()
    {
        var (reverse, root, child) = Effect();
        Assert.Equal(new[] { root, child }, reverse.particleSystems);
        Assert.Equal(2f, Shown(root), 3);

        // The same system simulated forwards to the same moment: the playback shows exactly that.
        var twin = System(3, 12);
        new SceneObject("Twin").AddComponent(twin);
        for (int frame = 1; frame <= 70; frame++)
        {
            f.driver.Frame();
            float t = 2f - frame / 30f;
            // Frame 60 lands on 2 - 60/30 = 0, where rounding may fall on either side, so neither
            // branch checks it. Frame 61 is clearly below zero.
            if (frame < 60)
            {
                Assert.Equal(t, Shown(root), 3);
                Assert.Equal(t, reverse.startTime + reverse.simulationTimes[0], 3);
                // The twin gets the component's own time and not t, since the particles are
                // compared for exact equality and a rounding difference would break it.
                twin.Simulate(reverse.startTime + reverse.simulationTimes[0]);
                Assert.True(twin.Particles.SequenceEqual(root.Particles), $"frame {frame}");
            }
            if (frame >= 61)
            {
                Assert.Equal(0, root.particleCount);
                Assert.Equal(0, child.particleCount);
            }
        }
    }

    [Fact]
    public void A_speed_scale_of_2_halves_the_playback_and_a_half_speed_system_lags_behind()
    {
        var (_, root, _) = Effect(speedScale: 2);
        // 29 frames leave 2 - 58/30 = 0.067 s. Two more frames skip the exact zero at frame 30.
        f.driver.Frames(29);
        Assert.Equal(2f - 2f * 29f / 30f, Shown(root), 3);
        f.driver.Frames(2);
        Assert.Equal(0, root.particleCount); // 2 - 2 x 31/30 < 0

        // A second instance brings its own fixture, so the first effect does not share its driver.
        var g = new ReverseParticlesTests();
        var (_, slowRoot, slowChild) = g.Effect(childSpeed: 0.5f);
        g.f.driver.Frames(30);
        Assert.Equal(1f, Shown(slowRoot), 3);
        Assert.Equal(1.5f, Shown(slowChild), 3);
        g.f.driver.Frames(31);
        Assert.Equal(0, slowRoot.particleCount);
        // The root ran out at 2 - 61/30, below zero, while the child has used just 61/60 s and
        // still shows about 0.98 s.
        Assert.Equal(2f - 0.5f * 61f / 30f, Shown(slowChild), 3);
    }

    [Fact]
    public void With_the_game_paused_only_a_system_on_unscaled_time_runs_back()
    {
        var (_, root, child) = Effect(childUnscaled: true);
        f.engine.Time.timeScale = 0;
        // 15 frames are 0.5 s of unscaled time, which takes the child from 2 to 1.5 while the root
        // stays put.
        f.driver.Frames(15);
        Assert.Equal(2f, Shown(root), 3);
        Assert.Equal(1.5f, Shown(child), 3);
    }

    [Fact]
    public void Enabling_again_in_the_middle_starts_over_from_the_start_time()
    {
        var (reverse, root, _) = Effect();
        f.driver.Frames(30);
        Assert.Equal(1f, Shown(root), 3);
        reverse.SceneObject.SetActive(false);
        reverse.SceneObject.SetActive(true);
        // Checked before any frame runs: enabling alone must clear the elapsed times and show the
        // 2 s state again.
        Assert.All(reverse.simulationTimes, t => Assert.Equal(0f, t));
        Assert.Equal(2f, Shown(root), 3);
        f.driver.Frame();
        Assert.Equal(2f - 1f / 30f, Shown(root), 3);
    }

    [Fact]
    public void A_system_seeded_anew_on_each_play_keeps_that_flag_and_still_replays_the_same_particles()
    {
        var (_, root, _) = Effect(rootAutoSeed: true);
        f.driver.Frame();
        Assert.True(root.autoSeed);
        var before = root.Particles.ToArray();
        f.driver.Frame();
        Assert.True(root.autoSeed);
        // One frame further back: the same particles, each a frame younger.
        var now = root.Particles.ToArray();
        Assert.Equal(before.Length, now.Length);
        // Comparing by index also relies on the particles keeping their order from one
        // re-simulation to the next.
        for (int i = 0; i < now.Length; i++) Assert.Equal(before[i].age - 1f / 30f, now[i].age, 3);
    }
}
