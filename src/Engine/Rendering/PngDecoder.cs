using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace ScoopKitchen.Engine;

/// <summary>
/// Reads PNG files into textures, without any native library, so photos decode the same on a
/// worker thread, in the window and headless. It takes 8-bit grey, grey with alpha, RGB, RGBA and
/// palette pictures, not interlaced (what the game and common tools write). Anything else, a
/// damaged file, or a picture larger than the caller allows, raises <see cref="InvalidDataException"/>
/// with a short reason.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The picture's size from its header (the first 33 bytes), or an exception when it is no PNG.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> head)
    {
        if (head.Length < 33 || !head[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        if (!head.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("the PNG header is missing");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(16, 4)), h = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) throw new InvalidDataException("the PNG has no valid size");
        return ((int)w, (int)h);
    }

    /// <summary>Decodes a whole file; pictures of more than <paramref name="maxPixels"/> pixels are refused before any pixel memory is taken.</summary>
    public static unsafe Texture Decode(byte[] data, long maxPixels = 4096L * 4096L)
    {
        var (width, height) = ReadSize(data);
        if ((long)width * height > maxPixels) throw new InvalidDataException($"the picture is too large ({width} x {height})");
        int bitDepth = data[24], colorType = data[25], interlace = data[28];
        if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported");
        if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };

        byte[]? palette = null, paletteAlpha = null;
        // The compressed data and the unfiltered rows are working memory outside the managed heap,
        // given back to the system when the picture is read; the pixels are kept there too (see
        // PixelSnapshot). So reading a large photo leaves nothing of its size for the collector.
        byte* compressed = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        byte* rawBlock = null;
        PixelSnapshot? pixels = null;
        try
        {
            int compressedLength = 0;
            int pos = 8;
            bool ended = false;
            while (pos + 8 <= data.Length)
            {
                int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos, 4)), int.MaxValue);
                var type = data.AsSpan(pos + 4, 4);
                if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("a PNG chunk runs past the end of the file");
                var body = data.AsSpan(pos + 8, length);
                if (type.SequenceEqual("IDAT"u8)) { body.CopyTo(new Span<byte>(compressed + compressedLength, length)); compressedLength += length; }
                else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
                else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
                else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
                pos += 12 + length;
            }
            if (!ended) throw new InvalidDataException("the PNG ends early");
            if (colorType == 3 && palette is null) throw new InvalidDataException("the palette is missing");

            int stride = width * channels;
            long rawLength = (long)(stride + 1) * height;
            if (rawLength > Array.MaxLength) throw new InvalidDataException($"the picture is too large ({width} x {height})");
            rawBlock = (byte*)NativeMemory.Alloc((nuint)rawLength);
            var raw = new Span<byte>(rawBlock, (int)rawLength);
            try
            {
                using var z = new ZLibStream(new UnmanagedMemoryStream(compressed, compressedLength), CompressionMode.Decompress);
                int got = 0;
                while (got < rawLength)
                {
                    int n = z.Read(raw[got..]);
                    if (n == 0) break;
                    got += n;
                }
                if (got < rawLength) throw new InvalidDataException("the picture data is cut short");
            }
            catch (InvalidDataException) { throw; }
            catch (Exception e) when (e is IOException or ArgumentException) { throw new InvalidDataException("the picture data is damaged", e); }

            Unfilter(raw, stride, height, channels);
            var format = colorType is 4 or 6 || paletteAlpha != null ? TextureFormat.RGBA32 : TextureFormat.RGB24;
            // The file's first row is the top, as the snapshot keeps them.
            pixels = new PixelSnapshot(width, height, format != TextureFormat.RGB24, rowsTopFirst: true);
            var px = pixels.Writable;
            for (int y = 0; y < height; y++)
            {
                int src = y * (stride + 1) + 1;
                int dst = y * width * 4;
                for (int x = 0; x < width; x++, dst += 4)
                {
                    switch (colorType)
                    {
                        case 0: px[dst] = px[dst + 1] = px[dst + 2] = raw[src + x]; px[dst + 3] = 255; break;
                        case 4: px[dst] = px[dst + 1] = px[dst + 2] = raw[src + 2 * x]; px[dst + 3] = raw[src + 2 * x + 1]; break;
                        case 2: px[dst] = raw[src + 3 * x]; px[dst + 1] = raw[src + 3 * x + 1]; px[dst + 2] = raw[src + 3 * x + 2]; px[dst + 3] = 255; break;
                        case 6: raw.Slice(src + 4 * x, 4).CopyTo(px.Slice(dst, 4)); break;
                        case 3:
                            int k = raw[src + x];
                            if (3 * k + 2 >= palette!.Length) throw new InvalidDataException("a palette index is out of range");
                            px[dst] = palette[3 * k]; px[dst + 1] = palette[3 * k + 1]; px[dst + 2] = palette[3 * k + 2];
                            px[dst + 3] = paletteAlpha != null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                            break;
                    }
                }
            }
            var texture = new Texture(pixels, format);
            pixels = null;
            return texture;
        }
        finally
        {
            pixels?.Dispose();
            NativeMemory.Free(compressed);
            NativeMemory.Free(rawBlock);
        }
    }

    private static void Unfilter(Span<byte> raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1), line = row + 1, prev = line - (stride + 1);
            int filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? raw[line + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int v = raw[line + i];
                raw[line + i] = filter switch
                {
                    0 => (byte)v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) >> 1)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
