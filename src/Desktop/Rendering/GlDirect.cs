using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// The OpenGL calls raylib does not offer: a read of the bound framebuffer into memory the caller
/// gives, so a capture lands in its texture without another copy, a copy of it into a texture, and
/// the upload of block-compressed mipmap chains of any size. Taken from the system's GL library,
/// which serves the window's current context; when it cannot be found, <see cref="Available"/> is
/// false and callers do without.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, Red = 0x1903;
    private const int Texture2D = 0x0DE1, TextureMaxLevel = 0x813D, Extensions = 0x1F03, NumExtensions = 0x821D;
    private const int UnpackAlignment = 0x0CF5;
    /// <summary>GL's names of the two block formats (S3TC DXT1 without alpha, DXT5).</summary>
    private const int Dxt1Rgb = 0x83F0, Dxt5Rgba = 0x83F3;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixelsFn;
    private static readonly delegate* unmanaged<int, int, void> PixelStoreiFn;
    private static readonly delegate* unmanaged<int, uint*, void> GenTexturesFn;
    private static readonly delegate* unmanaged<int, uint, void> BindTextureFn;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteriFn;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, void*, void> CompressedTexImage2DFn;
    private static readonly delegate* unmanaged<int> GetErrorFn;
    private static readonly delegate* unmanaged<int, int*, void> GetIntegervFn;
    private static readonly delegate* unmanaged<int, uint, byte*> GetStringiFn;
    private static readonly delegate* unmanaged<int, uint*, void> DeleteTexturesFn;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> CopyTexSubImage2DFn;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> CompressedTexSubImage2DFn;
    private static readonly bool UploadsAvailable;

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
                if (NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen)
                    && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                    && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param)
                    && NativeLibrary.TryGetExport(lib, "glCompressedTexImage2D", out var compressed)
                    && NativeLibrary.TryGetExport(lib, "glGetError", out var error)
                    && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var integer)
                    && NativeLibrary.TryGetExport(lib, "glGetStringi", out var stringi)
                    && NativeLibrary.TryGetExport(lib, "glDeleteTextures", out var delete))
                {
                    GenTexturesFn = (delegate* unmanaged<int, uint*, void>)gen;
                    BindTextureFn = (delegate* unmanaged<int, uint, void>)bind;
                    TexParameteriFn = (delegate* unmanaged<int, int, int, void>)param;
                    CompressedTexImage2DFn = (delegate* unmanaged<int, int, int, int, int, int, int, void*, void>)compressed;
                    GetErrorFn = (delegate* unmanaged<int>)error;
                    GetIntegervFn = (delegate* unmanaged<int, int*, void>)integer;
                    GetStringiFn = (delegate* unmanaged<int, uint, byte*>)stringi;
                    DeleteTexturesFn = (delegate* unmanaged<int, uint*, void>)delete;
                    UploadsAvailable = true;
                    if (NativeLibrary.TryGetExport(lib, "glCompressedTexSubImage2D", out var compressedSub))
                        CompressedTexSubImage2DFn = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)compressedSub;
                    if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy))
                        CopyTexSubImage2DFn = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
                }
                return;
            }
        }
    }

    /// <summary>Reads RGBA pixels of the bound framebuffer (rows in its memory order) into <paramref name="destination"/>.</summary>
    public static void ReadPixels(int width, int height, Span<byte> destination) => ReadPixels(0, width, height, destination);

    /// <summary>As <see cref="ReadPixels(int, int, Span{byte})"/>, for the rows from <paramref name="bottom"/> up (GL counts rows from the bottom).</summary>
    public static void ReadPixels(int bottom, int width, int height, Span<byte> destination)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException("The buffer is too small for the picture", nameof(destination));
        PixelStoreiFn(PackAlignment, 4);
        fixed (byte* p = destination) ReadPixelsFn(0, bottom, width, height, Rgba, UnsignedByte, p);
    }

    /// <summary>Forgets errors left by earlier calls, so the next check sees only the calls after it.</summary>
    private static void ClearErrors()
    {
        while (GetErrorFn() != 0) { }
    }

    /// <summary>True when the calls since <see cref="ClearErrors"/> raised no error; otherwise false, and the errors are cleared.</summary>
    private static bool NoErrors()
    {
        if (GetErrorFn() == 0) return true;
        ClearErrors();
        return false;
    }

    /// <summary>Whether <see cref="CopyFramebufferTo"/> can be used.</summary>
    public static bool CopiesAvailable => CopyTexSubImage2DFn != null;

    /// <summary>
    /// Copies the bound framebuffer's lower-left <paramref name="width"/> × <paramref name="height"/>
    /// pixels into level 0 of <paramref name="texture"/>, rows in the same order; false when GL refused.
    /// </summary>
    public static bool CopyFramebufferTo(uint texture, int width, int height) => CopyFramebufferTo(texture, 0, 0, width, height);

    /// <summary>As <see cref="CopyFramebufferTo(uint, int, int)"/>, from the pixels whose lower-left corner is at (<paramref name="x"/>, <paramref name="y"/>), GL counting rows from the bottom.</summary>
    public static bool CopyFramebufferTo(uint texture, int x, int y, int width, int height)
    {
        if (!CopiesAvailable) return false;
        ClearErrors();
        BindTextureFn(Texture2D, texture);
        CopyTexSubImage2DFn(Texture2D, 0, 0, 0, x, y, width, height);
        BindTextureFn(Texture2D, 0);
        return NoErrors();
    }

    /// <summary>Makes a one-channel texture read its red channel as red, green, blue and alpha alike; false when GL refused.</summary>
    public static bool ReadRedEverywhere(uint texture)
    {
        if (!UploadsAvailable) return false;
        ClearErrors();
        BindTextureFn(Texture2D, texture);
        TexParameteriFn(Texture2D, SwizzleR, Red);
        TexParameteriFn(Texture2D, SwizzleG, Red);
        TexParameteriFn(Texture2D, SwizzleB, Red);
        TexParameteriFn(Texture2D, SwizzleA, Red);
        BindTextureFn(Texture2D, 0);
        return NoErrors();
    }

    /// <summary>
    /// True when the current context samples S3TC block textures (asked of its extension list; call on
    /// the thread that holds the context, after the window is open).
    /// </summary>
    public static bool SupportsBlockTextures()
    {
        if (!UploadsAvailable) return false;
        int count = 0;
        GetIntegervFn(NumExtensions, &count);
        for (uint i = 0; i < (uint)count; i++)
        {
            byte* name = GetStringiFn(Extensions, i);
            if (name != null && Marshal.PtrToStringAnsi((nint)name) is "GL_EXT_texture_compression_s3tc") return true;
        }
        ClearErrors();
        return false;
    }

    private static int _swizzles = -1;

    /// <summary>
    /// True when one-channel textures can be sampled with that channel as alpha too (GL 3.3 core
    /// swizzles); asked once, on the thread that holds the context.
    /// </summary>
    public static bool SupportsAlphaFromRed()
    {
        if (_swizzles < 0) _swizzles = UploadsAvailable && Raylib_cs.Rlgl.GetVersion() >= Raylib_cs.GlVersion.OpenGl33 ? 1 : 0;
        return _swizzles == 1;
    }

    /// <summary>Rows of uploaded pixels start at any byte (one-channel rows of odd width).</summary>
    public static void UnpackBytes()
    {
        if (UploadsAvailable) PixelStoreiFn(UnpackAlignment, 1);
    }

    /// <summary>
    /// Uploads a block-compressed chain as a new texture with all its levels; returns its name, or 0
    /// (nothing left behind) when GL refused it.
    /// </summary>
    public static uint UploadBlocks(MipChain chain)
    {
        if (!UploadsAvailable || !chain.Compressed) return 0;
        ClearErrors();
        uint id = 0;
        GenTexturesFn(1, &id);
        if (id == 0) return 0;
        BindTextureFn(Texture2D, id);
        TexParameteriFn(Texture2D, TextureMaxLevel, chain.Levels - 1);
        int format = chain.Opaque ? Dxt1Rgb : Dxt5Rgba;
        byte* p = (byte*)chain.Pixels;
        for (int level = 0, w = chain.Width, h = chain.Height; level < chain.Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            long size = BlockCompression.LevelBytes(w, h, chain.Opaque);
            CompressedTexImage2DFn(Texture2D, level, format, w, h, 0, (int)size, p);
            p += size;
        }
        BindTextureFn(Texture2D, 0);
        if (NoErrors()) return id;
        DeleteTexturesFn(1, &id);
        return 0;
    }

    /// <summary>
    /// Makes a square BC3 texture of <paramref name="side"/> pixels with <paramref name="levels"/> levels,
    /// every pixel transparent; returns its name, or 0 (nothing left behind) when GL refused it.
    /// </summary>
    public static uint CreateBlockTexture(int side, int levels)
    {
        if (!UploadsAvailable || CompressedTexSubImage2DFn == null) return 0;
        long first = BlockCompression.LevelBytes(side, side, opaque: false);
        byte* zeros = (byte*)NativeMemory.AllocZeroed((nuint)first);
        ClearErrors();
        uint id = 0;
        try
        {
            GenTexturesFn(1, &id);
            if (id == 0) return 0;
            BindTextureFn(Texture2D, id);
            TexParameteriFn(Texture2D, TextureMaxLevel, levels - 1);
            for (int level = 0, s = side; level < levels; level++, s = Math.Max(1, s / 2))
                CompressedTexImage2DFn(Texture2D, level, Dxt5Rgba, s, s, 0, (int)BlockCompression.LevelBytes(s, s, opaque: false), zeros);
            BindTextureFn(Texture2D, 0);
        }
        finally { NativeMemory.Free(zeros); }
        if (NoErrors()) return id;
        DeleteTexturesFn(1, &id);
        return 0;
    }

    /// <summary>
    /// Replaces a rectangle of one level of a BC3 texture (corner and size multiples of four) with
    /// <paramref name="blocks"/>, its blocks row by row; false when GL refused.
    /// </summary>
    public static bool UploadBlockRegion(uint texture, int level, int x, int y, int width, int height, byte* blocks, int bytes)
    {
        if (CompressedTexSubImage2DFn == null) return false;
        ClearErrors();
        BindTextureFn(Texture2D, texture);
        CompressedTexSubImage2DFn(Texture2D, level, x, y, width, height, Dxt5Rgba, bytes, blocks);
        BindTextureFn(Texture2D, 0);
        return NoErrors();
    }

    /// <summary>Deletes a texture made here.</summary>
    public static void DeleteTexture(uint texture)
    {
        if (UploadsAvailable && texture != 0) DeleteTexturesFn(1, &texture);
    }
}
