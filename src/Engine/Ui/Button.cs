namespace ScoopKitchen.Engine;

/// <summary>
/// A button: a click (press and release on it) runs <see cref="onClick"/> while it is interactable
/// and no canvas group above it turns interaction off. While held it draws its images darker.
/// </summary>
public sealed class Button : Component, IClickReceiver, IPointerDownReceiver, IPointerUpReceiver, ISelectable
{
    public bool interactable = true;
    public CallList onClick = new();
    public bool IsPressed { get; private set; }

    protected internal override void OnCreate() => SceneObject.AddRect();

    public bool IsInteractable() => interactable && enabled && EventSystem.GroupsAllowInteraction(SceneObject);

    public void OnPointerDown(PointerEvent e) => IsPressed = IsInteractable();
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke(Engine);
    }

    /// <summary>Runs the click as a tap would (the keyboard's Enter or Space), while interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke(Engine);
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>Pointer-event bindings set up in the scene data: press, release, drag, begin and end of a drag, click.</summary>
public sealed class PointerEventListener : Component, IPointerDownReceiver, IPointerUpReceiver, IDragReceiver, IBeginDragReceiver, IEndDragReceiver, IClickReceiver
{
    public CallList onDown = new();
    public CallList onUp = new();
    public CallList onDrag = new();
    public CallList onBeginDrag = new();
    public CallList onEndDrag = new();
    public CallList onClick = new();

    public void OnPointerDown(PointerEvent e) => onDown.Invoke(Engine);
    public void OnPointerUp(PointerEvent e) => onUp.Invoke(Engine);
    public void OnDrag(PointerEvent e) => onDrag.Invoke(Engine);
    public void OnBeginDrag(PointerEvent e) => onBeginDrag.Invoke(Engine);
    public void OnEndDrag(PointerEvent e) => onEndDrag.Invoke(Engine);
    public void OnPointerClick(PointerEvent e) => onClick.Invoke(Engine);
}
