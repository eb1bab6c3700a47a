using System.Collections;

namespace ScoopKitchen.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle hooks:
/// <see cref="OnCreate"/> once when the object first becomes active in a live scene,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active or inactive,
/// <see cref="OnSceneStart"/> once before its first frame, <see cref="OnFrame"/> every frame,
/// and <see cref="OnDestroy"/> when it is destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    private static int s_nextId;
    private bool _enabled = true;
    internal readonly int instanceId = Interlocked.Increment(ref s_nextId);

    public SceneObject SceneObject { get; internal set; } = null!;
    public GameEngine Engine => SceneObject.Engine;
    public string name => SceneObject.Name;

    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    /// <summary>Whether the component's type has a frame hook: 0 not asked yet, 1 yes, -1 no (asked of the type once per component).</summary>
    internal sbyte framesHook;

    public bool IsDestroyed => destroyed;

    /// <summary>Whether the component takes part (hooks, pointer events, overlaps, drawing).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Engine?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls this component's operation by name after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string operation, float seconds) => Engine.Routines.CallLater(this, operation, seconds);

    /// <summary>Cancels pending delayed calls of the named operation.</summary>
    public void CancelCall(string operation) => Engine.Routines.CancelCall(this, operation);

    public bool IsCallPending(string operation) => Engine.Routines.IsCallPending(this, operation);
}
