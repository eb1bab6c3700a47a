using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Something the runner plays: a tween on its own or a timeline. Pooled; <see cref="version"/>
/// changes every time the object is handed out again, so old handles no longer reach it.
/// </summary>
internal abstract class Playable
{
    internal readonly TweenRunner runner;
    internal int version;
    /// <summary>From build until it completes or is killed.</summary>
    internal bool alive;
    /// <summary>Its first update has run.</summary>
    internal bool started;
    internal bool unscaled;
    internal bool inPool;
    /// <summary>The timeline that plays this tween; null when it plays on its own.</summary>
    internal TimelinePlayer? owner;

    protected Playable(TweenRunner runner) => this.runner = runner;

    /// <summary>Plays forward by <paramref name="dt"/> seconds; the first call starts it without advancing.</summary>
    internal abstract void Advance(double dt);

    /// <summary>True when what it drives (or is linked to) was destroyed.</summary>
    internal abstract bool IsOrphaned { get; }

    internal bool Alive(int v) => alive && version == v;
}

internal enum TweenKind : byte
{
    MoveLocal, MoveLocalBy, MoveWorld, RotateLocal, RotateWorld, ScaleLocal,
    ImageColor, FillAmount, GroupAlpha, LabelColor, Float,
}

/// <summary>
/// One tween: drives one value of one target from the value it finds when it first starts to its
/// end value. Values of every kind are held as <see cref="Vector4"/> (a position, a colour, or a
/// single number in X) so the playback code is shared.
/// </summary>
internal sealed class Tween : Playable
{
    internal TweenKind kind;
    internal SceneObject? target;
    internal Component? component;
    internal Action<float>? onValue;
    /// <summary>The end value as given at build time.</summary>
    internal Vector4 end;
    internal Vector4 from, to;
    /// <summary>Additive moves: the offset added to the position so far.</summary>
    internal Vector4 applied;
    internal float duration;
    internal Ease ease;
    internal float delay;
    internal int loops;
    internal Action? onComplete, onKill;
    internal bool captured;

    // playback
    internal bool begun;
    internal double delayLeft;
    internal double pos;
    internal int completedLoops;
    /// <summary>In a timeline: the time reached since the tween's own start there.</summary>
    internal double nestedLocal;

    internal Tween(TweenRunner runner) : base(runner) { }

    internal void Init(TweenKind kind, SceneObject? target, Component? component, Vector4 end, float duration)
    {
        this.kind = kind;
        this.target = target;
        this.component = component;
        this.end = end;
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        ease = Ease.OutQuad;
        delay = 0;
        loops = 1;
        unscaled = false;
        captured = false;
        begun = false;
        started = false;
        delayLeft = 0;
        pos = 0;
        completedLoops = 0;
        nestedLocal = 0;
        applied = Vector4.Zero;
        from = to = Vector4.Zero;
        owner = null;
    }

    internal void ClearReferences()
    {
        target = null;
        component = null;
        onValue = null;
        onComplete = null;
        onKill = null;
        owner = null;
    }

    internal override bool IsOrphaned =>
        (target != null && target.IsDestroyed) || (component != null && component.IsDestroyed);

    /// <summary>Play length in a timeline: the delay and every loop (endless counts as one there).</summary>
    internal double Span => delay + (double)duration * (loops <= 0 ? 1 : loops);

    internal override void Advance(double dt)
    {
        if (IsOrphaned) { runner.Die(this, silent: true); return; }
        if (!started)
        {
            started = true;
            delayLeft = delay;
            dt = 0;
        }
        if (!begun)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            int v = version;
            Begin();
            if (!Alive(v)) return;
            if (dt <= 0 && duration > 0) return;
        }
        if (Progress(dt, endless: true)) runner.Complete(this);
    }

    /// <summary>Starts a play: takes the start value the first time, and resets the playhead.</summary>
    internal void Begin()
    {
        begun = true;
        pos = 0;
        completedLoops = 0;
        nestedLocal = 0;
        Capture();
        // The value is already at its start; only a general tween reports it to its receiver.
        if (kind == TweenKind.Float) Apply(0f);
    }

    /// <summary>Moves the tween's own playhead forward; true when its last loop ended.</summary>
    internal bool Progress(double dt, bool endless)
    {
        int total = loops < 0 ? (endless ? -1 : 1) : Math.Max(1, loops);
        while (true)
        {
            if (duration <= 0)
            {
                // No length: it is at its end as soon as it starts, whatever its loops.
                Apply(1f);
                return true;
            }
            double room = duration - pos;
            if (dt < room)
            {
                pos += dt;
                Apply(Easing.Evaluate(ease, (float)(pos / duration)));
                return false;
            }
            dt -= room;
            pos = duration;
            Apply(1f);
            completedLoops++;
            if (total >= 0 && completedLoops >= total) return true;
            ResetToStart();
            pos = 0;
        }
    }

    /// <summary>In a timeline: plays up to <paramref name="local"/> seconds after its start there.</summary>
    internal bool NestedPlayTo(double local)
    {
        double dt = local - nestedLocal;
        nestedLocal = local;
        if (dt <= 0 && duration > 0) return false;
        return Progress(Math.Max(0, dt), endless: false);
    }

    /// <summary>Back to the value it took when it first started (timeline and tween loops restart).</summary>
    internal void ResetToStart()
    {
        if (captured) Apply(0f);
    }

    internal void ResetPlayback()
    {
        begun = false;
        pos = 0;
        completedLoops = 0;
        nestedLocal = 0;
    }

    private void Capture()
    {
        if (captured) return;
        captured = true;
        to = end;
        switch (kind)
        {
            case TweenKind.MoveLocal: from = new Vector4(target!.LocalPosition, 0); break;
            case TweenKind.MoveLocalBy: from = Vector4.Zero; applied = Vector4.Zero; break;
            case TweenKind.MoveWorld: from = new Vector4(target!.WorldPosition, 0); break;
            case TweenKind.RotateLocal: from = new Vector4(target!.LocalEulerAngles, 0); break;
            case TweenKind.RotateWorld:
                float z = target!.WorldRotation;
                from = new Vector4(z, 0, 0, 0);
                to = new Vector4(z + DeltaAngle(z, end.X), 0, 0, 0);
                break;
            case TweenKind.ScaleLocal: from = new Vector4(target!.LocalScale, 0); break;
            case TweenKind.ImageColor: from = Of(((Image)component!).color); break;
            case TweenKind.FillAmount:
                from = new Vector4(((Image)component!).fillAmount, 0, 0, 0);
                to = new Vector4(Math.Clamp(end.X, 0f, 1f), 0, 0, 0);
                break;
            case TweenKind.GroupAlpha: from = new Vector4(((CanvasGroup)component!).alpha, 0, 0, 0); break;
            case TweenKind.LabelColor: from = Of(((Label)component!).color); break;
            case TweenKind.Float: break; // from and to were given at build time
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/> (0 = start, 1 = end) to the target.</summary>
    private void Apply(float e)
    {
        Vector4 v = e == 0f ? from : e == 1f ? to : from + (to - from) * e;
        switch (kind)
        {
            case TweenKind.MoveLocal: target!.LocalPosition = Xyz(v); break;
            case TweenKind.MoveLocalBy:
                var change = v - applied;
                applied = v;
                target!.LocalPosition += Xyz(change);
                break;
            case TweenKind.MoveWorld: target!.WorldPosition = Xyz(v); break;
            case TweenKind.RotateLocal: target!.LocalEulerAngles = Xyz(v); break;
            case TweenKind.RotateWorld: target!.WorldRotation = v.X; break;
            case TweenKind.ScaleLocal: target!.LocalScale = Xyz(v); break;
            case TweenKind.ImageColor: ((Image)component!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.FillAmount: ((Image)component!).fillAmount = v.X; break;
            case TweenKind.GroupAlpha: ((CanvasGroup)component!).alpha = Math.Clamp(v.X, 0f, 1f); break;
            case TweenKind.LabelColor: ((Label)component!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Float: runner.CallValue(onValue, v.X); break;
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
