namespace ScoopKitchen.Engine;

/// <summary>Reads RIFF WAVE files: PCM 8, 16, 24 or 32 bit, or 32-bit float, any channel count.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, byte[] data)
    {
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException($"{name}: not a WAVE file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= data.Length)
        {
            var id = Tag(data, pos);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(data, body + 24);
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: data before format");
                return new AudioClip(name, Decode(name, data, body, size, format, bits), channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no sound data");
    }

    private static float[] Decode(string name, byte[] d, int start, int size, int format, int bits)
    {
        int bytes = bits / 8;
        if (bytes == 0) throw new InvalidDataException($"{name}: {bits}-bit samples");
        int n = size / bytes;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            int o = start + i * bytes;
            s[i] = (format, bits) switch
            {
                (1, 8) => (d[o] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(d, o) / 32768f,
                (1, 24) => ((d[o] | (d[o + 1] << 8) | (d[o + 2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BitConverter.ToInt32(d, o) / 2147483648f,
                (3, 32) => BitConverter.ToSingle(d, o),
                _ => throw new InvalidDataException($"{name}: unsupported format {format}/{bits}"),
            };
        }
        return s;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
}
