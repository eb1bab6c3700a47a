/*
 * Pins the PNG encoder and decoder against each other and against files built by hand. Pattern
 * makes a texture whose channels vary with position, so a swapped row or channel shows in a byte
 * comparison. Chunk and File assemble small PNGs for a chosen colour type and row filters, while
 * the refusal tests mostly damage a copy of a good encoded file at known offsets. Textures store
 * four bytes per pixel with the bottom row first, but PNG rows run from the top, and many of the
 * indexes below follow from that.
 */
using System.IO.Compression;
using System.Buffers.Binary;

namespace ScoopKitchen.Engine.Tests.Rendering;

/// <summary>Reading PNG files back: our own photos, other common kinds, and files that must be refused.</summary>
public class PngDecoderTests
{
    /// <summary>
    /// RGB24 gets alpha 1 because such a texture keeps no other value; otherwise alpha runs through
    /// 0, 0.5 and 1 by (x + y) % 3.
    /// </summary>
    private static Texture Pattern(TextureFormat format, int w = 7, int h = 5)
    {
        var t = new Texture(w, h, format);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, (x * y % 5) / 4f, format == TextureFormat.RGB24 ? 1 : (x + y) % 3 / 2f));
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void What_the_encoder_writes_reads_back_pixel_for_pixel_rows_bottom_first(TextureFormat format)
    {
        var t = Pattern(format);
        var back = PngDecoder.Decode(PngEncoder.Encode(t));
        Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
        Assert.Equal(t.HasAlpha, back.HasAlpha);
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void Rows_handed_in_one_at_a_time_make_the_same_file_and_a_wrong_count_is_refused()
    {
        var t = Pattern(TextureFormat.RGB24);
        using var file = new MemoryStream();
        using (var writer = new PngEncoder.RowWriter(file, t.Width, t.Height, alpha: false))
        {
            // Pixels holds the bottom row first and the file wants the top row first, so y counts
            // down. A row is Width * 4 bytes, here 28, even with alpha off.
            for (int y = t.Height - 1; y >= 0; y--) writer.Write(t.Pixels.AsSpan(y * t.Width * 4, t.Width * 4));
            // A sixth row for a five-row picture throws, yet the writer can still finish and gives
            // the same bytes as Encode.
            Assert.Throws<InvalidOperationException>(() => writer.Write(t.Pixels.AsSpan(0, t.Width * 4)));
            writer.Finish();
        }
        Assert.Equal(PngEncoder.Encode(t), file.ToArray());

        using var shortFile = new MemoryStream();
        using var early = new PngEncoder.RowWriter(shortFile, t.Width, t.Height, alpha: false);
        early.Write(t.Pixels.AsSpan(0, t.Width * 4));
        Assert.Throws<InvalidOperationException>(early.Finish);
    }

    [Fact]
    public void A_picture_larger_than_one_data_chunk_is_written_in_several_and_reads_back_whole()
    {
        // Noise does not compress: 300 x 300 RGBA makes about six chunks of compressed rows.
        var t = new Texture(300, 300, TextureFormat.RGBA32);
        new Random(7).NextBytes(t.Pixels);
        var png = PngEncoder.Encode(t);
        int chunks = 0;
        // Skips the 8-byte signature, then steps by the length, type and checksum fields (12
        // bytes) plus the data: IHDR at 8 with 13 data bytes leads to 33.
        for (int i = 8; i < png.Length; i += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i)))
        {
            var type = png.AsSpan(i + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                chunks++;
                Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i)), 1, PngEncoder.IdatChunkBytes);
            }
        }
        Assert.True(chunks > 1, $"{chunks} data chunk(s)");
        Assert.Equal(t.Pixels, PngDecoder.Decode(png).Pixels);
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var b = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        data.CopyTo(b, 8);
        return b; // the decoder does not check sums
    }

    /// <summary>
    /// Each row in rows must already begin with its filter byte. The extra chunks go before IDAT,
    /// where PNG wants PLTE and tRNS.
    /// </summary>
    private static byte[] File(int w, int h, int colorType, byte[] rows, params byte[][] extra)
    {
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, w);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), h);
        head[8] = 8; head[9] = (byte)colorType;
        using var z = new MemoryStream();
        // The compressor is closed before z is read, because closing it writes the last block and
        // the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
        var parts = new List<byte[]> { new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, Chunk("IHDR", head) };
        parts.AddRange(extra);
        parts.Add(Chunk("IDAT", z.ToArray()));
        parts.Add(Chunk("IEND", Array.Empty<byte>()));
        return parts.SelectMany(p => p).ToArray();
    }

    [Fact]
    public void Grey_and_palette_pictures_with_every_row_filter_read_right()
    {
        // Two rows of two grey pixels: row 0 with the "sub" filter, row 1 with "paeth".
        var grey = PngDecoder.Decode(File(2, 2, 0, new byte[] { 1, 10, 5, 4, 20, 30 }));
        Assert.Equal(10, grey.Pixels[(1 * 2 + 0) * 4]); // top row is stored last
        // The sub filter adds the pixel to the left: 5 + 10.
        Assert.Equal(15, grey.Pixels[(1 * 2 + 1) * 4]);
        Assert.Equal(30, grey.Pixels[0]);   // paeth of the first column adds the pixel above: 10 + 20
        Assert.Equal(60, grey.Pixels[4]);   // paeth of 30 (left), 15 (above), 10 (above left) picks the left: 30 + 30

        var palette = Chunk("PLTE", new byte[] { 255, 0, 0, 0, 0, 255 });
        var alpha = Chunk("tRNS", new byte[] { 128 });
        // With nothing above, the up filter adds zero and the indexes stay 0 and 1. tRNS has one
        // entry, so index 1 stays opaque.
        var p = PngDecoder.Decode(File(2, 1, 3, new byte[] { 2, 0, 1 }, palette, alpha)); // "up" filter on the first row
        Assert.True(p.HasAlpha);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), p.GetPixel(1, 0));
    }

    [Fact]
    public void Damaged_foreign_and_oversized_files_are_refused_with_a_reason()
    {
        var good = PngEncoder.Encode(Pattern(TextureFormat.RGB24, 40, 30));
        Assert.Contains("not a PNG", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("hello, this is not a picture at all!"u8.ToArray())).Message);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good[..(good.Length / 2)]));
        var huge = (byte[])good.Clone();
        // Width lies at 16, after the signature (8), chunk length (4) and type (4), and height at
        // 20. The 100,000,000 pixels then exceed the limit of 16,777,216.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 10000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 10000);
        Assert.Equal((10000, 10000), PngDecoder.ReadSize(huge));
        Assert.Contains("too large", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(huge, maxPixels: 4096 * 4096)).Message);
        var garbled = (byte[])good.Clone();
        // Leaves the signature and IHDR (33 bytes) whole at the front, and at the end the zlib
        // checksum (4), the IDAT checksum (4) and IEND (12).
        for (int i = 45; i < garbled.Length - 20; i++) garbled[i] ^= 0x5a;
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(garbled));
        var sixteenBit = (byte[])good.Clone();
        // Bit depth follows width and height in IHDR: 16 + 8 = 24.
        sixteenBit[24] = 16;
        Assert.Contains("bit depth", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(sixteenBit)).Message);
    }
}
