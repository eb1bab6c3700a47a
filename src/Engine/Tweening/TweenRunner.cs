using System.Numerics;
using System.Runtime.ExceptionServices;

namespace ScoopKitchen.Engine;

/// <summary>
/// Runs every tween and timeline of the engine (step 9 of the frame). Tweens and timelines are
/// slots in arrays of structs, reused and reached through versioned handles, so one update is a
/// pass over those arrays; it allocates nothing once they have grown to the game's needs.
///
/// Anything built starts on the first update after it was built: that update starts it at
/// position 0 without advancing it; later updates advance it by their frame time. A tween given
/// to a timeline before that first update plays as part of the timeline instead.
///
/// A callback that throws is logged and play goes on (with an engine that does not rethrow);
/// otherwise the first failure is rethrown once the runner's state is consistent again.
/// </summary>
public sealed partial class TweenRunner
{
    private readonly GameEngine? _engine;

    // A player is a tween slot (id >= 0) or a timeline slot k, written ~k (< 0).
    private TweenData[] _tweens = new TweenData[64];
    private TweenExtra[] _tweenExtras = new TweenExtra[64];
    private int _tweenSlots;
    private readonly Stack<int> _freeTweens = new();
    private TimelineData[] _timelines = new TimelineData[16];
    private TimelineCallbacks[] _timelineCallbacks = new TimelineCallbacks[16];
    private int _timelineSlots;
    private readonly Stack<int> _freeTimelines = new();

    /// <summary>Started players, in the order they were built.</summary>
    private int[] _active = new int[64];
    private int _activeCount;
    /// <summary>Built since the last update; they start at the next one.</summary>
    private readonly List<int> _incoming = new();
    /// <summary>A player of the active list died or joined a timeline since the list was last compacted.</summary>
    private bool _compact;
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
            for (int i = 0; i < _activeCount; i++) if (IsTopLevel(_active[i])) n++;
            for (int i = 0; i < _incoming.Count; i++) if (IsTopLevel(_incoming[i])) n++;
            return n;
        }
    }

    private bool IsTopLevel(int p) => p >= 0 ? _tweens[p].alive && _tweens[p].owner < 0 : _timelines[~p].alive;

    private bool IsAlive(int p) => p >= 0 ? _tweens[p].alive : _timelines[~p].alive;

    private bool IsOwned(int p) => p >= 0 && _tweens[p].owner >= 0;

    internal bool TweenAlive(int id, int version)
        => (uint)id < (uint)_tweenSlots && _tweens[id].version == version && _tweens[id].alive;

    internal bool TimelineAlive(int k, int version)
        => (uint)k < (uint)_timelineSlots && _timelines[k].version == version && _timelines[k].alive;

    internal ref TweenData TweenSlot(int id) => ref _tweens[id];

    internal ref TimelineData TimelineSlot(int k) => ref _timelines[k];

    internal ref TweenExtra Extra(int id) => ref _tweenExtras[id];

    internal ref TimelineCallbacks Callbacks(int k) => ref _timelineCallbacks[k];

    // ---- building ----

    public Timeline NewTimeline()
    {
        int k;
        if (_freeTimelines.Count > 0) k = _freeTimelines.Pop();
        else
        {
            k = _timelineSlots++;
            if (k == _timelines.Length)
            {
                Array.Resize(ref _timelines, k * 2);
                Array.Resize(ref _timelineCallbacks, k * 2);
            }
        }
        InitTimeline(k);
        ref var tl = ref _timelines[k];
        tl.inPool = false;
        tl.version++;
        tl.alive = true;
        _incoming.Add(~k);
        return new Timeline(this, k, tl.version);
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
        => Build(TweenKind.ImageColor, Need(img).SceneObject, img, Of(to), duration);

    /// <summary>Tweens the fill amount; the target and every value on the way stay within 0..1.</summary>
    public TweenHandle FillAmount(Image img, float to, float duration)
        => Build(TweenKind.FillAmount, Need(img).SceneObject, img, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tweens a canvas group's alpha; values stay within 0..1 (overshooting curves are cut).</summary>
    public TweenHandle GroupAlpha(CanvasGroup g, float to, float duration)
        => Build(TweenKind.GroupAlpha, Need(g).SceneObject, g, new Vector4(to, 0, 0, 0), duration);

    public TweenHandle LabelColor(Label l, Color to, float duration)
        => Build(TweenKind.LabelColor, Need(l).SceneObject, l, Of(to), duration);

    /// <summary>A general tween: passes each value from <paramref name="from"/> to <paramref name="to"/> to the receiver.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var h = Build(TweenKind.Float, null, null, new Vector4(to, 0, 0, 0), duration);
        _tweens[h.id].from = new Vector4(from, 0, 0, 0);
        _tweenExtras[h.id].onValue = onValue;
        return h;
    }

    private static T Need<T>(T? value) where T : class
        => value ?? throw new ArgumentNullException(nameof(value), "A tween needs a target");

    private TweenHandle Build(TweenKind kind, SceneObject? target, Component? component, Vector4 end, float duration)
    {
        int id;
        if (_freeTweens.Count > 0) id = _freeTweens.Pop();
        else
        {
            id = _tweenSlots++;
            if (id == _tweens.Length)
            {
                Array.Resize(ref _tweens, id * 2);
                Array.Resize(ref _tweenExtras, id * 2);
            }
        }
        InitTween(id, kind, target, component, end, duration);
        ref var t = ref _tweens[id];
        t.inPool = false;
        t.version++;
        t.alive = true;
        _incoming.Add(id);
        return new TweenHandle(this, id, t.version);
    }

    /// <summary>Takes a tween that has not started on its own into a timeline.</summary>
    internal void Adopt(int timeline, int tween)
    {
        ref var t = ref _tweens[tween];
        if (t.owner >= 0)
            throw new InvalidOperationException("The tween already belongs to a timeline");
        if (t.started)
            throw new InvalidOperationException("The tween already plays on its own; give it to the timeline before the next update");
        // Its entry in the runner's lists is skipped and dropped from now on.
        t.owner = timeline;
        _compact = true;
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
                int p = _incoming[i];
                if (IsOwned(p)) continue;
                if (IsAlive(p))
                {
                    if (_activeCount == _active.Length) Array.Resize(ref _active, _activeCount * 2);
                    _active[_activeCount++] = p;
                }
                else Release(p);
            }
            _incoming.Clear();

            // Nothing joins the active list during the pass (new players wait in the incoming list).
            int n = _activeCount;
            var active = _active;
            for (int i = 0; i < n; i++)
            {
                if (i + SlotAhead < n) PrefetchSlot(active[i + SlotAhead]);
                if (i + TargetAhead < n) PrefetchTargets(active[i + TargetAhead]);
                if (i + NestedAhead < n) PrefetchNested(active[i + NestedAhead]);
                int p = active[i];
                if (p >= 0)
                {
                    ref var t = ref _tweens[p];
                    if (!t.alive || t.owner >= 0) continue;
                    AdvanceTween(ref t, p, t.unscaled ? unscaled : scaled);
                }
                else
                {
                    ref var tl = ref _timelines[~p];
                    if (!tl.alive) continue;
                    AdvanceTimeline(~p, tl.unscaled ? unscaled : scaled);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
            EndCalls();
        }
    }

    // How far ahead of the pass its memory is asked for: first the slots, then what they point to
    // (a scene object's transform lies within its first 128 bytes, a component's fields within 72).
    private const int SlotAhead = 36, TargetAhead = 18, NestedAhead = 8;

    private void PrefetchSlot(int p)
    {
        if (p >= 0) Prefetch.Slot(ref _tweens[p]);
        else Prefetch.Slot(ref _timelines[~p]);
    }

    private void PrefetchTargets(int p)
    {
        if (p >= 0)
        {
            ref var t = ref _tweens[p];
            Prefetch.Object(t.target, 128);
            Prefetch.Object(t.component, 72);
            return;
        }
        ref var tl = ref _timelines[~p];
        if (!tl.steady) Prefetch.Object(tl.items, 16 + tl.count * System.Runtime.CompilerServices.Unsafe.SizeOf<TimelineItem>());
        else
        {
            // A steady timeline reads no items: only its running tweens.
            for (int r = 0; r < tl.runCount; r++) Prefetch.Slot(ref _tweens[tl.runs[r].tween]);
        }
    }

    private void PrefetchNested(int p)
    {
        if (p >= 0)
        {
            Prefetch.Object(_tweens[p].target?.Rect, 64);
            return;
        }
        ref var tl = ref _timelines[~p];
        if (tl.steady)
        {
            for (int r = 0; r < tl.runCount; r++) PrefetchTweenTargets(tl.runs[r].tween);
            return;
        }
        var items = tl.items;
        for (int i = 0; i < tl.count && i < items.Length; i++)
        {
            int id = items[i].tween;
            if (id >= 0 && items[i].state == Running) Prefetch.Slot(ref _tweens[id]);
        }
    }

    private void PrefetchTweenTargets(int id)
    {
        ref var t = ref _tweens[id];
        Prefetch.Object(t.target, 128);
        Prefetch.Object(t.component, 72);
    }

    /// <summary>Drops tweens whose targets were destroyed and timelines whose linked owner was (after a scene switch). Silent.</summary>
    public void RemoveDead()
    {
        for (int i = 0; i < _activeCount; i++) SilenceOrphan(_active[i]);
        for (int i = 0; i < _incoming.Count; i++) SilenceOrphan(_incoming[i]);
        if (!_updating) Compact();
    }

    private void SilenceOrphan(int p)
    {
        if (!IsTopLevel(p)) return;
        bool orphaned = p >= 0 ? _tweens[p].IsOrphaned : _timelines[~p].IsOrphaned;
        if (orphaned) Die(p, silent: true);
    }

    /// <summary>Stops everything without running any callback (shutdown).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _activeCount; i++) if (!IsOwned(_active[i])) Die(_active[i], silent: true);
        for (int i = 0; i < _incoming.Count; i++) if (!IsOwned(_incoming[i])) Die(_incoming[i], silent: true);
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
            // Only the players listed when the call began: a callback's new ones are left alone.
            int n = _activeCount;
            for (int i = 0; i < n; i++) KillOf(_active[i], o);
            n = _incoming.Count;
            for (int i = 0; i < n; i++) KillOf(_incoming[i], o);
        }
        finally { EndCalls(); }
    }

    private void KillOf(int p, SceneObject o)
    {
        if (!IsTopLevel(p)) return;
        if (p >= 0)
        {
            if (_tweens[p].target == o) Die(p, silent: false);
            return;
        }
        int k = ~p;
        if (_timelines[k].link == o) { Die(p, silent: false); return; }
        for (int i = 0; i < _timelines[k].count && _timelines[k].alive; i++)
        {
            int nested = _timelines[k].items[i].tween;
            if (nested >= 0 && _tweens[nested].alive && _tweens[nested].target == o) Die(nested, silent: false);
        }
    }

    // ---- ending ----

    internal void Kill(int p)
    {
        _callDepth++;
        try { Die(p, silent: false); }
        finally { EndCalls(); }
    }

    /// <summary>Ends a player where it is. Not silent: its on-kill runs (a timeline's tweens' first).</summary>
    private void Die(int p, bool silent)
    {
        if (!IsAlive(p)) return;
        _compact = true;
        if (p >= 0)
        {
            _tweens[p].alive = false;
            if (!silent) Call(_tweenExtras[p].onKill);
            return;
        }
        _timelines[~p].alive = false;
        if (silent) return;
        KillNested(~p);
        Call(_timelineCallbacks[~p].onKill);
    }

    private void KillNested(int k)
    {
        for (int i = 0; i < _timelines[k].count; i++)
        {
            int nested = _timelines[k].items[i].tween;
            if (nested >= 0 && _tweens[nested].alive)
            {
                _tweens[nested].alive = false;
                Call(_tweenExtras[nested].onKill);
            }
        }
    }

    /// <summary>Natural end: the player is dead, then on-complete runs, then on-kill.</summary>
    private void Complete(int p)
    {
        if (!IsAlive(p)) return;
        _compact = true;
        if (p >= 0)
        {
            _tweens[p].alive = false;
            Call(_tweenExtras[p].onComplete);
            Call(_tweenExtras[p].onKill);
            return;
        }
        int k = ~p;
        _timelines[k].alive = false;
        Call(_timelineCallbacks[k].onComplete);
        KillNested(k);
        Call(_timelineCallbacks[k].onKill);
    }

    /// <summary>Removes dead players from the list and returns them to their pools.</summary>
    private void Compact()
    {
        if (!_compact) return;
        _compact = false;
        int w = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            int p = _active[i];
            if (IsOwned(p)) continue; // now played by a timeline
            if (IsAlive(p)) _active[w++] = p;
            else Release(p);
        }
        _activeCount = w;
    }

    private void Release(int p)
    {
        if (p >= 0)
        {
            ref var t = ref _tweens[p];
            if (t.inPool) return;
            t.inPool = true;
            t.alive = false;
            t.version++;
            ClearTweenReferences(p);
            _freeTweens.Push(p);
            return;
        }
        int k = ~p;
        ref var tl = ref _timelines[k];
        if (tl.inPool) return;
        tl.inPool = true;
        tl.alive = false;
        tl.version++;
        for (int i = 0; i < tl.count; i++)
        {
            int nested = tl.items[i].tween;
            if (nested >= 0) Release(nested);
        }
        ClearTimelineReferences(k);
        _freeTimelines.Push(k);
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
