using System.Buffers.Binary;
using System.IO.Compression;

namespace ScoopKitchen.Engine;

/// <summary>
/// Encodes a texture as PNG (8 bits a channel; RGBA, or RGB for opaque textures), top row first
/// as the format wants. Plain and quick: every row is filtered by its left neighbour ("sub"), and
/// the deflate level is the fastest. Safe on any thread; it only reads the pixels given.
/// </summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture texture) => Encode(texture.Pixels, texture.Width, texture.Height, texture.HasAlpha);

    /// <summary>Pixels are RGBA, rows bottom first (as <see cref="Texture"/> keeps them).</summary>
    public static byte[] Encode(byte[] rgbaBottomUp, int width, int height, bool alpha)
    {
        using var output = new MemoryStream();
        Write(output, rgbaBottomUp, width, height, alpha);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the PNG to <paramref name="output"/> as it is made: the compressed rows go out in chunks
    /// of <see cref="IdatChunkBytes"/>, so a large picture needs no buffer of its size.
    /// Pixels are RGBA, rows bottom first, or top first when <paramref name="rowsTopFirst"/> says so.
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool alpha, bool rowsTopFirst = false)
    {
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Fewer pixels than the size says", nameof(rgba));
        int channels = alpha ? 4 : 3;
        output.Write(stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(output, "IHDR", header);

        using (var chunks = new IdatStream(output))
        using (var z = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * channels];
            row[0] = 1; // sub filter
            for (int y = height - 1; y >= 0; y--)
            {
                var src = rgba.Slice((rowsTopFirst ? height - 1 - y : y) * width * 4, width * 4);
                for (int x = 0; x < width; x++)
                {
                    int d = 1 + x * channels, s = x * 4;
                    for (int c = 0; c < channels; c++)
                    {
                        byte v = src[s + c];
                        row[d + c] = x == 0 ? v : (byte)(v - src[s + c - 4]);
                    }
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Compressed bytes in one IDAT chunk (a PNG may split its data over any number of them).</summary>
    public const int IdatChunkBytes = 64 * 1024;

    /// <summary>Collects what is written and passes it on as IDAT chunks of <see cref="IdatChunkBytes"/>; the last one on dispose.</summary>
    private sealed class IdatStream(Stream output) : Stream
    {
        private readonly byte[] _buffer = new byte[IdatChunkBytes];
        private int _used;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                int n = Math.Min(buffer.Length, _buffer.Length - _used);
                buffer[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                buffer = buffer[n..];
                if (_used == _buffer.Length) Flush();
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
            if (_used == 0) return;
            WriteChunk(output, "IDAT", _buffer.AsSpan(0, _used));
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Flush();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        s.Write(name);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFF, name);
        crc = Crc(crc, data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
