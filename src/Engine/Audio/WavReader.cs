namespace ScoopKitchen.Engine;

/// <summary>
/// Reads RIFF WAVE files: PCM 8, 16, 24 or 32 bit, or 32-bit float, any channel count. Chunk sizes
/// are checked against the file (in 64-bit arithmetic, so a huge size cannot wrap around); a file
/// that does not decode raises <see cref="InvalidDataException"/> naming the clip.
/// </summary>
public static class WavReader
{
    public const int MaxChannels = 32;

    public static AudioClip Read(string name, byte[] data)
    {
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException($"{name}: not a WAVE file");
        long pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            var id = Tag(data, at);
            long size = BitConverter.ToUInt32(data, at + 4);
            long body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + size > data.Length) throw new InvalidDataException($"{name}: the format chunk is {size} bytes, which the file cannot hold");
                int b = (int)body;
                format = BitConverter.ToUInt16(data, b);
                channels = BitConverter.ToUInt16(data, b + 2);
                rate = BitConverter.ToInt32(data, b + 4);
                bits = BitConverter.ToUInt16(data, b + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(data, b + 24);
                if (channels is < 1 or > MaxChannels || rate is < 1 or > 768_000)
                    throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz");
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: data before format");
                // Recorders that stop early leave the size too large: take what is there.
                if (body + size > data.Length) size = data.Length - body;
                return new AudioClip(name, Decode(name, data, (int)body, (int)size, format, bits), channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no sound data");
    }

    private static short[] Decode(string name, byte[] d, int start, int size, int format, int bits)
    {
        int bytes = bits / 8;
        if (bytes == 0 || bits % 8 != 0) throw new InvalidDataException($"{name}: {bits}-bit samples");
        if (!((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32)))
            throw new InvalidDataException($"{name}: unsupported format {format}/{bits}");
        int n = size / bytes;
        var s = new short[n];
        if (format == 1 && bits == 16)
        {
            // The common case: the file's samples as they are (little-endian, as RIFF stores them).
            for (int i = 0; i < n; i++) s[i] = (short)(d[start + 2 * i] | (d[start + 2 * i + 1] << 8));
            return s;
        }
        for (int i = 0; i < n; i++)
        {
            int o = start + i * bytes;
            s[i] = (format, bits) switch
            {
                (1, 8) => (short)((d[o] - 128) << 8),
                // Wider integers keep their top 16 bits.
                (1, 24) => (short)(d[o + 1] | (d[o + 2] << 8)),
                (1, 32) => (short)(d[o + 2] | (d[o + 3] << 8)),
                _ => AudioClip.ToPcm(BitConverter.ToSingle(d, o)),
            };
        }
        return s;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
}
