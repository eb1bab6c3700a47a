/*
 * Checks BlockCompression and MipChain, mostly by decoding their blocks in plain C# and comparing
 * the result with the source pixels. RoundTrip asks whether the picture is opaque, sizes and
 * encodes the blocks by that answer, and hands the same answer to Decode, which can't tell the
 * format from the bytes. The tests then bound the error per byte or through Psnr. The chain tests
 * compare sizes or whole runs of compressed bytes instead. Pixels are four bytes in the order red,
 * green, blue, alpha.
 */
using System.Runtime.InteropServices;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Block-compressed sprite textures: sizes, exactness where it matters, and the look of the real art.</summary>
public unsafe class BlockCompressionTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Decodes BC1 (opaque) or BC3 levels as a GL does (four-colour blocks, eight- or six-step alpha).</summary>
    private static byte[] Decode(byte[] blocks, int offset, int w, int h, bool opaque)
    {
        var px = new byte[w * h * 4];
        // Rounds up to whole blocks, so 7 x 6 pixels take 2 x 2 blocks. The pixels of a block that
        // lie past the right or bottom edge are decoded too, then dropped before the write.
        int bw = (w + 3) / 4, bh = (h + 3) / 4, o = offset;
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                var alpha = new int[16];
                Array.Fill(alpha, 255);
                if (!opaque)
                {
                    int a0 = blocks[o], a1 = blocks[o + 1];
                    var pal = new int[8];
                    pal[0] = a0; pal[1] = a1;
                    // The order of the two end values picks the palette: a0 > a1 gives six steps
                    // between them, otherwise there are four steps plus exact 0 and 255. With a0 =
                    // 255 and a1 = 0, entry 2 is 6 * 255 / 7 = 218.
                    if (a0 > a1) for (int k = 1; k < 7; k++) pal[k + 1] = ((7 - k) * a0 + k * a1) / 7;
                    else { for (int k = 1; k < 5; k++) pal[k + 1] = ((5 - k) * a0 + k * a1) / 5; pal[6] = 0; pal[7] = 255; }
                    ulong bits = 0;
                    // Six bytes, lowest first, hold sixteen indices of three bits; pixel i starts
                    // at bit 3 * i.
                    for (int k = 0; k < 6; k++) bits |= (ulong)blocks[o + 2 + k] << (8 * k);
                    for (int i = 0; i < 16; i++) alpha[i] = pal[(int)((bits >> (3 * i)) & 7)];
                    // The colour half follows the eight alpha bytes. Opaque blocks have only that
                    // half, so o advances by 8 or by 16 per block.
                    o += 8;
                }
                int c0 = blocks[o] | blocks[o + 1] << 8, c1 = blocks[o + 2] | blocks[o + 3] << 8;
                uint idx = (uint)(blocks[o + 4] | blocks[o + 5] << 8 | blocks[o + 6] << 16 | blocks[o + 7] << 24);
                o += 8;
                var c = new int[4, 3];
                Expand(c0, c, 0);
                Expand(c1, c, 1);
                for (int k = 0; k < 3; k++)
                {
                    // The two middle colours lie a third of the way from either end: ends of 255
                    // and 0 give 170 and 85.
                    c[2, k] = (2 * c[0, k] + c[1, k]) / 3;
                    c[3, k] = (c[0, k] + 2 * c[1, k]) / 3;
                }
                for (int i = 0; i < 16; i++)
                {
                    // Pixels run row by row inside the block, so i = 6 is column 2 of row 1.
                    int x = bx * 4 + i % 4, y = by * 4 + i / 4;
                    if (x >= w || y >= h) continue;
                    int k = (int)((idx >> (2 * i)) & 3), p = (y * w + x) * 4;
                    px[p] = (byte)c[k, 0]; px[p + 1] = (byte)c[k, 1]; px[p + 2] = (byte)c[k, 2]; px[p + 3] = (byte)alpha[i];
                }
            }
        return px;
    }

    /// <summary>
    /// Unpacks a 5-6-5 bit colour into row `row` of the palette. The top bits are repeated in the
    /// low ones so that full scale stays full: red 31 becomes 248 | 7 = 255, and 0 stays 0.
    /// </summary>
    private static void Expand(int v, int[,] c, int row)
    {
        int r = (v >> 11) & 31, g = (v >> 5) & 63, b = v & 31;
        c[row, 0] = r << 3 | r >> 2; c[row, 1] = g << 2 | g >> 4; c[row, 2] = b << 3 | b >> 2;
    }

    private static (byte[] decoded, bool opaque) RoundTrip(byte[] rgba, int w, int h)
    {
        // Pins the array, since the encoder works on raw pointers and the garbage collector could
        // otherwise move the pixels.
        fixed (byte* p = rgba)
        {
            bool opaque = BlockCompression.IsOpaque(p, w, h);
            var blocks = new byte[BlockCompression.LevelBytes(w, h, opaque)];
            fixed (byte* b = blocks) BlockCompression.Encode(p, w, h, opaque, b);
            return (Decode(blocks, 0, w, h, opaque), opaque);
        }
    }

    /// <summary>
    /// Peak signal-to-noise ratio in dB over all bytes, or over the colour bytes only; higher means
    /// closer. A mean squared error of 1 gives about 48.1 dB. Equal arrays would divide by zero, so
    /// they return a fixed 99.
    /// </summary>
    private static double Psnr(byte[] a, byte[] b, bool withAlpha = true)
    {
        double se = 0;
        long n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (!withAlpha && i % 4 == 3) continue;
            double d = a[i] - b[i];
            se += d * d;
            n++;
        }
        return se == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 * n / se);
    }

    /// <summary>
    /// Worked cases: 5 x 4 with alpha is 2 x 1 blocks of 16 bytes, 32 in all; 3 x 9 opaque is 1 x 3
    /// blocks of 8 bytes, 24 in all.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, 8)]
    [InlineData(4, 4, true, 8)]
    [InlineData(5, 4, false, 32)]
    [InlineData(6, 2, false, 32)]
    [InlineData(3, 9, true, 24)]
    [InlineData(1851, 741, true, 463 * 186 * 8)]
    public void A_level_takes_whole_blocks_even_when_its_sides_are_not_multiples_of_four(int w, int h, bool opaque, long bytes) =>
        Assert.Equal(bytes, BlockCompression.LevelBytes(w, h, opaque));

    [Theory]
    // Flat colours of the art (opaque and premultiplied half-transparent) come back within one step.
    [InlineData(255, 214, 231, 255)]
    [InlineData(93, 64, 55, 255)]
    [InlineData(1, 2, 3, 255)]
    [InlineData(120, 60, 90, 128)]
    [InlineData(0, 0, 0, 0)]
    public void A_flat_colour_comes_back_within_one_step(int r, int g, int b, int a)
    {
        const int w = 7, h = 6; // partial blocks at the right and bottom too
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = (byte)r; px[i * 4 + 1] = (byte)g; px[i * 4 + 2] = (byte)b; px[i * 4 + 3] = (byte)a; }
        var (back, opaque) = RoundTrip(px, w, h);
        // Only alpha 255 may count as opaque, so the rows with alpha 128 and 0 go through the
        // format that stores alpha.
        Assert.Equal(a == 255, opaque);
        for (int i = 0; i < px.Length; i++) Assert.InRange(back[i] - px[i], -1, 1);
    }

    [Theory]
    // Two flat colours meeting inside blocks (a horizon, an outline on a fill) keep both colours.
    [InlineData(0xBFE6FFu, 0xF7C9A3u, 2)]
    [InlineData(0xBFE6FFu, 0xF7C9A3u, 1)]
    [InlineData(0x5D4037u, 0xFFD6E7u, 3)]
    [InlineData(0x1E88E5u, 0xFF3D7Fu, 2)]
    public void Two_colours_meeting_in_a_block_both_come_back(uint top, uint bottom, int rowsOfTop)
    {
        // The picture is one block high, so a border after row 1, 2 or 3 falls inside both blocks
        // and each must hold two colours.
        const int w = 8, h = 4;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = y < rowsOfTop ? top : bottom;
                int i = (y * w + x) * 4;
                px[i] = (byte)(c >> 16); px[i + 1] = (byte)(c >> 8); px[i + 2] = (byte)c; px[i + 3] = 255;
            }
        var (back, _) = RoundTrip(px, w, h);
        for (int i = 0; i < px.Length; i++) Assert.InRange(back[i] - px[i], -6, 6);
    }

    [Fact]
    public void Transparent_and_opaque_pixels_keep_their_alpha_exactly_and_soft_edges_stay_close()
    {
        // A disc with an antialiased rim over transparency, premultiplied, as the rasterizer makes it.
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The centre lies between the middle pixels. Alpha is 255 up to a distance of 11,
                // 0 from 12 on and linear between: d = 11.4 gives 0.6 * 255 = 153.
                double d = Math.Sqrt((x - 15.5) * (x - 15.5) + (y - 15.5) * (y - 15.5));
                int a = (int)Math.Round(255 * Math.Clamp(12 - d, 0, 1));
                int i = (y * n + x) * 4;
                px[i] = (byte)(240 * a / 255); px[i + 1] = (byte)(80 * a / 255); px[i + 2] = (byte)(120 * a / 255); px[i + 3] = (byte)a;
            }
        var (back, opaque) = RoundTrip(px, n, n);
        Assert.False(opaque);
        for (int i = 3; i < px.Length; i += 4)
        {
            // The exact ends matter most: a changed 0 would leave a faint box around a sprite, and
            // a changed 255 would let the background through.
            if (px[i] is 0 or 255) Assert.Equal(px[i], back[i]);
            else Assert.InRange(back[i] - px[i], -20, 20);
        }
        Assert.True(Psnr(px, back) > 32, $"PSNR {Psnr(px, back):0.0} dB");
    }

    [Theory]
    [InlineData("Main/bg", 0.6f)]
    [InlineData("DecorationScene/Sprinkles/Images/2", 0.77f)]
    [InlineData("FridgeScene/fridge_open", 0.77f)]
    public void The_art_looks_the_same_after_compression(string path, float scale)
    {
        var store = new ResourceStore(new FolderResources(Content), new GameLog());
        var sprite = store.Load<Sprite>(path)!;
        // Draws at the size that RasterSize gives for the scale, so the error is measured on
        // pixels as they would be compressed for that scale.
        var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, scale);
        var px = new byte[w * h * 4];
        fixed (byte* p = px) Assert.True(new SpriteRasterizer().RasterizeInto(sprite, w, h, (nint)p));
        var (back, _) = RoundTrip(px, w, h);
        // About what a high-quality photo encoding keeps: no visible change at the drawn size.
        double psnr = Psnr(px, back);
        Assert.True(psnr > 36, $"{path}: PSNR {psnr:0.0} dB");
    }

    [Fact]
    public void A_chain_compresses_every_level_and_frees_its_pixels()
    {
        using var chain = new MipChain(9, 6);
        var px = new byte[chain.Bytes];
        // Alpha is 255 throughout, which is what the check of Opaque below depends on.
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i % 251); px[i + 1] = 90; px[i + 2] = 30; px[i + 3] = 255; }
        Marshal.Copy(px, 0, chain.Pixels, px.Length);
        // The order matters: smaller levels are built from raw pixels, and after Compress the
        // chain holds blocks instead. Bytes changes with it, from the size of the pixels to that
        // of the blocks.
        chain.BuildLevels();
        chain.Compress();
        Assert.True(chain.Compressed);
        Assert.True(chain.Opaque);
        // 9x6, 4x3, 2x1, 1x1: 3x2 + 1 + 1 + 1 blocks of 8 bytes.
        Assert.Equal((6 + 1 + 1 + 1) * 8, chain.Bytes);
    }

    /// <summary>A premultiplied test picture: colour that varies in x and y, an alpha hole unless opaque.</summary>
    private static uint Pixel(int x, int y, bool opaque)
    {
        // The hole is a disc of radius 30 around (40, 70) with alpha from 0 to 199. At its centre
        // alpha is 350 % 200 = 150, and red is 14 * 150 / 255 = 8. The result depends on the
        // arguments alone, so whole and banded drawing get the same pixel.
        uint a = opaque || (x - 40) * (x - 40) + (y - 70) * (y - 70) > 900 ? 255u : (uint)((x * 7 + y) % 200);
        uint r = (uint)(x * 255 / 700) * a / 255, g = (uint)(y * 3 % 256) * a / 255, b = (uint)((x ^ y) & 255) * a / 255;
        return r | g << 8 | b << 16 | a << 24;
    }

    [Theory]
    [InlineData(1851, 741, true)]
    [InlineData(777, 501, false)]
    [InlineData(64, 300, true)]
    [InlineData(1000, 128, false)]
    public void A_picture_drawn_in_bands_gives_the_same_blocks_as_drawn_whole(int w, int h, bool opaque)
    {
        using var whole = new MipChain(w, h);
        var p = (uint*)whole.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) p[(long)y * w + x] = Pixel(x, y, opaque);
        whole.BuildLevels();
        whole.Compress();

        var bands = new List<(int, int)>();
        // The callback gets the band's first picture row, its row count and a buffer that starts
        // at that row, so buffer row y is picture row top + y. Returning true reports the band as
        // drawn.
        using var banded = MipChain.DrawCompressed(w, h, (top, rows, buffer) =>
        {
            bands.Add((top, rows));
            var b = (uint*)buffer;
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < w; x++) b[(long)y * w + x] = Pixel(x, top + y, opaque);
            return true;
        })!;
        Assert.All(bands, b => Assert.InRange(b.Item2, 1, MipChain.BandRows));
        Assert.Equal(h, bands.Sum(b => b.Item2));
        Assert.Equal((whole.Levels, whole.Opaque, whole.Bytes), (banded.Levels, banded.Opaque, banded.Bytes));
        Assert.True(banded.Compressed);
        // Both chains are compressed by now, so this compares blocks, not pixels. A seam between
        // bands, in the full picture or in a smaller level, would show up as a differing byte.
        Assert.True(new ReadOnlySpan<byte>((void*)whole.Pixels, (int)whole.Bytes).SequenceEqual(new ReadOnlySpan<byte>((void*)banded.Pixels, (int)banded.Bytes)));
    }

    [Fact]
    public void A_band_that_cannot_be_drawn_leaves_no_picture()
    {
        int calls = 0;
        // The callback succeeds twice and fails on the third call. Exactly three calls show that
        // drawing stops at the first failure; the 400 rows must therefore need at least three
        // bands, which a much larger BandRows would break.
        Assert.Null(MipChain.DrawCompressed(300, 400, (_, _, _) => ++calls < 3));
        Assert.Equal(3, calls);
    }
}
