namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>Tools for clips that repeat end-to-start without a seam.</summary>
public static class Loop
{
    /// <summary>
    /// Wraps everything rendered past <paramref name="loopLength"/> (note tails, reverb) back onto the
    /// start, so the sound that rings over the end of the loop is heard again at its beginning.
    /// </summary>
    public static double[] Fold(double[] rendered, int loopLength)
    {
        var loop = new double[loopLength];
        for (int i = 0; i < rendered.Length; i++)
        {
            loop[i % loopLength] += rendered[i];
        }
        return loop;
    }

    /// <summary>
    /// For sources that repeat every <paramref name="loopLength"/> samples and were rendered for two periods:
    /// keeps the second period, where filters and reverbs have settled into their steady repeating state.
    /// </summary>
    public static double[] SecondPeriod(double[] rendered, int loopLength) =>
        Signal.Slice(rendered, loopLength, loopLength);

    /// <summary>
    /// Rotates the loop start back by up to <paramref name="maxShift"/> samples onto a rising zero crossing,
    /// so the first and last samples sit next to zero (a player that restarts imprecisely still lands softly).
    /// </summary>
    public static double[] StartAtZeroCrossing(double[] loop, int maxShift)
    {
        int n = loop.Length;
        int best = 0;
        double bestScore = double.MaxValue;
        for (int shift = 0; shift <= maxShift; shift++)
        {
            double first = loop[(n - shift) % n];
            double last = loop[(n - shift - 1 + n) % n];
            if (last <= 0 && first >= 0)
            {
                double score = Math.Abs(first) + Math.Abs(last);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = shift;
                }
            }
        }
        var rotated = new double[n];
        for (int i = 0; i < n; i++)
        {
            rotated[i] = loop[(i - best + n) % n];
        }
        return rotated;
    }
}
