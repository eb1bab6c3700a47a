namespace ScoopKitchen.Engine;

/// <summary>
/// A timeline: tweens and callbacks at start times, played as one, optionally looping. Each loop
/// is the delay followed by the content; item times are content times (after the delay).
/// </summary>
internal sealed class TimelinePlayer : Playable
{
    private const byte Waiting = 0, Running = 1, Done = 2;
    private const byte EvCallback = 0, EvStart = 1, EvUpdate = 2, EvStartAndUpdate = 3;

    internal struct Item
    {
        public double at;
        public Tween? tween;
        public Action? callback;
        public byte state;
    }

    private struct Event
    {
        public double time;
        public int phase;
        public int index;
        public byte what;
    }

    internal Item[] items = new Item[8];
    internal int count;
    private Event[] _events = new Event[16];

    /// <summary>The end reached by intervals (content time).</summary>
    private double _intervalEnd;
    internal double lastAppendAt;
    private double _contentEnd;
    private bool _dirty;

    internal float delay;
    internal int loops;
    internal int completedLoops;
    /// <summary>Time within the current loop, the delay included.</summary>
    internal double position;
    internal Action? onStart, onComplete, onKill;
    internal SceneObject? link;

    internal TimelinePlayer(TweenRunner runner) : base(runner) { }

    internal void Init()
    {
        count = 0;
        _intervalEnd = 0;
        lastAppendAt = 0;
        _contentEnd = 0;
        _dirty = false;
        delay = 0;
        loops = 1;
        completedLoops = 0;
        position = 0;
        started = false;
        unscaled = false;
        owner = null;
    }

    internal void ClearReferences()
    {
        Array.Clear(items, 0, count);
        count = 0;
        onStart = onComplete = onKill = null;
        link = null;
    }

    internal override bool IsOrphaned => link != null && link.IsDestroyed;

    internal void MarkDirty() => _dirty = true;

    /// <summary>The end of the content: the latest item end or interval end.</summary>
    internal double ContentEnd
    {
        get
        {
            if (!_dirty) return _contentEnd;
            double end = _intervalEnd;
            for (int i = 0; i < count; i++)
            {
                ref var it = ref items[i];
                double e = it.tween is null ? it.at : it.at + it.tween.Span;
                if (e > end) end = e;
            }
            _contentEnd = end;
            _dirty = false;
            return end;
        }
    }

    /// <summary>One loop: the delay and the content.</summary>
    internal double Length => delay + ContentEnd;

    internal void Add(double at, Tween? tween, Action? callback)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new Item { at = Math.Max(0, at), tween = tween, callback = callback, state = Waiting };
        if (_events.Length < count * 2) Array.Resize(ref _events, Math.Max(_events.Length * 2, count * 2));
        _dirty = true;
    }

    internal void AddInterval(double seconds)
    {
        _intervalEnd = ContentEnd + Math.Max(0, seconds);
        _dirty = true;
    }

    internal void Prepend(double seconds)
    {
        if (!(seconds > 0)) return;
        double end = ContentEnd;
        for (int i = 0; i < count; i++) items[i].at += seconds;
        _intervalEnd = end + seconds;
        lastAppendAt += seconds;
        _dirty = true;
    }

    internal override void Advance(double dt)
    {
        if (IsOrphaned) { runner.Die(this, silent: true); return; }
        int v = version;
        if (!started)
        {
            started = true;
            runner.Call(onStart);
            if (!Alive(v)) return;
            PlayWindow(0, 0, inclusive: true);
            if (!Alive(v)) return;
            dt = 0;
        }
        double remaining = dt;
        while (true)
        {
            double length = Length;
            double room = length - position;
            if (remaining < room)
            {
                if (remaining > 0)
                {
                    double p1 = position + remaining;
                    PlayWindow(position, p1, inclusive: false);
                    position = p1;
                }
                return;
            }
            if (room > 0) PlayWindow(position, length, inclusive: false);
            if (!Alive(v)) return;
            position = length;
            completedLoops++;
            remaining -= Math.Max(0, room);
            if (loops >= 0 && completedLoops >= Math.Max(1, loops)) { runner.Complete(this); return; }
            Restart();
            if (!Alive(v)) return;
            // An endless loop of no length plays once per update.
            if (length <= 0) return;
        }
    }

    /// <summary>Starts the next loop: every tween back to its first start value (latest first), callbacks at 0.</summary>
    private void Restart()
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            it.state = Waiting;
            var tw = it.tween;
            if (tw is null) continue;
            if (tw.alive && !tw.IsOrphaned) tw.ResetToStart();
            tw.ResetPlayback();
        }
        position = 0;
        if (alive) PlayWindow(0, 0, inclusive: true);
    }

    /// <summary>
    /// Plays the items met between timeline times p0 and p1 (p0 itself only when inclusive) in time
    /// order. At equal times, tween updates come first (so a callback sees them there), then
    /// callbacks and tween starts in the order they were added.
    /// </summary>
    private void PlayWindow(double p0, double p1, bool inclusive)
    {
        double a = p0 - delay, b = p1 - delay;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            var tw = it.tween;
            if (tw is null)
            {
                double t = it.at;
                if ((inclusive ? t >= a : t > a) && t <= b) _events[n++] = new Event { time = t, phase = 1, index = i, what = EvCallback };
                continue;
            }
            if (it.state == Done || !tw.alive) continue;
            double s = it.at + tw.delay;
            if (s > b) continue;
            double u = Math.Min(it.at + tw.Span, b);
            if (it.state == Waiting)
            {
                if (u > s)
                {
                    _events[n++] = new Event { time = s, phase = 1, index = i, what = EvStart };
                    _events[n++] = new Event { time = u, phase = 0, index = i, what = EvUpdate };
                }
                else _events[n++] = new Event { time = s, phase = 1, index = i, what = EvStartAndUpdate };
            }
            else _events[n++] = new Event { time = u, phase = 0, index = i, what = EvUpdate };
        }
        if (n == 0) return;
        SortEvents(n);

        int v = version;
        for (int k = 0; k < n; k++)
        {
            var ev = _events[k];
            // Re-read the item each time: a callback may have grown the array.
            ref var it = ref items[ev.index];
            if (ev.what == EvCallback)
            {
                runner.Call(it.callback);
                if (!Alive(v)) return;
                continue;
            }
            var tw = it.tween!;
            if (it.state == Done) continue;
            if (!tw.alive || tw.IsOrphaned) { it.state = Done; continue; }
            if (ev.what != EvUpdate)
            {
                tw.Begin();
                it.state = Running;
                if (!Alive(v)) return;
                if (ev.what == EvStart) continue;
            }
            double local = ev.time - (it.at + tw.delay);
            bool finished = tw.NestedPlayTo(local);
            if (!Alive(v)) return;
            if (finished)
            {
                it.state = Done;
                runner.Call(tw.onComplete);
                if (!Alive(v)) return;
            }
        }
    }

    /// <summary>Insertion sort by (time, phase, index): no allocation, and the events come nearly in order.</summary>
    private void SortEvents(int n)
    {
        var ev = _events;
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
