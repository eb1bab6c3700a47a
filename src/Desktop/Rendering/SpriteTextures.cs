using Raylib_cs;
using ScoopKitchen.Engine;
using EngineTexture = ScoopKitchen.Engine.Texture;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// GPU textures for sprites and raw images, all premultiplied alpha with mipmaps and trilinear
/// filtering. An SVG sprite is rasterised at the scale it is drawn at (never below its nominal
/// size on this window), again at a larger size when it is drawn larger, and smaller when it has
/// been drawn much smaller for a while. Textures not drawn for a while are released.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int ShrinkCheckFrames = 120;
    private const int ReleaseAfterFrames = 1200;

    private readonly SpriteRasterizer _rasterizer;
    private readonly GameLog _log;
    private readonly List<Entry> _entries = new();
    private readonly List<RawEntry> _raw = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private long _frame;

    public SpriteTextures(SpriteRasterizer rasterizer, GameLog log)
    {
        _rasterizer = rasterizer;
        _log = log;
    }

    private sealed class Entry
    {
        public required WeakReference<Sprite> Sprite;
        public Texture2D Texture;
        public bool Loaded;
        public bool Failed;
        public float Bucket;
        public float PeakBucket;
        public long LastUsed;
    }

    private sealed class RawEntry
    {
        public required WeakReference<EngineTexture> Source;
        public Texture2D Texture;
        public int Version = -1;
        public long LastUsed;
        /// <summary>The premultiplied, top-row-first copy that is uploaded; kept for the next upload.</summary>
        public byte[]? Staging;
    }

    /// <summary>
    /// While set (an off-screen capture draws at another size), sprites are drawn with the textures
    /// they have and none is rasterised anew, unless it has none at all.
    /// </summary>
    public bool KeepSizes { get; set; }

    /// <summary>Number of sprite textures held (for tests and the log).</summary>
    public int Count => _entries.Count(e => e.Loaded);

    private Entry EntryOf(Sprite sprite)
    {
        if (sprite.RendererData is not Entry e)
        {
            e = new Entry { Sprite = new WeakReference<Sprite>(sprite) };
            sprite.RendererData = e;
            _entries.Add(e);
        }
        return e;
    }

    private static float BucketFor(Sprite sprite, float pixelsPerUnit) => sprite.Format == "svg" ? RasterSize.Bucket(pixelsPerUnit) : 1f;

    private bool NeedsLoad(Sprite sprite, Entry e, float want) =>
        !e.Failed && (!e.Loaded || !KeepSizes && want > e.Bucket * 1.001f && !AtCap(sprite, e.Bucket));

    /// <summary>
    /// The texture for the sprite drawn at <paramref name="pixelsPerUnit"/> window pixels per sprite
    /// unit, or null when the sprite has no picture.
    /// </summary>
    public Texture2D? Get(Sprite sprite, float pixelsPerUnit)
    {
        var e = EntryOf(sprite);
        e.LastUsed = _frame;
        if (e.Failed) return null;
        var want = BucketFor(sprite, pixelsPerUnit);
        e.PeakBucket = MathF.Max(e.PeakBucket, want);
        if (NeedsLoad(sprite, e, want)) Load(sprite, e, want);
        return e.Loaded ? e.Texture : null;
    }

    private readonly Dictionary<Entry, (Sprite sprite, float bucket)> _wanted = new();

    /// <summary>Notes a sprite the coming frame draws; <see cref="LoadWanted"/> then makes all new textures at once.</summary>
    public void Want(Sprite sprite, float pixelsPerUnit)
    {
        var e = EntryOf(sprite);
        var want = BucketFor(sprite, pixelsPerUnit);
        if (!NeedsLoad(sprite, e, want)) return;
        if (_wanted.TryGetValue(e, out var had) && had.bucket >= want) return;
        _wanted[e] = (sprite, want);
    }

    /// <summary>Rasterises every wanted SVG in parallel, then uploads them (uploads stay on the window's thread).</summary>
    public void LoadWanted()
    {
        if (_wanted.Count == 0) return;
        var jobs = _wanted.Select(kv => (entry: kv.Key, kv.Value.sprite, kv.Value.bucket)).ToArray();
        _wanted.Clear();
        var pixels = new byte[]?[jobs.Length];
        var sizes = new (int w, int h)[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            var (_, sprite, bucket) = jobs[i];
            if (sprite.Format != "svg") return;
            sizes[i] = RasterSize.Pixels(sprite.Width, sprite.Height, bucket);
            pixels[i] = _rasterizer.RasterizePremultiplied(sprite, sizes[i].w, sizes[i].h);
        });
        for (int i = 0; i < jobs.Length; i++)
        {
            var (e, sprite, bucket) = jobs[i];
            if (sprite.Format == "svg") Finish(sprite, e, bucket, pixels[i] is { } p ? Upload(p, sizes[i].w, sizes[i].h, mipmaps: true) : default);
            else Load(sprite, e, bucket);
        }
    }

    private static bool AtCap(Sprite s, float bucket) => MathF.Max(s.Width, s.Height) * bucket >= RasterSize.MaxSide;

    private void Load(Sprite sprite, Entry e, float bucket)
    {
        Texture2D tex;
        if (sprite.Format == "png")
        {
            tex = sprite.Data.Length > 0 ? LoadPng(sprite.Data) : default;
        }
        else
        {
            var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, bucket);
            var pixels = _rasterizer.RasterizePremultiplied(sprite, w, h);
            tex = pixels is null ? default : Upload(pixels, w, h, mipmaps: true);
        }
        Finish(sprite, e, bucket, tex);
    }

    private void Finish(Sprite sprite, Entry e, float bucket, Texture2D tex)
    {
        Unload(e);
        e.Bucket = bucket;
        if (tex.Id == 0)
        {
            e.Failed = true;
            if (_reported.Add(sprite.Path)) _log.Warning($"Sprite {sprite.Path} has no picture to draw; it stays empty");
            return;
        }
        e.Texture = tex;
        e.Loaded = true;
    }

    private static unsafe Texture2D LoadPng(byte[] data)
    {
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Data == null) return default;
        return UploadPremultiplied(image);
    }

    /// <summary>Turns an image into a premultiplied RGBA texture with mipmaps and trilinear filtering, and frees the image.</summary>
    internal static Texture2D UploadPremultiplied(Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0) return tex;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Uploads premultiplied RGBA pixels (rows top first).</summary>
    public static unsafe Texture2D Upload(byte[] pixels, int w, int h, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) return tex;
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The texture for a raw image, uploaded again whenever its pixels changed.</summary>
    public unsafe Texture2D? Get(EngineTexture source)
    {
        if (source.RendererData is not RawEntry e)
        {
            e = new RawEntry { Source = new WeakReference<EngineTexture>(source) };
            source.RendererData = e;
            _raw.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Version != source.Version || e.Texture.Id == 0)
        {
            // Engine textures keep rows bottom first; sprites upload top first, so the rows are turned over here.
            int row = source.Width * 4;
            var copy = e.Staging is { } buf && buf.Length == source.Pixels.Length ? buf : e.Staging = new byte[source.Pixels.Length];
            for (int y = 0; y < source.Height; y++)
                Buffer.BlockCopy(source.Pixels, y * row, copy, (source.Height - 1 - y) * row, row);
            SpriteRasterizer.Premultiply(copy);
            if (e.Texture.Id != 0 && e.Texture.Width == source.Width && e.Texture.Height == source.Height)
            {
                fixed (byte* p = copy) Raylib.UpdateTexture(e.Texture, p);
            }
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(copy, source.Width, source.Height, mipmaps: false);
            }
            e.Version = source.Version;
        }
        return e.Texture.Id == 0 ? null : e.Texture;
    }

    /// <summary>Once a frame, after drawing: shrinks textures drawn much smaller lately, releases unused ones.</summary>
    public void EndFrame()
    {
        _frame++;
        bool check = _frame % ShrinkCheckFrames == 0;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            bool alive = e.Sprite.TryGetTarget(out var sprite);
            if (!alive || _frame - e.LastUsed > ReleaseAfterFrames)
            {
                Unload(e);
                if (alive && ReferenceEquals(sprite!.RendererData, e)) sprite.RendererData = null;
                _entries.RemoveAt(i);
                continue;
            }
            if (!check) continue;
            // Drawn at less than half the raster scale for a whole check period: rasterise smaller next time.
            if (e.Loaded && e.PeakBucket > 0 && e.Bucket > e.PeakBucket * 2.01f) Unload(e);
            e.PeakBucket = 0;
        }
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            var e = _raw[i];
            bool alive = e.Source.TryGetTarget(out var source);
            if (alive && _frame - e.LastUsed <= ReleaseAfterFrames) continue;
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            if (alive && ReferenceEquals(source!.RendererData, e)) source.RendererData = null;
            _raw.RemoveAt(i);
        }
    }

    private static void Unload(Entry e)
    {
        if (e.Loaded) Raylib.UnloadTexture(e.Texture);
        e.Loaded = false;
        e.Texture = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            Unload(e);
            if (e.Sprite.TryGetTarget(out var s) && ReferenceEquals(s.RendererData, e)) s.RendererData = null;
        }
        _entries.Clear();
        foreach (var e in _raw)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            if (e.Source.TryGetTarget(out var s) && ReferenceEquals(s.RendererData, e)) s.RendererData = null;
        }
        _raw.Clear();
    }
}
