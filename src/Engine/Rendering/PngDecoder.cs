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
    public static Texture Decode(byte[] data, long maxPixels = 4096L * 4096L) => Decode(data, maxPixels, int.MaxValue, int.MaxValue);

    /// <summary>
    /// How many times a picture is shrunk (blocks of k x k pixels averaged) to fit within
    /// <paramref name="maxWidth"/> x <paramref name="maxHeight"/>; 1 when it fits as it is.
    /// </summary>
    public static int ShrinkFactor(int width, int height, int maxWidth, int maxHeight) =>
        Math.Max(1, Math.Max((int)(((long)width + maxWidth - 1) / maxWidth), (int)(((long)height + maxHeight - 1) / maxHeight)));

    /// <summary>
    /// Decodes a file to fit within <paramref name="maxWidth"/> x <paramref name="maxHeight"/>: a
    /// larger picture is shrunk by <see cref="ShrinkFactor"/>, each pixel the mean of its block
    /// (rows and columns the blocks do not fill, at the top and the right, are left out), as the rows
    /// are read. Only two rows of the file's size are held at any time, so reading a large photo costs
    /// little more than the small picture it becomes.
    /// </summary>
    public static unsafe Texture Decode(byte[] data, long maxPixels, int maxWidth, int maxHeight)
    {
        fixed (byte* p = data) return Decode(p, data.Length, maxPixels, maxWidth, maxHeight);
    }

    /// <summary>
    /// Reads a file and decodes it to fit (<see cref="Decode(byte[], long, int, int)"/>). The file's bytes
    /// are held outside the managed heap while it is read: play runs no collection, and a photo read
    /// page after page would leave its file's size behind each time.
    /// </summary>
    public static unsafe Texture DecodeFile(string path, long maxPixels, int maxWidth, int maxHeight)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength) throw new InvalidDataException("the file is too large");
        byte* data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            int got = 0;
            while (got < length)
            {
                int n = RandomAccess.Read(file, new Span<byte>(data + got, (int)length - got), got);
                if (n == 0) break;
                got += n;
            }
            return Decode(data, got, maxPixels, maxWidth, maxHeight);
        }
        finally { NativeMemory.Free(data); }
    }

    private static unsafe Texture Decode(byte* bytes, int count, long maxPixels, int maxWidth, int maxHeight)
    {
        var data = new ReadOnlySpan<byte>(bytes, count);
        var (width, height) = ReadSize(data);
        if ((long)width * height > maxPixels) throw new InvalidDataException($"the picture is too large ({width} x {height})");
        if (maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(maxWidth), "A picture needs room to fit in");
        int bitDepth = data[24], colorType = data[25], interlace = data[28];
        if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported");
        if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };

        byte[]? palette = null, paletteAlpha = null;
        var chunks = new List<(int offset, int length)>();
        int pos = 8;
        bool ended = false;
        while (pos + 8 <= data.Length)
        {
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4)), int.MaxValue);
            var type = data.Slice(pos + 4, 4);
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("a PNG chunk runs past the end of the file");
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IDAT"u8)) chunks.Add((pos + 8, length));
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            pos += 12 + length;
        }
        if (!ended) throw new InvalidDataException("the PNG ends early");
        if (colorType == 3 && palette is null) throw new InvalidDataException("the palette is missing");

        if ((long)width * channels + 1 > Array.MaxLength) throw new InvalidDataException($"the picture is too large ({width} x {height})");
        int stride = width * channels;
        var format = colorType is 4 or 6 || paletteAlpha != null ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        int k = ShrinkFactor(width, height, maxWidth, maxHeight);
        var (outW, outH) = BlockAverage.SizeOf(width, height, k);
        var shrink = new BlockAverage(outW, outH, k);
        // Shrunk, the picture's rows are made bottom first, block by block as textures count them;
        // whole, they stay in the file's order, top first.
        var pixels = new PixelSnapshot(outW, outH, format != TextureFormat.RGB24, rowsTopFirst: k == 1);
        // Working memory of a few rows outside the managed heap: the file's row being read, the one
        // above it (unfiltering reads both) and, when shrinking, the row in colour.
        byte* line = (byte*)NativeMemory.AllocZeroed((nuint)(stride + 1));
        byte* above = (byte*)NativeMemory.AllocZeroed((nuint)(stride + 1));
        byte* rgba = k == 1 ? null : (byte*)NativeMemory.Alloc((nuint)width * 4);
        try
        {
            using var z = new ZLibStream(new ChunkStream(bytes, chunks), CompressionMode.Decompress);
            var px = pixels.Writable;
            for (int y = 0; y < height; y++)
            {
                var row = new Span<byte>(line, stride + 1);
                ReadRow(z, row);
                Unfilter(row, new ReadOnlySpan<byte>(above, stride + 1), y > 0, channels);
                var src = row[1..];
                if (k == 1) ToRgba(src, px.Slice(y * width * 4, width * 4), colorType, palette, paletteAlpha);
                else if (shrink.Wanted(height - 1 - y))
                {
                    var colours = new Span<byte>(rgba, width * 4);
                    ToRgba(src, colours, colorType, palette, paletteAlpha);
                    shrink.Add(height - 1 - y, colours, px);
                }
                var done = line;
                line = above;
                above = done;
            }
            var texture = new Texture(pixels, format);
            pixels = null;
            return texture;
        }
        catch (Exception e) when (e is IOException or ArgumentException) { throw new InvalidDataException("the picture data is damaged", e); }
        finally
        {
            pixels?.Dispose();
            NativeMemory.Free(line);
            NativeMemory.Free(above);
            NativeMemory.Free(rgba);
        }
    }

    /// <summary>Reads one filtered row (its filter byte first) from the inflater.</summary>
    private static void ReadRow(ZLibStream z, Span<byte> row)
    {
        int got = 0;
        while (got < row.Length)
        {
            int n = z.Read(row[got..]);
            if (n == 0) throw new InvalidDataException("the picture data is cut short");
            got += n;
        }
    }

    /// <summary>One unfiltered row of the file as RGBA.</summary>
    private static void ToRgba(ReadOnlySpan<byte> raw, Span<byte> px, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        int width = px.Length / 4;
        for (int x = 0, dst = 0; x < width; x++, dst += 4)
        {
            switch (colorType)
            {
                case 0: px[dst] = px[dst + 1] = px[dst + 2] = raw[x]; px[dst + 3] = 255; break;
                case 4: px[dst] = px[dst + 1] = px[dst + 2] = raw[2 * x]; px[dst + 3] = raw[2 * x + 1]; break;
                case 2: px[dst] = raw[3 * x]; px[dst + 1] = raw[3 * x + 1]; px[dst + 2] = raw[3 * x + 2]; px[dst + 3] = 255; break;
                case 6: raw.Slice(4 * x, 4).CopyTo(px.Slice(dst, 4)); break;
                case 3:
                    int k = raw[x];
                    if (3 * k + 2 >= palette!.Length) throw new InvalidDataException("a palette index is out of range");
                    px[dst] = palette[3 * k]; px[dst + 1] = palette[3 * k + 1]; px[dst + 2] = palette[3 * k + 2];
                    px[dst + 3] = paletteAlpha != null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                    break;
            }
        }
    }

    /// <summary>The bodies of the file's data chunks, read one after the other in place (no copy of the compressed data).</summary>
    private sealed unsafe class ChunkStream(byte* data, List<(int offset, int length)> chunks) : Stream
    {
        private int _chunk, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count && _at == chunks[_chunk].length)
            {
                _chunk++;
                _at = 0;
            }
            if (_chunk == chunks.Count || buffer.IsEmpty) return 0;
            var (offset, length) = chunks[_chunk];
            int n = Math.Min(buffer.Length, length - _at);
            new ReadOnlySpan<byte>(data + offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Undoes the row's filter in place (its first byte names it), from the unfiltered row above it.</summary>
    private static void Unfilter(Span<byte> row, ReadOnlySpan<byte> above, bool hasAbove, int bpp)
    {
        int filter = row[0];
        if (filter > 4) throw new InvalidDataException($"unknown row filter {filter}");
        int stride = row.Length - 1;
        var line = row[1..];
        var prev = above[1..];
        for (int i = 0; i < stride; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = hasAbove ? prev[i] : 0;
            int c = hasAbove && i >= bpp ? prev[i - bpp] : 0;
            int v = line[i];
            line[i] = filter switch
            {
                0 => (byte)v,
                1 => (byte)(v + a),
                2 => (byte)(v + b),
                3 => (byte)(v + ((a + b) >> 1)),
                _ => (byte)(v + Paeth(a, b, c)),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
