using Raylib_cs;
using ScoopKitchen.Engine;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>Saves the frame drawn so far (before it is shown) as a PNG file.</summary>
internal static class ScreenCapture
{
    public static void Save(string path, GameLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            WritePng(image, path);
            log.Info($"Screenshot saved: {path} ({image.Width}x{image.Height})");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe void WritePng(Raylib_cs.Image image, string path)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        var src = new Span<byte>(image.Data, image.Width * image.Height * 4);
        var dst = bitmap.GetPixelSpan();
        src.CopyTo(dst);
        for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
