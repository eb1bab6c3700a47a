namespace ScoopKitchen.Engine;

/// <summary>A scene loading in the background. <see cref="progress"/> reaches 0.9 when only activation is missing.</summary>
public sealed class SceneLoadOperation
{
    internal SceneFile? file;
    internal int step;
    /// <summary>The file is read; the scene's preparation has not finished yet.</summary>
    internal bool preparing;
    internal bool failed;
    /// <summary>A frame was run at once for this load when it became ready (see <see cref="GameEngine.RunHandoverFrames"/>).</summary>
    internal bool handoverAsked;

    public string SceneName { get; }
    public float progress { get; internal set; }
    /// <summary>While false, a loaded scene waits at 0.9 without taking over.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }

    internal SceneLoadOperation(string name) => SceneName = name;
}

/// <summary>
/// Loads scenes by name from "Scenes/" + name. An immediate load replaces the active scene at the
/// start of the next frame. A background load reads the file over the following frames, waits at
/// progress 0.9 until activation is allowed, then replaces the active scene at the start of a frame.
/// A name that finds no scene is logged and never completes. A scene whose file or data is damaged
/// is not started either: the scene that runs stays, the problem is logged once, naming the file,
/// the object and the field, and <see cref="SceneFailed"/> tells the program.
/// </summary>
public sealed class SceneLoader
{
    private readonly GameEngine _engine;
    private string? _immediate;
    private SceneLoadOperation? _background;

    internal SceneLoader(GameEngine engine) => _engine = engine;

    /// <summary>Raised after a scene has been built and brought to life.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>
    /// Called every frame once a background load has read its scene file, until it returns true; the
    /// load holds below 0.9 meanwhile (the window makes the scene's textures here, off the frame thread).
    /// </summary>
    public Func<SceneFile, bool>? Prepare { get; set; }

    /// <summary>While a background load prepares its scene, its progress holds at this figure.</summary>
    public const float PreparingProgress = 0.6f;

    /// <summary>Raised when a scene cannot be started because its data is damaged: the scene name and why.</summary>
    public event Action<string, string>? SceneFailed;

    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);

    /// <summary>Why the scene's file cannot be read; null when it reads or is simply not there.</summary>
    public string? Damaged(string name) => _engine.Resources.Damaged("Scenes/" + name, typeof(SceneFile));

    /// <summary>The background load under way, if any.</summary>
    public SceneLoadOperation? Pending => _background;

    /// <summary>
    /// The background load under way whose scene is built-ready (progress 0.9) and only waits for its
    /// activation to be allowed and committed; null otherwise.
    /// </summary>
    internal SceneLoadOperation? ReadyLoad => _background is { file: not null, failed: false, isDone: false, preparing: false } op && op.progress >= 0.9f ? op : null;

    public bool Exists(string name) => _engine.Resources.Load<SceneFile>("Scenes/" + name) != null;

    public void LoadScene(string name) => _immediate = name;

    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        var op = new SceneLoadOperation(name);
        _background = op;
        return op;
    }

    /// <summary>Builds the named scene now, replacing the active one (the game's first scene, tests).</summary>
    public Scene LoadNow(string name)
    {
        var file = Find(name) ?? throw new InvalidOperationException($"Scene {name} cannot be started");
        return Activate(file) ?? throw new InvalidOperationException($"Scene {name} cannot be started");
    }

    /// <summary>The scene's file; null (logged) when it is not there or damaged.</summary>
    private SceneFile? Find(string name)
    {
        var file = _engine.Resources.Load<SceneFile>("Scenes/" + name);
        if (file != null) return file;
        // A damaged file was logged, naming it, when it was read.
        if (Damaged(name) is { } why) Failed(name, why, logged: true);
        else _engine.Log.Warning($"Scene {name} not found");
        return null;
    }

    private void Failed(string name, string why, bool logged)
    {
        bool first = _reportedFailures.Add(name);
        if (!logged && first)
        {
            var current = _engine.ActiveScene?.Name;
            _engine.Log.Warning($"Scene {name} cannot be started: {why}" + (current is null ? "" : $"; the game stays in {current}"));
        }
        SceneFailed?.Invoke(name, why);
    }

    internal void CommitDueSwitch()
    {
        if (_immediate != null)
        {
            var name = _immediate;
            _immediate = null;
            var file = Find(name);
            if (file != null) Activate(file);
            return;
        }
        var op = _background;
        if (op is { file: not null, allowSceneActivation: true, isDone: false } && op.progress >= 0.9f)
        {
            _background = null;
            if (Activate(op.file) is null)
            {
                op.failed = true;
                return;
            }
            op.progress = 1f;
            op.isDone = true;
        }
    }

    internal void AdvanceBackgroundLoad()
    {
        var op = _background;
        if (op is { preparing: true, file: not null, step: >= 1 })
        {
            op.step++;
            if (Ready(op.file)) { op.preparing = false; op.progress = 0.9f; }
            else op.progress = PreparingProgress;
            return;
        }
        if (op is null || op.failed) return;
        op.step++;
        if (op.step == 1)
        {
            // The file is read at once so that its preparation starts now; the load shows 0.3 for this frame.
            var file = Find(op.SceneName);
            if (file is null)
            {
                op.failed = true;
                return;
            }
            op.file = file;
            op.preparing = !Ready(file);
            op.progress = 0.3f;
            return;
        }
        if (op.progress >= 0.9f) return;
        op.progress = op.preparing ? PreparingProgress : 0.9f;
    }

    private bool Ready(SceneFile file)
    {
        if (Prepare is null) return true;
        try { return Prepare(file); }
        catch (Exception e) when (!_engine.RethrowErrors)
        {
            _engine.Log.Warning($"Preparing scene {file.Name} failed: {e.Message}");
            return true;
        }
    }

    /// <summary>Builds the scene, then replaces the active one with it; null (logged) when its data does not build.</summary>
    private Scene? Activate(SceneFile file)
    {
        // Built before the old scene goes, so that damaged data leaves the game where it was.
        List<SceneObject> roots;
        try { roots = SceneBuilder.BuildScene(_engine, file); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException or ArgumentException or InvalidCastException or KeyNotFoundException)
        {
            Failed(file.Name, e.Message, logged: e is DamagedResourceException);
            return null;
        }
        var old = _engine.ActiveScene;
        if (old != null)
            foreach (var r in old.Roots.ToArray()) _engine.Lifecycle.DestroyNow(r);
        _engine.Lifecycle.FlushDestroyed();
        _engine.Events.Reset();
        _engine.Tweens.RemoveDead();
        var scene = new Scene(file.Name);
        _engine.ActiveScene = scene;
        foreach (var r in roots)
        {
            r.SetSceneRecursive(scene);
            scene.AddRoot(r);
        }
        _engine.LayoutRootCanvasesNow();
        foreach (var r in roots) _engine.Lifecycle.Bring(r);
        _engine.Log.Info($"Scene {file.Name} started");
        SceneActivated?.Invoke(scene);
        return scene;
    }
}
