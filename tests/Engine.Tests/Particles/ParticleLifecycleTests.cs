/*
 * Runs particle systems through whole engine frames, where the lifecycle tests need object
 * creation, scaled time, self-destruction and drawing to work together. Spawn configures a system
 * and attaches it to an object; RunFrame then advances it. Particle counts, ages and IsDestroyed
 * are read between frames.
 */
using System.Numerics;

namespace ScoopKitchen.Engine.Tests.Particles;

/// <summary>Particle systems in a running engine: play on create, frame time, and one-shot effects that clean up.</summary>
public class ParticleLifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no objects or time scale
    /// leak between tests.
    /// </summary>
    private readonly GameEngine _engine = new(new MemoryResources()) { RethrowErrors = true };

    /// <summary>
    /// The setup runs before AddComponent, because playOnCreate must already be set when the
    /// component is created. Setting it on the returned system would be too late for that.
    /// </summary>
    private ParticleSystem Spawn(string name, Action<ParticleSystem> setup, SceneObject? parent = null)
    {
        var o = _engine.CreateObject(name, parent);
        var ps = new ParticleSystem { autoSeed = false, spread = 0 };
        setup(ps);
        o.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Play_on_create_bursts_at_its_first_frame_where_the_object_is_then()
    {
        var ps = Spawn("burst", p => { p.playOnCreate = true; p.burstCount = 12; p.speed = 0; });
        Assert.True(ps.isPlaying);
        ps.SceneObject.LocalPosition = new Vector3(200, 100, 0); // placed after it was made
        _engine.RunFrame(1 / 60f);
        Assert.Equal(12, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector2(200, 100), p.position));
    }

    [Fact]
    public void Frames_advance_by_scaled_or_unscaled_time_times_the_simulation_speed()
    {
        var scaled = Spawn("scaled", p => { p.playOnCreate = true; p.burstCount = 1; p.lifetime = 10; p.simulationSpeed = 2; });
        var unscaled = Spawn("unscaled", p => { p.playOnCreate = true; p.burstCount = 1; p.lifetime = 10; p.useUnscaledTime = true; });
        _engine.RunFrame(0.1f);
        // Halves the scaled clock for the next two frames; the unscaled system must not notice.
        _engine.Time.timeScale = 0.5f;
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        // The burst lives through the first frame too: scaled 2 x (0.1 + 0.05 + 0.05), unscaled 0.1 x 3.
        Assert.Equal(0.4f, scaled.Particles[0].age, 1e-4f);
        Assert.Equal(0.3f, unscaled.Particles[0].age, 1e-4f);
    }

    [Fact]
    public void A_one_shot_effect_destroys_itself_once_it_and_its_children_are_done()
    {
        // Timed so the parent finishes first: after Play its particles live 0.3 s and the child's
        // 0.6 s. Five frames (0.5 s) empty the parent alone, and three more (0.8 s) outlast the
        // child too.
        var ps = Spawn("confetti", p => { p.burstCount = 8; p.lifetime = 0.3f; p.duration = 0.1f; p.destroyWhenDone = true; });
        var sparkle = Spawn("sparkle", p => { p.burstCount = 3; p.lifetime = 0.6f; p.duration = 0.1f; }, ps.SceneObject);
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        Assert.False(ps.SceneObject.IsDestroyed); // never played yet: not done, just waiting
        ps.Play();
        _engine.RunFrame(0.1f);
        Assert.Equal(8, ps.particleCount);
        Assert.Equal(3, sparkle.particleCount);
        for (int i = 0; i < 4; i++) _engine.RunFrame(0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.SceneObject.IsDestroyed); // the child's particles still live
        for (int i = 0; i < 3; i++) _engine.RunFrame(0.1f);
        Assert.True(ps.SceneObject.IsDestroyed);
        Assert.True(sparkle.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_looping_effect_is_never_done()
    {
        // Five particles a second living 0.2 s leave about one alive at a time, so a moment with
        // none must not count as done while the system loops.
        var ps = Spawn("fountain", p => { p.playOnCreate = true; p.looping = true; p.emissionRate = 5; p.lifetime = 0.2f; p.destroyWhenDone = true; });
        for (int i = 0; i < 60; i++) _engine.RunFrame(0.1f);
        Assert.False(ps.SceneObject.IsDestroyed);
        ps.Stop();
        // Stop ends the emission; half a second then outlasts the last 0.2 s particle, which lets
        // destroyWhenDone act.
        for (int i = 0; i < 5; i++) _engine.RunFrame(0.1f);
        Assert.True(ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_draw_list_carries_the_system_for_the_renderer()
    {
        var ps = Spawn("fx", p => { p.playOnCreate = true; p.burstCount = 2; });
        _engine.RunFrame(0.1f);
        var item = Assert.Single(_engine.BuildDrawList(), d => d.Kind == DrawKind.Particles);
        Assert.Same(ps, item.Component);
        Assert.Equal(2, ((ParticleSystem)item.Component).Particles.Length);
    }
}
