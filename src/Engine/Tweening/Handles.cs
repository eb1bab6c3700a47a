namespace ScoopKitchen.Engine;

/// <summary>
/// A handle to a pooled tween. It reaches the tween only while that tween is alive; once the
/// tween has ended (or been recycled for another) every call does nothing and the queries give
/// defaults. The setters return the handle so calls chain.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.version;
    }

    internal Tween? Live => _tween != null && _tween.version == _version && _tween.alive ? _tween : null;

    public bool IsAlive => Live != null;

    /// <summary>Length of one loop in seconds (the delay not included); 0 once dead.</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Stops where it is without completing; runs on-kill.</summary>
    public void Kill()
    {
        var t = Live;
        if (t != null) t.runner.Kill(t);
    }

    public TweenHandle SetEase(Ease ease)
    {
        var t = Live;
        if (t != null) t.ease = ease;
        return this;
    }

    /// <summary>Waits this long before starting (once, before the first loop). In a timeline it moves the tween's start later.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var t = Live;
        if (t != null)
        {
            t.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
            t.owner?.MarkDirty();
        }
        return this;
    }

    /// <summary>Plays this many times, restarting from the start value each time; -1 plays forever (once inside a timeline).</summary>
    public TweenHandle SetLoops(int loops)
    {
        var t = Live;
        if (t != null)
        {
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.owner?.MarkDirty();
        }
        return this;
    }

    /// <summary>Runs when the tween reaches its end (inside a timeline: each time the timeline plays it to its end).</summary>
    public TweenHandle OnComplete(Action action)
    {
        var t = Live;
        if (t != null) t.onComplete = action;
        return this;
    }

    /// <summary>Runs when the tween dies: killed, completed (after on-complete), or its timeline ended.</summary>
    public TweenHandle OnKill(Action action)
    {
        var t = Live;
        if (t != null) t.onKill = action;
        return this;
    }

    /// <summary>Plays on unscaled time (pause menus). Inside a timeline the timeline's clock counts.</summary>
    public TweenHandle SetUnscaled(bool unscaled)
    {
        var t = Live;
        if (t != null) t.unscaled = unscaled;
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
    private readonly TimelinePlayer? _player;
    private readonly int _version;

    internal Timeline(TimelinePlayer player)
    {
        _player = player;
        _version = player.version;
    }

    private TimelinePlayer? Live => _player != null && _player.version == _version && _player.alive ? _player : null;

    public bool IsAlive => Live != null;

    /// <summary>Length of one loop in seconds: the delay and the content. 0 once dead.</summary>
    public float Duration => (float)(Live?.Length ?? 0);

    /// <summary>Seconds played within the current loop (the delay included). 0 once dead.</summary>
    public float Position => (float)(Live?.position ?? 0);

    /// <summary>Loops played to their end so far. 0 once dead.</summary>
    public int CompletedLoops => Live?.completedLoops ?? 0;

    /// <summary>Stops where it is without completing; runs its tweens' on-kill, then its own.</summary>
    public void Kill()
    {
        var p = Live;
        if (p != null) p.runner.Kill(p);
    }

    /// <summary>Places the tween at the current end.</summary>
    public Timeline Append(TweenHandle tween)
    {
        var p = Live;
        var t = tween.Live;
        if (p is null || t is null) return this;
        p.runner.Adopt(p, t);
        double at = p.ContentEnd;
        p.lastAppendAt = at;
        p.Add(at, t, null);
        return this;
    }

    /// <summary>Places the tween at the start of the item appended last.</summary>
    public Timeline Join(TweenHandle tween)
    {
        var p = Live;
        var t = tween.Live;
        if (p is null || t is null) return this;
        p.runner.Adopt(p, t);
        p.Add(p.lastAppendAt, t, null);
        return this;
    }

    public Timeline Insert(float time, TweenHandle tween)
    {
        var p = Live;
        var t = tween.Live;
        if (p is null || t is null) return this;
        p.runner.Adopt(p, t);
        p.Add(Seconds(time), t, null);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Timeline AppendInterval(float seconds)
    {
        var p = Live;
        if (p is null) return this;
        p.lastAppendAt = p.ContentEnd;
        p.AddInterval(Seconds(seconds));
        return this;
    }

    /// <summary>Adds an empty stretch at the front: everything already in moves later.</summary>
    public Timeline PrependInterval(float seconds)
    {
        Live?.Prepend(Seconds(seconds));
        return this;
    }

    /// <summary>Runs the action at the current end.</summary>
    public Timeline AppendCallback(Action callback)
    {
        var p = Live;
        if (p is null || callback is null) return this;
        double at = p.ContentEnd;
        p.lastAppendAt = at;
        p.Add(at, null, callback);
        return this;
    }

    public Timeline InsertCallback(float time, Action callback)
    {
        var p = Live;
        if (p is null || callback is null) return this;
        p.Add(Seconds(time), null, callback);
        return this;
    }

    /// <summary>Plays this many times; -1 forever. Each loop restarts every tween from its first start value.</summary>
    public Timeline SetLoops(int loops)
    {
        var p = Live;
        if (p != null) p.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>An empty stretch at the front of every loop (on-start runs before it).</summary>
    public Timeline SetDelay(float seconds)
    {
        var p = Live;
        if (p != null) p.delay = (float)Seconds(seconds);
        return this;
    }

    /// <summary>Runs once, at the first update, before anything else of the timeline.</summary>
    public Timeline OnStart(Action action)
    {
        var p = Live;
        if (p != null) p.onStart = action;
        return this;
    }

    public Timeline OnComplete(Action action)
    {
        var p = Live;
        if (p != null) p.onComplete = action;
        return this;
    }

    public Timeline OnKill(Action action)
    {
        var p = Live;
        if (p != null) p.onKill = action;
        return this;
    }

    public Timeline SetUnscaled(bool unscaled)
    {
        var p = Live;
        if (p != null) p.unscaled = unscaled;
        return this;
    }

    /// <summary>Ends the timeline silently (no callbacks at all) when the owner is destroyed.</summary>
    public Timeline LinkTo(SceneObject owner)
    {
        var p = Live;
        if (p != null) p.link = owner;
        return this;
    }

    private static double Seconds(float s) => float.IsFinite(s) ? Math.Max(0f, s) : 0;
}
