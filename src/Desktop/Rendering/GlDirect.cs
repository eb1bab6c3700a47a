using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// The OpenGL 1.1 call raylib does not offer: a read of the bound framebuffer into memory the caller
/// gives, so a capture lands in its texture without another copy. Taken from
/// the system's GL library, which serves the window's current context; when it cannot be found,
/// <see cref="Available"/> is false and callers do without.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixelsFn;
    private static readonly delegate* unmanaged<int, int, void> PixelStoreiFn;

    public static bool Available { get; }

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glReadPixels", out var read)
                && NativeLibrary.TryGetExport(lib, "glPixelStorei", out var store))
            {
                ReadPixelsFn = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
                PixelStoreiFn = (delegate* unmanaged<int, int, void>)store;
                Available = true;
                return;
            }
        }
    }

    /// <summary>Reads RGBA pixels of the bound framebuffer (rows in its memory order) into <paramref name="destination"/>.</summary>
    public static void ReadPixels(int width, int height, Span<byte> destination)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException("The buffer is too small for the picture", nameof(destination));
        PixelStoreiFn(PackAlignment, 4);
        fixed (byte* p = destination) ReadPixelsFn(0, 0, width, height, Rgba, UnsignedByte, p);
    }
}
