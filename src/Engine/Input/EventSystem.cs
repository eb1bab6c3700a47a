using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Turns pointer input into UI events. A press hit-tests the draw list from the top; the topmost
/// image that takes pointer hits decides, and each event goes to the nearest enabled receiver of
/// its kind up the scene tree from that image. The receivers that took the press get the drag and
/// the release wherever the pointer goes; a click goes out when the release happens over the same
/// click receiver. The press also sets the selected object (the nearest selectable, or none).
/// </summary>
public sealed class EventSystem
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, PointerEvent> _pointers = new();

    /// <summary>Pixels a pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The selected object: the control pressed most recently.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>The sprites' alpha channels read by the alpha hit test.</summary>
    public AlphaMasks AlphaMasks { get; }

    internal EventSystem(GameEngine engine)
    {
        _engine = engine;
        AlphaMasks = new AlphaMasks(engine);
    }

    internal void Process(InputState input)
    {
        var q = input.Queue;
        for (int i = 0; i < q.Count; i++) Handle(q[i], input);
        var wheel = input.Scrolls;
        for (int i = 0; i < wheel.Count; i++) Scroll(wheel[i]);
    }

    /// <summary>The mouse wheel goes to the nearest scroll receiver under the pointer.</summary>
    private void Scroll(ScrollInput s)
    {
        var target = Receiver<IScrollReceiver>(HitTest(s.Position));
        if (target is null) return;
        var e = new PointerEvent { position = s.Position, pressPosition = s.Position, scrollDelta = s.Delta };
        Send<IScrollReceiver>(target, r => r.OnScroll(e));
    }

    private void Handle(PointerInput p, InputState input)
    {
        input.NotePointer(p.Position, p.Phase != PointerPhase.Up);
        switch (p.Phase)
        {
            case PointerPhase.Down: Down(p); break;
            case PointerPhase.Move: Move(p); break;
            case PointerPhase.Up: Up(p); break;
        }
    }

    private void Down(PointerInput p)
    {
        if (_pointers.ContainsKey(p.PointerId)) Up(p with { Phase = PointerPhase.Up });
        var e = new PointerEvent { pointerId = p.PointerId, position = p.Position, pressPosition = p.Position };
        _pointers[p.PointerId] = e;
        _engine.Focus.PointerPressed();
        e.hit = HitTest(p.Position);
        var selectable = Receiver<ISelectable>(e.hit);
        Selected = selectable;
        var down = Receiver<IPointerDownReceiver>(e.hit) ?? Receiver<IClickReceiver>(e.hit);
        e.pressTarget = down;
        e.downTarget = down;
        e.clickTarget = Receiver<IClickReceiver>(e.hit);
        e.dragTarget = Receiver<IDragReceiver>(e.hit);
        if (down != null) Send<IPointerDownReceiver>(down, r => r.OnPointerDown(e));
    }

    private void Move(PointerInput p)
    {
        if (!_pointers.TryGetValue(p.PointerId, out var e)) return;
        e.delta = p.Position - e.position;
        e.position = p.Position;
        if (e.dragTarget is null || e.delta == Vector2.Zero) return;
        if (!e.dragging)
        {
            if (Vector2.Distance(e.pressPosition, p.Position) < DragThreshold) return;
            e.dragging = true;
            // A drag taken by something else (a scroll view) is no click on the control pressed.
            if (e.clickTarget != e.dragTarget) e.clickTarget = null;
            Send<IBeginDragReceiver>(e.dragTarget, r => r.OnBeginDrag(e));
        }
        Send<IDragReceiver>(e.dragTarget, r => r.OnDrag(e));
    }

    private void Up(PointerInput p)
    {
        if (!_pointers.TryGetValue(p.PointerId, out var e)) return;
        _pointers.Remove(p.PointerId);
        e.delta = p.Position - e.position;
        e.position = p.Position;
        e.hit = HitTest(p.Position);
        if (e.downTarget != null) Send<IPointerUpReceiver>(e.downTarget, r => r.OnPointerUp(e));
        if (e.clickTarget != null && Receiver<IClickReceiver>(e.hit) == e.clickTarget)
            Send<IClickReceiver>(e.clickTarget, r => r.OnPointerClick(e));
        if (e.dragging && e.dragTarget != null) Send<IEndDragReceiver>(e.dragTarget, r => r.OnEndDrag(e));
    }

    /// <summary>Drops every pointer in flight (scene switches), without sending releases.</summary>
    internal void Reset()
    {
        _pointers.Clear();
        Selected = null;
    }

    private void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T r && comps[i].IsActiveAndEnabled)
            {
                var c = comps[i];
                try { call(r); }
                catch (Exception ex) when (!_engine.RethrowErrors)
                {
                    _engine.Log.Warning($"Pointer event to {c.GetType().Name} on '{target.Path}' failed: {ex}");
                }
            }
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up the tree that has an enabled receiver of the kind.</summary>
    public static SceneObject? Receiver<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>The topmost object whose image takes pointer hits at the window point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var world3 = _engine.Camera.ScreenToWorld(new Vector3(screen, 0));
        var world = new Vector2(world3.X, world3.Y);
        var items = _engine.Drawing.Build();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.TakesPointer) continue;
            if (!Matrix3x2.Invert(item.World, out var inv)) continue;
            var local = Vector2.Transform(world, inv);
            if (local.X < item.X || local.Y < item.Y || local.X > item.X + item.W || local.Y > item.Y + item.H) continue;
            if (!item.ClipContains(world)) continue;
            if (!GroupsAllowHits(item.Object)) continue;
            if (item.Component is Image img && img.alphaHitThreshold > 0 && !AlphaMasks.Hit(img.sprite, item, local, img.alphaHitThreshold)) continue;
            return item.Object;
        }
        return null;
    }

    /// <summary>Whether the canvas groups above the object let pointer hits through.</summary>
    public static bool GroupsAllowHits(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Whether the canvas groups above the object leave its controls interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
