namespace ScoopKitchen.SoundSynth;

/// <summary>
/// Measures how audible the join of a looping clip is, treating the samples as a circle
/// (index -1 is the last sample, index 0 the first).
/// </summary>
public static class LoopSeam
{
    private const int Neighbourhood = 256;
    private const int ModelWindow = 1024;
    private const int ModelOrder = 16;

    /// <summary>
    /// The sample step across the join divided by the RMS of the steps around it (about 1 for a smooth join).
    /// </summary>
    public static double StepRatio(double[] x)
    {
        double Step(int i) => At(x, i + 1) - At(x, i);
        double sum = 0;
        int count = 0;
        for (int d = 1; d <= Neighbourhood; d++)
        {
            sum += Square(Step(-1 - d)) + Square(Step(-1 + d));
            count += 2;
        }
        return Math.Abs(Step(-1)) / Math.Max(Math.Sqrt(sum / count), 1e-9);
    }

    /// <summary>
    /// Click score: a linear predictor is fitted to the audio just before the join and run across it; the
    /// largest prediction error on the first samples after the join, relative to its typical error before,
    /// is the score. A clean join scores like any other moment (about 1-3); a cut in a waveform stands out.
    /// Done in both directions, the worse one counts.
    /// </summary>
    public static double ClickScore(double[] x) =>
        Math.Max(PredictionJump(i => At(x, i)), PredictionJump(i => At(x, -1 - i)));

    private static double PredictionJump(Func<int, double> at)
    {
        var windowed = new double[ModelWindow];
        for (int i = 0; i < ModelWindow; i++)
        {
            windowed[i] = at(i - ModelWindow) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * (i + 0.5) / ModelWindow));
        }
        double[] a = Predictor(windowed, ModelOrder);
        double Error(int i)
        {
            double e = at(i);
            for (int k = 1; k <= ModelOrder; k++)
            {
                e += a[k] * at(i - k);
            }
            return e;
        }
        double sum = 0;
        for (int i = -ModelWindow + ModelOrder; i < 0; i++)
        {
            sum += Square(Error(i));
        }
        double typical = Math.Sqrt(sum / (ModelWindow - ModelOrder));
        double jump = 0;
        for (int i = 0; i < 3; i++)
        {
            jump = Math.Max(jump, Math.Abs(Error(i)));
        }
        return jump / Math.Max(typical, 1e-9);
    }

    // Levinson-Durbin recursion on the autocorrelation: coefficients a[0..order] with a[0] = 1.
    private static double[] Predictor(double[] seg, int order)
    {
        var r = new double[order + 1];
        for (int k = 0; k <= order; k++)
        {
            for (int i = 0; i + k < seg.Length; i++)
            {
                r[k] += seg[i] * seg[i + k];
            }
        }
        r[0] = r[0] * (1 + 1e-9) + 1e-12;
        var a = new double[order + 1];
        var prev = new double[order + 1];
        a[0] = 1;
        double err = r[0];
        for (int i = 1; i <= order; i++)
        {
            double acc = r[i];
            for (int j = 1; j < i; j++)
            {
                acc += a[j] * r[i - j];
            }
            double k = -acc / err;
            Array.Copy(a, prev, order + 1);
            for (int j = 1; j < i; j++)
            {
                a[j] = prev[j] + k * prev[i - j];
            }
            a[i] = k;
            err *= 1 - k * k;
        }
        return a;
    }

    private static double At(double[] x, int i) => x[((i % x.Length) + x.Length) % x.Length];

    private static double Square(double v) => v * v;
}
