using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth.Clips;

/// <summary>Cooking actions: eggs, pouring, chopping, placing, biting and the machines.</summary>
public static class KitchenSounds
{
    /// <summary>
    /// One bubble: a sine whose pitch rises as it decays, which is how a small air pocket in water rings.
    /// <paramref name="rise"/> is the fractional pitch rise over five time constants.
    /// </summary>
    public static void AddBubble(double[] buf, double at, double f0, double rise, double tau, double gain) =>
        Signal.Add(buf, Bubble(f0, rise, tau), at, gain);

    public static double[] Bubble(double f0, double rise, double tau)
    {
        var osc = new Oscillator(Wave.Sine);
        return Signal.Render(tau * 6, t =>
        {
            double f = f0 * (1 + rise * Math.Min(1, t / (tau * 5)));
            double fadeTail = 1 - Env.SmoothStep((t - tau * 5) / tau);
            return osc.Next(f) * Env.Perc(t, 0.001, tau) * fadeTail;
        });
    }

    /// <summary>One grain: a burst of band-passed noise a few milliseconds long (crackles, sugar, crumbs).</summary>
    public static void AddGrain(double[] buf, double at, double centreHz, double q, double tau, double gain, Rng rng)
    {
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var band = new StateVariableFilter(FilterMode.Band, centreHz, q);
        Signal.AddEvent(buf, at, tau * 7, t =>
            band.Process(noise.Next(0)) * Env.Perc(t, 0.0002, tau) * (1 - Env.SmoothStep((t - tau * 5) / (tau * 2))), gain);
    }

    /// <summary>Placement: a short wooden clunk and a bright ding on top.</summary>
    public static double[] ItemPlace()
    {
        var buf = Signal.Silence(0.85);
        AddThud(buf, 0, 190, 95, 0.05, 1.0, new Rng(501));
        Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi("E6")), 0.3), 0.025, 0.55);
        Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi("B6")), 0.18), 0.03, 0.14);
        return Signal.AddReverb(buf, new Reverb(0.6, 0.7), 0.45);
    }

    /// <summary>Wooden knock: a falling sine thump with a resonant band of noise for the "tok".</summary>
    private static void AddThud(double[] buf, double at, double fromHz, double toHz, double tau, double gain, Rng rng)
    {
        var body = new Oscillator(Wave.Sine);
        var mid = new Oscillator(Wave.Sine);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var band = new StateVariableFilter(FilterMode.Band, 700, 2.5);
        Signal.AddEvent(buf, at, tau * 6, t =>
            body.Next(Sweep.Decay(fromHz, toHz, t, 0.02)) * Env.Perc(t, 0.001, tau)
            + 0.3 * mid.Next(fromHz * 2.2) * Env.Perc(t, 0.001, tau * 0.5)
            + 1.2 * band.Process(noise.Next(0)) * Env.Perc(t, 0.0005, 0.012), gain);
    }

    /// <summary>Egg: a shell "tock" with a spray of crackles, the shell pulling apart, then the egg plops into the bowl.</summary>
    public static double[] Egg()
    {
        var rng = new Rng(601);
        var buf = Signal.Silence(0.68);
        var tock = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0, 0.05, t => tock.Next(1150) * Env.Perc(t, 0.0005, 0.007), 0.5);
        AddGrain(buf, 0, 1400, 4, 0.008, 1.2, rng);
        for (int i = 0; i < 12; i++)
        {
            double at = 0.004 + 0.07 * Math.Pow(rng.Next(), 1.5);
            AddGrain(buf, at, rng.Range(1800, 6000), 1.8, rng.Range(0.0008, 0.003), rng.Range(0.35, 0.9), rng);
        }
        for (int i = 0; i < 7; i++)
        {
            AddGrain(buf, rng.Range(0.12, 0.19), rng.Range(1500, 4500), 1.8, rng.Range(0.0008, 0.0025), rng.Range(0.15, 0.4), rng);
        }

        // The plop: a low wet bubble, a soft splat of low-passed noise, and a droplet after it.
        AddBubble(buf, 0.31, 190, 1.2, 0.035, 0.9);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var lp = new StateVariableFilter(FilterMode.Low, 900, 0.8);
        Signal.AddEvent(buf, 0.31, 0.08, t => lp.Process(noise.Next(0)) * Env.Perc(t, 0.001, 0.02), 0.7);
        AddBubble(buf, 0.36, 880, 0.6, 0.014, 0.25);
        return Signal.AddReverb(buf, new Reverb(0.5, 0.6), 0.3);
    }

    /// <summary>
    /// Pouring: a band-passed noise stream whose centre wanders (the gurgle), a splashy top and a steady
    /// scatter of small rising bubbles.
    /// </summary>
    public static double[] Pour()
    {
        var rng = new Rng(701);
        const double length = 2.6;
        var gurgle = new SmoothNoise(rng, 9);
        var flutter = new SmoothNoise(rng, 17);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var pre = new OnePoleLowPass(3000);
        var band = new StateVariableFilter(FilterMode.Band, 900, 2.2);
        var fizz = new StateVariableFilter(FilterMode.High, 4500, 0.7);
        var body = new StateVariableFilter(FilterMode.Low, 450, 0.7);
        var buf = Signal.Render(length, t =>
        {
            double n = noise.Next(0);
            double centre = 850 * Math.Pow(2, 0.75 * gurgle.At(t));
            double stream = band.Process(pre.Process(n), centre, 2.2) * (0.75 + 0.25 * flutter.At(t));
            return 1.2 * stream + 0.05 * fizz.Process(n) + 0.45 * body.Process(n);
        });
        double t0 = 0.05;
        while (t0 < length - 0.5)
        {
            AddBubble(buf, t0, rng.Range(380, 1150), rng.Range(0.25, 0.7), rng.Range(0.008, 0.022), rng.Range(0.1, 0.3));
            t0 += rng.Range(0.015, 0.06);
        }
        var soft = new OnePoleLowPass(9000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = soft.Process(buf[i]) * Env.Swell(i * Audio.Dt, 0.12, 1.95, 0.5);
        }
        return buf;
    }

    /// <summary>Powder: a soft high hiss made of many tiny sandy grains, gently fluttering in density.</summary>
    public static double[] PowderPour()
    {
        var rng = new Rng(801);
        const double length = 2.6;
        var flutter = new SmoothNoise(rng, 11);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var hp = new StateVariableFilter(FilterMode.High, 1800, 0.6);
        var lp = new StateVariableFilter(FilterMode.Low, 7500, 0.6);
        var buf = Signal.Render(length, t =>
            lp.Process(hp.Process(noise.Next(0))) * 0.35 * (0.8 + 0.2 * flutter.At(t)));
        double at = 0.02;
        while (at < length - 0.3)
        {
            double density = 0.7 + 0.3 * flutter.At(at);
            AddGrain(buf, at, rng.Range(2500, 7000), 1.3, rng.Range(0.0003, 0.0009), rng.Range(0.1, 0.5) * density, rng);
            at += rng.Range(0.0005, 0.003);
        }
        var soft = new OnePoleLowPass(9000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = soft.Process(buf[i]) * Env.Swell(i * Audio.Dt, 0.2, 1.85, 0.55);
        }
        return buf;
    }

    /// <summary>One shake of the sugar jar: a dense rattle of grains on the wall, then a few settling.</summary>
    public static double[] Sugar()
    {
        var rng = new Rng(901);
        var buf = Signal.Silence(0.32);
        for (int i = 0; i < 130; i++)
        {
            double at = 0.012 + 0.09 * Math.Pow(rng.Next(), 1.3);
            AddGrain(buf, at, rng.Range(4000, 9000), 1.4, rng.Range(0.0004, 0.0014), rng.Range(0.2, 1.0), rng);
        }
        for (int i = 0; i < 45; i++)
        {
            double at = 0.12 + 0.11 * Math.Pow(rng.Next(), 1.6);
            AddGrain(buf, at, rng.Range(3500, 8000), 1.4, rng.Range(0.0004, 0.0012), rng.Range(0.1, 0.4), rng);
        }
        var tick = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0.01, 0.03, t => tick.Next(2100) * Env.Perc(t, 0.0005, 0.004), 0.2);
        return buf;
    }

    /// <summary>Knife chop: a quick rising swish of air, then the thunk of the blade on the board.</summary>
    public static double[] Cut()
    {
        var rng = new Rng(1001);
        var buf = Signal.Silence(0.5);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var band = new StateVariableFilter(FilterMode.Band, 1500, 1.5);
        Signal.AddEvent(buf, 0, 0.13, t =>
            band.Process(noise.Next(0), Sweep.Exp(1500, 5200, t, 0.11), 1.5) * Env.Swell(t, 0.09, 0, 0.035), 0.55);

        double hit = 0.11;
        AddThud(buf, hit, 170, 85, 0.06, 1.0, rng);
        double[] modes = [240, 520, 910];
        double[] taus = [0.05, 0.035, 0.02];
        for (int i = 0; i < modes.Length; i++)
        {
            var osc = new Oscillator(Wave.Sine);
            double f = modes[i];
            double tau = taus[i];
            Signal.AddEvent(buf, hit, tau * 6, t => osc.Next(f) * Env.Perc(t, 0.0008, tau), 0.3 / (1 + i));
        }
        AddGrain(buf, hit, 3500, 4, 0.004, 0.35, rng);
        return Signal.AddReverb(buf, new Reverb(0.5, 0.6), 0.25);
    }

    /// <summary>Fruit pieces into a bowl: three soft wet plops, each with a faint ceramic ring.</summary>
    public static double[] ItemPick()
    {
        var rng = new Rng(1101);
        var buf = Signal.Silence(0.45);
        (double At, double Gain)[] pieces = [(0, 1), (0.055, 0.75), (0.12, 0.6)];
        foreach (var (at, gain) in pieces)
        {
            double pitch = rng.Range(0.9, 1.15);
            var thud = new Oscillator(Wave.Sine);
            Signal.AddEvent(buf, at, 0.15, t => thud.Next(Sweep.Decay(270 * pitch, 140 * pitch, t, 0.01)) * Env.Perc(t, 0.001, 0.03), gain);
            AddBubble(buf, at + 0.002, 460 * pitch, 0.6, 0.018, 0.45 * gain);
            AddGrain(buf, at, 1200, 0.8, 0.004, 0.5 * gain, rng);
            var ring = new Oscillator(Wave.Sine);
            double ringHz = 1900 * rng.Range(0.98, 1.02);
            Signal.AddEvent(buf, at, 0.3, t => ring.Next(ringHz) * Env.Perc(t, 0.001, 0.07), 0.05 * gain);
        }
        return Signal.AddReverb(buf, new Reverb(0.45, 0.6), 0.3);
    }

    /// <summary>Machine on: a two-stage switch click, then a rising, opening power-up whirr and a ready "ding".</summary>
    public static double[] BtnOn()
    {
        var rng = new Rng(1601);
        var buf = Signal.Silence(1.2);
        AddGrain(buf, 0, 3000, 2, 0.003, 0.8, rng);
        var tick = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0, 0.04, t => tick.Next(1500) * Env.Perc(t, 0.0005, 0.006), 0.4);
        AddGrain(buf, 0.014, 1800, 3, 0.006, 0.9, rng);
        var thump = new Oscillator(Wave.Sine);
        Signal.AddEvent(buf, 0.014, 0.1, t => thump.Next(Sweep.Decay(200, 110, t, 0.01)) * Env.Perc(t, 0.001, 0.02), 0.5);

        var a = new Oscillator(Wave.Saw);
        var b = new Oscillator(Wave.Saw, 0.25);
        var sub = new Oscillator(Wave.Square) { PulseWidth = 0.5 };
        var lp = new StateVariableFilter(FilterMode.Low, 300, 1.4);
        Signal.AddEvent(buf, 0.06, 1.05, t =>
        {
            double f = Sweep.EaseOut(75, 440, t, 0.7);
            double raw = 0.4 * a.Next(f * 0.997) + 0.4 * b.Next(f * 1.003) + 0.2 * sub.Next(f * 0.5);
            double cutoff = 250 + 3200 * Env.SmoothStep(t / 0.7);
            double wobble = 1 + 0.1 * Math.Sin(2 * Math.PI * (8 + 10 * t) * t);
            return lp.Process(raw, cutoff, 1.4) * Env.Swell(t, 0.1, 0.5, 0.4) * wobble;
        }, 0.5);
        Signal.Add(buf, Instruments.Bell(Notes.Hz(Notes.Midi("A6")), 0.2), 0.7, 0.25);
        return Signal.AddReverb(buf, new Reverb(0.5, 0.65), 0.3);
    }

    /// <summary>
    /// Soft-serve machine: a low motor spinning up and humming with a slow wobble, and the creamy squeeze of
    /// ice cream coming out (a soft resonant noise that slowly moves, with a few fat bubbles).
    /// </summary>
    public static double[] IceCreamMachine()
    {
        var rng = new Rng(1701);
        const double length = 3.0;
        var squeezeMove = new SmoothNoise(rng, 2.5);
        var squelch = new SmoothNoise(rng, 6);
        var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
        var motorLp = new StateVariableFilter(FilterMode.Low, 900, 0.7);
        var hum = new StateVariableFilter(FilterMode.Band, 250, 3);
        var creamPre = new OnePoleLowPass(1500);
        var cream = new StateVariableFilter(FilterMode.Band, 600, 3);
        double phase = 0;
        var buf = Signal.Render(length, t =>
        {
            double f0 = Sweep.EaseOut(60, 98, t, 0.45) * (1 + 0.005 * Math.Sin(2 * Math.PI * 0.7 * t));
            phase += f0 * Audio.Dt;
            double motor = 0;
            for (int k = 1; k <= 6; k++)
            {
                motor += Math.Sin(2 * Math.PI * k * phase) / Math.Pow(k, 1.4);
            }
            motor = motorLp.Process(Math.Tanh(1.5 * motor)) * (1 + 0.08 * Math.Sin(2 * Math.PI * 3 * t));
            double n = noise.Next(0);
            double motorEnv = Env.Swell(t, 0.35, 2.2, 0.45);
            double centre = 620 * Math.Pow(2, 0.35 * squeezeMove.At(t));
            double squeeze = cream.Process(creamPre.Process(n), centre, 3) * (0.7 + 0.3 * squelch.At(t));
            double squeezeEnv = Env.Swell(t - 0.5, 0.35, 1.3, 0.5);
            return 0.45 * motor * motorEnv + 0.25 * hum.Process(n) * motorEnv + 1.4 * squeeze * squeezeEnv;
        });
        for (double at = 0.6; at < 2.4; at += rng.Range(0.1, 0.25))
        {
            AddBubble(buf, at, rng.Range(180, 380), rng.Range(0.3, 0.6), rng.Range(0.015, 0.03), rng.Range(0.03, 0.07));
        }
        return buf;
    }

    /// <summary>Cone bite: teeth meet the wafer (a thump and a dense crunch), then a second smaller break.</summary>
    public static double[] Bite()
    {
        var rng = new Rng(2101);
        var buf = Signal.Silence(0.42);
        (double Start, double Span, int Count, double Gain)[] crunches = [(0.004, 0.11, 260, 1.0), (0.15, 0.12, 130, 0.55)];
        foreach (var (start, span, count, gain) in crunches)
        {
            for (int i = 0; i < count; i++)
            {
                double x = Math.Pow(rng.Next(), 1.4);
                double g = gain * rng.Range(0.15, 1) * (1 - 0.6 * x);
                AddGrain(buf, start + span * x, rng.Range(1200, 5500), 1.5, rng.Range(0.0005, 0.003), g, rng);
            }
            var noise = new Oscillator(Wave.Noise, seed: rng.NextULong());
            var lp = new StateVariableFilter(FilterMode.Low, 320, 0.8);
            var thump = new Oscillator(Wave.Sine);
            Signal.AddEvent(buf, start, 0.12, t =>
                2 * lp.Process(noise.Next(0)) * Env.Perc(t, 0.002, 0.035) + 0.4 * thump.Next(Sweep.Decay(160, 100, t, 0.015)) * Env.Perc(t, 0.001, 0.03), gain);
        }
        return buf;
    }

    /// <summary>
    /// Hand mixer, looping: a motor tone with its harmonics and a gear whine, a slight speed wobble, and the
    /// whirr of beaters slapping through batter. Every frequency is a whole number of cycles per loop and the
    /// noise is a looped table, so the second rendered period repeats exactly.
    /// </summary>
    public static double[] Beater(int loopLength)
    {
        var rng = new Rng(1401);
        double period = Audio.Seconds(loopLength);
        double[] table = NoiseTable(rng, loopLength);
        var whirrBand = new StateVariableFilter(FilterMode.Band, 1900, 0.9);
        var batterLp = new StateVariableFilter(FilterMode.Low, 500, 0.8);
        var motorLp = new StateVariableFilter(FilterMode.Low, 2600, 0.7);
        var rough = new SmoothNoise(rng, 8, period);
        const double f0 = 220;
        const double wobbleHz = 1.5;
        const double wobbleDepth = 0.008;
        double[] gains = [1, 0.7, 0.5, 0.42, 0.3, 0.24, 0.16, 0.12];
        var buf = new double[2 * loopLength];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Audio.Dt;
            // Phase of the motor in cycles: the integral of f0 * (1 + depth * sin(wobble)), exact at any time.
            double cycles = f0 * (t - wobbleDepth * Math.Cos(2 * Math.PI * wobbleHz * t) / (2 * Math.PI * wobbleHz));
            double motor = 0;
            for (int k = 0; k < gains.Length; k++)
            {
                motor += gains[k] * Math.Sin(2 * Math.PI * (k + 1) * cycles);
            }
            motor = motorLp.Process(Math.Tanh(0.9 * motor));
            double whine = 0.12 * Math.Sin(2 * Math.PI * 6 * cycles + 0.4) + 0.05 * Math.Sin(2 * Math.PI * 12 * cycles);
            double n = table[i % loopLength];
            double spin = 1 + 0.35 * Math.Sin(2 * Math.PI * 21 * t) + 0.15 * Math.Sin(2 * Math.PI * 42 * t + 1);
            double whirr = whirrBand.Process(n) * spin * (0.85 + 0.15 * rough.At(t));
            double batter = batterLp.Process(n) * (1 + 0.3 * Math.Sin(2 * Math.PI * 10.5 * t));
            double level = 1 + 0.05 * Math.Sin(2 * Math.PI * 0.5 * t);
            buf[i] = (0.32 * motor + whine + 0.9 * whirr + 0.35 * batter) * level;
        }
        return Loop.SecondPeriod(buf, loopLength);
    }

    /// <summary>
    /// Spoon stirring batter, looping: four soft swishes per loop (strong, weak, strong, weak) made of
    /// thick, low noise whose band follows each stroke, with wet squishes and one quiet tap on the bowl.
    /// Events are placed on the loop's time circle and rendered twice, so the second period wraps exactly.
    /// </summary>
    public static double[] SpoonMixing(int loopLength)
    {
        var rng = new Rng(1501);
        double period = Audio.Seconds(loopLength);
        double[] table = NoiseTable(rng, loopLength);
        var lp = new OnePoleLowPass(1600);
        var band = new StateVariableFilter(FilterMode.Band, 700, 1.3);
        var thick = new StateVariableFilter(FilterMode.Band, 420, 4);
        var wander = new SmoothNoise(rng, 5, period);
        const int strokes = 4;
        double strokeLength = period / strokes;
        var buf = new double[2 * loopLength];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Audio.Dt;
            double pos = t % period / strokeLength;
            int stroke = (int)pos;
            double x = pos - stroke;
            double shape = 0.2 + 0.8 * Math.Pow(Math.Sin(Math.PI * x), 2);
            double strength = stroke % 2 == 0 ? 1 : 0.7;
            double n = lp.Process(table[i % loopLength]);
            double centre = (500 + 700 * Math.Sin(Math.PI * x)) * Math.Pow(2, 0.2 * wander.At(t));
            double swish = band.Process(n, centre, 1.3) + 0.6 * thick.Process(n, 380 + 120 * Math.Sin(Math.PI * x), 4);
            buf[i] = swish * shape * strength;
        }
        for (int stroke = 0; stroke < strokes; stroke++)
        {
            double start = stroke * strokeLength;
            int squishes = 4 + rng.Int(3);
            for (int s = 0; s < squishes; s++)
            {
                int at = Audio.Samples(start + strokeLength * rng.Range(0.2, 0.8));
                double[] squish = Bubble(rng.Range(230, 560), rng.Range(0.4, 0.8), rng.Range(0.006, 0.014));
                double g = rng.Range(0.05, 0.13);
                Signal.AddAt(buf, squish, at, g);
                Signal.AddAt(buf, squish, at + loopLength, g);
            }
        }
        var ring = new Oscillator(Wave.Sine);
        double[] tap = Signal.Render(0.3, t => ring.Next(2250) * Env.Perc(t, 0.001, 0.045) + 0.4 * Math.Sin(2 * Math.PI * 5200 * t) * Env.Perc(t, 0.001, 0.015));
        int tapAt = Audio.Samples(0.97);
        Signal.AddAt(buf, tap, tapAt, 0.05);
        Signal.AddAt(buf, tap, tapAt + loopLength, 0.05);
        return Loop.SecondPeriod(buf, loopLength);
    }

    /// <summary>White noise that repeats every <paramref name="length"/> samples, for looping clips.</summary>
    private static double[] NoiseTable(Rng rng, int length)
    {
        var table = new double[length];
        for (int i = 0; i < length; i++)
        {
            table[i] = rng.Bipolar();
        }
        return table;
    }
}
