namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Encodes premultiplied RGBA pictures in the 4 × 4 block formats every desktop GL samples directly
/// (S3TC): BC1 (8 bytes a block, half a byte a pixel) for opaque pictures, BC3 (16 bytes a block,
/// a byte a pixel) for the rest. A sprite texture thus takes a quarter or an eighth of its RGBA size,
/// which matters where the driver keeps textures in main memory (software GL).
/// The colour endpoints are the block's colour range along its main diagonal, inset a sixteenth,
/// then refined once by least squares over the chosen indices; alpha takes its block's range in eight steps.
/// Blocks past a picture's edge repeat its last row and column.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static unsafe class BlockCompression
{
    /// <summary>Bytes of one level of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static long LevelBytes(int width, int height, bool opaque) =>
        (long)((width + 3) / 4) * ((height + 3) / 4) * (opaque ? 8 : 16);

    /// <summary>True when every pixel's alpha is 255.</summary>
    public static bool IsOpaque(byte* rgba, int width, int height) => IsOpaque(rgba, width, 0, height);

    /// <summary>Encodes one level (rows top first, 4 bytes a pixel) into <paramref name="blocks"/>, BC1 when opaque, else BC3.</summary>
    public static void Encode(byte* rgba, int width, int height, bool opaque, byte* blocks) =>
        EncodeRows(rgba, width, height, 0, (height + 3) / 4, opaque, blocks);

    /// <summary>
    /// Encodes the block rows <paramref name="firstRow"/> up to <paramref name="endRow"/> (each four pixel
    /// rows) of a level into <paramref name="blocks"/>, which points at the first of them.
    /// </summary>
    public static void EncodeRows(byte* rgba, int width, int height, int firstRow, int endRow, bool opaque, byte* blocks)
    {
        uint* t = stackalloc uint[16];
        int bw = (width + 3) / 4;
        byte* o = blocks;
        for (int by = firstRow; by < endRow; by++)
        {
            uint* rows0 = (uint*)(rgba + (long)Math.Min(height - 1, by * 4) * width * 4);
            uint* rows1 = (uint*)(rgba + (long)Math.Min(height - 1, by * 4 + 1) * width * 4);
            uint* rows2 = (uint*)(rgba + (long)Math.Min(height - 1, by * 4 + 2) * width * 4);
            uint* rows3 = (uint*)(rgba + (long)Math.Min(height - 1, by * 4 + 3) * width * 4);
            for (int bx = 0; bx < bw; bx++)
            {
                int x0 = bx * 4;
                if (x0 + 3 < width)
                {
                    for (int x = 0; x < 4; x++)
                    {
                        t[x] = rows0[x0 + x]; t[4 + x] = rows1[x0 + x]; t[8 + x] = rows2[x0 + x]; t[12 + x] = rows3[x0 + x];
                    }
                }
                else
                {
                    for (int x = 0; x < 4; x++)
                    {
                        int sx = Math.Min(width - 1, x0 + x);
                        t[x] = rows0[sx]; t[4 + x] = rows1[sx]; t[8 + x] = rows2[sx]; t[12 + x] = rows3[sx];
                    }
                }
                if (!opaque)
                {
                    EncodeAlpha((byte*)t, o);
                    o += 8;
                }
                EncodeColour((byte*)t, o);
                o += 8;
            }
        }
    }

    /// <summary>True when every pixel's alpha is 255 in rows <paramref name="top"/> up to <paramref name="bottom"/>.</summary>
    public static bool IsOpaque(byte* rgba, int width, int top, int bottom)
    {
        long end = (long)bottom * width;
        uint* p = (uint*)rgba;
        for (long i = (long)top * width; i < end; i++)
            if ((p[i] & 0xFF000000u) != 0xFF000000u) return false;
        return true;
    }

    private static void EncodeAlpha(byte* t, byte* o)
    {
        int lo = 255, hi = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = t[i * 4 + 3];
            if (a < lo) lo = a;
            if (a > hi) hi = a;
        }
        o[0] = (byte)hi;
        o[1] = (byte)lo;
        ulong bits = 0;
        if (hi > lo)
        {
            // Eight steps from hi (index 0) to lo (index 1); indices 2..7 lie between them in order.
            int range = hi - lo;
            for (int i = 0; i < 16; i++)
            {
                int a = t[i * 4 + 3];
                int step = ((hi - a) * 7 + range / 2) / range; // 0 = hi .. 7 = lo
                int index = step == 0 ? 0 : step == 7 ? 1 : step + 1;
                bits |= (ulong)index << (3 * i);
            }
        }
        for (int k = 0; k < 6; k++) o[2 + k] = (byte)(bits >> (8 * k));
    }

    private static void EncodeColour(byte* t, byte* o)
    {
        int minR = 255, minG = 255, minB = 255, maxR = 0, maxG = 0, maxB = 0;
        int sumR = 0, sumG = 0, sumB = 0;
        for (int i = 0; i < 16; i++)
        {
            int r = t[i * 4], g = t[i * 4 + 1], b = t[i * 4 + 2];
            sumR += r; sumG += g; sumB += b;
            if (r < minR) minR = r;
            if (r > maxR) maxR = r;
            if (g < minG) minG = g;
            if (g > maxG) maxG = g;
            if (b < minB) minB = b;
            if (b > maxB) maxB = b;
        }
        if (minR == maxR && minG == maxG && minB == maxB)
        {
            WriteSolid(o, minR, minG, minB);
            return;
        }
        // Which diagonal of the colour box the pixels run along: flip red and blue against green as they covary.
        float mr = sumR / 16f, mg = sumG / 16f, mb = sumB / 16f;
        float crg = 0, cbg = 0, crb = 0;
        for (int i = 0; i < 16; i++)
        {
            float r = t[i * 4] - mr, g = t[i * 4 + 1] - mg, b = t[i * 4 + 2] - mb;
            crg += r * g; cbg += b * g; crb += r * b;
        }
        float r0 = minR, g0 = minG, b0 = minB, r1 = maxR, g1 = maxG, b1 = maxB;
        bool greenFlat = maxG == minG;
        if (greenFlat ? crb < 0 : crg < 0) (r0, r1) = (r1, r0);
        if (greenFlat ? false : cbg < 0) (b0, b1) = (b1, b0);
        // Inset the ends a little: the extremes are usually single pixels.
        float ir = (r1 - r0) / 16f, ig = (g1 - g0) / 16f, ib = (b1 - b0) / 16f;
        r0 += ir; g0 += ig; b0 += ib;
        r1 -= ir; g1 -= ig; b1 -= ib;

        Span<byte> idx = stackalloc byte[16];
        int e0 = Pack(r0, g0, b0), e1 = Pack(r1, g1, b1);
        long err = Indices(t, e0, e1, idx);
        // One least-squares step: the ends that best fit the chosen positions along the line.
        if (err > RefineAbove && Refit(t, idx, out int f0, out int f1))
        {
            Span<byte> idx2 = stackalloc byte[16];
            long err2 = Indices(t, f0, f1, idx2);
            if (err2 < err)
            {
                e0 = f0; e1 = f1;
                idx2.CopyTo(idx);
            }
        }
        Write(o, e0, e1, idx);
    }

    /// <summary>A block whose squared error (summed over its pixels and channels) is this small is kept as first fitted.</summary>
    private const long RefineAbove = 16 * 3 * 4;

    /// <summary>Weights (in thirds) of the end colours at each position 0..3 along the line from end 0 to end 1.</summary>
    private static readonly int[] PositionOfIndex = [0, 3, 1, 2];

    /// <summary>
    /// Chooses each pixel's palette entry for the ends; returns the total squared error. The four entries
    /// lie on the line between the ends, so the nearest is found by where the pixel projects onto it.
    /// </summary>
    private static long Indices(byte* t, int e0, int e1, Span<byte> idx)
    {
        int* pal = stackalloc int[12];
        Palette(e0, e1, pal);
        int dr = pal[3] - pal[0], dg = pal[4] - pal[1], db = pal[5] - pal[2];
        int dd = dr * dr + dg * dg + db * db;
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            int r = t[i * 4], g = t[i * 4 + 1], b = t[i * 4 + 2];
            int k = 0;
            if (dd > 0)
            {
                // Position along the line in thirds, rounded: 0 = end 0 .. 3 = end 1.
                int dot = (r - pal[0]) * dr + (g - pal[1]) * dg + (b - pal[2]) * db;
                int pos = dot <= 0 ? 0 : dot >= dd ? 3 : (dot * 3 + dd / 2) / dd;
                k = IndexAtPosition[pos];
            }
            idx[i] = (byte)k;
            int er = r - pal[k * 3], eg = g - pal[k * 3 + 1], eb = b - pal[k * 3 + 2];
            total += er * er + eg * eg + eb * eb;
        }
        return total;
    }

    /// <summary>The index of each position 0..3 along the line (the inverse of <see cref="PositionOfIndex"/>).</summary>
    private static readonly int[] IndexAtPosition = [0, 2, 3, 1];

    private static bool Refit(byte* t, Span<byte> idx, out int e0, out int e1)
    {
        // Solve for ends a, b minimising sum |p - ((3-w)a + w b)/3|^2 over the pixels' positions w.
        float aa = 0, ab = 0, bb = 0;
        float ar = 0, ag = 0, ab2 = 0, br = 0, bg = 0, bb2 = 0;
        for (int i = 0; i < 16; i++)
        {
            float w = PositionOfIndex[idx[i]] / 3f, v = 1 - w;
            float r = t[i * 4], g = t[i * 4 + 1], b = t[i * 4 + 2];
            aa += v * v; ab += v * w; bb += w * w;
            ar += v * r; ag += v * g; ab2 += v * b;
            br += w * r; bg += w * g; bb2 += w * b;
        }
        float det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f)
        {
            e0 = e1 = 0;
            return false;
        }
        float inv = 1 / det;
        e0 = Pack((ar * bb - br * ab) * inv, (ag * bb - bg * ab) * inv, (ab2 * bb - bb2 * ab) * inv);
        e1 = Pack((br * aa - ar * ab) * inv, (bg * aa - ag * ab) * inv, (bb2 * aa - ab2 * ab) * inv);
        return true;
    }

    private static int Pack(float r, float g, float b)
    {
        int ri = Math.Clamp((int)(r * 31 / 255f + 0.5f), 0, 31);
        int gi = Math.Clamp((int)(g * 63 / 255f + 0.5f), 0, 63);
        int bi = Math.Clamp((int)(b * 31 / 255f + 0.5f), 0, 31);
        return (ri << 11) | (gi << 5) | bi;
    }

    private static void Palette(int e0, int e1, int* pal)
    {
        Expand(e0, out pal[0], out pal[1], out pal[2]);
        Expand(e1, out pal[3], out pal[4], out pal[5]);
        for (int c = 0; c < 3; c++)
        {
            pal[6 + c] = (2 * pal[c] + pal[3 + c]) / 3;
            pal[9 + c] = (pal[c] + 2 * pal[3 + c]) / 3;
        }
    }

    private static void Expand(int c, out int r, out int g, out int b)
    {
        r = (c >> 11) & 31; g = (c >> 5) & 63; b = c & 31;
        r = (r << 3) | (r >> 2);
        g = (g << 2) | (g >> 4);
        b = (b << 3) | (b >> 2);
    }

    /// <summary>Writes the block with end 0 the larger, as four-colour blocks need (swapping the indices to match).</summary>
    private static void Write(byte* o, int e0, int e1, Span<byte> idx)
    {
        if (e0 == e1)
        {
            // Equal ends: every pixel takes end 0, which decodes the same in either block mode.
            uint zero = 0;
            WriteRaw(o, e0, e1, zero);
            return;
        }
        bool swap = e0 < e1;
        if (swap) (e0, e1) = (e1, e0);
        uint bits = 0;
        for (int i = 0; i < 16; i++)
        {
            int k = idx[i];
            if (swap) k = k < 2 ? 1 - k : 5 - k; // 0<->1, 2<->3
            bits |= (uint)k << (2 * i);
        }
        WriteRaw(o, e0, e1, bits);
    }

    private static void WriteSolid(byte* o, int r, int g, int b)
    {
        // One colour: ends whose two-thirds mix is nearest to it in each channel (closer than one 565
        // colour gets), every pixel at index 2.
        int e0 = (Solid5[r * 2] << 11) | (Solid6[g * 2] << 5) | Solid5[b * 2];
        int e1 = (Solid5[r * 2 + 1] << 11) | (Solid6[g * 2 + 1] << 5) | Solid5[b * 2 + 1];
        uint bits;
        if (e0 > e1) bits = 0xAAAAAAAAu;                 // index 2: (2 e0 + e1) / 3
        else if (e0 < e1) { (e0, e1) = (e1, e0); bits = 0xFFFFFFFFu; } // index 3 of the swapped pair
        else bits = 0;
        WriteRaw(o, e0, e1, bits);
    }

    /// <summary>For each 8-bit value, the 5-bit (or 6-bit) ends a, b whose mix (2a + b) / 3 comes nearest to it.</summary>
    private static readonly byte[] Solid5 = SolidTable(5), Solid6 = SolidTable(6);

    private static byte[] SolidTable(int bits)
    {
        int levels = 1 << bits;
        var table = new byte[512];
        for (int v = 0; v < 256; v++)
        {
            int best = int.MaxValue;
            for (int a = 0; a < levels; a++)
                for (int b = Math.Max(0, a - 3); b <= Math.Min(levels - 1, a + 3); b++)
                {
                    int ea = bits == 5 ? (a << 3) | (a >> 2) : (a << 2) | (a >> 4);
                    int eb = bits == 5 ? (b << 3) | (b >> 2) : (b << 2) | (b >> 4);
                    // Ends far apart would let decoders that round differently stray: only near ones are tried, the nearest preferred.
                    int err = Math.Abs((2 * ea + eb) / 3 - v) * 16 + Math.Abs(ea - eb);
                    if (err < best)
                    {
                        best = err;
                        table[v * 2] = (byte)a;
                        table[v * 2 + 1] = (byte)b;
                    }
                }
        }
        return table;
    }

    private static void WriteRaw(byte* o, int e0, int e1, uint bits)
    {
        o[0] = (byte)e0; o[1] = (byte)(e0 >> 8);
        o[2] = (byte)e1; o[3] = (byte)(e1 >> 8);
        o[4] = (byte)bits; o[5] = (byte)(bits >> 8); o[6] = (byte)(bits >> 16); o[7] = (byte)(bits >> 24);
    }
}
