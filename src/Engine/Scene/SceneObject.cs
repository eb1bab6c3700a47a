using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// A node of the scene tree: name, tag, active flag, parent and ordered children, a 2D transform
/// (local position with a carried depth, rotation about the screen axis, scale) and, for UI
/// elements, a <see cref="RectBox"/>. World space is canvas units with y up.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private SceneObject? _parent;

    internal GameEngine? engine;
    internal Scene? scene;
    /// <summary>True once the object belongs to a running scene (creation hooks run as it activates).</summary>
    internal bool live;
    internal bool pendingDestroy;
    internal int hierarchyIndex;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public RectBox? Rect { get; private set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destruction was asked for and happens at the end of the frame.</summary>
    public bool IsDestroyPending => pendingDestroy;
    /// <summary>Survives scene switches (the audio service and the host bridge use this).</summary>
    public bool KeepAcrossScenes { get; set; }

    public SceneObject(string name)
    {
        Name = name;
    }

    public GameEngine Engine => engine ?? throw new InvalidOperationException($"'{Name}' does not belong to an engine");
    public Scene? Scene => scene;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (_parent is null || _parent.ActiveInHierarchy) && !IsDestroyed;

    /// <summary>Shows or hides the object; creation and enable hooks of the subtree follow at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (engine != null && live && wasActive != ActiveInHierarchy)
            engine.Lifecycle.ActiveChanged(this, ActiveInHierarchy);
    }

    // ---- transform ----

    /// <summary>Local position; for UI elements it is derived from the anchored position.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (Rect is null) return _localPosition;
            var p = Rect.AnchorReference() + Rect.anchoredPosition;
            return new Vector3(p.X, p.Y, _localPosition.Z);
        }
        set
        {
            if (Rect is null) { _localPosition = value; return; }
            Rect.anchoredPosition = new Vector2(value.X, value.Y) - Rect.AnchorReference();
            _localPosition = new Vector3(0, 0, value.Z);
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                 * Matrix3x2.CreateRotation(LocalEulerAngles.Z * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    public Matrix3x2 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>Depth carried along: the sum of local depths; it does not change the 2D mapping.</summary>
    private float WorldDepth => LocalPosition.Z + (_parent?.WorldDepth ?? 0);

    public Vector3 WorldPosition
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(p.X, p.Y, WorldDepth);
        }
        set
        {
            var parentDepth = _parent?.WorldDepth ?? 0;
            Vector2 local = new(value.X, value.Y);
            if (_parent != null && Matrix3x2.Invert(_parent.WorldMatrix, out var inv))
                local = Vector2.Transform(local, inv);
            LocalPosition = new Vector3(local.X, local.Y, value.Z - parentDepth);
        }
    }

    /// <summary>Rotation about the screen axis in world space, in degrees.</summary>
    public float WorldRotation
    {
        get => LocalEulerAngles.Z + (_parent?.WorldRotation ?? 0);
        set => LocalEulerAngles = LocalEulerAngles with { Z = value - (_parent?.WorldRotation ?? 0) };
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> its world position, rotation and depth stay.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant");
        Vector3 worldPos = default; float worldRot = 0; Vector2 worldScale = default;
        if (keepWorld) { worldPos = WorldPosition; worldRot = WorldRotation; worldScale = WorldScale2D(); }
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (scene != parent.scene) SetSceneRecursive(parent.scene);
        }
        else scene?.AddRoot(this);
        if (keepWorld)
        {
            WorldPosition = worldPos;
            WorldRotation = worldRot;
            var ps = _parent?.WorldScale2D() ?? Vector2.One;
            LocalScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, LocalScale.Z);
        }
        if (engine != null && live && wasActive != ActiveInHierarchy)
            engine.Lifecycle.ActiveChanged(this, ActiveInHierarchy);
    }

    private Vector2 WorldScale2D()
    {
        var s = new Vector2(LocalScale.X, LocalScale.Y);
        return _parent is null ? s : s * _parent.WorldScale2D();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in _children) c.SetSceneRecursive(s);
    }

    public int GetSiblingIndex() => _parent is null ? (scene?.IndexOfRoot(this) ?? 0) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    // ---- components ----

    public RectBox AddRect()
    {
        if (Rect != null) return Rect;
        var pos = _localPosition;
        Rect = new RectBox { owner = this };
        Rect.anchoredPosition = new Vector2(pos.X, pos.Y);
        return Rect;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);

    public Component AddComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        if (engine != null && live) engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or its descendants (inactive ones included), depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    /// <summary>The nearest component of the type on this object or up its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Path;

    /// <summary>Slash-separated path from the root, for messages.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Sends a message by operation name to every component of this object.</summary>
    public void SendMessage(string operation, object? argument = null) => Messages.Send(this, operation, argument);

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        _parent = null;
    }
}
