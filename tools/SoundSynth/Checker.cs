using ScoopKitchen.SoundSynth.Clips;
using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth;

/// <summary>
/// Listens by numbers: reads every clip back from disk and checks format, length, level, silent edges
/// for one-shots and a seamless boundary for loops. Returns the number of problems found.
/// </summary>
public static class Checker
{
    private const double MaxPeak = 0.9;
    private const double MinRmsDb = -40;
    private const double MaxEdge = 0.01;
    private const double MaxSeamRatio = 4.5;
    private const int RmsWindow = 441;

    public static int Run(string dir)
    {
        var problems = new List<string>();
        long totalBytes = 0;
        Console.WriteLine($"{"clip",-18} {"seconds",8} {"peak dB",8} {"rms dB",7}  notes");
        foreach (Clip clip in Catalog.All)
        {
            string path = Path.Combine(dir, clip.FileName);
            if (!File.Exists(path))
            {
                problems.Add($"{clip.Name}: missing {path}");
                continue;
            }
            totalBytes += new FileInfo(path).Length;
            double[] x;
            try
            {
                x = WavFile.Read(path);
            }
            catch (InvalidDataException e)
            {
                problems.Add(e.Message);
                continue;
            }
            var issues = new List<string>();
            string notes = CheckClip(clip, x, issues);
            double seconds = Audio.Seconds(x.Length);
            Console.WriteLine($"{clip.Name,-18} {seconds,8:F3} {Audio.GainToDb(Signal.Peak(x)),8:F2} {Audio.GainToDb(Signal.Rms(x)),7:F1}  {notes}");
            problems.AddRange(issues.Select(i => $"{clip.Name}: {i}"));
        }
        string[] known = Catalog.All.Select(c => c.FileName).ToArray();
        foreach (string file in Directory.EnumerateFiles(dir, "*.wav"))
        {
            if (!known.Contains(Path.GetFileName(file)))
            {
                problems.Add($"unexpected file {Path.GetFileName(file)}");
            }
        }
        Console.WriteLine($"total size {totalBytes / 1024.0 / 1024.0:F2} MB");
        foreach (string p in problems)
        {
            Console.WriteLine($"PROBLEM {p}");
        }
        Console.WriteLine(problems.Count == 0 ? "all clips ok" : $"{problems.Count} problem(s)");
        return problems.Count;
    }

    private static string CheckClip(Clip clip, double[] x, List<string> issues)
    {
        double seconds = Audio.Seconds(x.Length);
        if (seconds < clip.MinSeconds || seconds > clip.MaxSeconds)
        {
            issues.Add($"length {seconds:F3} s outside {clip.MinSeconds}-{clip.MaxSeconds} s");
        }
        double peak = Signal.Peak(x);
        if (peak > MaxPeak)
        {
            issues.Add($"peak {peak:F3} above {MaxPeak}");
        }
        if (Math.Abs(Audio.GainToDb(peak) - clip.PeakDb) > 0.5)
        {
            issues.Add($"peak {Audio.GainToDb(peak):F2} dB, expected about {clip.PeakDb} dB");
        }
        if (Audio.GainToDb(Signal.Rms(x)) < MinRmsDb)
        {
            issues.Add("practically silent");
        }
        if (clip.Kind == ClipKind.OneShot)
        {
            if (Math.Abs(x[0]) > MaxEdge || Math.Abs(x[^1]) > MaxEdge)
            {
                issues.Add($"edges not faded (first {x[0]:F4}, last {x[^1]:F4})");
            }
            double tailDb = Audio.GainToDb(Signal.Rms(x.AsSpan(x.Length - RmsWindow * 5, RmsWindow * 4)) / peak);
            return $"tail {tailDb:F0} dB below peak";
        }
        return CheckSeam(x, issues);
    }

    /// <summary>
    /// Played as a loop, the last sample is followed by the first. The step across that pair must look like
    /// the steps around it, a predictor run across it must not be surprised (no click), and the level change
    /// between the 10 ms before the end and the 10 ms after the start must be no larger than between
    /// neighbouring 10 ms windows inside the clip.
    /// </summary>
    private static string CheckSeam(double[] x, List<string> issues)
    {
        int n = x.Length;
        double step = LoopSeam.StepRatio(x);
        if (step > MaxSeamRatio)
        {
            issues.Add($"jump at the loop point: step {step:F1}x the steps around it");
        }
        double click = LoopSeam.ClickScore(x);
        if (click > MaxSeamRatio)
        {
            issues.Add($"click at the loop point: score {click:F1}");
        }

        double WindowDb(int start) => Audio.GainToDb(Signal.Rms(x.AsSpan(start, RmsWindow)));
        double endDb = WindowDb(n - RmsWindow);
        double startDb = WindowDb(0);
        double seamLevel = Math.Abs(endDb - startDb);
        double refLevel = 0;
        for (int start = 0; start + 2 * RmsWindow <= n; start += RmsWindow)
        {
            refLevel = Math.Max(refLevel, Math.Abs(WindowDb(start) - WindowDb(start + RmsWindow)));
        }
        if (seamLevel > refLevel)
        {
            issues.Add($"level jump at the loop point: {seamLevel:F2} dB > largest inside {refLevel:F2} dB");
        }
        return $"loop: last {x[^1]:+0.0000;-0.0000} -> first {x[0]:+0.0000;-0.0000}, step {step:F1}x local, click score {click:F1}, " +
            $"10 ms rms {endDb:F1} -> {startDb:F1} dB (inside max change {refLevel:F1} dB)";
    }

}
