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
        int channels = alpha ? 4 : 3;
        using var output = new MemoryStream();
        output.Write(stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * channels];
            row[0] = 1; // sub filter
            for (int y = height - 1; y >= 0; y--)
            {
                int src = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    int d = 1 + x * channels, s = src + x * 4;
                    for (int c = 0; c < channels; c++)
                    {
                        byte v = rgbaBottomUp[s + c];
                        row[d + c] = x == 0 ? v : (byte)(v - rgbaBottomUp[s + c - 4]);
                    }
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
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
