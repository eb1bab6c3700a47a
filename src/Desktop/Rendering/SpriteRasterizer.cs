using ScoopKitchen.Engine;
using SkiaSharp;
using Svg.Skia;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Turns sprite data into pixels with Skia: SVGs are drawn at the requested size (vector, so edges
/// stay sharp at any size), PNGs are decoded and scaled. The parsed SVG picture is kept per sprite,
/// so drawing one again at a new size does not parse it again. Safe to use from several threads
/// at once (the renderer rasterises a frame's new sprites in parallel).
/// </summary>
public sealed class SpriteRasterizer : ISpriteRasterizer
{
    private readonly GameLog? _log;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, SvgPicture> _pictures = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public SpriteRasterizer(GameLog? log = null) => _log = log;

    private sealed class SvgPicture(SKPicture? picture, SKRect bounds)
    {
        public SKPicture? Picture { get; } = picture;
        public SKRect Bounds { get; } = bounds;
    }

    /// <summary>Straight-alpha RGBA rows, top first (what the engine's alpha hit test reads).</summary>
    public byte[]? Rasterize(Sprite sprite, int width, int height)
    {
        var pixels = RasterizePremultiplied(sprite, width, height);
        if (pixels != null) Unpremultiply(pixels);
        return pixels;
    }

    /// <summary>Premultiplied RGBA rows, top first (what the renderer uploads), or null when the sprite has no picture.</summary>
    public byte[]? RasterizePremultiplied(Sprite sprite, int width, int height)
    {
        if (width <= 0 || height <= 0 || sprite.Data.Length == 0) return null;
        try
        {
            return sprite.Format switch
            {
                "svg" => DrawSvg(sprite, width, height),
                "png" => DrawPng(sprite, width, height),
                _ => null,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(sprite.Path, $"Sprite {sprite.Path} could not be drawn: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Draws the sprite premultiplied into <paramref name="pixels"/> (RGBA rows, top first, at least
    /// width × height × 4 bytes; native memory the caller owns). False when it has no picture.
    /// </summary>
    public unsafe bool RasterizeInto(Sprite sprite, int width, int height, nint pixels)
    {
        if (width <= 0 || height <= 0 || sprite.Data.Length == 0) return false;
        try
        {
            switch (sprite.Format)
            {
                case "svg":
                    // The whole picture is the one strip of all its rows.
                    return RasterizeRows(sprite, width, height, 0, height, pixels);
                case "png":
                    var bytes = DrawPng(sprite, width, height);
                    if (bytes is null) return false;
                    bytes.AsSpan().CopyTo(new Span<byte>((void*)pixels, bytes.Length));
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(sprite.Path, $"Sprite {sprite.Path} could not be drawn: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Draws rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="rows"/> of the SVG
    /// sprite at width × height, premultiplied, into <paramref name="pixels"/> (the first of those
    /// rows; native memory the caller owns). Several threads may draw the strips of one picture at
    /// once. False when it has no picture.
    /// </summary>
    public bool RasterizeRows(Sprite sprite, int width, int height, int top, int rows, nint pixels)
    {
        if (width <= 0 || height <= 0 || rows <= 0 || sprite.Format != "svg" || sprite.Data.Length == 0) return false;
        try
        {
            var pic = PictureOf(sprite);
            if (pic.Picture is null) return false;
            float nominalW = sprite.Width > 0 ? sprite.Width : pic.Bounds.Width;
            float nominalH = sprite.Height > 0 ? sprite.Height : pic.Bounds.Height;
            if (nominalW <= 0 || nominalH <= 0) return false;
            DrawInto(width, rows, pixels, canvas =>
            {
                canvas.Translate(0, -top);
                canvas.Scale(width / nominalW, height / nominalH);
                canvas.DrawPicture(pic.Picture);
            });
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(sprite.Path, $"Sprite {sprite.Path} could not be drawn: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops the parsed picture of a sprite no scene draws any more (it is parsed again when needed); a held one stays.</summary>
    public void Forget(Sprite sprite)
    {
        lock (_held)
            if (_held.Contains(sprite)) return;
        _pictures.Remove(sprite);
    }

    private readonly HashSet<Sprite> _held = new(ReferenceEqualityComparer.Instance);
    private int _parses;

    /// <summary>Keeps the sprite's parsed picture through <see cref="Forget"/> until <see cref="Unhold"/> (pictures parsed ahead for a coming scene).</summary>
    public void Hold(Sprite sprite)
    {
        lock (_held) _held.Add(sprite);
    }

    /// <summary>Ends a <see cref="Hold"/>; the picture is then dropped too when <paramref name="forget"/> is set.</summary>
    public void Unhold(Sprite sprite, bool forget)
    {
        lock (_held) _held.Remove(sprite);
        if (forget) _pictures.Remove(sprite);
    }

    /// <summary>Parses an SVG sprite's picture now (once; later drawing uses it) and returns the picture's approximate native size in bytes.</summary>
    public long Parse(Sprite sprite)
    {
        if (sprite.Format != "svg" || sprite.Data.Length == 0) return 0;
        try { return PictureOf(sprite).Picture?.ApproximateBytesUsed ?? 0; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(sprite.Path, $"Sprite {sprite.Path} could not be drawn: {e.Message}");
            return 0;
        }
    }

    /// <summary>True when the sprite's SVG picture is parsed and kept.</summary>
    public bool IsParsed(Sprite sprite) => _pictures.TryGetValue(sprite, out _);

    /// <summary>How many times an SVG was parsed so far.</summary>
    public int Parses => Volatile.Read(ref _parses);

    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#f9c"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#ff0"/><stop offset="1" stop-color="#f90" stop-opacity="0"/></radialGradient>
          </defs>
          <g transform="translate(2 2) rotate(5 30 30)" opacity="0.9">
            <rect x="4" y="4" width="52" height="52" rx="8" fill="url(#a)" stroke="#633" stroke-width="3"/>
            <circle cx="32" cy="32" r="18" fill="url(#b)"/>
            <ellipse cx="20" cy="44" rx="8" ry="4" fill="#fff" fill-opacity="0.5"/>
            <path d="M10 50 C20 30 40 30 54 50 Q32 60 10 50 Z" fill="#6cf" stroke-linejoin="round" stroke-linecap="round"/>
            <polygon points="32,6 36,16 28,16" fill="#c33"/>
            <line x1="8" y1="8" x2="56" y2="56" stroke="#000" stroke-opacity="0.2"/>
          </g>
        </svg>
        """;

    /// <summary>
    /// Parses and draws a small SVG once, so the SVG code is compiled before the first scene
    /// needs it (that first time costs a few hundred milliseconds). Runs well on a worker thread.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            var sprite = new Sprite("(warm-up)", 64, 64, "svg", System.Text.Encoding.UTF8.GetBytes(WarmUpSvg));
            new SpriteRasterizer().RasterizePremultiplied(sprite, 64, 64);
        }
        catch (Exception) { }
    }

    private void Report(string path, string message)
    {
        lock (_failed)
        {
            if (_failed.Add(path)) _log?.Warning(message);
        }
    }

    /// <summary>The parsed picture, parsed once per sprite; several sprites parse in parallel.</summary>
    private SvgPicture PictureOf(Sprite sprite) => _pictures.GetValue(sprite, s =>
    {
        Interlocked.Increment(ref _parses);
        var svg = new SKSvg();
        using var stream = new MemoryStream(s.Data, writable: false);
        var picture = svg.Load(stream);
        if (picture is null) Report(s.Path, $"Sprite {s.Path}: the SVG could not be read");
        return new SvgPicture(picture, picture?.CullRect ?? SKRect.Empty);
    });

    private byte[]? DrawSvg(Sprite sprite, int width, int height)
    {
        var pic = PictureOf(sprite);
        if (pic.Picture is null) return null;
        float nominalW = sprite.Width > 0 ? sprite.Width : pic.Bounds.Width;
        float nominalH = sprite.Height > 0 ? sprite.Height : pic.Bounds.Height;
        if (nominalW <= 0 || nominalH <= 0) return null;
        return Draw(width, height, canvas =>
        {
            canvas.Scale(width / nominalW, height / nominalH);
            canvas.DrawPicture(pic.Picture);
        });
    }

    private static byte[]? DrawPng(Sprite sprite, int width, int height)
    {
        using var bitmap = SKBitmap.Decode(sprite.Data);
        if (bitmap is null) return null;
        using var image = SKImage.FromBitmap(bitmap);
        return Draw(width, height, canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        });
    }

    private static void DrawInto(int width, int height, nint pixels, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels, width * 4) ?? throw new InvalidOperationException($"no drawing surface for {width}x{height}");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
    }

    private static byte[] Draw(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, width * 4) ?? throw new InvalidOperationException($"no drawing surface for {width}x{height}");
                surface.Canvas.Clear(SKColors.Transparent);
                draw(surface.Canvas);
                surface.Canvas.Flush();
            }
        }
        return pixels;
    }

    /// <summary>Premultiplied to straight alpha, in place.</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0; continue; }
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }

    /// <summary>Straight to premultiplied alpha, in place.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }
}
