namespace ScoopKitchen.Engine;

/// <summary>
/// A handle to a pooled tween. It reaches the tween only while that tween is alive; once the
/// tween has ended (or been recycled for another) every call does nothing and the queries give
/// defaults. The setters return the handle so calls chain.
/// </summary>
public readonly struct TweenHandle
{
    internal readonly TweenRunner? runner;
    internal readonly int id;
    private readonly int _version;

    internal TweenHandle(TweenRunner runner, int id, int version)
    {
        this.runner = runner;
        this.id = id;
        _version = version;
    }

    /// <summary>The runner while the tween is alive; null once it has ended or its slot was reused.</summary>
    internal TweenRunner? Live => runner != null && runner.TweenAlive(id, _version) ? runner : null;

    public bool IsAlive => Live != null;

    /// <summary>Length of one loop in seconds (the delay not included); 0 once dead.</summary>
    public float Duration => Live?.TweenSlot(id).duration ?? 0f;

    /// <summary>Stops where it is without completing; runs on-kill.</summary>
    public void Kill() => Live?.Kill(id);

    public TweenHandle SetEase(Ease ease)
    {
        var r = Live;
        if (r != null) r.TweenSlot(id).ease = ease;
        return this;
    }

    /// <summary>Waits this long before starting (once, before the first loop). In a timeline it moves the tween's start later.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var r = Live;
        if (r != null)
        {
            ref var t = ref r.TweenSlot(id);
            t.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
            if (t.owner >= 0) r.MarkDirty(t.owner);
        }
        return this;
    }

    /// <summary>Plays this many times, restarting from the start value each time; -1 plays forever (once inside a timeline).</summary>
    public TweenHandle SetLoops(int loops)
    {
        var r = Live;
        if (r != null)
        {
            ref var t = ref r.TweenSlot(id);
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            if (t.owner >= 0) r.MarkDirty(t.owner);
        }
        return this;
    }

    /// <summary>Runs when the tween reaches its end (inside a timeline: each time the timeline plays it to its end).</summary>
    public TweenHandle OnComplete(Action action)
    {
        var r = Live;
        if (r != null) r.Extra(id).onComplete = action;
        return this;
    }

    /// <summary>Runs when the tween dies: killed, completed (after on-complete), or its timeline ended.</summary>
    public TweenHandle OnKill(Action action)
    {
        var r = Live;
        if (r != null) r.Extra(id).onKill = action;
        return this;
    }

    /// <summary>Plays on unscaled time (pause menus). Inside a timeline the timeline's clock counts.</summary>
    public TweenHandle SetUnscaled(bool unscaled)
    {
        var r = Live;
        if (r != null) r.TweenSlot(id).unscaled = unscaled;
        return this;
    }
}

/// <summary>
/// A handle to a pooled timeline: tweens and callbacks at times, played as one. Times given to
/// <see cref="Insert"/> and <see cref="InsertCallback"/> are seconds from the start of the
/// content (after the delay). Once the timeline has ended every call does nothing.
/// </summary>
public readonly struct Timeline
{
    private readonly TweenRunner? _runner;
    private readonly int _k;
    private readonly int _version;

    internal Timeline(TweenRunner runner, int k, int version)
    {
        _runner = runner;
        _k = k;
        _version = version;
    }

    /// <summary>The runner while the timeline is alive; null once it has ended or its slot was reused.</summary>
    private TweenRunner? Live => _runner != null && _runner.TimelineAlive(_k, _version) ? _runner : null;

    public bool IsAlive => Live != null;

    /// <summary>Length of one loop in seconds: the delay and the content. 0 once dead.</summary>
    public float Duration => (float)(Live?.Length(_k) ?? 0);

    /// <summary>Seconds played within the current loop (the delay included). 0 once dead.</summary>
    public float Position => (float)(Live?.TimelineSlot(_k).position ?? 0);

    /// <summary>Loops played to their end so far. 0 once dead.</summary>
    public int CompletedLoops => Live?.TimelineSlot(_k).completedLoops ?? 0;

    /// <summary>Stops where it is without completing; runs its tweens' on-kill, then its own.</summary>
    public void Kill() => Live?.Kill(~_k);

    /// <summary>Takes the tween in when both are alive; false when either has ended.</summary>
    private bool Adopt(TweenHandle tween, out TweenRunner runner)
    {
        runner = Live!;
        if (runner is null || tween.Live is null) return false;
        if (tween.runner != runner)
            throw new ArgumentException("The tween and the timeline belong to different runners");
        runner.Adopt(_k, tween.id);
        return true;
    }

    /// <summary>Places the tween at the current end.</summary>
    public Timeline Append(TweenHandle tween)
    {
        if (!Adopt(tween, out var r)) return this;
        double at = r.ContentEnd(_k);
        r.TimelineSlot(_k).lastAppendAt = at;
        r.AddItem(_k, at, tween.id, null);
        return this;
    }

    /// <summary>Places the tween at the start of the item appended last.</summary>
    public Timeline Join(TweenHandle tween)
    {
        if (!Adopt(tween, out var r)) return this;
        r.AddItem(_k, r.TimelineSlot(_k).lastAppendAt, tween.id, null);
        return this;
    }

    public Timeline Insert(float time, TweenHandle tween)
    {
        if (!Adopt(tween, out var r)) return this;
        r.AddItem(_k, Seconds(time), tween.id, null);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Timeline AppendInterval(float seconds)
    {
        var r = Live;
        if (r is null) return this;
        r.TimelineSlot(_k).lastAppendAt = r.ContentEnd(_k);
        r.AddInterval(_k, Seconds(seconds));
        return this;
    }

    /// <summary>Adds an empty stretch at the front: everything already in moves later.</summary>
    public Timeline PrependInterval(float seconds)
    {
        Live?.Prepend(_k, Seconds(seconds));
        return this;
    }

    /// <summary>Runs the action at the current end.</summary>
    public Timeline AppendCallback(Action callback)
    {
        var r = Live;
        if (r is null || callback is null) return this;
        double at = r.ContentEnd(_k);
        r.TimelineSlot(_k).lastAppendAt = at;
        r.AddItem(_k, at, -1, callback);
        return this;
    }

    public Timeline InsertCallback(float time, Action callback)
    {
        var r = Live;
        if (r is null || callback is null) return this;
        r.AddItem(_k, Seconds(time), -1, callback);
        return this;
    }

    /// <summary>Plays this many times; -1 forever. Each loop restarts every tween from its first start value.</summary>
    public Timeline SetLoops(int loops)
    {
        var r = Live;
        if (r != null) r.TimelineSlot(_k).loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>An empty stretch at the front of every loop (on-start runs before it).</summary>
    public Timeline SetDelay(float seconds)
    {
        var r = Live;
        if (r != null) r.SetTimelineDelay(_k, (float)Seconds(seconds));
        return this;
    }

    /// <summary>Runs once, at the first update, before anything else of the timeline.</summary>
    public Timeline OnStart(Action action)
    {
        var r = Live;
        if (r != null) r.Callbacks(_k).onStart = action;
        return this;
    }

    public Timeline OnComplete(Action action)
    {
        var r = Live;
        if (r != null) r.Callbacks(_k).onComplete = action;
        return this;
    }

    public Timeline OnKill(Action action)
    {
        var r = Live;
        if (r != null) r.Callbacks(_k).onKill = action;
        return this;
    }

    public Timeline SetUnscaled(bool unscaled)
    {
        var r = Live;
        if (r != null) r.TimelineSlot(_k).unscaled = unscaled;
        return this;
    }

    /// <summary>Ends the timeline silently (no callbacks at all) when the owner is destroyed.</summary>
    public Timeline LinkTo(SceneObject owner)
    {
        var r = Live;
        if (r != null) r.TimelineSlot(_k).link = owner;
        return this;
    }

    private static double Seconds(float s) => float.IsFinite(s) ? Math.Max(0f, s) : 0;
}
