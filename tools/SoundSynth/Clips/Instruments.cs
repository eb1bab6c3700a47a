using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth.Clips;

/// <summary>The voices shared by the music and the jingles. Each call renders one note into a new buffer.</summary>
public static class Instruments
{
    /// <summary>
    /// Bright, rounded lead: triangle body with a little pulse for bite, through a low pass that opens on
    /// the attack and closes quickly, which gives each note a bouncy "plink". Long notes get a gentle vibrato.
    /// </summary>
    public static double[] Lead(double freq, double hold)
    {
        var env = new Adsr(0.006, 0.22, 0.5, 0.09);
        var tri = new Oscillator(Wave.Triangle);
        var pulse = new Oscillator(Wave.Square) { PulseWidth = 0.28 };
        var octave = new Oscillator(Wave.Sine);
        var filter = new StateVariableFilter(FilterMode.Low, freq * 6, 0.9);
        return Signal.Render(env.Length(hold), t =>
        {
            double vibDepth = 0.004 * Env.Ramp(t, 0.22, 0.45);
            double f = freq * (1 + vibDepth * Math.Sin(2 * Math.PI * 5.5 * t));
            double raw = 0.6 * tri.Next(f) + 0.28 * pulse.Next(f * 1.002) + 0.12 * octave.Next(2 * f);
            double cutoff = freq * (2.2 + 7 * Math.Exp(-t / 0.07));
            return filter.Process(raw, cutoff, 0.9) * env.At(t, hold);
        });
    }

    /// <summary>Short offbeat chord "pluck": two slightly detuned saws through a snappy low pass.</summary>
    public static double[] Pluck(double freq, double length = 0.16)
    {
        var env = new Adsr(0.003, 0.09, 0.25, 0.06);
        var a = new Oscillator(Wave.Saw);
        var b = new Oscillator(Wave.Saw, 0.3);
        var filter = new StateVariableFilter(FilterMode.Low, 3000, 0.8);
        return Signal.Render(env.Length(length), t =>
        {
            double raw = 0.5 * a.Next(freq * 0.9965) + 0.5 * b.Next(freq * 1.0035);
            double cutoff = 700 + 2600 * Math.Exp(-t / 0.045);
            return filter.Process(raw, cutoff, 0.8) * env.At(t, length);
        });
    }

    /// <summary>Round, bouncy bass: sine with a triangle edge so it still reads on small speakers.</summary>
    public static double[] Bass(double freq, double hold)
    {
        var env = new Adsr(0.005, 0.25, 0.45, 0.07);
        var sine = new Oscillator(Wave.Sine);
        var tri = new Oscillator(Wave.Triangle);
        var second = new Oscillator(Wave.Sine);
        return Signal.Render(env.Length(hold), t =>
        {
            double f = freq * (1 + 0.03 * Math.Exp(-t / 0.012));
            double raw = 0.7 * sine.Next(f) + 0.3 * tri.Next(f) + 0.18 * second.Next(2 * f);
            return raw * env.At(t, hold);
        });
    }

    /// <summary>Glockenspiel-like bell: a struck bar's inharmonic partials, the upper ones dying fast.</summary>
    public static double[] Bell(double freq, double decay = 0.6)
    {
        double[] ratios = [1, 2.756, 5.404, 8.93];
        double[] gains = [1, 0.28, 0.1, 0.04];
        double[] taus = [decay, decay * 0.3, decay * 0.12, decay * 0.06];
        var oscs = ratios.Select(_ => new Oscillator(Wave.Sine)).ToArray();
        return Signal.Render(decay * 4, t =>
        {
            double sum = 0;
            for (int i = 0; i < oscs.Length; i++)
            {
                double f = freq * ratios[i];
                double s = oscs[i].Next(f);
                // Partials above ~12 kHz only add hiss; fade them out from 8 kHz.
                double keep = 1 - Env.Ramp(f, 8000, 12000);
                if (keep > 0)
                {
                    sum += s * gains[i] * keep * Math.Exp(-t / taus[i]);
                }
            }
            double attack = Math.Min(1, t / 0.0015);
            double tail = 1 - Env.SmoothStep((t - decay * 3) / decay);
            return sum * attack * tail;
        });
    }

    /// <summary>Soft brass for fanfares: saws with a filter that swells open, a touch of vibrato.</summary>
    public static double[] Brass(double freq, double hold)
    {
        var env = new Adsr(0.02, 0.15, 0.75, 0.18);
        var a = new Oscillator(Wave.Saw);
        var b = new Oscillator(Wave.Saw, 0.4);
        var sub = new Oscillator(Wave.Triangle);
        var filter = new StateVariableFilter(FilterMode.Low, 1000, 1.1);
        return Signal.Render(env.Length(hold), t =>
        {
            double vib = 1 + 0.005 * Env.Ramp(t, 0.12, 0.35) * Math.Sin(2 * Math.PI * 6 * t);
            double f = freq * vib * (1 - 0.015 * Math.Exp(-t / 0.03));
            double raw = 0.45 * a.Next(f * 0.998) + 0.45 * b.Next(f * 1.002) + 0.3 * sub.Next(f);
            double cutoff = freq * (1.5 + 3.5 * Env.SmoothStep(t / 0.06)) + 400;
            return filter.Process(raw, cutoff, 1.1) * env.At(t, hold);
        });
    }

    /// <summary>Soft kick: a sine that drops from a knock into a low thump.</summary>
    public static double[] Kick()
    {
        var osc = new Oscillator(Wave.Sine);
        return Signal.Render(0.32, t =>
        {
            double f = Sweep.Decay(160, 52, t, 0.028);
            double body = osc.Next(f) * Env.Perc(t, 0.002, 0.11);
            return body * (1 - Env.SmoothStep((t - 0.24) / 0.08));
        });
    }

    /// <summary>Light snare with a clap-like triple onset: band-passed noise over a short tone.</summary>
    public static double[] Snare(ulong seed)
    {
        var noise = new Oscillator(Wave.Noise, seed: seed);
        var band = new StateVariableFilter(FilterMode.Band, 1900, 0.9);
        var hp = new OnePoleHighPass(600);
        var tone = new Oscillator(Wave.Sine);
        return Signal.Render(0.24, t =>
        {
            double clap = 0;
            for (int i = 0; i < 3; i++)
            {
                clap += 0.5 * Env.Perc(t - i * 0.009, 0.0008, 0.006);
            }
            double env = clap + Env.Perc(t, 0.001, 0.055);
            double n = hp.Process(band.Process(noise.Next(0))) * env;
            double body = 0.45 * tone.Next(Sweep.Decay(260, 185, t, 0.02)) * Env.Perc(t, 0.001, 0.03);
            return (n * 1.6 + body) * (1 - Env.SmoothStep((t - 0.18) / 0.06));
        });
    }

    /// <summary>Closed hi-hat: high-passed noise with a very short decay.</summary>
    public static double[] Hat(ulong seed, double tau = 0.018)
    {
        var noise = new Oscillator(Wave.Noise, seed: seed);
        var hp = new StateVariableFilter(FilterMode.High, 7500, 0.8);
        var lp = new OnePoleLowPass(14000);
        return Signal.Render(tau * 6, t =>
            lp.Process(hp.Process(noise.Next(0))) * Env.Perc(t, 0.0006, tau) * (1 - Env.SmoothStep((t - tau * 4.5) / (tau * 1.5))));
    }

    /// <summary>Shaker grain: band-passed noise with a soft swell, for 16th-note sparkle.</summary>
    public static double[] Shaker(ulong seed)
    {
        var noise = new Oscillator(Wave.Noise, seed: seed);
        var band = new StateVariableFilter(FilterMode.Band, 6500, 1.2);
        return Signal.Render(0.07, t => band.Process(noise.Next(0)) * Env.Swell(t, 0.012, 0, 0.055));
    }

    /// <summary>
    /// A spray of tiny high bell pings with random pitch and timing: the "sparkle" in gems, unlocks and jingles.
    /// </summary>
    public static void AddSparkles(double[] dst, Rng rng, double start, double length, int count, double lowHz, double highHz, double gain)
    {
        for (int i = 0; i < count; i++)
        {
            double at = start + length * (i + rng.Next()) / count;
            double f = lowHz * Math.Pow(highHz / lowHz, rng.Next());
            double g = gain * rng.Range(0.45, 1) * (1 - 0.5 * i / count);
            Signal.Add(dst, Bell(f, rng.Range(0.05, 0.12)), at, g);
        }
    }
}
