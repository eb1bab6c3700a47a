namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>
/// Slowly wandering random value in [-1, 1]: random points <c>1/rate</c> seconds apart joined by cosine
/// curves. Drives gurgles, wobbles and flutters. With a <c>period</c> the points repeat, so the wander
/// itself loops (used by the looping clips).
/// </summary>
public sealed class SmoothNoise
{
    private readonly double[] points;
    private readonly double rate;

    public SmoothNoise(Rng rng, double rate, double period = 60)
    {
        int count = Math.Max(2, (int)Math.Round(rate * period));
        points = new double[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = rng.Bipolar();
        }
        this.rate = count / period;
    }

    public double At(double t)
    {
        double x = t * rate;
        double whole = Math.Floor(x);
        double frac = x - whole;
        int i = (int)(((long)whole % points.Length + points.Length) % points.Length);
        double a = points[i];
        double b = points[(i + 1) % points.Length];
        double w = 0.5 - 0.5 * Math.Cos(Math.PI * frac);
        return a + (b - a) * w;
    }
}
