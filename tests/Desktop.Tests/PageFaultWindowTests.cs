using System.Globalization;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// First touches of new memory on the frame thread, counted (minor page faults in --perf) rather
/// than timed, so the machine's load does not decide: a steady decorating frame touches no new
/// memory (when the heap handed its free top back after every frame, about 200 pages a frame), and
/// picking a decoration uploads its larger picture (drawn on the scaled cone) into memory touched
/// ahead (into new memory: about 85 pages block-compressed, 430 uncompressed).
/// </summary>
public sealed class PageFaultWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sk-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The first wait lets the code warm-up compile the taps' code, which is not what is counted.
    private const string Script = """
        wait 3.0
        tap Canvas/List/Content/Candies_3
        wait 0.6
        tap Canvas/Tabs/Tab_1
        wait 0.4
        tap Canvas/List/Content/Biscuits_2
        wait 0.6
        tap Canvas/Tabs/Tab_3
        wait 0.4
        tap Canvas/List/Content/Faces_1
        wait 0.6
        tap Canvas/Tabs/Tab_4
        wait 0.4
        tap Canvas/List/Content/Fruits_2
        wait 1.0
        quit
        """;

    [XvfbFact]
    public void Decorating_touches_no_new_memory_on_the_frame_thread_in_steady_frames_or_picks()
    {
        var script = Path.Combine(_dir, "play.script");
        File.WriteAllText(script, Script);
        var csv = Path.Combine(_dir, "perf.csv");
        var run = ProgramRun.Run(new[]
        {
            "--scene", "DecorationScene", "--size", "1280x720", "--ads", "off", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--perf", csv,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var lines = File.ReadAllLines(csv);
        var header = lines[0].Split(',');
        int scene = Array.IndexOf(header, "scene"), loading = Array.IndexOf(header, "loading"), faults = Array.IndexOf(header, "page_faults"),
            bytes = Array.IndexOf(header, "texture_bytes"), shot = Array.IndexOf(header, "shot");
        var rows = lines.Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(','))
            .Where(r => r[scene] == "DecorationScene" && r[loading].Length == 0 && r[shot] == "0").ToList();
        // From two seconds in (the scene settled, its first trim done) to the end.
        var play = rows.Skip(120).Select(r => (faults: long.Parse(r[faults], CultureInfo.InvariantCulture), bytes: long.Parse(r[bytes], CultureInfo.InvariantCulture))).ToList();
        Assert.True(play.Count > 200, $"only {play.Count} play frames");

        // The picks did upload larger pictures.
        var picks = Enumerable.Range(1, play.Count - 1).Where(i => play[i].bytes > play[i - 1].bytes).Select(i => play[i].faults).ToList();
        Assert.True(picks.Count >= 4, $"{picks.Count} frames uploaded a picture");
        // On a busy machine, other threads' blocks can take part of the reserve before one upload
        // (49 pages were seen once): that one pick still touches less than an unserved one (about 85).
        var byCount = picks.Order().ToList();
        Assert.True(byCount[^2] < 40 && byCount[^1] < 70, $"uploading a picked decoration touched {string.Join(' ', picks)} new pages");
        var sorted = play.Select(p => p.faults).Order().ToList();
        Assert.True(sorted[sorted.Count / 2] <= 2, $"a steady frame touched {sorted[sorted.Count / 2]} new pages (median)");
        Assert.True(sorted[^1] < 150, $"a frame touched {sorted[^1]} new pages; the worst frames: {string.Join(' ', sorted.TakeLast(6))}");
    }
}
