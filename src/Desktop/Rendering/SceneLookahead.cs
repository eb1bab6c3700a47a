using System.Text.Json.Nodes;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Gets the scenes the player can go to next ready while the current one plays: the scenes its
/// buttons name (the next step, home). On one background thread it finds the sprites each of
/// them draws (as <see cref="ScenePreparer"/> does) and parses their SVGs, so that a switch only
/// draws, uploads and builds. Only the parsed pictures are kept (a few hundred kilobytes to about
/// 1.5 MB a scene), never pixels, within <see cref="BudgetBytes"/>; pictures of scenes that are no
/// longer reachable are dropped when the next scene starts.
/// </summary>
internal sealed class SceneLookahead : IDisposable
{
    /// <summary>At most this many bytes of parsed pictures are kept ahead.</summary>
    public const long BudgetBytes = 8 << 20;

    private readonly ResourceStore _resources;
    private readonly SpriteRasterizer _rasterizer;
    private readonly object _gate = new();
    private readonly Dictionary<string, Ahead> _ahead = new(StringComparer.Ordinal);
    private Thread? _thread;
    private int _generation;
    private long _bytes;
    /// <summary>Bytes of each picture this lookahead parsed and holds.</summary>
    private readonly Dictionary<Sprite, long> _sizes = new(ReferenceEqualityComparer.Instance);

    public SceneLookahead(ResourceStore resources, SpriteRasterizer rasterizer)
    {
        _resources = resources;
        _rasterizer = rasterizer;
    }

    /// <summary>A scene made ready ahead: its sprites at their sizes, and how far the parsing got.</summary>
    private sealed class Ahead(string name, float scale)
    {
        public readonly string Name = name;
        public readonly float Scale = scale;
        public List<(Sprite, float)>? Sprites;
        public readonly HashSet<Sprite> Held = new(ReferenceEqualityComparer.Instance);
        public bool Parsed;
    }

    /// <summary>Bytes of parsed pictures kept ahead now.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate) return _bytes;
        }
    }

    /// <summary>The scenes made ready ahead (found and fully parsed).</summary>
    public IReadOnlyList<string> ReadyScenes
    {
        get
        {
            lock (_gate) return _ahead.Values.Where(a => a.Parsed).Select(a => a.Name).ToList();
        }
    }

    /// <summary>True while the background thread works.</summary>
    public bool Busy => _thread is { IsAlive: true };

    /// <summary>
    /// A scene has started: the scenes it leads to are made ready in the background; what was held
    /// for scenes it does not lead to is dropped (a picture the started scene draws stays with it).
    /// </summary>
    public void SceneStarted(SceneFile current, float windowScale)
    {
        // The thread of the scene before stops after the picture it is parsing (it is not waited for).
        int generation = Interlocked.Increment(ref _generation);
        var next = ScenesNamedBy(current, _resources);
        lock (_gate)
        {
            foreach (var name in _ahead.Keys.ToList())
            {
                var a = _ahead[name];
                if (next.Contains(name) && a.Scale == windowScale) continue;
                Drop(a, keep: next);
                _ahead.Remove(name);
            }
            foreach (var name in next)
                if (!_ahead.ContainsKey(name)) _ahead[name] = new Ahead(name, windowScale);
        }
        var todo = next.ToList();
        _thread = new Thread(() => Work(todo, windowScale, generation)) { IsBackground = true, Name = "scene lookahead" };
        _thread.Start();
    }

    /// <summary>
    /// The sprites of <paramref name="file"/> at their sizes when they were made ready ahead at this
    /// window scale, or null. The scene is then no longer held ahead: the preparation takes it over.
    /// </summary>
    public List<(Sprite, float)>? Take(SceneFile file, float windowScale)
    {
        lock (_gate)
        {
            if (!_ahead.TryGetValue(file.Name, out var a) || a.Sprites is null || a.Scale != windowScale) return null;
            // Pictures parsed so far are used either way; the rest are parsed by the raster workers.
            return a.Sprites;
        }
    }

    private bool Stopped(int generation) => Volatile.Read(ref _generation) != generation;

    private void Work(List<string> scenes, float windowScale, int generation)
    {
        foreach (var name in scenes)
        {
            Ahead? a;
            lock (_gate) _ahead.TryGetValue(name, out a);
            if (a is null || a.Parsed) continue;
            if (a.Sprites is null)
            {
                if (Stopped(generation) || _resources.Load<SceneFile>("Scenes/" + name) is not { } file) continue;
                var sprites = ScenePreparer.Read(_resources, ScenePreparer.Collect(file, _resources), windowScale);
                lock (_gate) a.Sprites = sprites;
            }
            foreach (var (sprite, _) in a.Sprites)
            {
                if (sprite.Format != "svg") continue;
                lock (_gate)
                {
                    if (Stopped(generation) || _bytes > BudgetBytes) return;
                    if (a.Held.Add(sprite)) _rasterizer.Hold(sprite);
                }
                if (_rasterizer.IsParsed(sprite)) continue;
                long bytes = _rasterizer.Parse(sprite);
                lock (_gate)
                {
                    if (!a.Held.Contains(sprite))
                    {
                        // Its scene was dropped meanwhile: nobody keeps this picture.
                        _rasterizer.Unhold(sprite, forget: sprite.RendererData is null);
                        return;
                    }
                    _sizes[sprite] = bytes;
                    _bytes += bytes;
                }
            }
            lock (_gate) a.Parsed = true;
        }
    }

    /// <summary>Lets go of a scene's pictures: those no other held scene and no texture uses are dropped.</summary>
    private void Drop(Ahead a, HashSet<string> keep)
    {
        var others = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var (name, other) in _ahead)
            if (!ReferenceEquals(other, a) && keep.Contains(name)) foreach (var s in other.Held) others.Add(s);
        foreach (var s in a.Held)
        {
            if (others.Contains(s)) continue;
            _rasterizer.Unhold(s, forget: s.RendererData is null);
            if (_sizes.Remove(s, out var bytes)) _bytes -= bytes;
        }
        a.Held.Clear();
    }

    /// <summary>The other scenes a scene's data names (a button's argument, a field): where its buttons can lead.</summary>
    internal static HashSet<string> ScenesNamedBy(SceneFile file, ResourceStore resources)
    {
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in resources.Provider.List("Scenes", typeof(SceneFile))) scenes.Add(path[(path.LastIndexOf('/') + 1)..]);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var templates = new HashSet<string>(StringComparer.Ordinal);
        void Visit(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, v) in o) Visit(v);
                    break;
                case JsonArray arr:
                    foreach (var v in arr) Visit(v);
                    break;
                case JsonValue v when v.TryGetValue<string>(out var text):
                    if (text.Contains('/'))
                    {
                        if (templates.Add(text) && resources.Load<Template>(text) is { } t) Visit(t.Root.Json);
                    }
                    else if (text != file.Name && scenes.Contains(text)) names.Add(text);
                    break;
            }
        }
        foreach (var root in file.Roots) Visit(root.Json);
        return names;
    }

    public void Dispose()
    {
        Interlocked.Increment(ref _generation);
        _thread?.Join();
        _thread = null;
        lock (_gate)
        {
            foreach (var a in _ahead.Values) Drop(a, keep: new HashSet<string>());
            _ahead.Clear();
        }
    }
}
