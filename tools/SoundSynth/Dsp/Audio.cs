/*
 * Fixes the sample rate and converts between seconds and sample counts, and between decibels and
 * linear gain.
 */
namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>Output format shared by every clip: mono, 44.1 kHz.</summary>
public static class Audio
{
    public const int SampleRate = 44100;
    public const double Dt = 1.0 / SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Seconds(int samples) => samples * Dt;

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    /// <summary>
    /// The floor maps zero or negative gain to -240 dB.
    /// </summary>
    public static double GainToDb(double gain) => 20 * Math.Log10(Math.Max(gain, 1e-12));
}
