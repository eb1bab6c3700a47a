using System.Numerics;
using System.Runtime.ExceptionServices;

namespace ScoopKitchen.Engine;

/// <summary>
/// Runs every tween and timeline of the engine (step 9 of the frame). Tweens and timelines are
/// pooled and reached through versioned handles; the update allocates nothing once the pools
/// and lists have grown to the game's needs.
///
/// Anything built starts on the first update after it was built: that update starts it at
/// position 0 without advancing it; later updates advance it by their frame time. A tween given
/// to a timeline before that first update plays as part of the timeline instead.
///
/// A callback that throws is logged and play goes on (with an engine that does not rethrow);
/// otherwise the first failure is rethrown once the runner's state is consistent again.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameEngine? _engine;
    /// <summary>Started players, in the order they were built.</summary>
    private readonly List<Playable> _active = new();
    /// <summary>Built since the last update; they start at the next one.</summary>
    private readonly List<Playable> _incoming = new();
    private readonly Stack<Tween> _tweenPool = new();
    private readonly Stack<TimelinePlayer> _timelinePool = new();
    private bool _updating;
    private int _callDepth;
    private ExceptionDispatchInfo? _failure;

    /// <summary>A runner of its own (tools, tests): callback failures are rethrown.</summary>
    public TweenRunner() { }

    internal TweenRunner(GameEngine engine) => _engine = engine;

    /// <summary>Tweens playing on their own plus timelines, alive and not yet started included.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (IsTopLevel(_active[i])) n++;
            for (int i = 0; i < _incoming.Count; i++) if (IsTopLevel(_incoming[i])) n++;
            return n;
        }
    }

    private static bool IsTopLevel(Playable p) => p.alive && p.owner is null;

    // ---- building ----

    public Timeline NewTimeline()
    {
        var tl = _timelinePool.Count > 0 ? _timelinePool.Pop() : new TimelinePlayer(this);
        tl.Init();
        Hand(tl);
        return new Timeline(tl);
    }

    public TweenHandle MoveLocal(SceneObject o, Vector3 to, float duration)
        => Build(TweenKind.MoveLocal, Need(o), null, new Vector4(to, 0), duration);

    /// <summary>Moves by an offset, adding each update's change to the local position, so it combines with other moves.</summary>
    public TweenHandle MoveLocalBy(SceneObject o, Vector3 by, float duration)
        => Build(TweenKind.MoveLocalBy, Need(o), null, new Vector4(by, 0), duration);

    public TweenHandle MoveWorld(SceneObject o, Vector3 to, float duration)
        => Build(TweenKind.MoveWorld, Need(o), null, new Vector4(to, 0), duration);

    /// <summary>Interpolates the angles as given (a turn of 360 spins once).</summary>
    public TweenHandle RotateLocal(SceneObject o, Vector3 euler, float duration)
        => Build(TweenKind.RotateLocal, Need(o), null, new Vector4(euler, 0), duration);

    /// <summary>Turns the world rotation (z) to the angle, the shorter way round.</summary>
    public TweenHandle RotateWorld(SceneObject o, Vector3 euler, float duration)
        => Build(TweenKind.RotateWorld, Need(o), null, new Vector4(euler.Z, 0, 0, 0), duration);

    public TweenHandle ScaleLocal(SceneObject o, Vector3 to, float duration)
        => Build(TweenKind.ScaleLocal, Need(o), null, new Vector4(to, 0), duration);

    public TweenHandle ImageColor(Image img, Color to, float duration)
        => Build(TweenKind.ImageColor, Need(img).SceneObject, img, Tween.Of(to), duration);

    /// <summary>Tweens the fill amount; the target and every value on the way stay within 0..1.</summary>
    public TweenHandle FillAmount(Image img, float to, float duration)
        => Build(TweenKind.FillAmount, Need(img).SceneObject, img, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tweens a canvas group's alpha; values stay within 0..1 (overshooting curves are cut).</summary>
    public TweenHandle GroupAlpha(CanvasGroup g, float to, float duration)
        => Build(TweenKind.GroupAlpha, Need(g).SceneObject, g, new Vector4(to, 0, 0, 0), duration);

    public TweenHandle LabelColor(Label l, Color to, float duration)
        => Build(TweenKind.LabelColor, Need(l).SceneObject, l, Tween.Of(to), duration);

    /// <summary>A general tween: passes each value from <paramref name="from"/> to <paramref name="to"/> to the receiver.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var h = Build(TweenKind.Float, null, null, new Vector4(to, 0, 0, 0), duration);
        var t = h.Live!;
        t.from = new Vector4(from, 0, 0, 0);
        t.onValue = onValue;
        return h;
    }

    private static T Need<T>(T? value) where T : class
        => value ?? throw new ArgumentNullException(nameof(value), "A tween needs a target");

    private TweenHandle Build(TweenKind kind, SceneObject? target, Component? component, Vector4 end, float duration)
    {
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new Tween(this);
        t.Init(kind, target, component, end, duration);
        Hand(t);
        return new TweenHandle(t);
    }

    private void Hand(Playable p)
    {
        p.inPool = false;
        p.version++;
        p.alive = true;
        _incoming.Add(p);
    }

    /// <summary>Takes a tween that has not started on its own into a timeline.</summary>
    internal void Adopt(TimelinePlayer timeline, Tween tween)
    {
        if (tween.runner != this || timeline.runner != this)
            throw new ArgumentException("The tween and the timeline belong to different runners");
        if (tween.owner != null)
            throw new InvalidOperationException("The tween already belongs to a timeline");
        if (tween.started)
            throw new InvalidOperationException("The tween already plays on its own; give it to the timeline before the next update");
        // Its entry in the runner's lists is skipped and dropped from now on.
        tween.owner = timeline;
    }

    // ---- playing ----

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) throw new InvalidOperationException("The tween update cannot run inside itself");
        double scaled = float.IsFinite(deltaTime) ? Math.Max(0f, deltaTime) : 0;
        double unscaled = float.IsFinite(unscaledDeltaTime) ? Math.Max(0f, unscaledDeltaTime) : 0;
        _updating = true;
        _callDepth++;
        try
        {
            for (int i = 0; i < _incoming.Count; i++)
            {
                var p = _incoming[i];
                if (p.owner != null) continue;
                if (p.alive) _active.Add(p);
                else Release(p);
            }
            _incoming.Clear();

            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var p = _active[i];
                if (!p.alive || p.owner != null) continue;
                p.Advance(p.unscaled ? unscaled : scaled);
            }
        }
        finally
        {
            _updating = false;
            Compact();
            EndCalls();
        }
    }

    /// <summary>Drops tweens whose targets were destroyed and timelines whose linked owner was (after a scene switch). Silent.</summary>
    public void RemoveDead()
    {
        SilenceOrphans(_active);
        SilenceOrphans(_incoming);
        if (!_updating) Compact();
    }

    private void SilenceOrphans(List<Playable> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.alive && p.owner is null && p.IsOrphaned) Die(p, silent: true);
        }
    }

    /// <summary>Stops everything without running any callback (shutdown).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].owner is null) Die(_active[i], silent: true);
        for (int i = 0; i < _incoming.Count; i++) if (_incoming[i].owner is null) Die(_incoming[i], silent: true);
        if (!_updating) Compact();
    }

    /// <summary>
    /// Kills (with on-kill) every tween that drives the object or one of its components, inside
    /// timelines too (those timelines go on without it), and every timeline linked to the object.
    /// </summary>
    public void KillTweensOf(SceneObject o)
    {
        if (o is null) return;
        _callDepth++;
        try
        {
            KillOf(_active, o);
            KillOf(_incoming, o);
        }
        finally { EndCalls(); }
    }

    private void KillOf(List<Playable> list, SceneObject o)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var p = list[i];
            if (!p.alive || p.owner != null) continue;
            if (p is Tween t)
            {
                if (t.target == o) Die(t, silent: false);
                continue;
            }
            var tl = (TimelinePlayer)p;
            if (tl.link == o) { Die(tl, silent: false); continue; }
            for (int k = 0; k < tl.count && tl.alive; k++)
            {
                var nested = tl.items[k].tween;
                if (nested != null && nested.alive && nested.target == o) Die(nested, silent: false);
            }
        }
    }

    // ---- ending ----

    internal void Kill(Playable p)
    {
        _callDepth++;
        try { Die(p, silent: false); }
        finally { EndCalls(); }
    }

    /// <summary>Ends a player where it is. Not silent: its on-kill runs (a timeline's tweens' first).</summary>
    internal void Die(Playable p, bool silent)
    {
        if (!p.alive) return;
        p.alive = false;
        if (silent) return;
        if (p is Tween t) { Call(t.onKill); return; }
        var tl = (TimelinePlayer)p;
        KillNested(tl);
        Call(tl.onKill);
    }

    private void KillNested(TimelinePlayer tl)
    {
        for (int i = 0; i < tl.count; i++)
        {
            var nested = tl.items[i].tween;
            if (nested != null && nested.alive) { nested.alive = false; Call(nested.onKill); }
        }
    }

    /// <summary>Natural end: the player is dead, then on-complete runs, then on-kill.</summary>
    internal void Complete(Playable p)
    {
        if (!p.alive) return;
        p.alive = false;
        if (p is Tween t)
        {
            Call(t.onComplete);
            Call(t.onKill);
            return;
        }
        var tl = (TimelinePlayer)p;
        Call(tl.onComplete);
        KillNested(tl);
        Call(tl.onKill);
    }

    /// <summary>Removes dead players from the list and returns them to their pools.</summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (p.owner != null) continue; // now played by a timeline
            if (p.alive) _active[w++] = p;
            else Release(p);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private void Release(Playable p)
    {
        if (p.inPool) return;
        p.inPool = true;
        p.alive = false;
        p.version++;
        if (p is Tween t)
        {
            t.ClearReferences();
            _tweenPool.Push(t);
            return;
        }
        var tl = (TimelinePlayer)p;
        for (int i = 0; i < tl.count; i++)
            if (tl.items[i].tween is Tween nested) Release(nested);
        tl.ClearReferences();
        _timelinePool.Push(tl);
    }

    // ---- callbacks ----

    internal void Call(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Failed(e); }
    }

    internal void CallValue(Action<float>? action, float value)
    {
        if (action is null) return;
        try { action(value); }
        catch (Exception e) { Failed(e); }
    }

    private void Failed(Exception e)
    {
        if (_engine != null && !_engine.RethrowErrors)
        {
            _engine.Log.Warning($"Tween callback failed: {e}");
            return;
        }
        _failure ??= ExceptionDispatchInfo.Capture(e);
        if (_callDepth == 0) EndCalls();
    }

    private void EndCalls()
    {
        if (_callDepth > 0) _callDepth--;
        if (_callDepth > 0 || _failure is null) return;
        var f = _failure;
        _failure = null;
        f.Throw();
    }
}
