using System.Text.Json.Nodes;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Makes a coming scene's textures while its background load holds: walks the scene file and the
/// templates it uses or names (on the frame thread: the data is small), reads the sprites on a
/// worker, and hands them to <see cref="SpriteTextures.Prepare"/> at the size each is drawn at first:
/// an image at its rectangle under the objects' scales, a particle system at its largest particle.
/// What the game picks by code is prepared too: every sprite in the scene's own folder, and the
/// templates it builds anywhere (the folders in <see cref="SharedTemplateFolders"/>).
/// </summary>
internal sealed class ScenePreparer
{
    private readonly ResourceStore _resources;
    private readonly SpriteTextures _textures;
    private readonly Func<float> _windowScale;
    private SceneFile? _file;
    private Task<List<(Sprite, float)>>? _reading;
    private bool _handed;

    public ScenePreparer(ResourceStore resources, SpriteTextures textures, Func<float> windowScale, SceneLookahead? lookahead = null)
    {
        _resources = resources;
        _textures = textures;
        _windowScale = windowScale;
        _lookahead = lookahead;
    }

    private readonly SceneLookahead? _lookahead;
    private readonly List<MadePicture> _made = new();

    /// <summary>While a switch holds, finished pictures are uploaded as soon as the load asks, up to this long a frame.</summary>
    public const double SwitchUploadBudgetMs = 20;

    /// <summary>A sprite path and what is known of the size it is drawn at.</summary>
    internal readonly record struct Wanted(string Path, float RectW, float RectH, float Scale, float ParticleSize, bool FromFolder = false);

    /// <summary>True once every texture of the scene is made and uploaded (the loader asks every frame).</summary>
    public bool Prepare(SceneFile file)
    {
        if (!ReferenceEquals(file, _file))
        {
            _file = file;
            _handed = false;
            _textures.SwitchBegins();
            float now = _windowScale();
            if (_lookahead?.Take(file, now, _made) is { } ahead)
            {
                // Found (and mostly parsed, its largest pictures drawn) while the scene before played: drawing starts at once.
                _handed = true;
                _reading = null;
                _textures.AdoptMade(_made);
                _textures.Prepare(ahead);
                return _textures.Prepared;
            }
            var wanted = Collect(file, _resources);
            float scale = _windowScale();
            var resources = _resources;
            _reading = Task.Run(() => Read(resources, wanted, scale));
            return false;
        }
        if (_reading is { IsCompleted: false }) return false;
        if (!_handed)
        {
            _handed = true;
            if (_reading is { IsCompletedSuccessfully: true } done) _textures.Prepare(done.Result);
        }
        _textures.PumpUploads(SwitchUploadBudgetMs);
        return _textures.Prepared;
    }

    /// <summary>Template folders whose templates any scene may build (effects, hints, dialogs).</summary>
    public static readonly string[] SharedTemplateFolders = { "Prefabs", "Ads" };

    /// <summary>Prepares a scene that starts at once (the first one): waits until its textures are made and uploaded.</summary>
    public void PrepareNow(SceneFile file)
    {
        while (!Prepare(file))
        {
            if (_reading is { IsCompleted: false } reading) reading.Wait();
            else _textures.FinishAll();
        }
    }

    /// <summary>
    /// Sprites of the scene's folder that nothing names are prepared only up to this many bytes: a large
    /// picture the game may switch to (another background) is made when it is chosen, while the
    /// image keeps showing the one before.
    /// </summary>
    public const long FolderSpriteBytes = 1 << 20;

    internal static List<(Sprite, float)> Read(ResourceStore resources, List<Wanted> wanted, float windowScale)
    {
        // One entry a sprite, at the largest size any of its uses asks for.
        var best = new Dictionary<Sprite, float>();
        foreach (var w in wanted)
        {
            if (resources.Load<Sprite>(w.Path) is not { } sprite) continue;
            if (w.FromFolder && sprite.Width * windowScale * sprite.Height * windowScale * 4 > FolderSpriteBytes) continue;
            float ppu = PixelsPerUnit(w, sprite, windowScale);
            best[sprite] = best.TryGetValue(sprite, out var had) ? MathF.Max(had, ppu) : ppu;
        }
        return best.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>Window pixels per sprite unit for what is known of the drawing; never below the window's scale.</summary>
    internal static float PixelsPerUnit(Wanted w, Sprite sprite, float windowScale)
    {
        float ppu = windowScale;
        float longest = MathF.Max(sprite.Width, sprite.Height);
        if (w.ParticleSize > 0 && longest > 0) ppu = MathF.Max(ppu, windowScale * w.Scale * w.ParticleSize / longest);
        if (w.RectW > 0 && sprite.Width > 0) ppu = MathF.Max(ppu, windowScale * w.Scale * w.RectW / sprite.Width);
        if (w.RectH > 0 && sprite.Height > 0) ppu = MathF.Max(ppu, windowScale * w.Scale * w.RectH / sprite.Height);
        return ppu;
    }

    /// <summary>Every string a component field of the scene (or of a template it reaches) holds, as a possible sprite path.</summary>
    internal static List<Wanted> Collect(SceneFile file, ResourceStore resources)
    {
        var list = new List<Wanted>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var templates = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in file.Roots) Walk(root, 1f, list, seen, templates, resources);
        foreach (var folder in SharedTemplateFolders)
            foreach (var path in resources.Provider.List(folder, typeof(Template))) Template(path, 1f, list, seen, templates, resources);
        foreach (var path in resources.Provider.List(file.Name, typeof(Sprite)))
            if (seen.Add(path)) list.Add(new Wanted(path, 0, 0, 1, 0, FromFolder: true));
        return list;
    }

    private static void Walk(ObjectNode node, float scale, List<Wanted> list, HashSet<string> seen, HashSet<string> templates, ResourceStore resources)
    {
        scale *= ScaleOf(node.Json);
        if (node.Json["use"] is JsonValue use && use.TryGetValue<string>(out var usePath)) Template(usePath, scale, list, seen, templates, resources);
        float rw = 0, rh = 0;
        // The rectangle sizes the sprites only where the object shows them in it (an image); sprites a
        // component hands to other objects (a pager's dots) are drawn at their own size.
        if (node.Components.Any(c => c["type"]?.GetValue<string>() == "Image") && node.Json["rect"]?["size"] is JsonArray { Count: 2 } size)
        {
            rw = Number(size[0]);
            rh = Number(size[1]);
        }
        foreach (var c in node.Components)
        {
            float particle = 0;
            if (c["type"]?.GetValue<string>() == "ParticleSystem")
            {
                float start = c["startSize"] is { } s0 ? Number(s0) : 20, end = c["endSize"] is { } s1 ? Number(s1) : 20;
                float random = c["sizeRandom"] is { } r ? Number(r) : 0;
                particle = MathF.Max(start, end) * (1 + MathF.Max(0, random));
            }
            foreach (var (key, value) in c)
            {
                if (key == "type") continue;
                if (value is JsonValue v && v.TryGetValue<string>(out var text)) Candidate(text, rw, rh, scale, particle, list, seen, templates, resources);
                else if (value is JsonArray arr)
                    foreach (var item in arr)
                        if (item is JsonValue iv && iv.TryGetValue<string>(out var t)) Candidate(t, rw, rh, scale, particle, list, seen, templates, resources);
            }
        }
        foreach (var child in node.Children) Walk(child, scale, list, seen, templates, resources);
    }

    private static void Candidate(string text, float rw, float rh, float scale, float particle, List<Wanted> list, HashSet<string> seen, HashSet<string> templates, ResourceStore resources)
    {
        if (text.Length == 0 || text[0] is '@' or '#' || text.Contains(' ')) return;
        if (!text.Contains('/')) return;
        // A named template is built later in the scene: its sprites are the scene's too.
        Template(text, scale, list, seen, templates, resources);
        if (seen.Add(text + "|" + rw + "|" + rh + "|" + scale + "|" + particle)) list.Add(new Wanted(text, rw, rh, scale, particle));
    }

    private static void Template(string path, float scale, List<Wanted> list, HashSet<string> seen, HashSet<string> templates, ResourceStore resources)
    {
        if (!templates.Add(path)) return;
        if (resources.Load<Template>(path) is { } t) Walk(t.Root, scale, list, seen, templates, resources);
    }

    private static float ScaleOf(JsonObject json)
    {
        switch (json["scale"])
        {
            case JsonValue v: return MathF.Abs(Number(v));
            case JsonArray { Count: >= 2 } a: return MathF.Max(MathF.Abs(Number(a[0])), MathF.Abs(Number(a[1])));
            default: return 1f;
        }
    }

    private static float Number(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;
}
