using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>Saves the frame drawn so far (before it is shown) as a PNG file.</summary>
internal static class ScreenCapture
{
    /// <summary>Rows read from the window at a time: the frame is never held whole in memory.</summary>
    private const int BandRows = 32;

    public static void Save(string path, GameLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        int width, height;
        using (var file = File.Create(path))
        {
            if (GlDirect.Available) (width, height) = WriteInBands(file);
            else (width, height) = WriteThroughRaylib(file);
        }
        log.Info($"Screenshot saved: {path} ({width}x{height})");
    }

    /// <summary>Reads bands of rows from the top down (GL counts rows from the bottom) and writes them opaque.</summary>
    private static (int, int) WriteInBands(Stream file)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        int stride = width * 4;
        var band = new byte[stride * BandRows];
        using var png = new PngEncoder.RowWriter(file, width, height, alpha: false);
        for (int top = 0; top < height; top += BandRows)
        {
            int rows = Math.Min(BandRows, height - top);
            GlDirect.ReadPixels(height - top - rows, width, rows, band);
            for (int i = rows - 1; i >= 0; i--) png.Write(band.AsSpan(i * stride, stride));
        }
        png.Finish();
        return (width, height);
    }

    /// <summary>Without direct GL reads: raylib's copy of the whole frame (top row first).</summary>
    private static unsafe (int, int) WriteThroughRaylib(Stream file)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            PngEncoder.Write(file, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, alpha: false, rowsTopFirst: true);
            return (image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
