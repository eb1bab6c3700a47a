using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests.Audio;

/// <summary>Synthetic clips and a headless engine with one source, for the audio tests.</summary>
internal static class AudioKit
{
    /// <summary>A mono clip holding one constant value: mixed output is easy to predict.</summary>
    public static AudioClip Level(string name, float value, float seconds, int rate = AudioMixer.DefaultSampleRate)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s, 1, rate);
    }

    public static AudioClip Sine(string name, float amplitude, float hz, float seconds, int rate = AudioMixer.DefaultSampleRate)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, s, 1, rate);
    }

    public static GameEngine NewEngine(MemoryResources? resources = null) =>
        new(resources ?? new MemoryResources()) { RethrowErrors = true };

    public static AudioSource Source(GameEngine engine, string name = "Speaker") =>
        engine.CreateObject(name).AddComponent<AudioSource>();

    /// <summary>Smallest and largest sample of the last headless mix (both channels).</summary>
    public static (float min, float max) Range(GameEngine engine)
    {
        var mix = engine.Audio.LastMix;
        if (mix.Length == 0) return (0, 0);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var v in mix) { lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        return (lo, hi);
    }

    public static void AssertLevel(GameEngine engine, float expected, float tolerance = 1e-5f)
    {
        var (lo, hi) = Range(engine);
        Assert.InRange(lo, expected - tolerance, expected + tolerance);
        Assert.InRange(hi, expected - tolerance, expected + tolerance);
    }
}
