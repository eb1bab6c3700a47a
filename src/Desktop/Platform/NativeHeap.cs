using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Keeps the C heap from holding on to memory it no longer uses (glibc): large blocks (sprite
/// pixels, Skia surfaces) always come from and go back to the system, few per-thread arenas are
/// made, and after a scene's preparation the free heap is handed back.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Configure()
    {
        // Sprites are drawn once into their own pixels: Skia's caches of glyphs and images need little room.
        SkiaSharp.SKGraphics.SetResourceCacheTotalByteLimit(4 << 20);
        SkiaSharp.SKGraphics.SetFontCacheLimit(2 << 20);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Hints to the C library's allocator: one it does not take leaves the defaults, which work too.
            _ = MallOpt(MmapThreshold, 128 * 1024);
            _ = MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns Skia's caches and free heap pages to the system; runs on a worker, it takes a few milliseconds.</summary>
    public static void Trim()
    {
        SkiaSharp.SKGraphics.PurgeAllCaches();
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
