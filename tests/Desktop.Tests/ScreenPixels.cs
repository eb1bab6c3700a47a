using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Colours read off a saved screenshot, as 0xRRGGBB, and how far apart two of them are.</summary>
internal static class ScreenPixels
{
    public static uint Rgb(SKBitmap bitmap, float x, float y)
    {
        var c = bitmap.GetPixel((int)x, (int)y);
        return (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
    }

    /// <summary>The sum of the three channels' differences.</summary>
    public static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 16) - (int)(b >> 16)) + Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF)) + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));

    public static bool Near(uint a, uint b, int tolerance = 12) => Distance(a, b) <= tolerance;

    /// <summary>Pixels of the rectangle (right and bottom edges excluded) within <paramref name="tolerance"/> of the colour.</summary>
    public static int Count(SKBitmap bitmap, int x0, int y0, int x1, int y1, uint rgb, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(Rgb(bitmap, x, y), rgb, tolerance)) n++;
        return n;
    }
}
