namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>Feedback echo with a low pass in the loop, so each repeat is softer and darker.</summary>
public sealed class Echo
{
    private readonly double[] line;
    private readonly double feedback;
    private readonly OnePoleLowPass damp;
    private int pos;

    public Echo(double delaySeconds, double feedback, double dampCutoff = 4000)
    {
        line = new double[Math.Max(1, Audio.Samples(delaySeconds))];
        this.feedback = feedback;
        damp = new OnePoleLowPass(dampCutoff);
    }

    /// <summary>Returns only the echoes (wet signal).</summary>
    public double Process(double x)
    {
        double wet = line[pos];
        line[pos] = x + damp.Process(wet) * feedback;
        pos = (pos + 1) % line.Length;
        return wet;
    }
}

/// <summary>
/// Small mono room reverb: parallel damped comb filters into series all-pass diffusers
/// (the classic Schroeder/Moorer layout). <c>size</c> scales the delay lengths, <c>decay</c> sets the tail.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];

    private readonly double[][] combs;
    private readonly int[] combPos;
    private readonly double[] combStore;
    private readonly double[][] allPasses;
    private readonly int[] allPassPos;
    private readonly double feedback;
    private readonly double damping;

    public Reverb(double size = 1.0, double decay = 0.8, double damping = 0.3)
    {
        combs = CombLengths.Select(n => new double[Math.Max(8, (int)(n * size))]).ToArray();
        combPos = new int[combs.Length];
        combStore = new double[combs.Length];
        allPasses = AllPassLengths.Select(n => new double[Math.Max(8, (int)(n * size))]).ToArray();
        allPassPos = new int[allPasses.Length];
        feedback = decay;
        this.damping = damping;
    }

    /// <summary>Returns only the reverberated (wet) signal.</summary>
    public double Process(double x)
    {
        double input = x * 0.03;
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            double[] buf = combs[i];
            double out0 = buf[combPos[i]];
            combStore[i] = out0 * (1 - damping) + combStore[i] * damping;
            buf[combPos[i]] = input + combStore[i] * feedback;
            combPos[i] = (combPos[i] + 1) % buf.Length;
            sum += out0;
        }
        for (int i = 0; i < allPasses.Length; i++)
        {
            double[] buf = allPasses[i];
            double held = buf[allPassPos[i]];
            buf[allPassPos[i]] = sum + held * 0.5;
            sum = held - sum;
            allPassPos[i] = (allPassPos[i] + 1) % buf.Length;
        }
        return sum;
    }
}
