using Raylib_cs;
using ScoopKitchen.Engine;
using EngineTexture = ScoopKitchen.Engine.Texture;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// GPU textures for sprites and raw images, all premultiplied alpha with mipmaps and trilinear
/// filtering; sprites are block-compressed where the GL samples S3TC (a quarter of the memory or
/// less), and the small ones among them share the pages of an atlas (<see cref="SpriteAtlas"/>).
/// An SVG sprite is rasterised on worker threads, with its mipmaps, at the window's scale or at a
/// power-of-two multiple of it when it is drawn larger (tweened scale, growing particles); in
/// between it is drawn scaled down. A scene's sprites are prepared before its
/// first frame (<see cref="Prepare"/>); a sprite drawn larger than its texture keeps the texture it
/// has while the larger one is made; only a sprite that has no texture at all is waited for.
/// The frame thread only uploads, within a time budget per frame. A scene that is left releases
/// the textures the new scene does not draw, a few in each frame.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>After a switch, textures the new scene has not drawn or asked for in this many frames are released.</summary>
    public const int ReleaseAfterSwitchFrames = 30;
    private const int ReleaseRawAfterFrames = 1200;
    private const double UploadBudgetMs = 4;

    private readonly SpriteRasterizer _rasterizer;
    private readonly GameLog _log;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);
    private readonly List<RawEntry> _raw = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<RasterJob> _jobs = new();
    private long _frame;
    private int _generation;
    private long _switchFrame = -1;
    private float _baseScale = RasterSize.Bucket(720 / 960f);
    private long _bytes;
    private int _count;

    private readonly RasterWorkers _workers;
    private SpriteAtlas? _atlas;

    /// <summary>Touched heap memory for uploads during play, or none (every upload maps new memory).</summary>
    public ScoopKitchen.Desktop.Platform.UploadReserve? Reserve { get; set; }

    public SpriteTextures(SpriteRasterizer rasterizer, GameLog log)
    {
        _rasterizer = rasterizer;
        _log = log;
        _workers = new RasterWorkers(rasterizer);
    }

    internal sealed class Entry
    {
        public required Sprite Sprite;
        public Texture2D Texture;
        /// <summary>Where it lies in the atlas, or none (it has a texture of its own).</summary>
        public AtlasPlace? Place;
        public bool Loaded;
        public bool Failed;
        public bool Removed;
        /// <summary>Kept across scene switches (the host's overlays).</summary>
        public bool Pinned;
        public float Scale;
        public long Bytes;
        public long LastUsed;
        /// <summary>The latest scene that drew or prepared it.</summary>
        public int Generation;
        public RasterJob? Job;
    }

    private sealed class RawEntry
    {
        public required WeakReference<EngineTexture> Source;
        public Texture2D Texture;
        public int Version = -1;
        public long LastUsed;
        /// <summary>The capture target whose picture this is (its texture is <see cref="Texture"/>), or none.</summary>
        public RenderTexture2D Target;
        /// <summary>Uploaded as its alpha alone (every pixel white), sampled as premultiplied white.</summary>
        public bool AlphaOnly;
        /// <summary>The pixels sent since <see cref="TakeSent"/> last asked (x0, y0, x1, y1, engine rows; empty: none); all of them after a whole upload.</summary>
        public int SentX0, SentY0, SentX1, SentY1;

        public void Sent(int x0, int y0, int x1, int y1)
        {
            if (SentX1 <= SentX0 || SentY1 <= SentY0) (SentX0, SentY0, SentX1, SentY1) = (x0, y0, x1, y1);
            else (SentX0, SentY0, SentX1, SentY1) = (Math.Min(SentX0, x0), Math.Min(SentY0, y0), Math.Max(SentX1, x1), Math.Max(SentY1, y1));
        }

        public void Unload()
        {
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            else if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
            Target = default;
            Texture = default;
            AlphaOnly = false;
        }
    }

    /// <summary>
    /// A render target of this size with a colour texture only (drawing in 2D needs no depth buffer,
    /// and leaving it out halves what the target costs to make), filtered as raw images are drawn.
    /// Its Id is 0 when it could not be made.
    /// </summary>
    public static RenderTexture2D ColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        var texture = PlainTexture(width, height);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = texture.Id != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = fbo, Texture = texture };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>An empty RGBA texture of this size, filtered as raw images are drawn; its Id is 0 when it could not be made.</summary>
    internal static unsafe Texture2D PlainTexture(int width, int height)
    {
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return default;
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Copies what the bound render target of this size shows (rows in the same order) into
    /// <paramref name="into"/>, a plain texture made (or made again) at that size; false, and
    /// <paramref name="into"/> let go, when it could not be done. Software GL waits for all drawing
    /// in flight whenever a frame samples a texture that a render target drew into, so what is drawn
    /// into a target and shown for many frames is shown from such a copy.
    /// </summary>
    public static bool CopyBoundTarget(ref Texture2D into, int width, int height)
    {
        if (into.Id != 0 && (into.Width != width || into.Height != height))
        {
            Raylib.UnloadTexture(into);
            into = default;
        }
        if (!GlDirect.CopiesAvailable) return false;
        Rlgl.DrawRenderBatchActive();
        if (into.Id == 0) into = PlainTexture(width, height);
        if (into.Id == 0) return false;
        if (GlDirect.CopyFramebufferTo(into.Id, width, height)) return true;
        Raylib.UnloadTexture(into);
        into = default;
        return false;
    }

    /// <summary>A render target for a capture of this size (see <see cref="ColourTarget"/>).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Capture targets are textures of this store")]
    public RenderTexture2D TakeCaptureTarget(int width, int height) => ColourTarget(width, height);

    /// <summary>
    /// Takes a capture target (rows top first, every pixel opaque) as the uploaded picture of
    /// <paramref name="source"/>, whose pixels hold the same picture: drawing it uploads nothing.
    /// The target is freed with the texture.
    /// </summary>
    public void Adopt(EngineTexture source, RenderTexture2D target)
    {
        if (source.RendererData is RawEntry old) old.Unload();
        else
        {
            old = new RawEntry { Source = new WeakReference<EngineTexture>(source) };
            source.RendererData = old;
            _raw.Add(old);
        }
        old.Target = target;
        old.Texture = target.Texture;
        old.Version = source.Version;
        old.LastUsed = _frame;
        source.TakeDirtyRegion();
    }

    /// <summary>
    /// While set (an off-screen capture draws at another size), sprites are drawn with the textures
    /// they have and none is rasterised anew, unless it has none at all.
    /// </summary>
    public bool KeepSizes { get; set; }

    /// <summary>
    /// Sprites rasterised from now on are block-compressed (a quarter of the memory or less; the GL
    /// must sample S3TC). Set once the window is open and its GL is known.
    /// </summary>
    public bool CompressTextures { get; set; }

    /// <summary>
    /// Small block-compressed sprites from now on go into one shared texture (see <see cref="SpriteAtlas"/>);
    /// call once the window is open, when <see cref="CompressTextures"/> is on.
    /// </summary>
    public void UseAtlas()
    {
        if (_atlas != null || !CompressTextures) return;
        if (GlDirect.CreateBlockTexture(1, 1) is var probe && probe == 0)
        {
            _log.Warning("The GL takes no sprite atlas; every sprite has a texture of its own");
            return;
        }
        GlDirect.DeleteTexture(probe);
        _atlas = new SpriteAtlas();
    }

    /// <summary>Number of sprite textures held.</summary>
    public int Count => _count;

    /// <summary>Bytes of the sprite textures held, mipmaps included.</summary>
    public long Bytes => _bytes;

    /// <summary>Rasterisations under way or waiting for upload.</summary>
    public int Pending => _jobs.Count;

    /// <summary>Pixels per canvas unit of the window (its height over 960): the base raster scale follows it.</summary>
    public void SetWindowScale(float pixelsPerUnit) => _baseScale = RasterSize.Bucket(pixelsPerUnit);

    private Entry EntryOf(Sprite sprite)
    {
        if (sprite.RendererData is Entry e && !e.Removed) return e;
        if (!_byPath.TryGetValue(sprite.Path, out e!) || !ReferenceEquals(e.Sprite, sprite))
        {
            e = new Entry { Sprite = sprite };
            if (!_byPath.ContainsKey(sprite.Path)) _byPath[sprite.Path] = e;
            _entries.Add(e);
        }
        sprite.RendererData = e;
        return e;
    }

    private float ScaleFor(Sprite sprite, float pixelsPerUnit) => RasterScale(sprite, pixelsPerUnit, _baseScale);

    /// <summary>The scale a sprite drawn at <paramref name="pixelsPerUnit"/> is rasterised at, on a window whose base scale is <paramref name="baseScale"/>.</summary>
    internal static float RasterScale(Sprite sprite, float pixelsPerUnit, float baseScale)
    {
        if (sprite.Format != "svg") return 1f;
        float level = RasterSize.Level(baseScale, pixelsPerUnit);
        // Past the longest side the picture is capped anyway: no larger level is worth making.
        float longest = MathF.Max(sprite.Width, sprite.Height);
        while (level > baseScale && longest * level / 2 >= RasterSize.MaxSide) level /= 2;
        return level;
    }

    private static bool Covers(Entry e, float scale) => e.Loaded && e.Scale >= scale * 0.999f;

    /// <summary>
    /// The texture for the sprite drawn at <paramref name="pixelsPerUnit"/> window pixels per sprite
    /// unit, or null when the sprite has no picture. Drawn larger than its texture, it keeps that one
    /// while a larger one is made off the frame thread.
    /// </summary>
    public SpriteTexture? Get(Sprite sprite, float pixelsPerUnit)
    {
        if (TryGet(sprite, pixelsPerUnit) is { } texture) return texture;
        var e = EntryOf(sprite);
        if (e.Failed || e.Job is not { } job) return null;
        // Nothing to show yet: this one cannot wait.
        job.Finish(_rasterizer);
        Complete(job);
        return e.Loaded ? PictureOf(e) : null;
    }

    private static SpriteTexture PictureOf(Entry e) => e.Place is { } place ? place.Picture : e.Texture;

    /// <summary>The texture the sprite has now, whatever its size, or null (its rasterisation is then started); never waits.</summary>
    public SpriteTexture? TryGet(Sprite sprite, float pixelsPerUnit)
    {
        var e = EntryOf(sprite);
        e.LastUsed = _frame;
        if (e.Generation < _generation) e.Generation = _generation;
        if (e.Failed) return null;
        var scale = ScaleFor(sprite, pixelsPerUnit);
        if (!Covers(e, scale) && !(KeepSizes && e.Loaded)) Start(e, scale);
        return e.Loaded ? PictureOf(e) : null;
    }

    /// <summary>Keeps the sprite's texture across scene switches (pictures any scene may show, like the host's overlays).</summary>
    public void Pin(Sprite sprite) => EntryOf(sprite).Pinned = true;

    /// <summary>
    /// Pictures larger than this (about 720 x 360 pixels) that turn up during play, with nothing to
    /// show before them, are not waited for: rasterising one takes longer than a frame, so it shows
    /// from the frame it is ready, a frame or two later. In a scene's first frames every one is waited for.
    /// </summary>
    internal const long WaitUpToBytes = 1 << 20;
    /// <summary>Frames after a scene starts during which every missing picture is still waited for.</summary>
    internal const int SettleFrames = 10;

    /// <summary>True when a sprite drawn at this scale that has no texture yet should be waited for (see <see cref="WaitUpToBytes"/>).</summary>
    public bool WaitsFor(Sprite sprite, float pixelsPerUnit)
    {
        if (_switchFrame < 0 || _frame - _switchFrame < SettleFrames) return true;
        var e = EntryOf(sprite);
        if (e.Loaded || e.Failed) return true;
        if (sprite.Format != "svg") return true;
        var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, ScaleFor(sprite, pixelsPerUnit));
        return (long)w * h * 4 <= WaitUpToBytes;
    }

    /// <summary>True when the sprite has a texture.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the texture store whose entry the sprite carries")]
    public bool IsReady(Sprite sprite) => sprite.RendererData is Entry { Loaded: true, Removed: false };

    /// <summary>
    /// Notes a sprite the coming frame draws; <see cref="LoadWanted"/> then waits for those that have no
    /// texture yet, unless <paramref name="wait"/> is false (something else is shown meanwhile).
    /// </summary>
    public void Want(Sprite sprite, float pixelsPerUnit, bool wait = true)
    {
        var e = EntryOf(sprite);
        if (e.Failed) return;
        var scale = ScaleFor(sprite, pixelsPerUnit);
        if (!Covers(e, scale) && !(KeepSizes && e.Loaded)) Start(e, scale);
        if (wait && !e.Loaded && e.Job != null) _missing.Add(e.Job);
    }

    private readonly List<RasterJob> _missing = new();

    /// <summary>Finishes (in parallel, the frame thread helping) every job of a sprite that has no texture yet, and uploads them.</summary>
    public void LoadWanted()
    {
        if (_missing.Count == 0) return;
        for (int i = 0; i < _missing.Count; i++) _missing[i].Finish(_rasterizer);
        for (int i = 0; i < _missing.Count; i++)
            if (_jobs.Contains(_missing[i])) Complete(_missing[i]);
        _missing.Clear();
    }

    /// <summary>
    /// Starts making the textures of a scene that is about to start (on worker threads); <see cref="Prepared"/>
    /// tells when they are all uploaded. Those textures count as the coming scene's.
    /// </summary>
    public void Prepare(IReadOnlyList<(Sprite sprite, float pixelsPerUnit)> sprites)
    {
        for (int i = 0; i < sprites.Count; i++)
        {
            var (sprite, ppu) = sprites[i];
            var e = EntryOf(sprite);
            e.Generation = _generation + 1;
            if (e.Failed) continue;
            var scale = ScaleFor(sprite, ppu);
            if (!Covers(e, scale)) Start(e, scale);
        }
    }

    /// <summary>
    /// Takes pictures made ahead for the coming scene (see <see cref="SceneLookahead"/>) as finished
    /// rasterisations, uploaded as the others are; call it before <see cref="Prepare"/>. A picture
    /// not made at the scale this store would make it at, or one whose sprite already has a texture
    /// or a rasterisation of that size, is freed instead.
    /// </summary>
    public void AdoptMade(List<MadePicture> made)
    {
        foreach (var m in made)
        {
            var e = EntryOf(m.Sprite);
            float scale = ScaleFor(m.Sprite, m.PixelsPerUnit);
            var (w, h) = RasterSize.Pixels(m.Sprite.Width, m.Sprite.Height, scale);
            bool fits = m.Scale == scale && m.Chain.Width == w && m.Chain.Height == h && m.Chain.Compressed == CompressTextures;
            if (!fits || e.Failed || Covers(e, scale) || e.Job != null)
            {
                m.Chain.Dispose();
                continue;
            }
            var job = RasterJob.Ready(e, scale, m.Chain);
            e.Job = job;
            _jobs.Add(job);
        }
        made.Clear();
    }

    /// <summary>Finishes every rasterisation under way (the frame thread helping) and uploads them all.</summary>
    public void FinishAll()
    {
        for (int i = 0; i < _jobs.Count; i++) _jobs[i].Finish(_rasterizer);
        // An upload may start its picture again (block textures refused): that job is finished here too.
        while (_jobs.Count > 0)
        {
            var job = _jobs[^1];
            job.Finish(_rasterizer);
            Complete(job);
        }
    }

    /// <summary>True when no rasterisation is under way or waiting for its upload.</summary>
    public bool Prepared => _jobs.Count == 0;

    private void Start(Entry e, float scale)
    {
        if (e.Job != null && e.Job.Scale >= scale * 0.999f) return;
        if (e.Job != null) return; // a smaller one is under way; the next frame asks again once it is in
        int w, h;
        if (e.Sprite.Format == "svg") (w, h) = RasterSize.Pixels(e.Sprite.Width, e.Sprite.Height, scale);
        else if (e.Sprite.Format == "png" && e.Sprite.Width >= 1 && e.Sprite.Height >= 1) (w, h) = ((int)e.Sprite.Width, (int)e.Sprite.Height);
        else
        {
            Fail(e);
            return;
        }
        var job = new RasterJob { Entry = e, Sprite = e.Sprite, Scale = scale, Width = w, Height = h, Compress = CompressTextures };
        e.Job = job;
        _jobs.Add(job);
        _workers.Enqueue(job);
    }

    /// <summary>Uploads finished rasterisations, oldest first, until <paramref name="budgetMs"/> is spent (at least one).</summary>
    public void PumpUploads(double budgetMs = UploadBudgetMs)
    {
        if (_jobs.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _jobs.Count;)
        {
            var job = _jobs[i];
            if (!job.IsDone) { i++; continue; }
            Complete(job);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) break;
        }
    }

    private void Install(Entry e, Texture2D tex, float scale, long bytes)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Install(e, tex, null, scale, bytes);
    }

    /// <summary>Gives the entry its new picture (its own texture, or a place in the atlas) in place of the one it had.</summary>
    private void Install(Entry e, Texture2D tex, AtlasPlace? place, float scale, long bytes)
    {
        Unload(e);
        e.Texture = tex;
        e.Place = place;
        e.Loaded = true;
        e.Scale = scale;
        e.Bytes = bytes;
        _bytes += e.Bytes;
        _count++;
    }

    /// <summary>Uploads a finished job's pixels to its entry (unless the entry was released meanwhile) and frees them.</summary>
    private unsafe void Complete(RasterJob job)
    {
        _jobs.Remove(job);
        var e = job.Entry;
        if (ReferenceEquals(e.Job, job)) e.Job = null;
        try
        {
            if (e.Removed) return;
            var chain = job.Chain;
            if (chain is null)
            {
                if (!e.Loaded) Fail(e);
                return;
            }
            if (_atlas != null && _atlas.TryPlace(chain, out var place))
            {
                Install(e, place.Picture.Texture, place, job.Scale, chain.Bytes);
                return;
            }
            bool served = Reserve?.BeginUpload(chain.Bytes) == true;
            Texture2D tex;
            try
            {
                if (chain.Compressed)
                {
                    uint id = GlDirect.UploadBlocks(chain);
                    if (id == 0)
                    {
                        // This GL takes no block textures after all: the rest are made as plain RGBA.
                        CompressTextures = false;
                        _log.Warning("Block-compressed textures were refused; sprites are made uncompressed");
                        Start(e, job.Scale);
                        return;
                    }
                    tex = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = chain.Opaque ? PixelFormat.CompressedDxt1Rgb : PixelFormat.CompressedDxt5Rgba };
                }
                else
                {
                    var image = new Raylib_cs.Image { Data = (void*)chain.Pixels, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(image);
                }
            }
            finally
            {
                if (served) Reserve!.EndUpload(chain.Bytes);
            }
            if (tex.Id == 0)
            {
                if (!e.Loaded) Fail(e);
                return;
            }
            Install(e, tex, job.Scale, chain.Bytes);
        }
        finally
        {
            // Handing a large block back to the system costs the frame thread as much as the upload: a pool thread does it.
            ThreadPool.UnsafeQueueUserWorkItem(static j =>
            {
                j.job.Release();
                j.workers.Released(j.job);
            }, (job, workers: _workers), preferLocal: false);
        }
    }

    private void Fail(Entry e)
    {
        e.Failed = true;
        if (_reported.Add(e.Sprite.Path)) _log.Warning($"Sprite {e.Sprite.Path} has no picture to draw; it stays empty");
    }

    /// <summary>
    /// A switch to another scene begins (its textures are prepared next): the upload reserve's touched
    /// memory goes back to the system until the scene starts, as the switch needs room for its pictures.
    /// </summary>
    public void SwitchBegins() => Reserve?.HoldOff(Task.Run(ScoopKitchen.Desktop.Platform.NativeHeap.Trim));

    /// <summary>A new scene has started: what it does not draw soon is released.</summary>
    public void SceneStarted()
    {
        _generation++;
        _switchFrame = _frame;
    }

    /// <summary>Turns an image into a premultiplied RGBA texture with mipmaps and trilinear filtering, and frees the image.</summary>
    internal static Texture2D UploadPremultiplied(Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        return UploadWithMipmaps(image);
    }

    /// <summary>Uploads an image that is already premultiplied, frees it, and gives the texture mipmaps and trilinear filtering.</summary>
    internal static Texture2D UploadWithMipmaps(Raylib_cs.Image image)
    {
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id != 0) FinishMipmaps(ref tex);
        return tex;
    }

    /// <summary>Gives an uploaded texture its mipmaps and trilinear filtering, clamped at its edges.</summary>
    private static void FinishMipmaps(ref Texture2D tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>Uploads premultiplied RGBA pixels (rows top first).</summary>
    public static unsafe Texture2D Upload(byte* pixels, int w, int h, bool mipmaps)
    {
        var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) return tex;
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The texture for a raw image, uploaded again whenever its pixels changed. A picture that is
    /// white all over with only its alpha varying (the eaten area) goes to the card as one channel,
    /// a quarter of the memory and of every upload, and is sampled as premultiplied white.
    /// </summary>
    public unsafe Texture2D? Get(EngineTexture source)
    {
        // A released picture has nothing left to show.
        if (source.Released) return null;
        if (source.RendererData is not RawEntry e)
        {
            e = new RawEntry { Source = new WeakReference<EngineTexture>(source) };
            source.RendererData = e;
            _raw.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Version != source.Version || e.Texture.Id == 0)
        {
            var (dx, dy, dw, dh) = source.TakeDirtyRegion();
            if (e.Texture.Id != 0 && e.Texture.Width == source.Width && e.Texture.Height == source.Height)
            {
                // Already on the card: send only what changed (one bite is a small square). A
                // one-channel picture that got a pixel of colour goes up again whole, in colour.
                bool sent = dw <= 0 || (e.AlphaOnly ? UploadAlphaRegion(e, source, dx, dy, dw, dh) : UploadRegion(e, source, dx, dy, dw, dh));
                if (sent)
                {
                    if (dw > 0) e.Sent(dx, dy, dx + dw, dy + dh);
                    SentPixels += (long)Math.Max(0, dw) * dh;
                    e.Version = source.Version;
                    return e.Texture;
                }
            }
            e.Sent(0, 0, source.Width, source.Height);
            SentPixels += (long)source.Width * source.Height;
            e.Unload();
            e.AlphaOnly = GlDirect.SupportsAlphaFromRed() && AllWhite(source);
            if (e.AlphaOnly) e.Texture = UploadAlpha(source);
            // GL that refuses to read the one channel as alpha too gets the picture in colour.
            if (e.AlphaOnly && e.Texture.Id == 0) e.AlphaOnly = false;
            if (!e.AlphaOnly) e.Texture = UploadColour(source);
            e.Version = source.Version;
        }
        return e.Texture.Id == 0 ? null : e.Texture;
    }

    /// <summary>Pixels of raw pictures sent to the card since <see cref="ResetCounts"/>.</summary>
    public long SentPixels { get; private set; }

    public void ResetCounts() => SentPixels = 0;

    /// <summary>
    /// The rectangle of a raw picture's pixels (x, y bottom-left, width, height, engine rows) sent to
    /// the card since the last call: all of it when it went up whole, or is not on the card; empty when
    /// nothing was sent. What was drawn from the picture since then differs only there.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the texture store whose entry the picture carries")]
    public (int x, int y, int width, int height) TakeSent(EngineTexture source)
    {
        if (source.RendererData is not RawEntry e || e.Texture.Id == 0) return (0, 0, source.Width, source.Height);
        var r = e.SentX1 <= e.SentX0 || e.SentY1 <= e.SentY0 ? (0, 0, 0, 0) : (e.SentX0, e.SentY0, e.SentX1 - e.SentX0, e.SentY1 - e.SentY0);
        e.SentX0 = e.SentY0 = e.SentX1 = e.SentY1 = 0;
        return r;
    }

    /// <summary>
    /// Uploads a raw texture in colour. Engine textures keep rows bottom first; sprites upload top
    /// first, so the rows are turned over here, in a copy that lives only for the upload.
    /// </summary>
    private static unsafe Texture2D UploadColour(EngineTexture source)
    {
        int row = source.Width * 4;
        var copy = new NativeBuffer(row * source.Height);
        try
        {
            var to = copy.Span;
            for (int y = 0; y < source.Height; y++)
                source.Row(y).CopyTo(to.Slice((source.Height - 1 - y) * row, row));
            SpriteRasterizer.Premultiply(to);
            return Upload(copy.Pointer, source.Width, source.Height, mipmaps: false);
        }
        finally { copy.Dispose(); }
    }

    /// <summary>Uploads the alpha of a raw texture that is white all over, as one channel sampled (a, a, a, a); none when GL refuses that.</summary>
    private static unsafe Texture2D UploadAlpha(EngineTexture source)
    {
        int w = source.Width, h = source.Height;
        var copy = new NativeBuffer(w * h);
        try
        {
            var to = copy.Span;
            for (int y = 0; y < h; y++) AlphaOf(source.Row(y), to.Slice((h - 1 - y) * w, w));
            return UploadCoverage(copy.Pointer, w, h, mipmaps: false);
        }
        finally { copy.Dispose(); }
    }

    /// <summary>
    /// Uploads coverage bytes (rows top first) as one channel that the GL reads into all four, which is
    /// premultiplied white; none when the GL refuses to read it so (<see cref="GlDirect.SupportsAlphaFromRed"/>).
    /// </summary>
    internal static unsafe Texture2D UploadCoverage(byte* coverage, int w, int h, bool mipmaps)
    {
        GlDirect.UnpackBytes();
        var image = new Raylib_cs.Image { Data = coverage, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var tex = Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) return tex;
        if (!GlDirect.ReadRedEverywhere(tex.Id))
        {
            Raylib.UnloadTexture(tex);
            return default;
        }
        if (mipmaps) FinishMipmaps(ref tex);
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    /// <summary>Whether every pixel of the texture is white (any alpha).</summary>
    private static bool AllWhite(EngineTexture source)
    {
        for (int y = 0; y < source.Height; y++) if (!AllWhite(source.Row(y))) return false;
        return true;
    }

    /// <summary>Whether every pixel of RGBA bytes is white (any alpha).</summary>
    internal static bool AllWhite(ReadOnlySpan<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        uint alphaBits = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var vAlpha = new System.Numerics.Vector<uint>(alphaBits);
        int i = 0;
        for (int n = System.Numerics.Vector<uint>.Count; i + n <= words.Length; i += n)
            if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(words.Slice(i, n)) | vAlpha, System.Numerics.Vector<uint>.AllBitsSet)) return false;
        for (; i < words.Length; i++)
            if ((words[i] | alphaBits) != uint.MaxValue) return false;
        return true;
    }

    /// <summary>The alpha bytes of one row of RGBA pixels.</summary>
    private static void AlphaOf(ReadOnlySpan<byte> rgba, Span<byte> alpha)
    {
        for (int x = 0; x < alpha.Length; x++) alpha[x] = rgba[x * 4 + 3];
    }

    /// <summary>Sends the rectangle (x, y bottom-left, engine rows) of a raw texture that is already uploaded.</summary>
    private static unsafe bool UploadRegion(RawEntry e, EngineTexture source, int x, int y, int w, int h)
    {
        int rowBytes = w * 4;
        var copy = new NativeBuffer(rowBytes * h);
        try
        {
            var region = copy.Span;
            // Row k of the region, counted from its top, is engine row y + h - 1 - k.
            for (int k = 0; k < h; k++)
                source.Row(y + h - 1 - k).Slice(x * 4, rowBytes).CopyTo(region.Slice(k * rowBytes, rowBytes));
            SpriteRasterizer.Premultiply(region);
            var rect = new Rectangle(x, source.Height - y - h, w, h);
            Raylib.UpdateTextureRec(e.Texture, rect, copy.Pointer);
        }
        finally { copy.Dispose(); }
        return true;
    }

    /// <summary>
    /// Sends the alpha of the rectangle of a one-channel raw texture; false, sending nothing, when a
    /// pixel there is no longer white.
    /// </summary>
    private static unsafe bool UploadAlphaRegion(RawEntry e, EngineTexture source, int x, int y, int w, int h)
    {
        var copy = new NativeBuffer(w * h);
        try
        {
            var region = copy.Span;
            for (int k = 0; k < h; k++)
            {
                var row = source.Row(y + h - 1 - k).Slice(x * 4, w * 4);
                if (!AllWhite(row)) return false;
                AlphaOf(row, region.Slice(k * w, w));
            }
            GlDirect.UnpackBytes();
            var rect = new Rectangle(x, source.Height - y - h, w, h);
            Raylib.UpdateTextureRec(e.Texture, rect, copy.Pointer);
        }
        finally { copy.Dispose(); }
        return true;
    }

    /// <summary>Once a frame, after drawing: uploads finished rasterisations, releases textures of a scene that was left.</summary>
    public void EndFrame()
    {
        _frame++;
        PumpUploads();
        Reserve?.Pump();
        bool sceneLeft = _switchFrame >= 0 && _frame - _switchFrame == ReleaseAfterSwitchFrames;
        if (sceneLeft)
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Generation >= _generation || e.Pinned) continue;
                Remove(e, unloadNow: false);
                _entries.RemoveAt(i);
            }
        }
        bool retiredAll = UnloadRetired();
        // Raw images (a photo, the eaten area) go with the scene that drew them too, not only when unused for long.
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            var e = _raw[i];
            bool alive = e.Source.TryGetTarget(out var source);
            // A picture the game let go is dropped at once, with nothing to read back.
            bool released = alive && source!.Released;
            if (alive && !released && _frame - e.LastUsed <= ReleaseRawAfterFrames && !(sceneLeft && e.LastUsed < _switchFrame)) continue;
            // A capture whose pixels are only on the card keeps them: they come back before the target goes.
            if (alive && !released && e.Target.Id != 0) source!.ReadBack();
            e.Unload();
            if (alive && ReferenceEquals(source!.RendererData, e)) source.RendererData = null;
            _raw.RemoveAt(i);
        }
        // What the left scene held goes back to the system too, once its last texture is unloaded (the
        // trim at the switch came before this release).
        if (retiredAll || sceneLeft && _retired.Count == 0) Reserve?.Trimming(Task.Run(ScoopKitchen.Desktop.Platform.NativeHeap.Trim));
    }

    /// <summary>Textures of a scene that was left, still on the card: they are unloaded a few in each frame.</summary>
    private readonly List<Entry> _retired = new();

    /// <summary>
    /// Retired textures unloaded in one frame. Freeing a texture's memory costs the frame thread (the
    /// software renderer hands it back to the system, 5 to 12 microseconds each), and a scene leaves
    /// up to 120 of them: at once they took up to a millisecond of one frame.
    /// </summary>
    public const int UnloadsPerFrame = 10;

    /// <summary>Unloads up to <see cref="UnloadsPerFrame"/> retired textures; true when the last of them went in this frame.</summary>
    private bool UnloadRetired()
    {
        if (_retired.Count == 0) return false;
        for (int n = 0; n < UnloadsPerFrame && _retired.Count > 0; n++)
        {
            Unload(_retired[^1]);
            _retired.RemoveAt(_retired.Count - 1);
        }
        return _retired.Count == 0;
    }

    private void Remove(Entry e, bool unloadNow = true)
    {
        if (unloadNow) Unload(e);
        else if (e.Loaded) _retired.Add(e);
        e.Removed = true;
        if (_byPath.TryGetValue(e.Sprite.Path, out var p) && ReferenceEquals(p, e)) _byPath.Remove(e.Sprite.Path);
        if (ReferenceEquals(e.Sprite.RendererData, e)) e.Sprite.RendererData = null;
        _rasterizer.Forget(e.Sprite);
    }

    private void Unload(Entry e)
    {
        if (e.Loaded)
        {
            if (e.Place is { } place) _atlas?.Free(place);
            else Raylib.UnloadTexture(e.Texture);
            _bytes -= e.Bytes;
            _count--;
        }
        e.Loaded = false;
        e.Texture = default;
        e.Place = null;
        e.Bytes = 0;
    }

    public void Dispose()
    {
        // Workers may still be drawing: wait for them before their pixels are freed.
        foreach (var job in _jobs.ToArray())
        {
            job.Finish(_rasterizer);
            job.Release();
            _workers.Released(job);
        }
        _jobs.Clear();
        _workers.Dispose();
        foreach (var e in _entries) Remove(e);
        _entries.Clear();
        foreach (var e in _retired) Unload(e);
        _retired.Clear();
        foreach (var e in _raw)
        {
            e.Unload();
            if (e.Source.TryGetTarget(out var s) && ReferenceEquals(s.RendererData, e)) s.RendererData = null;
        }
        _raw.Clear();
        _atlas?.Dispose();
        _atlas = null;
    }
}
