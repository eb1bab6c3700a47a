namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>
/// Attack-decay-sustain-release envelope evaluated by time. <paramref name="Decay"/> is the time to
/// get (almost) down to the sustain level; the release ends exactly at zero with zero slope so a note
/// never ends in a click.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at time <paramref name="t"/> for a note whose key is held for <paramref name="hold"/> seconds.</summary>
    public double At(double t, double hold)
    {
        if (t < 0)
        {
            return 0;
        }
        double held = Held(Math.Min(t, hold));
        if (t <= hold)
        {
            return held;
        }
        double r = (t - hold) / Release;
        if (r >= 1)
        {
            return 0;
        }
        double fall = 1 - r;
        return held * fall * fall;
    }

    public double Length(double hold) => hold + Release;

    private double Held(double t)
    {
        if (t < Attack)
        {
            return Math.Sin(0.5 * Math.PI * t / Attack);
        }
        double d = (t - Attack) / Math.Max(Decay, 1e-6);
        return Sustain + (1 - Sustain) * Math.Exp(-4 * d);
    }
}

/// <summary>Small shape functions used by the recipes.</summary>
public static class Env
{
    /// <summary>Percussive hit: smooth rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0)
        {
            return 0;
        }
        if (t < attack)
        {
            return Math.Sin(0.5 * Math.PI * t / attack);
        }
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Raised-cosine bump that is zero at 0 and at <paramref name="length"/>, one in the middle.</summary>
    public static double Hann(double t, double length) =>
        t <= 0 || t >= length ? 0 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / length);

    /// <summary>Bump with separate rise and fall times (raised-cosine edges, flat top between).</summary>
    public static double Swell(double t, double rise, double hold, double fall)
    {
        if (t <= 0)
        {
            return 0;
        }
        if (t < rise)
        {
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / rise);
        }
        t -= rise;
        if (t < hold)
        {
            return 1;
        }
        t -= hold;
        return t >= fall ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * t / fall);
    }

    /// <summary>Linear ramp from 0 to 1 over [start, end], clamped.</summary>
    public static double Ramp(double t, double start, double end) =>
        Math.Clamp((t - start) / (end - start), 0, 1);

    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}

/// <summary>Pitch and parameter sweeps.</summary>
public static class Sweep
{
    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>, then holds.</summary>
    public static double Exp(double from, double to, double t, double duration)
    {
        double x = Math.Clamp(t / duration, 0, 1);
        return from * Math.Pow(to / from, x);
    }

    /// <summary>Glide that moves fast first and settles into <paramref name="to"/> (ease-out).</summary>
    public static double EaseOut(double from, double to, double t, double duration)
    {
        double x = Math.Clamp(t / duration, 0, 1);
        double k = 1 - (1 - x) * (1 - x);
        return from * Math.Pow(to / from, k);
    }

    /// <summary>Drop that decays towards <paramref name="to"/> with time constant <paramref name="tau"/> (kick drums, thuds).</summary>
    public static double Decay(double from, double to, double t, double tau) =>
        to + (from - to) * Math.Exp(-t / tau);
}
