namespace ScoopKitchen.Engine;

/// <summary>
/// One engine instance holds all engine state: time, input, the scenes, tweens, audio, resources,
/// stored settings and the log. Nothing of it lives in statics, so tests never share it.
///
/// One frame (<see cref="RunFrame"/>) runs in this fixed order:
///  1. time advances by the frame time the driver passes in;
///  2. a scene switch that is due is committed (immediate loads, background loads allowed to activate);
///  3. the root canvases are laid out to the screen;
///  4. scene-start hooks of components enabled since the last frame;
///  5. input: pointer events are dispatched to UI receivers, keys recorded;
///  6. 2D trigger overlaps (begin / continue / end);
///  7. every-frame hooks;
///  8. timed routines, then delayed calls;
///  9. the tween update;
/// 10. end-of-frame destruction;
/// 11. background scene loading advances;
/// 12. the audio output is fed (headless: the mix of this frame's length);
/// 13. the frame's changes to the stored settings go to their background writer as one write.
/// The renderer then reads <see cref="BuildDrawList"/>.
/// </summary>
public sealed class GameEngine
{
    public EngineTime Time { get; } = new();
    public GameLog Log { get; }
    public ResourceStore Resources { get; }
    public StoredSettings Settings { get; set; }
    public InputState Input { get; }
    public EventSystem Events { get; }
    public KeyboardFocus Focus { get; }
    public Physics2DWorld Physics { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public AudioMixer Audio { get; }
    public SceneLoader Scenes { get; }
    public Lifecycle Lifecycle { get; }
    public MainCamera Camera { get; }
    public DrawList Drawing { get; }
    public BackgroundWork Background { get; }
    /// <summary>The texts in the language chosen at start (English until one is chosen).</summary>
    public GameTexts Texts { get; }
    /// <summary>Renders the scene into an off-screen texture; the window replaces the headless one.</summary>
    public ICameraCapture Capture { get; set; } = new HeadlessCapture();
    /// <summary>The app's persistent data folder (photos go in its "Screenshot" folder); null: none.</summary>
    public string? DataPath { get; set; }

    /// <summary>Objects that survive scene switches.</summary>
    public Scene PersistentScene { get; } = new("(kept across scenes)");
    public Scene? ActiveScene { get; internal set; }

    /// <summary>Window size in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>The UI canvas height in canvas units; the width follows the aspect ratio.</summary>
    public const float CanvasHeight = 960f;
    public float CanvasWidth => CanvasHeight * ScreenWidth / ScreenHeight;

    /// <summary>When true, failures in component hooks propagate (tests); otherwise they are logged and the game goes on.</summary>
    public bool RethrowErrors { get; set; }
    /// <summary>Set when the game asked to close (the desktop loop ends).</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Turns encoded sprites into pixels for alpha hit tests; null when headless.</summary>
    public ISpriteRasterizer? Rasterizer { get; set; }

    public GameEngine(IResourceProvider resources, StoredSettings? settings = null, GameLog? log = null)
    {
        Log = log ?? new GameLog();
        Resources = new ResourceStore(resources, Log);
        Settings = settings ?? new StoredSettings(null, Log);
        Lifecycle = new Lifecycle(this);
        Input = new InputState();
        Events = new EventSystem(this);
        Focus = new KeyboardFocus(this);
        Physics = new Physics2DWorld(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioMixer();
        Scenes = new SceneLoader(this);
        Camera = new MainCamera(this);
        Drawing = new DrawList(this);
        Background = new BackgroundWork(this);
        Texts = new GameTexts(Resources);
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds (see the order above).</summary>
    public void RunFrame(float frameTime)
    {
        Time.Advance(frameTime);
        Scenes.CommitDueSwitch();
        LayoutRootCanvases();
        Lifecycle.RunStarts();
        Events.Process(Input);
        Physics.Step();
        Lifecycle.RunFrame();
        Focus.Update(Input);
        Routines.Update();
        Background.RunCompletions();
        Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
        Lifecycle.FlushDestroyed();
        Scenes.AdvanceBackgroundLoad();
        Audio.Pump(Time.unscaledDeltaTime);
        Input.EndFrame();
        Settings.EndFrame();
    }

    /// <summary>Builds the objects of a template or scene data under a parent (null: the active scene's root) and brings them to life.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var obj = SceneBuilder.Build(this, template.Root, template.Path);
        Attach(obj, parent);
        Lifecycle.Bring(obj);
        return obj;
    }

    /// <summary>Creates an empty live object (with a UI rectangle when <paramref name="ui"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool ui = false)
    {
        var obj = new SceneObject(name) { engine = this };
        if (ui) obj.AddRect();
        Attach(obj, parent);
        Lifecycle.Bring(obj);
        return obj;
    }

    internal void Attach(SceneObject obj, SceneObject? parent)
    {
        if (obj.engine is null) obj.Walk(o => o.engine ??= this);
        if (parent != null) obj.SetParent(parent);
        else
        {
            var scene = ActiveScene ?? PersistentScene;
            obj.SetSceneRecursive(scene);
            scene.AddRoot(obj);
        }
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null) Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component != null) Lifecycle.QueueDestroy(component);
    }

    /// <summary>Moves a root object (or the root above it) into the scene that survives switches.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.scene == PersistentScene) return;
        root.scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
        root.KeepAcrossScenes = true;
    }

    /// <summary>Every live object with the tag, active ones only, in scene-tree order.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        void Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Tag == tag && !o.pendingDestroy) list.Add(o);
            for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
        }
        if (ActiveScene != null) foreach (var r in ActiveScene.Roots) Visit(r);
        foreach (var r in PersistentScene.Roots) Visit(r);
        return list;
    }

    /// <summary>The first component of the type in the live scenes, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        if (ActiveScene != null)
            foreach (var r in ActiveScene.Roots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        foreach (var r in PersistentScene.Roots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        return null;
    }

    internal void LayoutRootCanvasesNow() => LayoutRootCanvases();

    private void LayoutRootCanvases()
    {
        if (ActiveScene != null) LayoutRoots(ActiveScene);
        LayoutRoots(PersistentScene);
    }

    private void LayoutRoots(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.GetComponent<Canvas>() is null || r.Rect is null) continue;
            r.Rect.anchorMin = r.Rect.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            r.Rect.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            r.Rect.sizeDelta = new System.Numerics.Vector2(CanvasWidth, CanvasHeight);
            r.Rect.anchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>The draw list of the current frame, back to front.</summary>
    public IReadOnlyList<DrawItem> BuildDrawList() => Drawing.Build();
}
