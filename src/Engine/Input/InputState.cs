using System.Numerics;

namespace ScoopKitchen.Engine;

public enum PointerPhase { Down, Move, Up }

public readonly record struct PointerInput(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>A mouse wheel movement at a window point, in wheel steps.</summary>
public readonly record struct ScrollInput(Vector2 Position, Vector2 Delta);

public enum Key { Back, Left, Right, Up, Down, Enter, Space, Tab, Shift }

/// <summary>
/// Input of the current frame, filled by the window (or a test driver) before the frame runs:
/// pointer events in window pixels (origin bottom-left) and keys pressed. With multi-touch off only
/// the first pointer that goes down is tracked until it goes up.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerInput> _queue = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private int? _tracked;

    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>The last known position of the tracked pointer, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    internal IReadOnlyList<PointerInput> Queue => _queue;
    private readonly List<ScrollInput> _scrolls = new();
    internal IReadOnlyList<ScrollInput> Scrolls => _scrolls;

    /// <summary>The mouse wheel moved by <paramref name="steps"/> at the window point.</summary>
    public void PushScroll(Vector2 position, Vector2 steps)
    {
        if (steps != Vector2.Zero) _scrolls.Add(new ScrollInput(position, steps));
    }

    public void PushPointer(int pointerId, PointerPhase phase, Vector2 position)
    {
        if (!MultiTouchEnabled)
        {
            if (phase == PointerPhase.Down)
            {
                if (_tracked != null && _tracked != pointerId) return;
                _tracked = pointerId;
            }
            else if (_tracked != pointerId) return;
            if (phase == PointerPhase.Up) _tracked = null;
        }
        _queue.Add(new PointerInput(pointerId, phase, position));
    }

    public void PressKey(Key key)
    {
        _pressed.Add(key);
        _held.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>True on the frame the key was pressed.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool IsHeld(Key key) => _held.Contains(key);

    private readonly HashSet<Key> _used = new();

    /// <summary>Marks a key pressed this frame as used by a component, so keyboard focus leaves it alone.</summary>
    public void Use(Key key) => _used.Add(key);
    public bool IsUsed(Key key) => _used.Contains(key);

    internal void NotePointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
    }

    internal void EndFrame()
    {
        _queue.Clear();
        _scrolls.Clear();
        _pressed.Clear();
        _used.Clear();
    }
}
