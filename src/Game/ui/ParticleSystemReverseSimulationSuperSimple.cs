using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Plays an effect's particle systems backwards from <see cref="startTime"/> down to their start:
/// every frame the effect is cleared and each system re-simulated from its start up to a time that
/// shrinks by the frame time, with the seed held fixed, so the particles run back into their emitters.
/// The system on this object is the root of the effect; the others lie below it.
/// </summary>
public sealed class ParticleSystemReverseSimulationSuperSimple : Component
{
    public ParticleSystem[]? particleSystems;
    public float[] simulationTimes = Array.Empty<float>();
    public float startTime = 2f;
    public float simulationSpeedScale = 1f;

    private void Initialize()
    {
        var found = new List<ParticleSystem>();
        Collect(SceneObject, found);
        particleSystems = found.ToArray();
        simulationTimes = new float[particleSystems.Length];
    }

    /// <summary>The systems of the object and its active descendants: own object first, then depth first.</summary>
    private static void Collect(SceneObject o, List<ParticleSystem> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps && !ps.IsDestroyed) into.Add(ps);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Collect(child, into);
        }
    }

    protected override void OnEnable()
    {
        if (particleSystems is null) Initialize();
        Array.Clear(simulationTimes);
        if (particleSystems!.Length == 0) return;
        // Hidden systems keep their particles: start from an empty effect, so the playback begins at startTime again.
        particleSystems[0].Stop(withChildren: true, clear: true);
        particleSystems[0].Simulate(startTime, withChildren: true, restart: false, fixedTimeStep: true);
    }

    protected override void OnFrame()
    {
        var systems = particleSystems;
        if (systems is null || systems.Length == 0) return;
        systems[0].Stop(withChildren: true, clear: true);
        var time = Engine.Time;
        for (int i = systems.Length - 1; i >= 0; i--)
        {
            var ps = systems[i];
            bool autoSeed = ps.autoSeed;
            ps.autoSeed = false;
            ps.Play(withChildren: false);
            float dt = ps.useUnscaledTime ? time.unscaledDeltaTime : time.deltaTime;
            simulationTimes[i] -= dt * ps.simulationSpeed * simulationSpeedScale;
            float t = startTime + simulationTimes[i];
            ps.Simulate(t, withChildren: false, restart: false, fixedTimeStep: true);
            ps.autoSeed = autoSeed;
            if (t < 0)
            {
                ps.Play(withChildren: false);
                ps.Stop(withChildren: false, clear: true);
            }
        }
    }
}
