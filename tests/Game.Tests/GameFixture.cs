/*
 * Sets up a small game for tests that need no real content: the engine made by GameBoot, a
 * recording host and a driver that steps frames. The constructor fills the resources, creates the
 * engine, loads an empty scene, adds a canvas and runs one frame, so a test starts with the scene
 * already running. The helpers then add objects under that canvas. Field reaches the component
 * fields that scene data would fill, private ones included.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>A game engine over a small in-memory resource set, with one empty scene holding a canvas.</summary>
internal sealed class GameFixture
{
    public readonly GameEngine engine;
    public readonly HeadlessDriver driver;
    public readonly MemoryResources resources;
    public readonly RecordingHost host = new();
    public SceneObject canvas = null!;

    public const string FingerTemplate = """{ "name": "finger", "active": false, "rect": { "size": [100, 120] }, "components": [ { "type": "Image" } ] }""";

    public GameFixture(Action<MemoryResources>? more = null, StoredSettings? settings = null)
    {
        resources = new MemoryResources()
            .Add("Prefabs/finger", Template.Parse("Prefabs/finger", FingerTemplate))
            .Add("Prefabs/Start", Template.Parse("Prefabs/Start", """{ "name": "Start", "components": [ { "type": "DestroyAfter", "seconds": 1 } ] }"""))
            .Add("Scenes/Test", new SceneFile("Test", "Scenes/Test", new List<ObjectNode>()));
        // The clips are silent and mono; only their length counts. The music lasts 4 s and each
        // other clip 4410 / 44100 = 0.1 s, which is two frames of the driver.
        foreach (var clip in new[] { "bgm", "success", "btn_down", "btn_up", "popin", "itemin", "itemplace1", "egg", "pour", "powderpour", "sugar", "cut", "itempick", "beater", "spoonmixing", "btnon", "icecream machine", "click" })
            resources.Add(clip, new AudioClip(clip, new float[clip == "bgm" ? 44100 * 4 : 4410], 1, 44100));
        // Runs before the engine exists, so a test's own scenes and templates are in place when
        // the game is created.
        more?.Invoke(resources);
        engine = GameBoot.Create(resources, null, adsOn: true);
        HostActivity.Install(engine, host);
        // Replaces the settings after creation but before the first scene loads, so components in
        // the scenes see the test's values.
        if (settings != null) engine.Settings = settings;
        driver = new HeadlessDriver(engine) { FrameTime = 0.05f };
        engine.Scenes.LoadNow("Test");
        canvas = engine.CreateObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        driver.Frame();
    }

    /// <summary>Adds the audio service (with its main source) to the scene.</summary>
    public AudioManager AddAudio()
    {
        // The object is put together while detached, then attached and brought to life, so the
        // service finds its source already beside it.
        var o = new SceneObject("AudioManager");
        o.AddComponent<AudioSource>();
        o.AddComponent<AudioManager>();
        engine.Attach(o, null);
        engine.Lifecycle.Bring(o);
        return o.GetComponent<AudioManager>()!;
    }

    public SceneObject Ui(string name, SceneObject? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        // Unlike Station, this creates the object in the engine at once; components added to it
        // later join a live object.
        var o = engine.CreateObject(name, parent ?? canvas, ui: true);
        o.Rect!.sizeDelta = size ?? new Vector2(100, 100);
        o.Rect.anchoredPosition = pos ?? Vector2.Zero;
        return o;
    }

    /// <summary>Builds an object whose station is added with its fields set before its creation runs.</summary>
    public T Station<T>(string name, Action<T>? setup = null, SceneObject? parent = null, Vector2? pos = null, Vector2? size = null, bool image = true) where T : ActionableGameObject, new()
    {
        var o = new SceneObject(name);
        o.AddRect().sizeDelta = size ?? new Vector2(100, 100);
        o.Rect!.anchoredPosition = pos ?? Vector2.Zero;
        if (image) o.AddComponent<Image>();
        var s = o.AddComponent<T>();
        // Must stay ahead of Attach and Bring: a station that reads its fields on creation would
        // otherwise find them unset.
        setup?.Invoke(s);
        engine.Attach(o, parent ?? canvas);
        engine.Lifecycle.Bring(o);
        return s;
    }

    /// <summary>
    /// Counts lines of any level whose whole text is equal; a part of a line doesn't match.
    /// </summary>
    public int Logged(string text) => engine.Log.Lines.Count(l => l.Text == text);
}

/// <summary>Sets fields the scene data would set (many are private to their component).</summary>
internal static class Field
{
    public static T Set<T>(this T component, string name, object? value) where T : class
    {
        // Climbs from the object's own type to its bases, because reflection on a derived type
        // doesn't return the private fields of a base class. If two levels declare the same name,
        // the most derived one is used.
        for (var t = component.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            // Returns the component so that calls can be chained.
            if (f != null) { f.SetValue(component, value); return component; }
        }
        // A renamed field fails the test here with its name, instead of leaving the value silently
        // unset.
        throw new MissingFieldException(component.GetType().Name, name);
    }

    /// <summary>
    /// The reading counterpart of Set, with the same search. A null result means the field holds
    /// null, since a missing field throws.
    /// </summary>
    public static object? Get(this object component, string name)
    {
        for (var t = component.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (f != null) return f.GetValue(component);
        }
        throw new MissingFieldException(component.GetType().Name, name);
    }
}
