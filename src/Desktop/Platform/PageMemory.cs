using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Large working blocks (a sprite's pixels while it is rasterised and compressed) taken from the
/// system directly and handed straight back when freed (Linux: mmap / munmap; elsewhere the C heap).
/// The C library would give such a block from a thread's heap whenever large blocks are not mapped
/// (while <see cref="UploadReserve"/> serves an upload, a setting of the whole process), and that heap
/// keeps what is freed until the next trim: a scene's preparation then held its workers' pixels
/// twice, in the heaps and in the pictures waiting for upload.
/// </summary>
internal static unsafe partial class PageMemory
{
    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Map(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Unmap(nint addr, nuint length);

    private static readonly bool Mapping = OperatingSystem.IsLinux();

    /// <summary>Smaller blocks come from the C heap as always (the C library maps none of them anyway).</summary>
    public const long MappedFrom = 128 * 1024;

    private static bool Mapped(long bytes) => Mapping && bytes >= MappedFrom;

    /// <summary>A block of at least <paramref name="bytes"/> (not zeroed on every system); free it with <see cref="Free"/> and the same size.</summary>
    public static void* Alloc(long bytes)
    {
        nuint n = (nuint)Math.Max(1, bytes);
        if (!Mapped(bytes)) return NativeMemory.Alloc(n);
        nint p = Map(0, n, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (p == -1) throw new InsufficientMemoryException($"{bytes} bytes could not be mapped");
        return (void*)p;
    }

    /// <summary>Gives a block of <see cref="Alloc"/> back (null does nothing).</summary>
    public static void Free(void* block, long bytes)
    {
        if (block == null) return;
        if (!Mapped(bytes)) NativeMemory.Free(block);
        else _ = Unmap((nint)block, (nuint)Math.Max(1, bytes));
    }
}
