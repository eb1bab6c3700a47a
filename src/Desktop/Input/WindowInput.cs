using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;
using EngineKey = ScoopKitchen.Engine.Key;

namespace ScoopKitchen.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keys each frame and hands them on: pointers through the
/// <see cref="PointerRouter"/>, keys to the game (Escape is the phone's back key) unless an open
/// host panel takes the back key.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey from, EngineKey to)[] Keys =
    {
        (KeyboardKey.Escape, EngineKey.Back), (KeyboardKey.Left, EngineKey.Left), (KeyboardKey.Right, EngineKey.Right),
        (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down), (KeyboardKey.Enter, EngineKey.Enter),
        (KeyboardKey.KpEnter, EngineKey.Enter), (KeyboardKey.Space, EngineKey.Space), (KeyboardKey.Tab, EngineKey.Tab),
        (KeyboardKey.LeftShift, EngineKey.Shift), (KeyboardKey.RightShift, EngineKey.Shift),
    };

    /// <summary>Touch ids are moved past the mouse's pointer id 0.</summary>
    private const int TouchIdBase = 1;

    private readonly PointerRouter _router;
    private readonly HostOverlays _host;
    private readonly InputState _game;
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _seen = new();
    private Vector2 _lastMouse;

    public WindowInput(PointerRouter router, HostOverlays host, InputState game)
    {
        _router = router;
        _host = host;
        _game = game;
    }

    public void Read(int renderWidth, int renderHeight)
    {
        _router.WindowHeight = renderHeight;
        // Mouse positions are in screen units; the game works in rendered pixels (they differ on high-DPI screens).
        float sx = Raylib.GetScreenWidth() > 0 ? (float)renderWidth / Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)renderHeight / Raylib.GetScreenHeight() : 1;
        var mouse = Raylib.GetMousePosition() * new Vector2(sx, sy);

        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _router.Down(0, mouse);
        else if (_router.IsDown(0) && mouse != _lastMouse) _router.Move(0, mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _router.Up(0, mouse);
        _lastMouse = mouse;

        ReadTouches(new Vector2(sx, sy), mouse);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && !_host.IsModalOpen) _game.PushScroll(_router.Flip(mouse), wheel);

        foreach (var (from, to) in Keys)
        {
            if (Raylib.IsKeyPressed(from)) Press(to);
            if (Raylib.IsKeyReleased(from)) _game.ReleaseKey(to);
        }
    }

    /// <summary>Sees every key press before routing (the input recorder).</summary>
    public Action<EngineKey>? KeyObserver { get; set; }

    /// <summary>A key press: the back key goes to an open host panel first; an open panel keeps keys from the game.</summary>
    public void Press(EngineKey key)
    {
        KeyObserver?.Invoke(key);
        if (key == EngineKey.Back && _host.Back()) return;
        if (_host.IsModalOpen) return;
        _game.PressKey(key);
    }

    /// <summary>A press and release in one (a replayed key).</summary>
    public void Tap(EngineKey key)
    {
        Press(key);
        _game.ReleaseKey(key);
    }

    public PointerRouter Router => _router;

    /// <summary>
    /// Real touch points, by id. On desktop window systems the left mouse button is also reported
    /// as a touch point; while it is held, the touch at the mouse position is that same press.
    /// </summary>
    private void ReadTouches(Vector2 scale, Vector2 mouse)
    {
        _seen.Clear();
        int n = Raylib.GetTouchPointCount();
        bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetTouchPosition(i) * scale;
            if (mouseHeld && Vector2.DistanceSquared(p, mouse) < 4) continue;
            _seen[Raylib.GetTouchPointId(i)] = p;
        }
        foreach (var (id, p) in _seen)
        {
            if (_touches.TryGetValue(id, out var old)) { if (old != p) _router.Move(TouchIdBase + id, p); }
            else _router.Down(TouchIdBase + id, p);
            _touches[id] = p;
        }
        if (_touches.Count == _seen.Count) return;
        foreach (var id in _touches.Keys.ToArray())
        {
            if (_seen.ContainsKey(id)) continue;
            _router.Up(TouchIdBase + id, _touches[id]);
            _touches.Remove(id);
        }
    }
}
