namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>Buffer-level operations: rendering, mixing, fades, dynamics and measurement.</summary>
public static class Signal
{
    public static double[] Silence(double seconds) => new double[Audio.Samples(seconds)];

    /// <summary>Calls <paramref name="f"/> once per sample, in order, with the time in seconds.</summary>
    public static double[] Render(double seconds, Func<double, double> f)
    {
        var buf = new double[Audio.Samples(seconds)];
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = f(i * Audio.Dt);
        }
        return buf;
    }

    /// <summary>Mixes <paramref name="src"/> into <paramref name="dst"/> starting at <paramref name="atSeconds"/>; overflow is dropped.</summary>
    public static void Add(double[] dst, double[] src, double atSeconds = 0, double gain = 1) =>
        AddAt(dst, src, Audio.Samples(atSeconds), gain);

    public static void AddAt(double[] dst, double[] src, int offset, double gain = 1)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(src.Length, dst.Length - offset);
        for (int i = start; i < end; i++)
        {
            dst[offset + i] += src[i] * gain;
        }
    }

    /// <summary>Renders a short event with <paramref name="f"/>(t) and mixes it in at <paramref name="atSeconds"/>.</summary>
    public static void AddEvent(double[] dst, double atSeconds, double length, Func<double, double> f, double gain = 1) =>
        Add(dst, Render(length, f), atSeconds, gain);

    public static double[] Mix(params double[][] parts)
    {
        var buf = new double[parts.Max(p => p.Length)];
        foreach (double[] p in parts)
        {
            AddAt(buf, p, 0);
        }
        return buf;
    }

    public static void Scale(double[] buf, double gain)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }
    }

    public static void Map(double[] buf, Func<double, double> f)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = f(buf[i]);
        }
    }

    /// <summary>Runs the buffer through a per-sample process (filter, effect) in place.</summary>
    public static double[] Apply(double[] buf, Func<double, double> process)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = process(buf[i]);
        }
        return buf;
    }

    /// <summary>Adds a reverb of the buffer to itself; the buffer must already have room for the tail.</summary>
    public static double[] AddReverb(double[] buf, Reverb reverb, double wet)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] += reverb.Process(buf[i]) * wet;
        }
        return buf;
    }

    /// <summary>Raised-cosine fade in over the first <paramref name="seconds"/>.</summary>
    public static void FadeIn(double[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Math.Max(1, Audio.Samples(seconds)));
        for (int i = 0; i < n; i++)
        {
            buf[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
        }
    }

    /// <summary>Raised-cosine fade out over the last <paramref name="seconds"/>; the final sample is exactly zero.</summary>
    public static void FadeOut(double[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Math.Max(1, Audio.Samples(seconds)));
        for (int i = 0; i < n; i++)
        {
            int idx = buf.Length - 1 - i;
            buf[idx] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
        }
    }

    /// <summary>Removes DC and sub-audio rumble (sweeps and asymmetric hits leave some).</summary>
    public static void RemoveDc(double[] buf, double cutoff = 20)
    {
        var hp = new OnePoleHighPass(cutoff);
        Apply(buf, hp.Process);
    }

    /// <summary>
    /// Soft clipping with a tanh curve: the buffer is first scaled so its peak is 1, then
    /// <paramref name="drive"/> sets how hard the loudest moments are rounded off.
    /// </summary>
    public static void SoftClip(double[] buf, double drive)
    {
        Normalize(buf, 1);
        double norm = 1 / Math.Tanh(drive);
        Map(buf, x => Math.Tanh(drive * x) * norm);
    }

    /// <summary>Scales so the absolute peak equals <paramref name="peak"/> (linear).</summary>
    public static void Normalize(double[] buf, double peak)
    {
        double p = Peak(buf);
        if (p > 0)
        {
            Scale(buf, peak / p);
        }
    }

    public static double Peak(ReadOnlySpan<double> buf)
    {
        double p = 0;
        foreach (double x in buf)
        {
            p = Math.Max(p, Math.Abs(x));
        }
        return p;
    }

    public static double Rms(ReadOnlySpan<double> buf)
    {
        if (buf.IsEmpty)
        {
            return 0;
        }
        double sum = 0;
        foreach (double x in buf)
        {
            sum += x * x;
        }
        return Math.Sqrt(sum / buf.Length);
    }

    public static double[] Slice(double[] buf, int start, int length) => buf.AsSpan(start, length).ToArray();
}
