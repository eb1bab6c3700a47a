using System.Numerics;

namespace ScoopKitchen.Engine;

internal enum TweenKind : byte
{
    MoveLocal, MoveLocalBy, MoveWorld, RotateLocal, RotateWorld, ScaleLocal,
    ImageColor, FillAmount, GroupAlpha, LabelColor, Float,
}

/// <summary>
/// What one tween slot needs at every update: it drives one value of one target from the value it
/// finds when it first starts to its end value. Values of every kind are held as
/// <see cref="Vector4"/> (a position, a colour, or a single number in X) so the playback code is
/// shared. Slots live in one array of the runner and are reused; <see cref="version"/> changes every
/// time a slot is handed out again, so old handles no longer reach it.
/// </summary>
internal struct TweenData
{
    internal Vector4 from, to;
    internal double pos;
    /// <summary>Playing on its own: the delay left before it begins. In a timeline: the time reached since its start there.</summary>
    internal double clock;
    internal SceneObject? target;
    internal Component? component;
    internal float duration;
    internal float delay;
    internal int loops;
    internal int completedLoops;
    internal int version;
    /// <summary>The timeline slot that plays this tween; -1 when it plays on its own.</summary>
    internal int owner;
    internal Ease ease;
    internal TweenKind kind;
    /// <summary>From build until it completes or is killed.</summary>
    internal bool alive;
    /// <summary>Its first update has run.</summary>
    internal bool started;
    internal bool begun;
    internal bool captured;
    internal bool unscaled;
    internal bool inPool;

    internal readonly bool IsOrphaned =>
        (target != null && target.IsDestroyed) || (component != null && component.IsDestroyed);

    /// <summary>Play length in a timeline: the delay and every loop (endless counts as one there).</summary>
    internal readonly double Span => delay + (double)duration * (loops <= 0 ? 1 : loops);
}

/// <summary>The parts of a tween slot the update seldom reads: kept apart so the update's pass stays small.</summary>
internal struct TweenExtra
{
    /// <summary>The end value as given at build time.</summary>
    internal Vector4 end;
    /// <summary>Additive moves: the offset added to the position so far.</summary>
    internal Vector4 applied;
    internal Action<float>? onValue;
    internal Action? onComplete, onKill;
}

// Tween playback. A callback may build tweens and so grow the slot arrays: no reference into
// them is held across a call that can run one.
public sealed partial class TweenRunner
{
    private void InitTween(int id, TweenKind kind, SceneObject? target, Component? component, Vector4 end, float duration)
    {
        ref var t = ref _tweens[id];
        t.kind = kind;
        t.target = target;
        t.component = component;
        t.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        t.ease = Ease.OutQuad;
        t.delay = 0;
        t.loops = 1;
        t.unscaled = false;
        t.captured = false;
        t.begun = false;
        t.started = false;
        t.clock = 0;
        t.pos = 0;
        t.completedLoops = 0;
        t.from = t.to = Vector4.Zero;
        t.owner = -1;
        ref var x = ref _tweenExtras[id];
        x.end = end;
        x.applied = Vector4.Zero;
    }

    private void ClearTweenReferences(int id)
    {
        ref var t = ref _tweens[id];
        t.target = null;
        t.component = null;
        t.owner = -1;
        _tweenExtras[id] = default;
    }

    private void AdvanceTween(ref TweenData t, int id, double dt)
    {
        if (t.IsOrphaned) { Die(id, silent: true); return; }
        if (t.begun && dt < t.duration - t.pos)
        {
            // Within the current loop: the common case, without the loop bookkeeping.
            t.pos += dt;
            Apply(ref t, id, Easing.Evaluate(t.ease, (float)(t.pos / t.duration)));
            return;
        }
        if (!t.started)
        {
            t.started = true;
            t.clock = t.delay;
            dt = 0;
        }
        if (!t.begun)
        {
            t.clock -= dt;
            if (t.clock > 0) return;
            dt = -t.clock;
            int v = t.version;
            Begin(id);
            if (!TweenAlive(id, v)) return;
            if (dt <= 0 && _tweens[id].duration > 0) return;
        }
        if (Progress(id, dt, endless: true)) Complete(id);
    }

    /// <summary>Starts a play: takes the start value the first time, and resets the playhead.</summary>
    private void Begin(int id)
    {
        ResetPlayback(id);
        ref var t = ref _tweens[id];
        t.begun = true;
        Capture(ref t, ref _tweenExtras[id]);
        // The value is already at its start; only a general tween reports it to its receiver.
        if (t.kind == TweenKind.Float) Apply(id, 0f);
    }

    /// <summary>Moves the tween's own playhead forward; true when its last loop ended.</summary>
    private bool Progress(int id, double dt, bool endless)
    {
        ref var t = ref _tweens[id];
        int total = t.loops < 0 ? (endless ? -1 : 1) : Math.Max(1, t.loops);
        while (true)
        {
            if (t.duration <= 0)
            {
                // No length: it is at its end as soon as it starts, whatever its loops.
                Apply(id, 1f);
                return true;
            }
            double room = t.duration - t.pos;
            if (dt < room)
            {
                t.pos += dt;
                Apply(id, Easing.Evaluate(t.ease, (float)(t.pos / t.duration)));
                return false;
            }
            dt -= room;
            t.pos = t.duration;
            Apply(id, 1f);
            t = ref _tweens[id];
            t.completedLoops++;
            if (total >= 0 && t.completedLoops >= total) return true;
            ResetToStart(id);
            t = ref _tweens[id];
            t.pos = 0;
        }
    }

    /// <summary>In a timeline: plays up to <paramref name="local"/> seconds after its start there.</summary>
    private bool NestedPlayTo(int id, double local)
    {
        ref var t = ref _tweens[id];
        double dt = local - t.clock;
        t.clock = local;
        if (dt <= 0 && t.duration > 0) return false;
        if (dt > 0 && dt < t.duration - t.pos)
        {
            t.pos += dt;
            Apply(ref t, id, Easing.Evaluate(t.ease, (float)(t.pos / t.duration)));
            return false;
        }
        return Progress(id, Math.Max(0, dt), endless: false);
    }

    /// <summary>Back to the value it took when it first started (timeline and tween loops restart).</summary>
    private void ResetToStart(int id)
    {
        if (_tweens[id].captured) Apply(id, 0f);
    }

    private void ResetPlayback(int id)
    {
        ref var t = ref _tweens[id];
        t.begun = false;
        t.pos = 0;
        t.completedLoops = 0;
        t.clock = 0;
    }

    private static void Capture(ref TweenData t, ref TweenExtra x)
    {
        if (t.captured) return;
        t.captured = true;
        t.to = x.end;
        switch (t.kind)
        {
            case TweenKind.MoveLocal: t.from = new Vector4(t.target!.LocalPosition, 0); break;
            case TweenKind.MoveLocalBy: t.from = Vector4.Zero; x.applied = Vector4.Zero; break;
            case TweenKind.MoveWorld: t.from = new Vector4(t.target!.WorldPosition, 0); break;
            case TweenKind.RotateLocal: t.from = new Vector4(t.target!.LocalEulerAngles, 0); break;
            case TweenKind.RotateWorld:
                float z = t.target!.WorldRotation;
                t.from = new Vector4(z, 0, 0, 0);
                t.to = new Vector4(z + DeltaAngle(z, x.end.X), 0, 0, 0);
                break;
            case TweenKind.ScaleLocal: t.from = new Vector4(t.target!.LocalScale, 0); break;
            case TweenKind.ImageColor: t.from = Of(((Image)t.component!).color); break;
            case TweenKind.FillAmount:
                t.from = new Vector4(((Image)t.component!).fillAmount, 0, 0, 0);
                t.to = new Vector4(Math.Clamp(x.end.X, 0f, 1f), 0, 0, 0);
                break;
            case TweenKind.GroupAlpha: t.from = new Vector4(((CanvasGroup)t.component!).alpha, 0, 0, 0); break;
            case TweenKind.LabelColor: t.from = Of(((Label)t.component!).color); break;
            case TweenKind.Float: break; // from and to were given at build time
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/> (0 = start, 1 = end) to the target.</summary>
    private void Apply(int id, float e) => Apply(ref _tweens[id], id, e);

    /// <summary>As above, given the slot; a general tween's receiver may grow the slot arrays, so the reference is not used after.</summary>
    private void Apply(ref TweenData t, int id, float e)
    {
        Vector4 v = e == 0f ? t.from : e == 1f ? t.to : t.from + (t.to - t.from) * e;
        switch (t.kind)
        {
            case TweenKind.MoveLocal: t.target!.LocalPosition = Xyz(v); break;
            case TweenKind.MoveLocalBy:
                ref var x = ref _tweenExtras[id];
                var change = v - x.applied;
                x.applied = v;
                t.target!.LocalPosition += Xyz(change);
                break;
            case TweenKind.MoveWorld: t.target!.WorldPosition = Xyz(v); break;
            case TweenKind.RotateLocal: t.target!.LocalEulerAngles = Xyz(v); break;
            case TweenKind.RotateWorld: t.target!.WorldRotation = v.X; break;
            case TweenKind.ScaleLocal: t.target!.LocalScale = Xyz(v); break;
            case TweenKind.ImageColor: ((Image)t.component!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.FillAmount: ((Image)t.component!).fillAmount = v.X; break;
            case TweenKind.GroupAlpha: ((CanvasGroup)t.component!).alpha = Math.Clamp(v.X, 0f, 1f); break;
            case TweenKind.LabelColor: ((Label)t.component!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Float: CallValue(_tweenExtras[id].onValue, v.X); break;
        }
    }

    internal static Vector4 Of(Color c) => new(c.r, c.g, c.b, c.a);
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The shorter signed turn from one angle to another, in degrees (-180..180).</summary>
    internal static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
