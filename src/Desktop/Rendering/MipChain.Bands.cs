using ScoopKitchen.Desktop.Platform;

namespace ScoopKitchen.Desktop.Rendering;

internal sealed unsafe partial class MipChain
{
    /// <summary>Rows drawn at a time by <see cref="DrawCompressed"/>: a multiple of four at each of its first <see cref="BandLevels"/> levels.</summary>
    public const int BandRows = 128;
    private const int BandLevels = 6;

    /// <summary>True when <see cref="DrawCompressed"/> takes a picture of this size.</summary>
    public static bool DrawsInBands(int width, int height) => Math.Min(width, height) >= 1 << BandLevels;

    /// <summary>A finished block-compressed chain (see <see cref="DrawCompressed"/>).</summary>
    private MipChain(int width, int height, int levels, nint blocks, long bytes, bool opaque)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Pixels = blocks;
        Bytes = bytes;
        Opaque = opaque;
        Compressed = true;
    }

    /// <summary>
    /// Makes the same block-compressed chain as drawing the whole picture, <see cref="BuildLevels"/> and
    /// <see cref="Compress"/>, without the picture's RGBA ever being whole: <paramref name="drawRows"/>
    /// draws <see cref="BandRows"/> rows at a time (top, rows, premultiplied RGBA buffer), whose smaller
    /// levels' rows are filtered and every level's blocks encoded at once. A large picture thus takes
    /// a small part of its RGBA size while it is made. Null (nothing kept) when a band could not be drawn.
    /// For pictures of at least 64 pixels a side; smaller ones are made whole.
    /// </summary>
    public static MipChain? DrawCompressed(int width, int height, Func<int, int, nint, bool> drawRows)
    {
        var (_, levels) = Measure(width, height);
        if (!DrawsInBands(width, height)) throw new ArgumentException($"{width}x{height} is too small to draw in bands");
        var w = new int[levels];
        var h = new int[levels];
        var offset = new long[levels + 1];
        for (int k = 0; k < levels; k++)
        {
            w[k] = k == 0 ? width : Math.Max(1, w[k - 1] / 2);
            h[k] = k == 0 ? height : Math.Max(1, h[k - 1] / 2);
            offset[k + 1] = offset[k] + BlockCompression.LevelBytes(w[k], h[k], opaque: false);
        }
        // Levels below BandLevels are made band by band; the one after is kept whole (a few hundred
        // pixels), and the rest are filtered from it at the end.
        int last = BandLevels;
        var band = new nint[last];
        var bandBytes = new long[last];
        long tailBytes = 0;
        for (int k = last; k < levels; k++) tailBytes += (long)w[k] * h[k] * 4;
        byte* blocks = (byte*)PageMemory.Alloc(offset[levels]);
        byte* tail = (byte*)PageMemory.Alloc(Math.Max(4, tailBytes));
        bool translucent = false, ok = true;
        try
        {
            for (int k = 0; k < last; k++)
            {
                bandBytes[k] = (long)w[k] * (BandRows >> k) * 4;
                band[k] = (nint)PageMemory.Alloc(bandBytes[k]);
            }
            for (int top0 = 0; top0 < height && ok; top0 += BandRows)
            {
                int top = top0, bottom = Math.Min(height, top0 + BandRows);
                bool lastBand = bottom == height;
                // Each level's pointer is set so that its rows are addressed as in the whole level.
                byte* src = (byte*)band[0] - (long)top * w[0] * 4;
                if (!drawRows(top, bottom - top, band[0])) { ok = false; break; }
                if (!BlockCompression.IsOpaque(src, w[0], top, bottom)) translucent = true;
                Encode(src, w[0], h[0], top, bottom, blocks + offset[0]);
                for (int k = 1; k <= last && k < levels; k++)
                {
                    int nTop = top / 2, nBottom = lastBand ? h[k] : bottom / 2;
                    byte* dst = k < last ? (byte*)band[k] - (long)nTop * w[k] * 4 : tail;
                    Halve(src, w[k - 1], h[k - 1], dst, nTop, nBottom);
                    if (k < last) Encode(dst, w[k], h[k], nTop, nBottom, blocks + offset[k]);
                    src = dst;
                    top = nTop;
                    bottom = nBottom;
                }
            }
            if (ok)
            {
                byte* level = tail;
                for (int k = last; k < levels; k++)
                {
                    if (k > last)
                    {
                        byte* next = level + (long)w[k - 1] * h[k - 1] * 4;
                        Halve(level, w[k - 1], h[k - 1], next, 0, h[k]);
                        level = next;
                    }
                    Encode(level, w[k], h[k], 0, h[k], blocks + offset[k]);
                }
            }
        }
        finally
        {
            for (int k = 0; k < last; k++)
                if (band[k] != 0) PageMemory.Free((void*)band[k], bandBytes[k]);
            PageMemory.Free(tail, Math.Max(4, tailBytes));
        }
        if (!ok)
        {
            PageMemory.Free(blocks, offset[levels]);
            return null;
        }
        if (translucent) return new MipChain(width, height, levels, (nint)blocks, offset[levels], opaque: false);
        // Every pixel opaque: BC1, the colour halves of the BC3 blocks.
        long total = 0;
        for (int k = 0; k < levels; k++) total += BlockCompression.LevelBytes(w[k], h[k], opaque: true);
        byte* bc1 = (byte*)PageMemory.Alloc(total);
        KeepColourHalves(blocks, bc1, total / 8);
        PageMemory.Free(blocks, offset[levels]);
        return new MipChain(width, height, levels, (nint)bc1, total, opaque: true);
    }

    /// <summary>Encodes pixel rows top up to bottom (top a multiple of four; bottom too, or the level's last row) as BC3 into the level's blocks.</summary>
    private static void Encode(byte* level, int w, int h, int top, int bottom, byte* levelBlocks)
    {
        int first = top / 4, end = (bottom + 3) / 4;
        BlockCompression.EncodeRows(level, w, h, first, end, opaque: false, levelBlocks + (long)first * ((w + 3) / 4) * 16);
    }
}
