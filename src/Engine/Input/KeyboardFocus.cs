using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Keyboard use of the buttons: Tab (Shift+Tab back) walks the buttons of the scene in reading
/// order, the arrow keys move to the nearest button in their direction, and Enter or Space presses
/// the focused one. Only buttons a tap could reach count: active, interactable, and the topmost
/// thing at their centre (so buttons under an open dialog, behind a folded toolbar or outside a
/// scroll view's window are passed over). An arrow key that a component used this frame (a paged
/// album turning its page) does not move the focus. The ring shows from the first key until the
/// next pointer press; the window draws it around <see cref="Current"/>.
/// Runs after the every-frame hooks (see the frame order in <see cref="GameEngine"/>).
/// </summary>
public sealed class KeyboardFocus
{
    private readonly GameEngine _engine;
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _reachable = new();

    internal KeyboardFocus(GameEngine engine) => _engine = engine;

    /// <summary>The focused button's object, or null.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>Whether the ring is to be drawn: keys were used since the last pointer press and something is focused.</summary>
    public bool RingVisible => _keyboardMode && Current != null && !Current.IsDestroyed && Current.ActiveInHierarchy;

    private bool _keyboardMode;

    internal void PointerPressed() => _keyboardMode = false;

    /// <summary>Moves the focus to a button's object (or clears it with null).</summary>
    public void Focus(SceneObject? target)
    {
        Current = target;
        _keyboardMode = target != null;
    }

    internal void Update(InputState input)
    {
        if (Current != null && (Current.IsDestroyed || !Current.ActiveInHierarchy)) Current = null;
        bool tab = input.WasPressed(Key.Tab);
        Vector2 dir = Vector2.Zero;
        if (input.WasPressed(Key.Right) && !input.IsUsed(Key.Right)) dir = new Vector2(1, 0);
        else if (input.WasPressed(Key.Left) && !input.IsUsed(Key.Left)) dir = new Vector2(-1, 0);
        else if (input.WasPressed(Key.Up) && !input.IsUsed(Key.Up)) dir = new Vector2(0, 1);
        else if (input.WasPressed(Key.Down) && !input.IsUsed(Key.Down)) dir = new Vector2(0, -1);
        bool press = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space);
        if (!tab && dir == Vector2.Zero && !press) return;

        Collect();
        if (Current != null && !Contains(Current)) Current = null;
        if (press)
        {
            if (Current != null && _keyboardMode) Press(Current);
            else if (Current is null && _reachable.Count > 0) Focus(_reachable[0].SceneObject);
            else _keyboardMode = Current != null;
            return;
        }
        if (_reachable.Count == 0) { Current = null; return; }
        if (Current is null || !_keyboardMode) { Focus(Current ?? _reachable[0].SceneObject); return; }
        if (tab)
        {
            int i = IndexOf(Current);
            int step = input.IsHeld(Key.Shift) ? -1 : 1;
            Focus(_reachable[(i + step + _reachable.Count) % _reachable.Count].SceneObject);
            return;
        }
        var next = Nearest(Current, dir);
        if (next != null) Focus(next.SceneObject);
    }

    /// <summary>Presses the button as a tap would: it becomes the selected object, then its click runs.</summary>
    private void Press(SceneObject target)
    {
        var button = target.GetComponent<Button>();
        if (button is null || !button.IsInteractable()) return;
        _engine.Events.Selected = target;
        button.Press();
    }

    private bool Contains(SceneObject o)
    {
        for (int i = 0; i < _reachable.Count; i++) if (_reachable[i].SceneObject == o) return true;
        return false;
    }

    private int IndexOf(SceneObject o)
    {
        for (int i = 0; i < _reachable.Count; i++) if (_reachable[i].SceneObject == o) return i;
        return 0;
    }

    /// <summary>The reachable buttons of the live scenes, top row first, left to right within a row.</summary>
    private void Collect()
    {
        _buttons.Clear();
        _reachable.Clear();
        if (_engine.ActiveScene != null) foreach (var r in _engine.ActiveScene.Roots) Walk(r);
        foreach (var r in _engine.PersistentScene.Roots) Walk(r);
        for (int i = 0; i < _buttons.Count; i++)
            if (Reachable(_buttons[i])) _reachable.Add(_buttons[i]);
        _reachable.Sort((a, b) =>
        {
            var pa = Centre(a.SceneObject);
            var pb = Centre(b.SceneObject);
            // Rows of 60 units: buttons about level with each other read left to right.
            int rowA = (int)MathF.Floor(-pa.Y / 60f), rowB = (int)MathF.Floor(-pb.Y / 60f);
            return rowA != rowB ? rowA.CompareTo(rowB) : pa.X.CompareTo(pb.X);
        });
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        o.GetComponents(_buttons);
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
    }

    private bool Reachable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.IsInteractable()) return false;
        var screen = _engine.Camera.WorldToScreen(new Vector3(Centre(b.SceneObject), 0));
        var hit = _engine.Events.HitTest(new Vector2(screen.X, screen.Y));
        return EventSystem.Receiver<IClickReceiver>(hit) == b.SceneObject;
    }

    /// <summary>The world point at the centre of an object's rectangle (its pivot without one).</summary>
    public static Vector2 Centre(SceneObject o)
    {
        if (o.Rect is null) { var p = o.WorldPosition; return new Vector2(p.X, p.Y); }
        var (x, y, w, h) = o.Rect.LocalRect();
        return Vector2.Transform(new Vector2(x + w / 2, y + h / 2), o.WorldMatrix);
    }

    /// <summary>The world box around an object's rectangle: min x, min y, max x, max y.</summary>
    public static Vector4 Bounds(SceneObject o)
    {
        if (o.Rect is null) { var c = Centre(o); return new Vector4(c, c.X, c.Y); }
        var (x, y, w, h) = o.Rect.LocalRect();
        return DrawList.Bounds(o.WorldMatrix, x, y, w, h);
    }

    /// <summary>The reachable button nearest in the direction: along it counts once, across it twice.</summary>
    private Button? Nearest(SceneObject from, Vector2 dir)
    {
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _reachable.Count; i++)
        {
            var b = _reachable[i];
            if (b.SceneObject == from) continue;
            var d = Centre(b.SceneObject) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
