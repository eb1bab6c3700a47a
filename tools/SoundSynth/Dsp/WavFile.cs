/*
 * Turns mono sample buffers into 16-bit WAV files and back. Write emits a fixed header and then
 * each sample through ToPcm; Read accepts just that layout, checking tags, format and sizes before
 * it decodes. Both sides rely on the same byte offsets, so a header change has to be made in both.
 */
using System.Text;

namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>16-bit PCM mono RIFF/WAVE reading and writing.</summary>
public static class WavFile
{
    /// <summary>
    /// RIFF preamble 12 bytes, fmt chunk 24, data chunk header 8. The RIFF size field does not
    /// count its own first 8 bytes, hence HeaderSize - 8 below.
    /// </summary>
    private const int HeaderSize = 44;

    public static void Write(string path, ReadOnlySpan<double> samples)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(HeaderSize - 8 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Audio.SampleRate);
        w.Write(Audio.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double x in samples)
        {
            w.Write(ToPcm(x));
        }
    }

    /// <summary>
    /// Clamping comes before the cast so that loud input saturates instead of wrapping: 1.0 gives
    /// 32767, -1.0 gives -32767 and -1.5 ends at -32768.
    /// </summary>
    public static short ToPcm(double x) => (short)Math.Clamp(Math.Round(x * 32767), -32768, 32767);

    /// <summary>Reads a file written by <see cref="Write"/>; throws if the format is anything else.</summary>
    public static double[] Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderSize)
        {
            throw new InvalidDataException($"{path}: too short for a WAV header");
        }
        string Tag(int at) => Encoding.ASCII.GetString(bytes, at, 4);
        int Int(int at) => BitConverter.ToInt32(bytes, at);
        short Short(int at) => BitConverter.ToInt16(bytes, at);
        if (Tag(0) != "RIFF" || Tag(8) != "WAVE" || Tag(12) != "fmt " || Tag(36) != "data")
        {
            throw new InvalidDataException($"{path}: not a plain RIFF/WAVE file");
        }
        if (Int(16) != 16 || Short(20) != 1 || Short(22) != 1 || Int(24) != Audio.SampleRate || Short(34) != 16)
        {
            throw new InvalidDataException($"{path}: expected 16-bit PCM mono at {Audio.SampleRate} Hz");
        }
        int dataBytes = Int(40);
        // For 100 samples: 200 data bytes, a RIFF size of 236 and a file of 244 bytes. The exact
        // match also keeps the decoding loop inside the array.
        if (Int(4) != HeaderSize - 8 + dataBytes || bytes.Length != HeaderSize + dataBytes)
        {
            throw new InvalidDataException($"{path}: chunk sizes do not match the file length");
        }
        var samples = new double[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Short(HeaderSize + 2 * i) / 32767.0;
        }
        return samples;
    }
}
