using System.Runtime.InteropServices;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Finds sprites that are one colour all over (a full-screen tint is a stretched square): drawn
/// small first, a picture whose every pixel is the same, edges included, is that colour at any
/// size, so its texture needs only a few pixels instead of the size it is drawn at.
/// </summary>
internal static class UniformProbe
{
    /// <summary>The longest side the probe draws at.</summary>
    public const int Side = 32;

    /// <summary>Pixels a side of the texture of a one-colour sprite.</summary>
    public const int Texels = 4;

    /// <summary>Below this many pixels a texture costs little, and the probe's drawing would cost more than it saves.</summary>
    public const int MinPixels = 256 * 256;

    /// <summary>Only large SVG pictures are probed (an SVG is drawn again cheaply; a PNG would be decoded again).</summary>
    public static bool WorthProbing(Sprite sprite, int width, int height) => sprite.Format == "svg" && (long)width * height >= MinPixels;

    /// <summary>The premultiplied RGBA colour (as laid in memory) when the sprite drawn at the aspect of width × height is one colour; else null.</summary>
    public static unsafe uint? Colour(SpriteRasterizer rasterizer, Sprite sprite, int width, int height)
    {
        float f = (float)Side / Math.Max(width, height);
        int w = Math.Clamp((int)MathF.Ceiling(width * f), 1, Side), h = Math.Clamp((int)MathF.Ceiling(height * f), 1, Side);
        var pixels = (uint*)NativeMemory.Alloc((nuint)(w * h * 4));
        try
        {
            if (!rasterizer.RasterizeInto(sprite, w, h, (nint)pixels)) return null;
            var all = new ReadOnlySpan<uint>(pixels, w * h);
            uint first = all[0];
            return all.IndexOfAnyExcept(first) < 0 ? first : null;
        }
        finally { NativeMemory.Free(pixels); }
    }
}
