/*
 * Runs iterators and by-name calls in step with the engine's clock. Start steps a body at once,
 * and Step turns what it yielded into a resume time, a resume frame or a condition on its Routine.
 * Each Update tests those against the current time and frame, steps the routines that are ready,
 * then collects and invokes the delayed calls that have come due. Routines and calls both belong
 * to a Component and are dropped once it is destroyed.
 */
using System.Collections;

namespace ScoopKitchen.Engine;

/// <summary>Wait instruction for timed routines: resume after this many seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait instruction: resume after this many frames.</summary>
public sealed class WaitFrames
{
    public int Frames { get; }
    public WaitFrames(int frames) => Frames = frames;
}

/// <summary>Wait instruction: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal IEnumerator body = null!;
    /// <summary>
    /// Step sets this together with resumeFrame, zeroing the one that does not apply, since Update
    /// requires both to be reached.
    /// </summary>
    internal double resumeAt;
    internal long resumeFrame;
    /// <summary>
    /// While set, this alone decides the resume; resumeAt and resumeFrame are ignored.
    /// </summary>
    internal Func<bool>? until;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Timed routines (C# iterators that yield wait instructions; <c>null</c> waits one frame) and
/// delayed calls of operations by name. Both run after the every-frame calls.
/// A routine started during a frame runs its first step at once, up to its first wait.
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _batch = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _dueCalls = new();

    private sealed class DelayedCall
    {
        public Component owner = null!;
        public string operation = "";
        public double dueAt;
        public bool cancelled;
    }

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>
    /// The returned routine may already be done, if its body ended or failed before its first wait.
    /// It is listed before Step so that Stop can take it out again in that case.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, body = body };
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r is null) return;
        r.IsDone = true;
        _routines.Remove(r);
    }

    public void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].owner == owner) { _routines[i].IsDone = true; _routines.RemoveAt(i); }
    }

    public void CallLater(Component owner, string operation, float seconds)
        => _calls.Add(new DelayedCall { owner = owner, operation = operation, dueAt = _engine.Time.time + Math.Max(0, seconds) });

    public void CancelCall(Component owner, string operation)
    {
        // Only marks the calls; the next Update removes them, which is why IsCallPending skips
        // marked ones.
        foreach (var c in _calls)
            if (c.owner == owner && c.operation == operation) c.cancelled = true;
    }

    public bool IsCallPending(Component owner, string operation)
    {
        foreach (var c in _calls)
            if (c.owner == owner && c.operation == operation && !c.cancelled) return true;
        return false;
    }

    internal void Update()
    {
        // Iterates over a copy because a step may start or stop routines. One started here has had
        // its first step and waits for a later Update; one stopped here is skipped through IsDone.
        _batch.Clear();
        _batch.AddRange(_routines);
        var now = _engine.Time.time;
        var frame = _engine.Time.frameCount;
        for (int i = 0; i < _batch.Count; i++)
        {
            var r = _batch[i];
            if (r.IsDone) continue;
            if (r.owner.IsDestroyed) { Stop(r); continue; }
            // The small tolerance absorbs rounding: WaitSeconds(0.1f) begun at time 2 gives about
            // 2.1000000015, yet a frame at 2.1 resumes it.
            if (r.until != null) { if (!r.until()) continue; }
            else if (now < r.resumeAt - 1e-5 || frame < r.resumeFrame) continue;
            Step(r);
        }

        if (_calls.Count == 0) return;
        _dueCalls.Clear();
        // Collected after the routines ran, so a zero-delay call made by a routine goes out in
        // this same Update. One made by a delayed call waits for the next. Due calls run in the
        // order they were scheduled, not by due time.
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].cancelled || _calls[i].dueAt <= now + 1e-5) _dueCalls.Add(_calls[i]);
        foreach (var c in _dueCalls) _calls.Remove(c);
        foreach (var c in _dueCalls)
        {
            if (c.cancelled || c.owner.IsDestroyed) continue;
            _engine.Lifecycle.Guard(() =>
            {
                if (!Messages.Invoke(c.owner, c.operation, null))
                    _engine.Log.Warning($"Delayed call: {c.owner.GetType().Name} has no operation {c.operation}");
            }, c.owner, "Delayed call " + c.operation);
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e) when (!_engine.RethrowErrors)
        {
            _engine.Log.Warning($"Routine of {r.owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more) { Stop(r); return; }
        // Without this reset an old condition would go on overriding the new wait.
        r.until = null;
        switch (r.body.Current)
        {
            case WaitSeconds w:
                r.resumeAt = _engine.Time.time + w.Seconds;
                r.resumeFrame = 0;
                break;
            case WaitFrames f:
                r.resumeAt = 0;
                // At frame 10, WaitFrames(3) resumes at frame 13; zero or a negative count gives
                // frame 11.
                r.resumeFrame = _engine.Time.frameCount + Math.Max(1, f.Frames);
                break;
            case WaitUntil u:
                r.until = u.Condition;
                break;
            // Anything else yielded, a nested iterator included, is not run and just waits one
            // frame.
            default:
                r.resumeAt = 0;
                r.resumeFrame = _engine.Time.frameCount + 1;
                break;
        }
    }

    internal void Clear()
    {
        _routines.Clear();
        _calls.Clear();
    }
}
