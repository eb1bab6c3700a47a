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
        using var writer = new RowWriter(output, width, height, alpha);
        for (int y = height - 1; y >= 0; y--)
            writer.Write(rgba.Slice((rowsTopFirst ? height - 1 - y : y) * width * 4, width * 4));
        writer.Finish();
    }

    /// <summary>
    /// Writes a PNG whose rows are handed in one at a time, top row first (RGBA each), for a picture
    /// that is read in bands and never held whole. <see cref="Finish"/> ends the file after the last row.
    /// </summary>
    public sealed class RowWriter : IDisposable
    {
        private readonly Stream _output;
        private readonly IdatStream _chunks;
        private readonly ZLibStream _z;
        private readonly byte[] _row;
        private readonly int _width, _channels;
        private int _rowsLeft;

        public RowWriter(Stream output, int width, int height, bool alpha)
        {
            _output = output;
            _width = width;
            _channels = alpha ? 4 : 3;
            _rowsLeft = height;
            output.Write(stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8;
            header[9] = (byte)(alpha ? 6 : 2);
            WriteChunk(output, "IHDR", header);
            _chunks = new IdatStream(output);
            _z = new ZLibStream(_chunks, CompressionLevel.Fastest, leaveOpen: true);
            _row = new byte[1 + width * _channels];
            _row[0] = 1; // sub filter
        }

        /// <summary>The next row's RGBA pixels.</summary>
        public void Write(ReadOnlySpan<byte> rgba)
        {
            if (_rowsLeft == 0) throw new InvalidOperationException("More rows than the picture's height");
            int channels = _channels;
            for (int x = 0; x < _width; x++)
            {
                int d = 1 + x * channels, s = x * 4;
                for (int c = 0; c < channels; c++)
                {
                    byte v = rgba[s + c];
                    _row[d + c] = x == 0 ? v : (byte)(v - rgba[s + c - 4]);
                }
            }
            _z.Write(_row);
            _rowsLeft--;
        }

        /// <summary>Ends the file once every row was written.</summary>
        public void Finish()
        {
            if (_rowsLeft != 0) throw new InvalidOperationException($"{_rowsLeft} rows of the picture were not written");
            _z.Dispose();
            _chunks.Dispose();
            WriteChunk(_output, "IEND", ReadOnlySpan<byte>.Empty);
        }

        public void Dispose()
        {
            _z.Dispose();
            _chunks.Dispose();
        }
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
