using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>One live particle. Position and velocity are in world space for a world-space system, else local to it.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>Degrees.</summary>
    public float rotation, size;
    public Color color;
    /// <summary>Seconds lived, and the seconds it lives in all.</summary>
    public float age, life;
    /// <summary>Degrees per second.</summary>
    public float spinSpeed;
    /// <summary>This particle's share of the size randomness (multiplies the size over life).</summary>
    public float sizeFactor;
}

/// <summary>
/// A particle system: emits sprites that move, fall, shrink and fade over their lifetime. A burst
/// comes out when it plays (and again at each new cycle of a looping system), and a steady stream
/// at <see cref="emissionRate"/> while it emits. A non-looping system emits for
/// <see cref="duration"/> seconds. Particles live in a preallocated array of
/// <see cref="maxParticles"/>; the renderer reads <see cref="Particles"/>.
///
/// The random variations (<see cref="lifetimeRandom"/>, <see cref="speedRandom"/>,
/// <see cref="sizeRandom"/>) are fractions: 0.25 varies each particle's value by up to a quarter
/// either way. With <see cref="autoSeed"/> off, every play with the same <see cref="seed"/>
/// gives the same particles.
/// </summary>
public class ParticleSystem : Component
{
    /// <summary>Fixed step of <see cref="Simulate"/>.</summary>
    public const float SimulationStep = 1f / 60f;

    public Sprite? sprite;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1;
    public bool looping;
    public bool playOnCreate;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate;
    /// <summary>Particles emitted at once when the system plays (and at each new cycle when looping).</summary>
    public int burstCount;
    public float lifetime = 1;
    public float lifetimeRandom;
    public float speed = 100;
    public float speedRandom;
    /// <summary>Emission direction in degrees: 0 = +x, 90 = up. Turns with the object.</summary>
    public float angle = 90;
    /// <summary>Full width of the emission cone in degrees.</summary>
    public float spread = 30;
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector2 gravity;
    public float startSize = 20;
    public float endSize = 20;
    public float sizeRandom;
    public Color startColor = Color.White;
    /// <summary>Colour at the end of life; an alpha of 0 fades the particles out.</summary>
    public Color endColor = Color.White;
    /// <summary>Each particle turns at a random speed within ±spin degrees per second (and starts at a random angle).</summary>
    public float spin;
    /// <summary>Size of the area, centred on the object, that particles start from.</summary>
    public Vector2 emitBox;
    /// <summary>Particles stay where they were emitted when the system moves.</summary>
    public bool worldSpace = true;
    public int seed;
    /// <summary>Seeds each play from the engine's frame count and this component, so plays differ.</summary>
    public bool autoSeed = true;
    public float simulationSpeed = 1;
    public bool useUnscaledTime;
    public int maxParticles = 500;
    /// <summary>Destroys the object once it has stopped emitting and every particle (its children's too) has died.</summary>
    public bool destroyWhenDone;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private bool _burstPending;
    private bool _hasPlayed;
    private bool _destroyQueued;
    private bool _paused;
    private double _cycleTime;
    private double _emitCarry;
    private uint _rng = 1;
    private Matrix3x2 _emitMatrix = Matrix3x2.Identity;
    private float _emitRotation;

    /// <summary>True from <see cref="Play"/> until it stops emitting (a non-looping system after its duration, or <see cref="Stop"/>).</summary>
    public bool isPlaying => _emitting;
    /// <summary>Emitting, or particles still live.</summary>
    public bool isAlive => _emitting || _count > 0;
    public int particleCount => _count;
    /// <summary>Held still after <see cref="Simulate"/> or <see cref="Pause"/>: frames leave it as it is until it plays again.</summary>
    public bool isPaused => _paused;
    /// <summary>The live particles, oldest first, for the renderer.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected internal override void OnCreate()
    {
        EnsureBuffer();
        if (playOnCreate) Play(withChildren: false);
    }

    protected internal override void OnFrame()
    {
        if (_paused) return;
        var time = Engine.Time;
        float dt = (useUnscaledTime ? time.unscaledDeltaTime : time.deltaTime) * simulationSpeed;
        Step(dt);
        if (destroyWhenDone && _hasPlayed && !_destroyQueued && !AnyAlive(SceneObject))
        {
            _destroyQueued = true;
            Engine.Destroy(SceneObject);
        }
    }

    // ---- operations ----

    /// <summary>
    /// Starts emitting (a paused system goes on where it was; one already emitting carries on).
    /// Its time starts with its next step, where the burst comes out.
    /// </summary>
    public void Play(bool withChildren = true) => Apply(Op.Play, withChildren);

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => Apply(clear ? Op.StopAndClear : Op.Stop, withChildren);

    /// <summary>Holds the system still: frames no longer advance it until it plays again.</summary>
    public void Pause(bool withChildren = true) => Apply(Op.Pause, withChildren);

    /// <summary>Removes the live particles.</summary>
    public void Clear(bool withChildren = true) => Apply(Op.Clear, withChildren);

    /// <summary>
    /// Advances the system by <paramref name="time"/> seconds at once (a fast-forward, e.g. to show
    /// a fountain already running): in steps of 1/60 s (the rest as a last shorter step), or one
    /// step. With <paramref name="restart"/> it first clears and plays from the start (so does a
    /// stopped system without particles). Afterwards
    /// the system is paused where the simulation left it (frames do not move it on) until it plays.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        SimulateSelf(time, restart, fixedTimeStep);
        if (withChildren) SimulateChildren(SceneObject, time, restart, fixedTimeStep);
    }

    private void SimulateChildren(SceneObject o, float time, bool restart, bool fixedTimeStep)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            var comps = child.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem ps && !ps.IsDestroyed) ps.SimulateSelf(time, restart, fixedTimeStep);
            SimulateChildren(child, time, restart, fixedTimeStep);
        }
    }

    private void SimulateSelf(float time, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            _count = 0;
            _emitting = false;
            PlaySelf();
        }
        // A stopped, empty system has nothing to go on from: it runs from its start.
        else if (!_emitting && _count == 0) PlaySelf();
        _paused = true;
        if (!(time > 0)) { Step(0); return; }
        if (!fixedTimeStep) { Step(time); return; }
        int steps = (int)(time / SimulationStep);
        for (int i = 0; i < steps; i++) Step(SimulationStep);
        float rest = time - steps * SimulationStep;
        if (rest > 1e-6f) Step(rest);
    }

    private enum Op { Play, Stop, StopAndClear, Clear, Pause }

    private void Apply(Op op, bool withChildren)
    {
        ApplySelf(op);
        if (withChildren) ApplyChildren(SceneObject, op);
    }

    private static void ApplyChildren(SceneObject? o, Op op)
    {
        if (o is null) return;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            var comps = child.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem ps && !ps.IsDestroyed) ps.ApplySelf(op);
            ApplyChildren(child, op);
        }
    }

    private void ApplySelf(Op op)
    {
        switch (op)
        {
            case Op.Play: PlaySelf(); break;
            case Op.Stop: _emitting = false; _burstPending = false; _paused = false; break;
            case Op.StopAndClear: _emitting = false; _burstPending = false; _paused = false; _count = 0; break;
            case Op.Pause: _paused = true; break;
            case Op.Clear: _count = 0; break;
        }
    }

    private void PlaySelf()
    {
        _paused = false;
        if (_emitting) return;
        EnsureBuffer();
        _emitting = true;
        _burstPending = true;
        _hasPlayed = true;
        _cycleTime = 0;
        _emitCarry = 0;
        int s = seed;
        if (autoSeed) s = unchecked((int)(SceneObject?.engine?.Time.frameCount ?? 0) + instanceId * 7919);
        // Spread the seed over the state; xorshift needs a non-zero state.
        _rng = unchecked((uint)s * 2654435761u + 0x9E3779B9u);
        if (_rng == 0) _rng = 1;
    }

    private static bool AnyAlive(SceneObject o)
    {
        var comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is ParticleSystem ps && !ps.IsDestroyed && ps.isAlive) return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (AnyAlive(o.GetChild(i))) return true;
        return false;
    }

    // ---- simulation ----

    private void EnsureBuffer()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    /// <summary>One step: the live particles age and move, then new ones come out (aged by how long ago within the step).</summary>
    private void Step(float dt)
    {
        EnsureBuffer();
        if (dt > 0) AgeParticles(dt);
        if (!_emitting) return;

        _emitMatrix = SceneObject is null ? Matrix3x2.Identity : SceneObject.WorldMatrix;
        _emitRotation = SceneObject?.WorldRotation ?? 0;

        if (_burstPending)
        {
            // The play began at the start of this step: the burst has lived through it.
            _burstPending = false;
            for (int i = 0; i < burstCount; i++) if (!EmitOne(dt > 0 ? dt : 0f)) break;
        }
        double cycle = duration > 0 ? duration : looping ? double.PositiveInfinity : 0;
        if (cycle <= 0) { _emitting = false; return; }

        double left = dt > 0 ? dt : 0;
        while (left > 0)
        {
            double part = Math.Min(left, cycle - _cycleTime);
            left -= part;
            EmitStream(part, left);
            _cycleTime += part;
            if (_cycleTime < cycle) break;
            if (!looping) { _emitting = false; return; }
            _cycleTime = 0;
            for (int i = 0; i < burstCount; i++) if (!EmitOne((float)left)) break;
        }
        if (!looping && _cycleTime >= cycle) _emitting = false;
    }

    /// <summary>The steady stream over <paramref name="span"/> seconds that ended <paramref name="laterAge"/> seconds before the step's end.</summary>
    private void EmitStream(double span, double laterAge)
    {
        if (!(emissionRate > 0) || span <= 0) return;
        _emitCarry += span * emissionRate;
        while (_emitCarry >= 1)
        {
            _emitCarry -= 1;
            if (!EmitOne((float)(_emitCarry / emissionRate + laterAge)))
            {
                _emitCarry -= Math.Floor(_emitCarry);
                return;
            }
        }
    }

    private bool EmitOne(float age)
    {
        if (_count >= _particles.Length) return false;
        float dirDeg = angle + spread * (Rand() - 0.5f);
        float spd = speed * (1f + speedRandom * Signed());
        float life = MathF.Max(1e-4f, lifetime * (1f + lifetimeRandom * Signed()));
        float sizeFactor = MathF.Max(0f, 1f + sizeRandom * Signed());
        var offset = new Vector2((Rand() - 0.5f) * emitBox.X, (Rand() - 0.5f) * emitBox.Y);
        float spinSpeed = spin * Signed();
        float rotation = spin != 0 ? Rand() * 360f : 0f;
        if (age >= life) return true; // came and went within the step

        Vector2 pos = offset;
        if (worldSpace)
        {
            pos = Vector2.Transform(offset, _emitMatrix);
            dirDeg += _emitRotation;
        }
        float rad = dirDeg * (MathF.PI / 180f);
        var velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * spd;

        ref var p = ref _particles[_count++];
        p.position = pos + velocity * age + 0.5f * age * age * gravity;
        p.velocity = velocity + gravity * age;
        p.rotation = rotation + spinSpeed * age;
        p.spinSpeed = spinSpeed;
        p.sizeFactor = sizeFactor;
        p.age = age;
        p.life = life;
        Look(ref p);
        return true;
    }

    private void AgeParticles(float dt)
    {
        var g = gravity;
        var arr = _particles;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = arr[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.position += p.velocity * dt + 0.5f * dt * dt * g;
            p.velocity += g * dt;
            p.rotation += p.spinSpeed * dt;
            Look(ref p);
            arr[w++] = p;
        }
        _count = w;
    }

    /// <summary>Size and colour from the share of life lived.</summary>
    private void Look(ref Particle p)
    {
        float t = p.life > 0 ? Math.Clamp(p.age / p.life, 0f, 1f) : 1f;
        p.size = (startSize + (endSize - startSize) * t) * p.sizeFactor;
        p.color = Color.Lerp(startColor, endColor, t);
    }

    /// <summary>xorshift32: small, fast and the same on every machine.</summary>
    private float Rand()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Signed() => Rand() * 2f - 1f;
}
