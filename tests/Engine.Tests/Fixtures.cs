/*
 * Builds ready-made engines and UI objects for tests and records component hooks in order.
 * WithCanvas builds on Engine, and Box then hangs images under the canvas it returns; Screen turns
 * an object's world position into the screen point a test can aim at. A Probe added to an object
 * writes what it receives to its journal.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

/// <summary>Small engines and objects for tests.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Errors are rethrown so that a failure inside a component fails the test, and the fixed 1280
    /// x 720 screen keeps positions repeatable.
    /// </summary>
    public static GameEngine Engine(MemoryResources? resources = null)
    {
        var e = new GameEngine(resources ?? new MemoryResources()) { RethrowErrors = true };
        e.SetScreenSize(1280, 720);
        return e;
    }

    /// <summary>An engine with an empty active scene holding one root canvas.</summary>
    public static (GameEngine engine, SceneObject canvas) WithCanvas()
    {
        var res = new MemoryResources().Add("Scenes/Empty", new SceneFile("Empty", "Scenes/Empty", new List<ObjectNode>()));
        var e = Engine(res);
        e.Scenes.LoadNow("Empty");
        var canvas = e.CreateObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        // A frame of zero length takes the new canvas through one update without advancing game
        // time.
        e.RunFrame(0);
        return (e, canvas);
    }

    public static SceneObject Box(GameEngine e, SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = e.CreateObject(name, parent, ui: true);
        // Rect exists because the object was created with ui: true.
        o.Rect!.sizeDelta = size;
        o.Rect.anchoredPosition = pos;
        o.AddComponent<Image>();
        return o;
    }

    public static Vector2 Screen(GameEngine e, SceneObject o)
    {
        var s = e.Camera.WorldToScreen(o.WorldPosition);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>Records the hooks it receives into a shared journal.</summary>
internal sealed class Probe : Component, IPointerDownReceiver, IPointerUpReceiver, IDragReceiver, IClickReceiver, IOverlapReceiver
{
    /// <summary>
    /// Each probe starts with its own list. Give several the same list to see their relative order,
    /// with tag as the prefix that tells them apart: tag "a:" logs "a:create".
    /// </summary>
    public List<string> journal = new();
    public string tag = "";
    private void Note(string what) => journal.Add(tag + what);
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnSceneStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDestroy() => Note("destroy");
    public void OnPointerDown(PointerEvent e) => Note("down");
    public void OnPointerUp(PointerEvent e) => Note("up");
    public void OnDrag(PointerEvent e) => Note("drag");
    public void OnPointerClick(PointerEvent e) => Note("click");
    public void OnOverlapEnter(BoxCollider2D other) => Note("enter:" + other.name);
    public void OnOverlapStay(BoxCollider2D other) => Note("stay:" + other.name);
    public void OnOverlapExit(BoxCollider2D other) => Note("exit:" + other.name);
    public void Ping() => Note("ping");
    public void Greet(string who) => Note("greet:" + who);
}
