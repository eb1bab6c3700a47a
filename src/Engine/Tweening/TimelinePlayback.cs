namespace ScoopKitchen.Engine;

/// <summary>
/// One timeline slot: tweens and callbacks at start times, played as one, optionally looping. Each
/// loop is the delay followed by the content; item times are content times (after the delay).
/// Slots live in one array of the runner and are reused like tween slots.
/// </summary>
internal struct TimelineData
{
    internal TimelineItem[] items;
    internal int count;
    /// <summary>The end reached by intervals (content time).</summary>
    internal double intervalEnd;
    internal double lastAppendAt;
    internal double contentEnd;
    /// <summary>Time within the current loop, the delay included.</summary>
    internal double position;
    internal SceneObject? link;
    internal float delay;
    internal int loops;
    internal int completedLoops;
    internal int version;
    /// <summary>The items or a tween's length changed since <see cref="contentEnd"/> was worked out.</summary>
    internal bool dirty;
    internal bool alive;
    internal bool started;
    internal bool unscaled;
    internal bool inPool;

    // Steady windows: while nothing but the running tweens happens before markTime (content
    // time), a window that goes on from where the last one ended (markFrom, timeline time)
    // plays just those, at most SteadyRuns.Size of them, without reading the items.
    internal bool steady;
    internal int runCount;
    /// <summary>Counts changes to the items, their tweens' timing and the delay; a window that saw one does not set up a steady run.</summary>
    internal int edits;
    internal double markFrom, markTime;
    internal SteadyRuns runs;

    internal readonly bool IsOrphaned => link != null && link.IsDestroyed;
}

/// <summary>A running tween of a steady timeline: its item, its slot and its start in content time.</summary>
internal struct SteadyRun
{
    public int item, tween;
    public double start;
}

[System.Runtime.CompilerServices.InlineArray(Size)]
internal struct SteadyRuns
{
    public const int Size = 3;
    private SteadyRun _first;
}

internal struct TimelineItem
{
    public double at;
    /// <summary>A tween's start and end in content time (its delay and loops counted), kept with <see cref="TimelineData.contentEnd"/>.</summary>
    public double start, end;
    /// <summary>The tween slot it plays, or -1 for a callback.</summary>
    public int tween;
    public Action? callback;
    public byte state;
}

internal struct TimelineCallbacks
{
    internal Action? onStart, onComplete, onKill;
}

// Timeline playback. As with tweens, no reference into the slot arrays is held across a call
// that can run a callback: a callback may build and so grow them.
public sealed partial class TweenRunner
{
    private const byte Waiting = 0, Running = 1, Done = 2;
    private const byte EvCallback = 0, EvStart = 1, EvUpdate = 2, EvStartAndUpdate = 3;

    private struct Event
    {
        public double time;
        public int phase;
        public int index;
        public byte what;
    }

    /// <summary>Scratch for one window of one timeline; windows never nest (callbacks cannot run an update).</summary>
    private Event[] _events = new Event[16];

    private void InitTimeline(int k)
    {
        ref var tl = ref _timelines[k];
        tl.items ??= new TimelineItem[8];
        tl.count = 0;
        tl.intervalEnd = 0;
        tl.lastAppendAt = 0;
        tl.contentEnd = 0;
        tl.dirty = false;
        tl.delay = 0;
        tl.loops = 1;
        tl.completedLoops = 0;
        tl.position = 0;
        tl.started = false;
        tl.unscaled = false;
        tl.steady = false;
        tl.edits++;
    }

    private void ClearTimelineReferences(int k)
    {
        ref var tl = ref _timelines[k];
        Array.Clear(tl.items, 0, tl.count);
        tl.count = 0;
        tl.link = null;
        _timelineCallbacks[k] = default;
    }

    internal void MarkDirty(int k) => Edited(ref _timelines[k]);

    internal void SetTimelineDelay(int k, float seconds)
    {
        ref var tl = ref _timelines[k];
        tl.delay = seconds;
        Edited(ref tl);
    }

    private static void Edited(ref TimelineData tl)
    {
        tl.dirty = true;
        tl.steady = false;
        tl.edits++;
    }

    /// <summary>The end of the content: the latest item end or interval end. Brings the items' start and end up to date.</summary>
    internal double ContentEnd(int k)
    {
        ref var tl = ref _timelines[k];
        if (!tl.dirty) return tl.contentEnd;
        double end = tl.intervalEnd;
        for (int i = 0; i < tl.count; i++)
        {
            ref var it = ref tl.items[i];
            if (it.tween < 0) it.start = it.end = it.at;
            else
            {
                ref var tw = ref _tweens[it.tween];
                it.start = it.at + tw.delay;
                it.end = it.at + tw.Span;
            }
            if (it.end > end) end = it.end;
        }
        tl.contentEnd = end;
        tl.dirty = false;
        return end;
    }

    /// <summary>One loop: the delay and the content.</summary>
    internal double Length(int k) => _timelines[k].delay + ContentEnd(k);

    internal void AddItem(int k, double at, int tween, Action? callback)
    {
        ref var tl = ref _timelines[k];
        if (tl.count == tl.items.Length) Array.Resize(ref tl.items, tl.items.Length * 2);
        tl.items[tl.count++] = new TimelineItem { at = Math.Max(0, at), tween = tween, callback = callback, state = Waiting };
        if (_events.Length < tl.count * 2) Array.Resize(ref _events, Math.Max(_events.Length * 2, tl.count * 2));
        Edited(ref tl);
    }

    internal void AddInterval(int k, double seconds)
    {
        double end = ContentEnd(k);
        ref var tl = ref _timelines[k];
        tl.intervalEnd = end + Math.Max(0, seconds);
        Edited(ref tl);
    }

    internal void Prepend(int k, double seconds)
    {
        if (!(seconds > 0)) return;
        double end = ContentEnd(k);
        ref var tl = ref _timelines[k];
        for (int i = 0; i < tl.count; i++) tl.items[i].at += seconds;
        tl.intervalEnd = end + seconds;
        tl.lastAppendAt += seconds;
        Edited(ref tl);
    }

    private void AdvanceTimeline(int k, double dt)
    {
        if (_timelines[k].IsOrphaned) { Die(~k, silent: true); return; }
        int v = _timelines[k].version;
        if (!_timelines[k].started)
        {
            _timelines[k].started = true;
            Call(_timelineCallbacks[k].onStart);
            if (!TimelineAlive(k, v)) return;
            PlayWindow(k, 0, 0, inclusive: true);
            if (!TimelineAlive(k, v)) return;
            dt = 0;
        }
        double remaining = dt;
        while (true)
        {
            double length = Length(k);
            double position = _timelines[k].position;
            double room = length - position;
            if (remaining < room)
            {
                if (remaining > 0)
                {
                    double p1 = position + remaining;
                    PlayWindow(k, position, p1, inclusive: false);
                    _timelines[k].position = p1;
                }
                return;
            }
            if (room > 0) PlayWindow(k, position, length, inclusive: false);
            if (!TimelineAlive(k, v)) return;
            ref var tl = ref _timelines[k];
            tl.position = length;
            tl.completedLoops++;
            remaining -= Math.Max(0, room);
            if (tl.loops >= 0 && tl.completedLoops >= Math.Max(1, tl.loops)) { Complete(~k); return; }
            Restart(k);
            if (!TimelineAlive(k, v)) return;
            // An endless loop of no length plays once per update.
            if (length <= 0) return;
        }
    }

    /// <summary>Starts the next loop: every tween back to its first start value (latest first), callbacks at 0.</summary>
    private void Restart(int k)
    {
        for (int i = _timelines[k].count - 1; i >= 0; i--)
        {
            ref var it = ref _timelines[k].items[i];
            it.state = Waiting;
            int tw = it.tween;
            if (tw < 0) continue;
            if (_tweens[tw].alive && !_tweens[tw].IsOrphaned) ResetToStart(tw);
            ResetPlayback(tw);
        }
        _timelines[k].position = 0;
        if (_timelines[k].alive) PlayWindow(k, 0, 0, inclusive: true);
    }

    /// <summary>
    /// Plays the items met between timeline times p0 and p1 (p0 itself only when inclusive) in time
    /// order. At equal times, tween updates come first (so a callback sees them there), then
    /// callbacks and tween starts in the order they were added.
    /// </summary>
    private void PlayWindow(int k, double p0, double p1, bool inclusive)
    {
        ContentEnd(k);
        ref var tl = ref _timelines[k];
        double a = p0 - tl.delay, b = p1 - tl.delay;
        if (tl.steady && !inclusive && p0 == tl.markFrom && b < tl.markTime)
        {
            PlaySteady(k, p1, b);
            return;
        }
        tl.steady = false;
        int edits = tl.edits;
        var items = tl.items;
        int count = tl.count;
        var events = _events;
        var tweens = _tweens;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            int id = it.tween;
            if (id < 0)
            {
                double t = it.at;
                if ((inclusive ? t >= a : t > a) && t <= b) events[n++] = new Event { time = t, phase = 1, index = i, what = EvCallback };
                continue;
            }
            // Items not met yet or done are passed over without reading their tweens.
            if (it.state == Done) continue;
            double s = it.start;
            if (s > b || !tweens[id].alive) continue;
            double u = Math.Min(it.end, b);
            if (it.state == Waiting)
            {
                if (u > s)
                {
                    events[n++] = new Event { time = s, phase = 1, index = i, what = EvStart };
                    events[n++] = new Event { time = u, phase = 0, index = i, what = EvUpdate };
                }
                else events[n++] = new Event { time = s, phase = 1, index = i, what = EvStartAndUpdate };
            }
            else events[n++] = new Event { time = u, phase = 0, index = i, what = EvUpdate };
        }
        if (n == 0)
        {
            RecordSteady(k, p1, b, edits);
            return;
        }
        if (n > 1) SortEvents(events, n);

        int v = tl.version;
        for (int e = 0; e < n; e++)
        {
            var ev = events[e];
            // Re-read the item each time: a callback may have grown the arrays.
            ref var it = ref _timelines[k].items[ev.index];
            if (ev.what == EvCallback)
            {
                Call(it.callback);
                if (!TimelineAlive(k, v)) return;
                continue;
            }
            int id = it.tween;
            if (it.state == Done) continue;
            if (!_tweens[id].alive || _tweens[id].IsOrphaned) { it.state = Done; continue; }
            if (ev.what != EvUpdate)
            {
                Begin(id);
                _timelines[k].items[ev.index].state = Running;
                if (!TimelineAlive(k, v)) return;
                if (ev.what == EvStart) continue;
            }
            double local = ev.time - (_timelines[k].items[ev.index].at + _tweens[id].delay);
            bool finished = NestedPlayTo(id, local);
            if (!TimelineAlive(k, v)) return;
            if (finished)
            {
                _timelines[k].items[ev.index].state = Done;
                Call(_tweenExtras[id].onComplete);
                if (!TimelineAlive(k, v)) return;
            }
        }
        RecordSteady(k, p1, b, edits);
    }

    /// <summary>
    /// After a full window up to content time b: finds the earliest later time at which a callback
    /// runs, a tween starts or a running tween ends, and the running tweens, so the next windows
    /// before that time can be played as a steady run. Nothing is recorded when the window saw an edit.
    /// </summary>
    private void RecordSteady(int k, double p1, double b, int edits)
    {
        ref var tl = ref _timelines[k];
        if (tl.edits != edits || !tl.alive) return;
        var items = tl.items;
        double mark = double.PositiveInfinity;
        int runs = 0;
        for (int i = 0; i < tl.count; i++)
        {
            ref var it = ref items[i];
            if (it.tween < 0)
            {
                if (it.start > b && it.start < mark) mark = it.start;
                continue;
            }
            if (it.state == Done || !_tweens[it.tween].alive) continue;
            if (it.state == Waiting)
            {
                if (it.start < mark) mark = it.start;
                continue;
            }
            if (it.end < mark) mark = it.end;
            if (runs == SteadyRuns.Size) return;
            tl.runs[runs++] = new SteadyRun { item = i, tween = it.tween, start = it.start };
        }
        if (!(mark > b)) return;
        tl.runCount = runs;
        tl.markFrom = p1;
        tl.markTime = mark;
        tl.steady = true;
    }

    /// <summary>
    /// A window in which only the recorded running tweens move, all to content time b, in item
    /// order: what the full window would do there, without building and sorting its events.
    /// </summary>
    private void PlaySteady(int k, double p1, double b)
    {
        int v = _timelines[k].version;
        int runs = _timelines[k].runCount;
        for (int r = 0; r < runs; r++)
        {
            ref var tl = ref _timelines[k];
            var run = tl.runs[r];
            int id = run.tween, index = run.item;
            if (!_tweens[id].alive) continue;
            // After a callback's edit the recorded start may be out of date: read it afresh.
            double start = tl.steady ? run.start : tl.items[index].at + _tweens[id].delay;
            if (_tweens[id].IsOrphaned)
            {
                tl.items[index].state = Done;
                tl.steady = false;
                continue;
            }
            bool finished = NestedPlayTo(id, b - start);
            if (!TimelineAlive(k, v)) return;
            if (finished)
            {
                ref var done = ref _timelines[k];
                done.items[index].state = Done;
                done.steady = false;
                Call(_tweenExtras[id].onComplete);
                if (!TimelineAlive(k, v)) return;
            }
        }
        ref var after = ref _timelines[k];
        if (after.steady) after.markFrom = p1;
    }

    /// <summary>Insertion sort by (time, phase, index): no allocation, and the events come nearly in order.</summary>
    private static void SortEvents(Event[] ev, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = ev[i];
            int j = i - 1;
            while (j >= 0 && Before(x, ev[j])) { ev[j + 1] = ev[j]; j--; }
            ev[j + 1] = x;
        }
    }

    private static bool Before(in Event x, in Event y)
    {
        if (x.time != y.time) return x.time < y.time;
        if (x.phase != y.phase) return x.phase < y.phase;
        return x.index < y.index;
    }
}
