using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.1 calls raylib does not offer: a sub-rectangle upload into any mipmap level
/// (so a large texture can be sent over several frames) and a read of the bound framebuffer into
/// memory the caller gives (so a capture lands in its texture without another copy). Taken from
/// the system's GL library, which serves the window's current context; when it cannot be found,
/// <see cref="Available"/> is false and callers do without.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;

    private static readonly delegate* unmanaged<int, uint, void> BindTextureFn;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2DFn;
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
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var sub)
                && NativeLibrary.TryGetExport(lib, "glReadPixels", out var read)
                && NativeLibrary.TryGetExport(lib, "glPixelStorei", out var store))
            {
                BindTextureFn = (delegate* unmanaged<int, uint, void>)bind;
                TexSubImage2DFn = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
                ReadPixelsFn = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
                PixelStoreiFn = (delegate* unmanaged<int, int, void>)store;
                Available = true;
                return;
            }
        }
    }

    /// <summary>Sends RGBA rows (top first, as raylib uploads them) into a rectangle of one mipmap level of the texture.</summary>
    public static void UploadRows(uint texture, int level, int x, int y, int width, int height, void* rgba)
    {
        BindTextureFn(Texture2D, texture);
        TexSubImage2DFn(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, rgba);
        BindTextureFn(Texture2D, 0);
    }

    /// <summary>Reads RGBA pixels of the bound framebuffer (rows in its memory order) into <paramref name="destination"/>.</summary>
    public static void ReadPixels(int width, int height, Span<byte> destination)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException("The buffer is too small for the picture", nameof(destination));
        PixelStoreiFn(PackAlignment, 4);
        fixed (byte* p = destination) ReadPixelsFn(0, 0, width, height, Rgba, UnsignedByte, p);
    }
}
