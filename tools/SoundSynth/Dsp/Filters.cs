/*
 * Filters a signal one sample at a time, carrying state between calls, so each signal needs its
 * own instance and samples must arrive in order. The high pass subtracts a one-pole low pass from
 * its input. The state-variable filter takes its four outputs from one shared update and
 * recomputes coefficients only when its settings change.
 */
namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>One-pole low pass (6 dB/octave): gentle smoothing, darkening, envelope followers.</summary>
public sealed class OnePoleLowPass
{
    /// <summary>
    /// Fraction of the gap to the input closed per sample; 4000 Hz gives about 0.43.
    /// </summary>
    private double a;
    private double y;

    public OnePoleLowPass(double cutoff) => SetCutoff(cutoff);

    public void SetCutoff(double hz) =>
        a = 1 - Math.Exp(-2 * Math.PI * Math.Clamp(hz, 1, Audio.SampleRate * 0.49) * Audio.Dt);

    public double Process(double x) => y += a * (x - y);
}

/// <summary>One-pole high pass: removes rumble and DC, thins noise.</summary>
public sealed class OnePoleHighPass(double cutoff)
{
    private readonly OnePoleLowPass lp = new(cutoff);

    public void SetCutoff(double hz) => lp.SetCutoff(hz);

    public double Process(double x) => x - lp.Process(x);
}

public enum FilterMode
{
    Low,
    Band,
    High,
    Notch,
}

/// <summary>
/// Resonant state-variable filter (trapezoidal, zero-delay-feedback form). It stays stable while the
/// cutoff is swept every sample, which the whooshes and gurgles rely on.
/// </summary>
public sealed class StateVariableFilter
{
    private readonly FilterMode mode;
    private double ic1;
    private double ic2;
    private double a1;
    private double a2;
    private double a3;
    private double k;
    /// <summary>
    /// Starting at -1 means the constructor's first Set with positive values never matches, so the
    /// coefficients get computed.
    /// </summary>
    private double cutoff = -1;
    private double q = -1;

    public StateVariableFilter(FilterMode mode, double cutoff, double q = 0.707)
    {
        this.mode = mode;
        Set(cutoff, q);
    }

    public void Set(double hz, double resonance)
    {
        if (hz == cutoff && resonance == q)
        {
            return;
        }
        cutoff = hz;
        q = resonance;
        // Capping the cutoff at 19845 Hz, below half the sample rate, keeps the tangent finite and
        // positive.
        double g = Math.Tan(Math.PI * Math.Clamp(hz, 5, Audio.SampleRate * 0.45) * Audio.Dt);
        k = 1 / Math.Max(resonance, 0.05);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public double Process(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        // The default arm is the notch, which equals the low and high outputs added together.
        return mode switch
        {
            FilterMode.Low => v2,
            FilterMode.Band => v1,
            FilterMode.High => x - k * v1 - v2,
            _ => x - k * v1,
        };
    }

    public double Process(double x, double hz, double resonance)
    {
        Set(hz, resonance);
        return Process(x);
    }
}
