using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Memory made ready off the frame thread for the textures uploaded during play (glibc only).
/// Software GL keeps a texture's pixels in the process's own heap; a block of that size is new
/// memory from the system, and its first touch (one page fault per 4 KB, inside the upload) costs
/// the frame thread about 0.7 ms a megabyte, against 0.1 ms for memory already touched. So the
/// frame thread takes a block of <see cref="Bytes"/> from its heap, a pool thread touches every page
/// and frees it, and the heap keeps it: the upload's block is taken from it (during a served upload,
/// a block the free heap cannot hold grows the heap instead of being mapped on its own).
/// After every upload served, and after the heap is trimmed (a scene switch), it is made again;
/// from a switch's press until its scene starts it is not kept at all (<see cref="HoldOff"/>).
/// The heap's free top is no longer handed back on every free either (glibc does so past 128 KB):
/// software GL's working memory of a frame was returned and faulted in anew every frame, half of
/// a steady frame's cost; the trim after each scene's preparation still hands the free heap back.
/// </summary>
internal sealed unsafe partial class UploadReserve : IThreadPoolWorkItem
{
    /// <summary>
    /// Picked decorations (1.7 MB each with their mipmaps) are served even when other threads' small
    /// blocks split the reserve meanwhile (at 4 MB some were not); a new background (7 MB) is served in part only.
    /// </summary>
    public const long Bytes = 8 << 20;

    private const int MmapThreshold = -3, TrimThreshold = -1;
    /// <summary>Blocks below this come from the heap (glibc's largest heap-served size).</summary>
    private const int HeapBlocks = 32 << 20;
    /// <summary>The heap's free top is kept up to this: the reserve and a frame's working memory (about 1 MB).</summary>
    private const int KeptTop = 16 << 20;
    /// <summary>Outside a served upload, as <see cref="NativeHeap"/> sets it: large blocks are mapped.</summary>
    private const int MappedFrom = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private readonly bool _enabled;
    private long _ready;
    private byte* _block;
    /// <summary>1 while a pool thread touches the block.</summary>
    private int _touching;
    private Task? _trim;
    /// <summary>True between <see cref="HoldOff"/> and the next <see cref="Trimming"/>.</summary>
    private bool _held;

    /// <param name="enabled">False leaves every upload as it is (other systems, or no reserve wanted).</param>
    public UploadReserve(bool enabled)
    {
        _enabled = enabled && OperatingSystem.IsLinux() && Configure();
    }

    private static bool Configure()
    {
        try
        {
            // The reserve and a frame's working memory lie free at the heap's top between uses:
            // they are kept until the next trim, not handed back on every free.
            return MallOpt(TrimThreshold, KeptTop) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>True when the reserve is in use on this system.</summary>
    public bool Enabled => _enabled;

    /// <summary>Bytes touched and free in the heap now, ready for an upload.</summary>
    public long Ready => Volatile.Read(ref _ready);

    /// <summary>
    /// Before an upload of <paramref name="bytes"/> on the frame thread: true when the reserve serves it
    /// (the upload's block then comes from the heap); <see cref="EndUpload"/> must follow.
    /// </summary>
    public bool BeginUpload(long bytes)
    {
        if (!_enabled || bytes > Ready) return false;
        _ = MallOpt(MmapThreshold, HeapBlocks);
        return true;
    }

    /// <summary>After a served upload: large blocks are mapped again, and the reserve is made again.</summary>
    public void EndUpload(long bytes)
    {
        _ = MallOpt(MmapThreshold, MappedFrom);
        Volatile.Write(ref _ready, Math.Max(0, Ready - bytes));
    }

    /// <summary>The heap is being trimmed (its free pages go back to the system): the reserve is made again once it is done.</summary>
    public void Trimming(Task trim)
    {
        if (!_enabled) return;
        _held = false;
        _trim = trim;
        Volatile.Write(ref _ready, 0);
    }

    /// <summary>
    /// A scene switch begins: the reserve goes back with the trim and is not made again until the next
    /// <see cref="Trimming"/> (the new scene's start). A switch's pictures are drawn and uploaded in those
    /// frames, the heaviest of a run in memory, and its uploads may touch new memory; play's may not.
    /// </summary>
    public void HoldOff(Task trim)
    {
        Trimming(trim);
        if (_enabled) _held = true;
    }

    /// <summary>Once a frame on the frame thread: starts making the reserve again when it was used or trimmed away.</summary>
    public void Pump()
    {
        if (!_enabled || _held || Volatile.Read(ref _touching) == 1 || Ready >= Bytes) return;
        if (_trim is { IsCompleted: false }) return;
        _trim = null;
        // Taken by the frame thread, so the block lies in the heap its uploads use.
        _ = MallOpt(MmapThreshold, HeapBlocks);
        _block = (byte*)NativeMemory.Alloc((nuint)Bytes);
        _ = MallOpt(MmapThreshold, MappedFrom);
        Volatile.Write(ref _touching, 1);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>On a pool thread: touches every page of the block and frees it into the heap.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        var block = _block;
        for (long i = 0; i < Bytes; i += 4096) block[i] = 0;
        NativeMemory.Free(block);
        _block = null;
        // A trim that began meanwhile took the pages back: the next pump makes them again.
        if (_trim is null) Volatile.Write(ref _ready, Bytes);
        Volatile.Write(ref _touching, 0);
    }
}
