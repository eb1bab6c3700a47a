using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth.Clips;

/// <summary>Interface feedback and rewards: blips, pops, clicks, twinkles and jingles.</summary>
public static class UiSounds
{
    /// <summary>Pick-up blip: a rounded sine that glides up, with a faint octave for sheen.</summary>
    public static double[] BtnDown()
    {
        var osc = new Oscillator(Wave.Sine);
        var octave = new Oscillator(Wave.Triangle);
        var lp = new OnePoleLowPass(4000);
        return Signal.Render(0.14, t =>
        {
            double f = Sweep.EaseOut(430, 860, t, 0.05);
            double s = osc.Next(f) + 0.12 * octave.Next(2 * f);
            return lp.Process(s) * Env.Perc(t, 0.004, 0.032);
        });
    }

    /// <summary>Drop bloop: starts a little high, then sinks, like a soft water drop.</summary>
    public static double[] BtnUp()
    {
        var osc = new Oscillator(Wave.Sine);
        var sub = new Oscillator(Wave.Sine);
        return Signal.Render(0.2, t =>
        {
            double f = t < 0.012 ? Sweep.EaseOut(560, 720, t, 0.012) : Sweep.EaseOut(720, 290, t - 0.012, 0.1);
            double s = osc.Next(f) + 0.25 * sub.Next(f * 0.5);
            return s * Env.Perc(t, 0.005, 0.05);
        });
    }

    /// <summary>Cartoon "bwop" pop: a fast upward mouth-pop sweep on a tiny tick, with a bright glint after it.</summary>
    public static double[] PopIn()
    {
        var rng = new Rng(301);
        var buf = Signal.Silence(0.36);
        var body = new Oscillator(Wave.Sine);
        var edge = new Oscillator(Wave.Triangle);
        Signal.AddEvent(buf, 0, 0.12, t =>
        {
            double f = Sweep.EaseOut(240, 1150, t, 0.04);
            return (body.Next(f) + 0.2 * edge.Next(f)) * Env.Perc(t, 0.002, 0.035);
        });
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var band = new StateVariableFilter(FilterMode.Band, 1600, 1.4);
        Signal.AddEvent(buf, 0, 0.02, t => band.Process(noise.Next(0)) * Env.Perc(t, 0.0004, 0.004), 0.5);
        Signal.Add(buf, Instruments.Bell(1760, 0.09), 0.035, 0.18);
        Signal.Add(buf, Instruments.Bell(2637, 0.07), 0.06, 0.1);
        return Signal.AddReverb(buf, new Reverb(0.45, 0.6), 0.5);
    }

    /// <summary>Whoosh: noise through a resonant band pass that sweeps up and settles, swelling and fading.</summary>
    public static double[] ItemIn()
    {
        var noise = new Oscillator(Wave.Noise, seed: 401);
        var band = new StateVariableFilter(FilterMode.Band, 600, 1.6);
        var air = new StateVariableFilter(FilterMode.Low, 900, 0.7);
        var glide = new Oscillator(Wave.Sine);
        return Signal.Render(0.42, t =>
        {
            double n = noise.Next(0);
            double cutoff = t < 0.2 ? Sweep.Exp(550, 3400, t, 0.2) : Sweep.Exp(3400, 1700, t - 0.2, 0.22);
            double env = Env.Swell(t, 0.17, 0.02, 0.23);
            double whoosh = 1.3 * band.Process(n, cutoff, 1.6) + 0.35 * air.Process(n);
            double slide = 0.05 * glide.Next(Sweep.Exp(330, 660, t, 0.4));
            return (whoosh + slide) * env;
        });
    }

    /// <summary>Neutral click: a short bright tick on a small wooden body.</summary>
    public static double[] Click()
    {
        var tick = new Oscillator(Wave.Sine);
        var tick2 = new Oscillator(Wave.Sine);
        var body = new Oscillator(Wave.Sine);
        var noise = new Oscillator(Wave.Noise, seed: 1901);
        var band = new StateVariableFilter(FilterMode.Band, 5000, 1.0);
        return Signal.Render(0.1, t =>
            tick.Next(1850) * Env.Perc(t, 0.0005, 0.006)
            + 0.3 * tick2.Next(3700) * Env.Perc(t, 0.0005, 0.003)
            + 0.55 * body.Next(Sweep.Decay(820, 640, t, 0.005)) * Env.Perc(t, 0.001, 0.011)
            + 0.5 * band.Process(noise.Next(0)) * Env.Perc(t, 0.0003, 0.002));
    }

    /// <summary>Bubbly pop: a bubble chirp with a wet tick, then two smaller bubbles.</summary>
    public static double[] Pop()
    {
        var buf = Signal.Silence(0.28);
        KitchenSounds.AddBubble(buf, 0.0, 520, 1.9, 0.03, 1.0);
        KitchenSounds.AddBubble(buf, 0.055, 950, 0.9, 0.016, 0.4);
        KitchenSounds.AddBubble(buf, 0.095, 1300, 0.7, 0.012, 0.25);
        var noise = new Oscillator(Wave.Noise, seed: 2001);
        var band = new StateVariableFilter(FilterMode.Band, 2600, 1.2);
        Signal.AddEvent(buf, 0.002, 0.02, t => band.Process(noise.Next(0)) * Env.Perc(t, 0.0003, 0.003), 0.6);
        return Signal.AddReverb(buf, new Reverb(0.4, 0.55), 0.4);
    }

    /// <summary>Twinkle: a quick rising bell arpeggio, a cloud of tiny high sparkles and a little echo.</summary>
    public static double[] Gem()
    {
        var rng = new Rng(1801);
        var buf = Signal.Silence(0.95);
        string[] arpeggio = ["E6", "G#6", "B6", "E7"];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi(arpeggio[i])), 0.22), i * 0.045, 0.5 - 0.06 * i);
        }
        Instruments.AddSparkles(buf, rng, 0.05, 0.45, 16, 3500, 9000, 0.22);
        var echo = new Echo(0.085, 0.35, 6000);
        var reverb = new Reverb(0.6, 0.75, 0.25);
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            buf[i] = x + 0.45 * echo.Process(x) + 0.5 * reverb.Process(x);
        }
        return buf;
    }

    /// <summary>Magic unlock: the latch clicks and clacks open, then a bell glissando rises over a warm chord with sparkles.</summary>
    public static double[] Unlock()
    {
        var rng = new Rng(2201);
        var buf = Signal.Silence(1.15);
        AddMetalClick(buf, 0.0, 2400, 0.6, rng);
        AddMetalClick(buf, 0.06, 1500, 1.0, rng);
        var thunk = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0.06, 0.08, t => thunk.Next(Sweep.Decay(240, 150, t, 0.01)) * Env.Perc(t, 0.001, 0.02), 0.5);

        string[] gliss = ["G5", "B5", "D6", "G6", "B6", "D7", "G7"];
        for (int i = 0; i < gliss.Length; i++)
        {
            Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi(gliss[i])), 0.28), 0.13 + i * 0.042, 0.42 - 0.03 * i);
        }
        foreach (string n in new[] { "G4", "B4", "D5" })
        {
            double f = Notes.Hz(Notes.Midi(n));
            var a = new Oscillator(Wave.Sine);
            var b = new Oscillator(Wave.Triangle);
            Signal.AddEvent(buf, 0.14, 0.95, t =>
                (a.Next(f) + 0.25 * b.Next(f * 1.003)) * Env.Swell(t, 0.18, 0.25, 0.5), 0.1);
        }
        Instruments.AddSparkles(buf, rng, 0.3, 0.55, 14, 3000, 8500, 0.17);
        return Signal.AddReverb(buf, new Reverb(0.8, 0.8, 0.3), 0.7);
    }

    /// <summary>
    /// Camera shutter: the blades snap open and shut in two bright clicks on a small body thump, then the
    /// film-advance motor whirrs up and down with a ticking gear and stops on a soft ratchet click.
    /// </summary>
    public static double[] Camera()
    {
        var rng = new Rng(2301);
        var buf = Signal.Silence(0.6);
        AddMetalClick(buf, 0.0, 3200, 0.9, rng);
        AddMetalClick(buf, 0.048, 2300, 0.75, rng);
        var thump = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0.0, 0.06, t => thump.Next(Sweep.Decay(320, 170, t, 0.008)) * Env.Perc(t, 0.0008, 0.012), 0.45);

        var motor = new Oscillator(Wave.Saw);
        var hum = new StateVariableFilter(FilterMode.Band, 1100, 1.2);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var grit = new StateVariableFilter(FilterMode.Band, 3200, 1.5);
        var gear = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0.1, 0.34, t =>
        {
            double speed = t < 0.12 ? Sweep.EaseOut(95, 150, t, 0.12) : Sweep.Exp(150, 120, t - 0.12, 0.22);
            double ticks = 0.55 + 0.45 * gear.Next(speed * 0.32);
            double whirr = 1.6 * hum.Process(motor.Next(speed)) * (0.8 + 0.2 * ticks) + 0.3 * grit.Process(noise.Next(0)) * ticks;
            return whirr * Env.Swell(t, 0.04, 0.2, 0.09);
        }, 0.55);
        AddMetalClick(buf, 0.45, 1800, 0.35, rng);
        return Signal.AddReverb(buf, new Reverb(0.3, 0.5, 0.2), 0.25);
    }

    /// <summary>Short metallic latch click: a few inharmonic ringing partials on a noise tick.</summary>
    private static void AddMetalClick(double[] buf, double at, double baseHz, double gain, Rng rng)
    {
        double[] ratios = [1, 1.83, 2.71, 3.6];
        var oscs = ratios.Select(_ => new Oscillator(Wave.Sine)).ToArray();
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var band = new StateVariableFilter(FilterMode.Band, baseHz * 1.5, 1.5);
        Signal.AddEvent(buf, at, 0.08, t =>
        {
            double ring = 0;
            for (int i = 0; i < oscs.Length; i++)
            {
                ring += oscs[i].Next(baseHz * ratios[i]) * Env.Perc(t, 0.0005, 0.02 / (1 + i)) / (1 + i);
            }
            return 0.5 * ring + 0.8 * band.Process(noise.Next(0)) * Env.Perc(t, 0.0003, 0.003);
        }, gain);
    }

    /// <summary>
    /// Fanfare: brass "ta-da-da-DAAA" up the C major chord, landing on a full chord over a bass note,
    /// while a bell arpeggio sparkles up two octaves and a soft shimmer rings.
    /// </summary>
    public static double[] Success()
    {
        var rng = new Rng(101);
        var buf = Signal.Silence(1.5);
        (string Note, double At, double Hold, double Gain)[] fanfare =
        [
            ("G4", 0.00, 0.07, 0.55),
            ("C5", 0.11, 0.07, 0.6),
            ("E5", 0.22, 0.07, 0.65),
            ("G5", 0.33, 0.75, 0.75),
            ("C5", 0.33, 0.75, 0.4),
            ("E5", 0.33, 0.75, 0.4),
            ("C4", 0.33, 0.75, 0.45),
        ];
        foreach (var (note, at, hold, gain) in fanfare)
        {
            Signal.Add(buf, Instruments.Brass(Notes.Hz(Notes.Midi(note)), hold), at, gain);
        }
        Signal.Add(buf, Instruments.Bass(Notes.Hz(Notes.Midi("C3")), 0.7), 0.33, 0.6);

        string[] arpeggio = ["C6", "E6", "G6", "C7", "E7", "G7", "C8"];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi(arpeggio[i])), 0.3), 0.36 + i * 0.055, 0.32 - 0.02 * i);
        }
        Instruments.AddSparkles(buf, rng, 0.6, 0.6, 12, 3500, 9000, 0.14);

        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var hp = new StateVariableFilter(FilterMode.High, 6000, 0.7);
        var lp = new OnePoleLowPass(11000);
        Signal.AddEvent(buf, 0.33, 1.2, t => lp.Process(hp.Process(noise.Next(0))) * Env.Perc(t, 0.01, 0.35), 0.06);
        return Signal.AddReverb(buf, new Reverb(0.85, 0.78, 0.3), 0.6);
    }
}
