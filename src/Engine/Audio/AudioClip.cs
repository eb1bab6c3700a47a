namespace ScoopKitchen.Engine;

/// <summary>
/// A sound: PCM samples interleaved by channel, kept as 16-bit integers (what the game's sound files
/// hold; half the memory of floats, and the music alone is several megabytes).
/// </summary>
public sealed class AudioClip
{
    /// <summary>One step of a 16-bit sample as a float in -1..1.</summary>
    public const float SampleScale = 1f / 32768f;

    public string Name { get; }
    /// <summary>The samples, interleaved by channel; -32768..32767 stand for -1..1.</summary>
    public short[] Pcm { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    public AudioClip(string name, short[] pcm, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Pcm = pcm;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>A clip from float samples in -1..1 (outside is clipped), rounded to 16 bits.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, ToPcm(samples), channels, sampleRate) { }

    /// <summary>Number of sample frames (one sample per channel).</summary>
    public int FrameCount => Pcm.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Sample <paramref name="index"/> (interleaved) as a float in -1..1.</summary>
    public float Sample(int index) => Pcm[index] * SampleScale;

    public static short ToPcm(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    public override string ToString() => Name;
}
