using ScoopKitchen.Engine;
using SkiaSharp;
using Svg.Skia;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Turns sprite data into pixels with Skia: SVGs are drawn at the requested size (vector, so edges
/// stay sharp at any size), PNGs are decoded and scaled. The parsed SVG picture is kept per sprite,
/// so drawing one again at a new size does not parse it again.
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
            if (_failed.Add(sprite.Path)) _log?.Warning($"Sprite {sprite.Path} could not be drawn: {e.Message}");
            return null;
        }
    }

    private byte[]? DrawSvg(Sprite sprite, int width, int height)
    {
        var pic = _pictures.GetValue(sprite, s =>
        {
            var svg = new SKSvg();
            using var stream = new MemoryStream(s.Data, writable: false);
            var picture = svg.Load(stream);
            if (picture is null && _failed.Add(s.Path)) _log?.Warning($"Sprite {s.Path}: the SVG could not be read");
            return new SvgPicture(picture, picture?.CullRect ?? SKRect.Empty);
        });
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
