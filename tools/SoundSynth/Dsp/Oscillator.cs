namespace ScoopKitchen.SoundSynth.Dsp;

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// Phase-accumulating oscillator; the frequency may change every sample, which is how pitch sweeps
/// and vibrato stay smooth. Square and saw are band-limited with PolyBLEP so high notes do not alias.
/// </summary>
public sealed class Oscillator
{
    private readonly Wave wave;
    private readonly Rng? rng;
    private double phase;

    /// <summary>High fraction of the square's cycle (0.5 is a plain square).</summary>
    public double PulseWidth { get; set; } = 0.5;

    public Oscillator(Wave wave, double phase = 0, ulong seed = 1)
    {
        this.wave = wave;
        // A saw starting mid-cycle begins at zero instead of at -1.
        this.phase = wave == Wave.Saw && phase == 0 ? 0.5 : phase;
        if (wave == Wave.Noise)
        {
            rng = new Rng(seed);
        }
    }

    public double Phase => phase;

    public double Next(double freq)
    {
        double dt = freq * Audio.Dt;
        double y = wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * phase),
            Wave.Triangle => Triangle(phase),
            Wave.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
            Wave.Square => Square(phase, dt),
            _ => rng!.Bipolar(),
        };
        phase += dt;
        phase -= Math.Floor(phase);
        return y;
    }

    /// <summary>Triangle starting at zero and rising, like a sine.</summary>
    public static double Triangle(double p) =>
        p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4;

    private double Square(double p, double dt)
    {
        double y = p < PulseWidth ? 1 : -1;
        y += PolyBlep(p, dt);
        y -= PolyBlep((p + 1 - PulseWidth) % 1, dt);
        return y;
    }

    // Polynomial correction around a waveform discontinuity at phase 0.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
