using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Runs an engine without a window, for tests and scripted play: advances frames of a chosen
/// frame time, moves a simulated pointer (down, drag along a path, up) at window points or onto
/// named objects, clicks buttons, and reads back what the game did. Failures in game code are
/// rethrown, so a test sees them.
/// </summary>
public sealed class HeadlessDriver
{
    public GameEngine Engine { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Window pixels moved per frame while dragging along a path.</summary>
    public float DragStep { get; set; } = 24f;
    private Vector2 _pointer;
    private bool _down;

    public HeadlessDriver(GameEngine engine, int width = 1280, int height = 720)
    {
        Engine = engine;
        engine.RethrowErrors = true;
        engine.SetScreenSize(width, height);
    }

    public void Frame() => Engine.RunFrame(FrameTime);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Wait(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(Math.Max(0, n));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool WaitUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var limit = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // ---- reading ----

    public SceneObject? Find(string path) => Engine.ActiveScene?.Find(path) ?? Engine.PersistentScene.Find(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object {path} in scene {Engine.ActiveScene?.Name}");

    /// <summary>The first live object with the name, anywhere in the scenes (depth first).</summary>
    public SceneObject? FindByName(string name)
    {
        SceneObject? found = null;
        void Visit(SceneObject o)
        {
            if (found != null || o.IsDestroyed) return;
            if (o.Name == name) { found = o; return; }
            for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
        }
        foreach (var r in Engine.ActiveScene?.Roots ?? Array.Empty<SceneObject>()) Visit(r);
        foreach (var r in Engine.PersistentScene.Roots) Visit(r);
        return found;
    }

    public string? SpriteOf(string path) => Get(path).GetComponent<Image>()?.sprite?.Path;

    public string SceneName => Engine.ActiveScene?.Name ?? "";

    /// <summary>Window point (origin bottom-left) of an object's pivot.</summary>
    public Vector2 ScreenPointOf(SceneObject o)
    {
        var s = Engine.Camera.WorldToScreen(o.WorldPosition);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Window point at the centre of an object's rectangle (or its pivot without one).</summary>
    public Vector2 ScreenCentreOf(SceneObject o)
    {
        if (o.Rect is null) return ScreenPointOf(o);
        var (x, y, w, h) = o.Rect.LocalRect();
        var world = Vector2.Transform(new Vector2(x + w / 2, y + h / 2), o.WorldMatrix);
        var s = Engine.Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Window point of a point given in an object's parent space (like a station's endPos).</summary>
    public Vector2 ScreenPointInParent(SceneObject o, Vector3 local)
    {
        var m = o.Parent?.WorldMatrix ?? Matrix3x2.Identity;
        var world = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var s = Engine.Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    // ---- pointer ----

    public void PointerDown(Vector2 at)
    {
        _pointer = at;
        _down = true;
        Engine.Input.PushPointer(0, PointerPhase.Down, at);
        Frame();
    }

    public void PointerMove(Vector2 to)
    {
        _pointer = to;
        Engine.Input.PushPointer(0, PointerPhase.Move, to);
        Frame();
    }

    public void PointerUp()
    {
        _down = false;
        Engine.Input.PushPointer(0, PointerPhase.Up, _pointer);
        Frame();
    }

    /// <summary>Moves the held pointer in a straight line to the point, one step per frame.</summary>
    public void DragTo(Vector2 to)
    {
        if (!_down) throw new InvalidOperationException("Drag without a pointer down");
        var from = _pointer;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / DragStep));
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps));
    }

    /// <summary>Presses at a point, drags along the path and releases.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        PointerDown(from);
        foreach (var p in path) DragTo(p);
        PointerUp();
    }

    /// <summary>Presses on an object's centre, drags it to a window point and releases.</summary>
    public void DragObject(string path, Vector2 to) => Drag(ScreenCentreOf(Get(path)), to);

    public void Tap(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    /// <summary>Taps the centre of the named object (it must be what the pointer hits there).</summary>
    public void Click(string path) => Click(Get(path));

    public void Click(SceneObject o)
    {
        var at = ScreenCentreOf(o);
        var hit = Engine.Events.HitTest(at);
        if (hit is null || (hit != o && !IsAncestor(o, hit)))
            throw new InvalidOperationException($"Tapping {o.Path} at {at} hits {hit?.Path ?? "nothing"}");
        Tap(at);
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    public void PressKey(Key key)
    {
        Engine.Input.PressKey(key);
        Frame();
        Engine.Input.ReleaseKey(key);
    }
}
