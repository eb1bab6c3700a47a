using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// The alpha channels that the pointer's alpha hit test reads, one per sprite, made at the size
/// the sprite is drawn in window pixels. Masks are made off the frame thread: the first test of a
/// sprite (or one drawn at a size more than a fifth away from its mask) asks for a mask and, until
/// it is there, counts the whole rectangle as hit. Sprites are read by the engine's rasterizer;
/// without one (headless runs without a window), PNG sprites are decoded here, so the answer is the
/// same; an SVG sprite without a rasterizer has no pixels to read and is hit everywhere.
/// </summary>
public sealed class AlphaMasks
{
    private sealed class Mask
    {
        public byte[]? alpha;
        public int width, height;
        public bool pending;
    }

    private readonly GameEngine _engine;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Mask> _masks = new();

    internal AlphaMasks(GameEngine engine) => _engine = engine;

    /// <summary>Pixels a sprite covers when drawn over a rectangle of the item.</summary>
    public Vector2 DrawnPixels(in DrawItem item)
    {
        float perUnit = _engine.ScreenHeight / GameEngine.CanvasHeight;
        var m = item.World;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return new Vector2(MathF.Max(1, MathF.Round(item.W * sx * perUnit)), MathF.Max(1, MathF.Round(item.H * sy * perUnit)));
    }

    /// <summary>Asks for the mask of an image's sprite at the size its rectangle is drawn now.</summary>
    public void Prepare(Image image)
    {
        var o = image.SceneObject;
        if (image.sprite is null || o?.Rect is null) return;
        var (x, y, w, h) = o.Rect.LocalRect();
        Prepare(image.sprite, DrawnPixels(new DrawItem { World = o.WorldMatrix, X = x, Y = y, W = w, H = h }));
    }

    /// <summary>Asks for the sprite's mask at the drawn size, if it has none close to it (so the first tap already finds it).</summary>
    public void Prepare(Sprite? sprite, Vector2 pixels)
    {
        if (sprite is null) return;
        var mask = _masks.GetValue(sprite, _ => new Mask());
        if (mask.pending) return;
        if (mask.alpha != null && Near(mask.width, pixels.X) && Near(mask.height, pixels.Y)) return;
        int w = (int)pixels.X, h = (int)pixels.Y;
        if (w <= 0 || h <= 0 || (long)w * h > 4096L * 4096L) return;
        mask.pending = true;
        var rasterizer = _engine.Rasterizer;
        _engine.Background.Run(() => Read(sprite, rasterizer, w, h), (alpha, error) =>
        {
            mask.pending = false;
            if (error != null) { _engine.Log.Warning($"Alpha mask of {sprite.Path} could not be read: {error.Message}"); return; }
            if (alpha is null) return;
            mask.alpha = alpha;
            mask.width = w;
            mask.height = h;
        });
    }

    private static bool Near(int have, float want) => MathF.Abs(have - want) <= want * 0.2f + 1f;

    /// <summary>Alpha bytes, row 0 at the top, at the given size; null when the sprite has no readable pixels.</summary>
    private static byte[]? Read(Sprite sprite, ISpriteRasterizer? rasterizer, int w, int h)
    {
        byte[]? rgba = rasterizer?.Rasterize(sprite, w, h);
        if (rgba is null && sprite.Format == "png" && sprite.Data.Length > 0) rgba = ScaledPng(sprite.Data, w, h);
        if (rgba is null && sprite.Texture is { } t) rgba = Scaled(t, w, h);
        if (rgba is null || rgba.Length < w * h * 4) return null;
        var alpha = new byte[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        return alpha;
    }

    private static byte[] ScaledPng(byte[] data, int w, int h) => Scaled(PngDecoder.Decode(data), w, h);

    /// <summary>Nearest-pixel scaling of a texture (rows bottom first) into RGBA rows top first.</summary>
    private static byte[] Scaled(Texture t, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(t.Height - 1, (int)((y + 0.5f) * t.Height / h));
            int srcRow = (t.Height - 1 - sy) * t.Width * 4;
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(t.Width - 1, (int)((x + 0.5f) * t.Width / w));
                Buffer.BlockCopy(t.Pixels, srcRow + sx * 4, rgba, (y * w + x) * 4, 4);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Whether a point (local to the item's rectangle) lies on a part of the sprite at least as
    /// opaque as the threshold; true while the mask is not there yet.
    /// </summary>
    public bool Hit(Sprite? sprite, in DrawItem item, Vector2 local, float threshold)
    {
        if (sprite is null) return true;
        Prepare(sprite, DrawnPixels(item));
        if (!_masks.TryGetValue(sprite, out var mask) || mask.alpha is null) return true;
        float u = (local.X - item.X) / item.W, v = 1f - (local.Y - item.Y) / item.H;
        int px = Math.Clamp((int)(u * mask.width), 0, mask.width - 1);
        int py = Math.Clamp((int)(v * mask.height), 0, mask.height - 1);
        return mask.alpha[py * mask.width + px] / 255f >= threshold;
    }
}
