/*
 * Drives each component through creation, enable, start, frames, disable and destruction, using
 * flags kept on the component (created, enabledCalled, started, destroyed) so that a repeated or
 * nested request does not run a hook twice. Activation walks an object's tree parent first and
 * puts newly enabled components in a start queue, which RunStarts empties before RunFrame calls
 * the frame hooks. Destroy requests only join queues; FlushDestroyed carries them out late in the
 * engine's frame. Hooks may change the scene while these walks are running, so the state is
 * checked again before each call.
 */
namespace ScoopKitchen.Engine;

/// <summary>
/// Runs the component hooks: creation and enable as objects become active, scene start before a
/// component's first frame, every-frame calls, and the deferred destruction at the end of a frame.
/// A hook that throws is logged and the game goes on, unless the engine is set to rethrow (tests).
/// </summary>
public sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _frameList = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Static, so all engines share it, which is why OverridesFrame locks it; an answer depends
    /// only on the type and never goes stale.
    /// </summary>
    private static readonly Dictionary<Type, bool> FrameOverrides = new();

    internal Lifecycle(GameEngine engine) => _engine = engine;

    internal void Guard(Action action, Component c, string hook)
    {
        try { action(); }
        catch (Exception e) when (!_engine.RethrowErrors)
        {
            _engine.Log.Warning($"{hook} of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
        }
    }

    private enum Hook { Creation, Enable, Disable, SceneStart, Destruction }

    /// <summary>Runs one hook of a component; a failure is logged. No delegate is made, so showing and hiding allocate nothing.</summary>
    private void Guard(Hook hook, Component c)
    {
        try
        {
            switch (hook)
            {
                case Hook.Creation: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.SceneStart: c.OnSceneStart(); break;
                case Hook.Destruction: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!_engine.RethrowErrors)
        {
            var name = hook == Hook.SceneStart ? "Scene start" : hook.ToString();
            _engine.Log.Warning($"{name} of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
        }
    }

    /// <summary>Makes a freshly built subtree live and runs creation/enable on its active part.</summary>
    internal void Bring(SceneObject root)
    {
        // Must come before Activate: a creation hook that switches a component on or off reaches
        // ComponentEnabledChanged, which ignores objects that are not live. Inactive children are
        // marked too, ready for later activation.
        MarkLive(root);
        if (root.ActiveInHierarchy) Activate(root);
    }

    private static void MarkLive(SceneObject o)
    {
        o.live = true;
        for (int i = 0; i < o.ChildCount; i++) MarkLive(o.GetChild(i));
    }

    internal void ComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(c);
        Enable(c);
    }

    internal void ActiveChanged(SceneObject o, bool nowActive)
    {
        if (nowActive) Activate(o);
        else Deactivate(o);
    }

    /// <summary>
    /// Creates all components of an object before enabling the first, so an enable hook can rely on
    /// its siblings having been created. Any hook may deactivate the object, hence the check before
    /// each step.
    /// </summary>
    private void Activate(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            Create(comps[i]);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            Enable(comps[i]);
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Activate(child);
        }
    }

    private void Deactivate(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Disable(comps[i]);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Deactivate(child);
        }
    }

    private void Create(Component c)
    {
        // Creation does not require the component to be enabled. The flag is set before the hook
        // runs, so a nested activation cannot create it again, and a hook that throws is not
        // retried.
        if (c.created || c.destroyed) return;
        c.created = true;
        Guard(Hook.Creation, c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed || !c.enabled || !c.created || !c.SceneObject.ActiveInHierarchy) return;
        c.enabledCalled = true;
        Guard(Hook.Enable, c);
        // Switching off and on again before the first start would otherwise queue the component
        // twice; one that has started is never queued again.
        if (!c.started && !_startQueue.Contains(c)) _startQueue.Add(c);
    }

    private void Disable(Component c)
    {
        // Keeps the hooks paired: a component that never had its enable hook gets no disable hook.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        _engine.Routines.StopAll(c);
        Guard(Hook.Disable, c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.live || !c.SceneObject.ActiveInHierarchy) return;
        if (c.enabled) { Create(c); Enable(c); }
        else Disable(c);
    }

    /// <summary>Runs the scene-start hook of every component enabled since the last call.</summary>
    internal void RunStarts()
    {
        // A start hook may enable further components. They land in the emptied queue while the
        // batch is being read, and the next pass starts them, still ahead of this frame's frame
        // hooks.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // A component that went inactive while waiting is dropped here; with started still
                // false, Enable queues it again later.
                if (c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Guard(Hook.SceneStart, c);
            }
        }
    }

    internal void RunFrame()
    {
        // The list is gathered before any hook runs, so objects made by a frame hook wait until
        // the next frame.
        _frameList.Clear();
        CollectFrame(_engine.PersistentScene);
        if (_engine.ActiveScene != null) CollectFrame(_engine.ActiveScene);
        for (int i = 0; i < _frameList.Count; i++)
        {
            var c = _frameList[i];
            // A component enabled by a pointer event in this frame missed RunStarts, so it is
            // collected but skipped until it has started.
            if (c.destroyed || !c.started || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) when (!_engine.RethrowErrors)
            {
                _engine.Log.Warning($"Frame of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
            }
        }
    }

    private void CollectFrame(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectFrame(roots[i]);
    }

    private void CollectFrame(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The type is asked once per component: the shared table takes a lock.
            if (c.framesHook == 0) c.framesHook = OverridesFrame(c.GetType()) ? (sbyte)1 : (sbyte)-1;
            if (c.framesHook > 0) _frameList.Add(c);
        }
        for (int i = 0; i < o.ChildCount; i++) CollectFrame(o.GetChild(i));
    }

    private static bool OverridesFrame(Type t)
    {
        lock (FrameOverrides)
        {
            if (!FrameOverrides.TryGetValue(t, out var yes))
            {
                // Reflection returns the most derived version, so the declaring type is Component
                // only when nothing overrides the hook. DestroyAfter declares its own, giving
                // true.
                var m = t.GetMethod(nameof(Component.OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                yes = m != null && m.DeclaringType != typeof(Component);
                FrameOverrides[t] = yes;
            }
            return yes;
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o)
    {
        if (o.pendingDestroy || o.IsDestroyed) return;
        o.pendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Commits the destructions asked for during the frame.</summary>
    internal void FlushDestroyed()
    {
        // Counting by index picks up components queued by these hooks. Objects queued here are
        // handled just below, but a component queued while objects are being destroyed waits for
        // the next flush.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.destroyed) continue;
            Disable(c);
            c.destroyed = true;
            if (c.created) Guard(Hook.Destruction, c);
            c.SceneObject.RemoveComponentNow(c);
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its subtree at once (scene switches use this).</summary>
    internal void DestroyNow(SceneObject o)
    {
        // When a parent and its child are both queued, destroying the parent covers the child,
        // whose own entry then ends here.
        if (o.IsDestroyed) return;
        // The whole subtree gets its disable hooks before the first destruction hook runs.
        if (o.live && o.ActiveInHierarchy) Deactivate(o);
        DestroySubtree(o);
        o.DetachForDestroy();
    }

    private void DestroySubtree(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            // Disable returns early for a component that is not enabled, so its routines are
            // stopped here.
            _engine.Routines.StopAll(c);
            if (c.created) Guard(Hook.Destruction, c);
        }
        o.IsDestroyed = true;
        for (int i = 0; i < o.ChildCount; i++) DestroySubtree(o.GetChild(i));
    }
}
