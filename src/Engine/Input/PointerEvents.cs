using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>The pointer event record passed to receivers. Positions are window pixels, origin bottom-left.</summary>
public sealed class PointerEvent
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>The object whose image the pointer hit (topmost), or null.</summary>
    public SceneObject? hit;
    /// <summary>The receiver that took the press.</summary>
    public SceneObject? pressTarget;
    public bool dragging;
    /// <summary>Mouse wheel steps of a scroll event (y up is away from the player).</summary>
    public Vector2 scrollDelta;
    internal SceneObject? downTarget, clickTarget, dragTarget;
}

public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IBeginDragReceiver { void OnBeginDrag(PointerEvent e); }
public interface IEndDragReceiver { void OnEndDrag(PointerEvent e); }
public interface IClickReceiver { void OnPointerClick(PointerEvent e); }
public interface IScrollReceiver { void OnScroll(PointerEvent e); }
/// <summary>Something the event system can hold as its selected object (buttons).</summary>
public interface ISelectable { }
