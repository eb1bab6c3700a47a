namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>
/// SplitMix64 generator. Our own so that a seed gives the same noise on every runtime and machine,
/// which keeps regenerated clips byte-identical.
/// </summary>
public sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2 * Next() - 1;

    public int Int(int count) => (int)(Next() * count);

    public bool Chance(double p) => Next() < p;
}
