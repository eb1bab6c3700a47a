using System.Text.Json.Nodes;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Gets the scenes the player can go to next ready while the current one plays: the scenes its
/// buttons name (the next step, home). On one background thread it finds the sprites each of
/// them draws (as <see cref="ScenePreparer"/> does) and parses their SVGs, so that a switch only
/// draws, uploads and builds. The parsed pictures are kept (a few hundred kilobytes to about
/// 1.5 MB a scene) within <see cref="BudgetBytes"/>. Then it draws the scenes' largest pictures
/// (their backgrounds), which a switch would otherwise wait for longest, and keeps them as they
/// are uploaded (block-compressed where the GL takes that), within <see cref="MadeBudgetBytes"/>.
/// What is held for scenes that are no longer reachable is dropped when the next scene starts.
/// </summary>
internal sealed class SceneLookahead : IDisposable
{
    /// <summary>At most this many bytes of parsed pictures are kept ahead.</summary>
    public const long BudgetBytes = 8 << 20;

    /// <summary>At most this many bytes of pictures drawn ahead are kept (about two scenes' backgrounds and their next largest pictures).</summary>
    public const long MadeBudgetBytes = 4 << 20;

    /// <summary>Pictures of at least this many pixels are drawn ahead (smaller ones take the raster workers a few milliseconds).</summary>
    public const int MadeMinPixels = 96 * 1024;

    private readonly ResourceStore _resources;
    private readonly SpriteRasterizer _rasterizer;
    private readonly bool _compress;
    private readonly object _gate = new();
    private readonly Dictionary<string, Ahead> _ahead = new(StringComparer.Ordinal);
    private Thread? _thread;
    private int _generation;
    private long _bytes;
    private long _madeBytes;
    /// <summary>Bytes of each picture this lookahead parsed and holds.</summary>
    private readonly Dictionary<Sprite, long> _sizes = new(ReferenceEqualityComparer.Instance);

    /// <param name="compress">Pictures drawn ahead are block-compressed, as the texture store makes them.</param>
    public SceneLookahead(ResourceStore resources, SpriteRasterizer rasterizer, bool compress = false)
    {
        _resources = resources;
        _rasterizer = rasterizer;
        _compress = compress;
    }

    /// <summary>A scene made ready ahead: its sprites at their sizes, how far the parsing got, and its pictures drawn ahead.</summary>
    private sealed class Ahead(string name, float scale)
    {
        public readonly string Name = name;
        public readonly float Scale = scale;
        public List<(Sprite, float)>? Sprites;
        public readonly HashSet<Sprite> Held = new(ReferenceEqualityComparer.Instance);
        public bool Parsed;
        public readonly List<MadePicture> Made = new();
        /// <summary>Sprites drawn (or being drawn) ahead for this scene.</summary>
        public readonly HashSet<Sprite> Drawn = new(ReferenceEqualityComparer.Instance);
        /// <summary>A switch took the scene: what is drawn after goes to no one.</summary>
        public bool Taken;
        /// <summary>Bytes of <see cref="Made"/>, and of pictures being drawn for it.</summary>
        public long MadeBytes;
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

    /// <summary>Bytes of pictures drawn ahead and kept now.</summary>
    public long MadeBytes
    {
        get
        {
            lock (_gate) return _madeBytes;
        }
    }

    /// <summary>True while the background thread works.</summary>
    public bool Busy => _thread is { IsAlive: true };

    /// <summary>
    /// A scene has started: the scenes it leads to are made ready in the background; what was held
    /// for scenes it does not lead to is dropped (a picture the started scene draws stays with it).
    /// All of it happens on the background thread: the scene's first frame does not wait for it.
    /// </summary>
    public void SceneStarted(SceneFile current, float windowScale)
    {
        // The thread of the scene before stops after the picture it is working on (it is not waited for).
        int generation = Interlocked.Increment(ref _generation);
        _thread = new Thread(() => Work(current, windowScale, generation)) { IsBackground = true, Name = "scene lookahead" };
        _thread.Start();
    }

    /// <summary>Keeps what the scenes <paramref name="current"/> leads to can use; drops the rest.</summary>
    private List<string>? Reachable(SceneFile current, float windowScale, int generation)
    {
        var next = ScenesNamedBy(current, _resources);
        lock (_gate)
        {
            if (Stopped(generation)) return null;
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
        return next.ToList();
    }

    /// <summary>
    /// The sprites of <paramref name="file"/> at their sizes when they were made ready ahead at this
    /// window scale, or null; <paramref name="made"/> receives the pictures drawn ahead for it, which
    /// the caller owns from then on. The preparation takes the scene over: nothing more is drawn for it.
    /// </summary>
    public List<(Sprite, float)>? Take(SceneFile file, float windowScale, List<MadePicture>? made = null)
    {
        lock (_gate)
        {
            if (!_ahead.TryGetValue(file.Name, out var a) || a.Sprites is null || a.Scale != windowScale) return null;
            a.Taken = true;
            foreach (var m in a.Made)
            {
                _madeBytes -= m.Chain.Bytes;
                if (made != null) made.Add(m);
                else m.Chain.Dispose();
            }
            a.Made.Clear();
            a.MadeBytes = 0;
            // Pictures parsed so far are used either way; the rest are parsed by the raster workers.
            return a.Sprites;
        }
    }

    private bool Stopped(int generation) => Volatile.Read(ref _generation) != generation;

    private void Work(SceneFile current, float windowScale, int generation)
    {
        if (Reachable(current, windowScale, generation) is not { } scenes) return;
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
        // Pictures the current scene draws have their textures already; each scene ahead gets its share of the budget.
        var shown = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var (sprite, _) in ScenePreparer.Read(_resources, ScenePreparer.Collect(current, _resources), windowScale)) shown.Add(sprite);
        long share = MadeBudgetBytes / Math.Max(1, scenes.Count);
        foreach (var name in scenes)
        {
            Ahead? a;
            lock (_gate) _ahead.TryGetValue(name, out a);
            if (a?.Sprites is null || !Draw(a, shown, share, windowScale, generation)) return;
        }
    }

    /// <summary>Draws the scene's largest pictures that the current scene does not show, largest first, within <paramref name="share"/> bytes; false when the work was stopped.</summary>
    private bool Draw(Ahead a, HashSet<Sprite> shown, long share, float windowScale, int generation)
    {
        float baseScale = RasterSize.Bucket(windowScale);
        var large = new List<(Sprite sprite, float ppu, float scale, int w, int h)>();
        foreach (var (sprite, ppu) in a.Sprites!)
        {
            if (sprite.Format != "svg" || shown.Contains(sprite)) continue;
            float scale = SpriteTextures.RasterScale(sprite, ppu, baseScale);
            var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, scale);
            if ((long)w * h >= MadeMinPixels) large.Add((sprite, ppu, scale, w, h));
        }
        large.Sort((x, y) => ((long)y.w * y.h).CompareTo((long)x.w * x.h));
        foreach (var (sprite, ppu, scale, w, h) in large)
        {
            // What the picture keeps once made: its blocks (a byte a pixel at most, mipmaps included), or all its RGBA.
            long keeps = _compress ? MipChain.BytesFor(w, h) / 4 : MipChain.BytesFor(w, h);
            lock (_gate)
            {
                if (Stopped(generation)) return false;
                if (a.Taken || a.Drawn.Contains(sprite) || a.MadeBytes + keeps > share) continue;
                a.Drawn.Add(sprite);
                a.MadeBytes += keeps;
                _madeBytes += keeps;
            }
            MipChain? chain = null;
            try
            {
                // Drawn band by band into its blocks where it is compressed: its whole RGBA (several
                // megabytes for a background) is never held beside the scene that plays.
                if (_compress && MipChain.DrawsInBands(w, h))
                    chain = MipChain.DrawCompressed(w, h, (top, rows, buffer) => _rasterizer.RasterizeRows(sprite, w, h, top, rows, buffer));
                else
                {
                    chain = new MipChain(w, h);
                    if (!_rasterizer.RasterizeInto(sprite, w, h, chain.Pixels))
                    {
                        chain.Dispose();
                        chain = null;
                    }
                    else
                    {
                        chain.BuildLevels();
                        if (_compress) chain.Compress();
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                chain?.Dispose();
                chain = null;
            }
            lock (_gate)
            {
                a.MadeBytes -= keeps;
                _madeBytes -= keeps;
                if (chain is null) continue;
                // Taken or dropped meanwhile: the switch made its own, or the scene is no longer reachable.
                if (a.Taken || !_ahead.TryGetValue(a.Name, out var still) || !ReferenceEquals(still, a)) chain.Dispose();
                else
                {
                    a.Made.Add(new MadePicture(sprite, ppu, scale, chain));
                    a.MadeBytes += chain.Bytes;
                    _madeBytes += chain.Bytes;
                }
            }
        }
        return true;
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
        foreach (var m in a.Made)
        {
            _madeBytes -= m.Chain.Bytes;
            m.Chain.Dispose();
        }
        a.Made.Clear();
        a.MadeBytes = 0;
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

/// <summary>A sprite's picture drawn ahead of its scene: drawn at <see cref="PixelsPerUnit"/>, rasterised at <see cref="Scale"/>.</summary>
internal readonly record struct MadePicture(Sprite Sprite, float PixelsPerUnit, float Scale, MipChain Chain);
