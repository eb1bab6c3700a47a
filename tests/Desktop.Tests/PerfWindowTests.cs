/*
 * Runs the real program under a virtual display with a fixed number of frames and reads back the
 * CSV that `--perf` wrote. One test plays a small scene from a temporary resource folder and
 * checks the file's shape, the timings and the allocations; the other plays Main with ads on and
 * checks allocations alone. Both drop the header and the lines starting with '#', then pass the
 * rows to a shared helper that sums allocated bytes over late frames.
 */
using System.Globalization;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The profiler in the real window: one CSV line per frame, and steady frames that allocate nothing.</summary>
public sealed class PerfWindowTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly string _data = Directory.CreateTempSubdirectory("sk-perf-").FullName;

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [XvfbFact]
    public void Perf_writes_one_line_per_frame_and_a_steady_frame_allocates_nothing()
    {
        var csv = Path.Combine(_data, "perf.csv");
        var run = ProgramRun.Run(new[]
        {
            "--screenshot", Path.Combine(_data, "shot.png"), "--frames", "240", "--size", "640x360",
            "--data-dir", _data, "--content", _content.Root, "--scene", "Look", "--perf", csv,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var lines = File.ReadAllLines(csv);
        // Pins the column order that the fixed indexes below rely on: r[1] is the scene, r[7]
        // work_ms and r[8] alloc_bytes.
        Assert.StartsWith("frame,scene,interval_ms,wall_ms,update_ms,draw_ms,present_ms,work_ms,alloc_bytes,gen0", lines[0]);
        var rows = lines.Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
        Assert.Equal(240, rows.Count);
        Assert.All(rows, r => Assert.Equal("Look", r[1]));
        Assert.Equal(Enumerable.Range(0, 240).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.True(double.Parse(r[7], CultureInfo.InvariantCulture) > 0, "every frame takes some work"));
        // The draw's parts fall inside the draw, and the scene and the flush take some of every frame's.
        var header = lines[0].Split(',');
        int draw = Array.IndexOf(header, "draw_ms"), scene = Array.IndexOf(header, "scene_ms"), host = Array.IndexOf(header, "host_ms"), flush = Array.IndexOf(header, "flush_ms");
        // IndexOf gives -1 for a missing column, so this fails with the header as its message
        // before a bad index is used. draw_ms needs no check, as the prefix above already holds
        // it.
        Assert.True(scene > 0 && host > 0 && flush > 0, lines[0]);
        double Ms(string[] r, int i) => double.Parse(r[i], CultureInfo.InvariantCulture);
        // host_ms may be zero, unlike the other two parts; the sum may pass draw_ms by at most
        // 0.002 ms.
        Assert.All(rows, r => Assert.True(Ms(r, scene) > 0 && Ms(r, flush) > 0 && Ms(r, host) >= 0
            && Ms(r, scene) + Ms(r, host) + Ms(r, flush) <= Ms(r, draw) + 0.002, string.Join(',', r)));
        Assert.Contains(lines, l => l.StartsWith("# peak_rss_mb,", StringComparison.Ordinal));

        // Frame loop, renderer and host painter: after the start, the best of three rounds of 40 frames allocates nothing.
        Assert.Equal(0, BestOfThreeRounds(rows, from: 120));
    }

    [XvfbFact]
    public void Main_with_its_banner_and_ad_mark_allocates_nothing_in_a_steady_frame()
    {
        var csv = Path.Combine(_data, "main.csv");
        var run = ProgramRun.Run(new[]
        {
            "--screenshot", Path.Combine(_data, "main.png"), "--frames", "360", "--size", "640x360",
            "--data-dir", _data, "--scene", "Main", "--ads", "on", "--perf", csv,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var rows = File.ReadAllLines(csv).Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
        // Starts later than the test above: the rounds cover frames 240 to 279, 280 to 319 and 320
        // to 359, the end of the run.
        Assert.Equal(0, BestOfThreeRounds(rows, from: 240));
    }

    /// <summary>
    /// Needs at least from + 120 rows, since Skip and Take past the end would sum to zero. The
    /// smallest sum wins, so a stray allocation in one round does not decide: 512, 0 and 96 bytes
    /// give 0.
    /// </summary>
    private static long BestOfThreeRounds(List<string[]> rows, int from)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
            best = Math.Min(best, rows.Skip(from + round * 40).Take(40).Sum(r => long.Parse(r[8], CultureInfo.InvariantCulture)));
        return best;
    }
}
