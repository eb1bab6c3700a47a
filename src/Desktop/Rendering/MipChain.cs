using ScoopKitchen.Desktop.Platform;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// A premultiplied RGBA picture with its whole mipmap chain in one native block, laid out as raylib
/// uploads it (each level half the last, rounded down, at least 1). Made on a worker thread, so the
/// frame thread only uploads; freed as soon as it is uploaded. Its blocks are mapped pages of their
/// own (<see cref="PageMemory"/>), so no heap keeps them once they are freed.
/// </summary>
internal sealed unsafe partial class MipChain : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public long Bytes { get; private set; }
    public nint Pixels { get; private set; }

    /// <summary>True once <see cref="Compress"/> has replaced the RGBA levels by block-compressed ones.</summary>
    public bool Compressed { get; private set; }
    /// <summary>Set by <see cref="Compress"/>: every pixel opaque, so the levels are BC1 (else BC3).</summary>
    public bool Opaque { get; private set; }

    public MipChain(int width, int height)
    {
        Width = width;
        Height = height;
        (Bytes, Levels) = Measure(width, height);
        Pixels = (nint)PageMemory.Alloc(Bytes);
    }

    /// <summary>Bytes of the RGBA chain of a picture of this size, all its levels.</summary>
    public static long BytesFor(int width, int height) => Measure(width, height).bytes;

    private static (long bytes, int levels) Measure(int width, int height)
    {
        long bytes = 0;
        int levels = 0;
        for (int w = Math.Max(1, width), h = Math.Max(1, height); ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += (long)w * h * 4;
            levels++;
            if (w == 1 && h == 1) return (bytes, levels);
        }
    }

    /// <summary>Fills the smaller levels from the first one with a 2 × 2 box filter (edges clamped).</summary>
    public void BuildLevels()
    {
        byte* src = (byte*)Pixels;
        int w = Width, h = Height;
        for (int level = 1; level < Levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * 4;
            Halve(src, w, h, dst, 0, nh);
            src = dst;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// Fills rows <paramref name="top"/> up to <paramref name="bottom"/> of the next smaller level from
    /// a level of <paramref name="w"/> × <paramref name="h"/> with a 2 × 2 box filter (edges clamped).
    /// Both pointers address their level's first row; only the rows the filter reads must be there.
    /// </summary>
    private static void Halve(byte* src, int w, int h, byte* dst, int top, int bottom)
    {
        int nw = Math.Max(1, w / 2);
        for (int y = top; y < bottom; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            byte* r0 = src + (long)y0 * w * 4, r1 = src + (long)y1 * w * 4;
            byte* o = dst + (long)y * nw * 4;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2) * 4, x1 = Math.Min(w - 1, x * 2 + 1) * 4;
                for (int c = 0; c < 4; c++)
                    o[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }

    /// <summary>The first level's blocks, encoded band by band as strips finish (BC3 until the whole picture is known opaque).</summary>
    private byte* _firstBlocks;
    private int _translucent;
    private long FirstBlockBytes => BlockCompression.LevelBytes(Width, Height, opaque: false);

    /// <summary>Makes room for the first level's blocks, before strips call <see cref="CompressRows"/>.</summary>
    public void PrepareBands()
    {
        if (_firstBlocks == null) _firstBlocks = (byte*)PageMemory.Alloc(FirstBlockBytes);
    }

    /// <summary>
    /// Encodes the first level's pixel rows <paramref name="top"/> up to <paramref name="bottom"/> (top a
    /// multiple of four, bottom too unless it is the last row) while the other strips are still drawn:
    /// as BC3, which <see cref="Compress"/> shortens to BC1 when every strip was opaque. Thread-safe for
    /// disjoint bands.
    /// </summary>
    public void CompressRows(int top, int bottom)
    {
        if (Compressed || Pixels == 0 || _firstBlocks == null || bottom <= top) return;
        byte* src = (byte*)Pixels;
        if (!BlockCompression.IsOpaque(src, Width, top, bottom)) Volatile.Write(ref _translucent, 1);
        int firstRow = top / 4, endRow = (bottom + 3) / 4;
        BlockCompression.EncodeRows(src, Width, Height, firstRow, endRow, opaque: false, _firstBlocks + (long)firstRow * ((Width + 3) / 4) * 16);
    }

    /// <summary>
    /// Replaces the levels by their block-compressed form (BC1 when the picture is opaque, else BC3)
    /// in one native block laid out like the RGBA one, level after level; frees the RGBA pixels. The
    /// first level is encoded here unless <see cref="CompressRows"/> encoded it band by band.
    /// </summary>
    public void Compress()
    {
        if (Compressed || Pixels == 0) return;
        byte* src = (byte*)Pixels;
        bool opaque = _firstBlocks != null ? Volatile.Read(ref _translucent) == 0 : BlockCompression.IsOpaque(src, Width, Height);
        long total = 0;
        for (int level = 0, w = Width, h = Height; level < Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += BlockCompression.LevelBytes(w, h, opaque);
        byte* dst = (byte*)PageMemory.Alloc(total);
        byte* o = dst;
        long first = BlockCompression.LevelBytes(Width, Height, opaque);
        if (_firstBlocks != null)
        {
            if (opaque) KeepColourHalves(_firstBlocks, o, first / 8);
            else Buffer.MemoryCopy(_firstBlocks, o, first, first);
            PageMemory.Free(_firstBlocks, FirstBlockBytes);
            _firstBlocks = null;
        }
        else BlockCompression.Encode(src, Width, Height, opaque, o);
        src += (long)Width * Height * 4;
        o += first;
        for (int level = 1, w = Math.Max(1, Width / 2), h = Math.Max(1, Height / 2); level < Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            BlockCompression.Encode(src, w, h, opaque, o);
            src += (long)w * h * 4;
            o += BlockCompression.LevelBytes(w, h, opaque);
        }
        PageMemory.Free((void*)Pixels, Bytes);
        Pixels = (nint)dst;
        Bytes = total;
        Opaque = opaque;
        Compressed = true;
    }

    /// <summary>
    /// Writes <paramref name="blocks"/> BC1 blocks from as many BC3 ones: a BC3 block is an alpha half
    /// and a colour half that is a BC1 block, so an opaque picture keeps only the colour halves.
    /// </summary>
    private static void KeepColourHalves(byte* bc3, byte* bc1, long blocks)
    {
        for (long b = 0; b < blocks; b++) ((ulong*)bc1)[b] = ((ulong*)bc3)[b * 2 + 1];
    }

    public void Dispose()
    {
        if (_firstBlocks != null)
        {
            PageMemory.Free(_firstBlocks, FirstBlockBytes);
            _firstBlocks = null;
        }
        if (Pixels == 0) return;
        PageMemory.Free((void*)Pixels, Bytes);
        Pixels = 0;
    }
}
