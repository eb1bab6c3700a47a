using System.Globalization;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Frame work in the real window during scripted play: the photo (a capture of the whole scene,
/// its texture and its saved file) and the taps around it stay within one frame at 60 Hz. It runs
/// alone, as frame work measured beside other windows measures the machine's load instead.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class PlayFrameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sk-frames-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Script = """
        wait 1.0
        shot OUT/before.png
        tap Canvas/StartButton
        wait 0.4
        tapat Canvas/Cone/IceCream 0 150
        wait 0.5
        shot OUT/bitten.png
        tap Canvas/PhotoButton
        wait 1.0
        tap Canvas/PhotoMask/Holder/SaveButton
        wait 1.0
        quit
        """;

    private sealed record Row(string Scene, string Loading, double WorkMs, long Alloc, bool Shot);

    private (List<Row> rows, string data) Play(int round, string scene = "EatScene", string text = Script, IDictionary<string, string?>? environment = null)
    {
        var data = Path.Combine(_dir, "data" + round);
        Directory.CreateDirectory(data);
        var script = Path.Combine(_dir, "play.script");
        File.WriteAllText(script, text.Replace("OUT/", _dir + "/", StringComparison.Ordinal));
        var csv = Path.Combine(_dir, $"perf{round}.csv");
        var run = ProgramRun.Run(new[]
        {
            "--scene", scene, "--size", "1280x720", "--ads", "off", "--data-dir", data, "--script", script, "--perf", csv,
        }, underXvfb: true, environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var rows = File.ReadAllLines(csv).Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(','))
            .Select(r => new Row(r[1], r[17], double.Parse(r[7], CultureInfo.InvariantCulture), long.Parse(r[8], CultureInfo.InvariantCulture), r[18] == "1"))
            .ToList();
        return (rows, data);
    }

    [XvfbFact]
    public void The_parents_corner_with_its_wrapped_texts_allocates_nothing_in_a_steady_frame()
    {
        // The gate held open, then the delete question: wrapped texts, the ads note and the sliders' percentages.
        const string corner = """
            wait 2.0
            tap Canvas/Parents
            wait 0.6
            down 0 0 -10
            wait 3.3
            up 0 0 -10
            wait 0.5
            down 0 -235 -288
            up 0 -235 -288
            wait 1.0
            quit
            """;
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            var (rows, _) = Play(round, "Main", corner);
            // The question's last half second: no tap, nothing loading, nothing shown for the first time.
            var steady = rows.Where(r => r.Scene == "Main" && r.Loading.Length == 0 && !r.Shot).TakeLast(30).ToList();
            Assert.True(steady.Count == 30, $"only {steady.Count} frames of the corner were played");
            least = Math.Min(least, steady.Sum(r => r.Alloc));
        }
        Assert.True(least == 0, $"the corner's last 30 frames allocated {least} bytes in the best round");
    }

    [XvfbFact]
    public void The_photo_and_the_taps_take_less_than_a_frame_and_the_photo_is_saved_upright()
    {
        // Best of three rounds: a round on a loaded machine does not decide alone.
        double best = double.MaxValue;
        long photoAlloc = long.MaxValue;
        string data = "";
        for (int round = 0; round < 3 && best > 16.7; round++)
        {
            var (rows, d) = Play(round);
            data = d;
            // Play: after the first frame, no load under way, no picture of the window being saved.
            var play = rows.Skip(1).Where(r => r.Scene == "EatScene" && r.Loading.Length == 0 && !r.Shot).ToList();
            best = Math.Min(best, play.Max(r => r.WorkMs));
            photoAlloc = Math.Min(photoAlloc, play.Max(r => r.Alloc));
        }
        Assert.True(best <= 16.7, $"the slowest play frame took {best:0.0} ms of work in the best round");
        // The photo's pixels (1706 x 960, four bytes each) are read back once, outside the managed
        // heap, and the save shares them: no play frame allocates anything of the picture's size.
        Assert.True(photoAlloc < 256 * 1024, $"a play frame allocated {photoAlloc} bytes");

        // The taps found the game's code compiled ahead.
        Assert.Contains("Code compiled ahead in", File.ReadAllText(Path.Combine(data, "ScoopKitchen.log")), StringComparison.Ordinal);
        var file = Directory.GetFiles(Path.Combine(data, "Screenshot"), "*.png").Single();
        using var photo = SKBitmap.Decode(file);
        using var screen = SKBitmap.Decode(Path.Combine(_dir, "before.png"));
        Assert.Equal((1706, 960), (photo.Width, photo.Height));
        // Upright and opaque: the top and bottom bands of the photo match those of the window before it.
        foreach (var (top, bottom) in new[] { (0.02, 0.12), (0.88, 0.98) })
        {
            var a = Mean(photo, top, bottom);
            var b = Mean(screen, top, bottom);
            Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 40, $"band {top}-{bottom}: photo {a}, window {b}");
            Assert.Equal(255, a.a, 1);
        }
        // The ice cream in the middle, one bite taken, looks in the window much as before it (the
        // eaten area cuts a bite out, not the whole ice cream) and in the photo as in the window.
        using var bitten = SKBitmap.Decode(Path.Combine(_dir, "bitten.png"));
        var (p, w, o) = (Mean(photo, 0.30, 0.75, 0.43, 0.57), Mean(bitten, 0.30, 0.75, 0.43, 0.57), Mean(screen, 0.30, 0.75, 0.43, 0.57));
        Assert.True(Math.Abs(w.r - o.r) + Math.Abs(w.g - o.g) + Math.Abs(w.b - o.b) < 20, $"ice cream: bitten {w}, before {o}");
        Assert.True(Math.Abs(p.r - w.r) + Math.Abs(p.g - w.g) + Math.Abs(p.b - w.b) < 20, $"ice cream: photo {p}, window {w}");
    }

    [XvfbFact]
    public void A_background_chosen_for_the_first_time_does_not_hold_the_frame_for_its_picture()
    {
        const string choose = """
            wait 1.0
            tap Canvas/Tabs/Tab_6
            wait 0.5
            tap Canvas/List/Content/Backgrounds_2
            wait 0.8
            quit
            """;
        double best = double.MaxValue;
        for (int round = 0; round < 3 && best > 16.7; round++)
        {
            var (rows, _) = Play(round, "DecorationScene", choose);
            best = Math.Min(best, rows.Skip(1).Where(r => r.Loading.Length == 0 && !r.Shot).Max(r => r.WorkMs));
        }
        Assert.True(best <= 16.7, $"the slowest play frame took {best:0.0} ms of work in the best round");
    }

    [XvfbFact]
    public void Taps_after_the_warm_up_compile_nothing_on_the_frame_thread()
    {
        // The album opened and closed, a tab key: collections, bound operations, tweens and sounds met for the first time.
        const string album = """
            wait 3.0
            tap Canvas/AlbumButton
            wait 1.0
            tap Canvas/Album/Panel/Close
            wait 0.5
            key Tab
            wait 0.3
            quit
            """;
        var (_, data) = Play(0, "Main", album, new Dictionary<string, string?> { ["SCOOPKITCHEN_PERF_JIT"] = "1" });
        Assert.Contains("Code compiled ahead in", File.ReadAllText(Path.Combine(data, "ScoopKitchen.log")), StringComparison.Ordinal);
        var lines = File.ReadAllLines(Path.Combine(_dir, "perf0.csv"));
        var first = lines.Skip(1).First(l => !l.StartsWith('#')).Split(',');
        double start = double.Parse(first[Array.IndexOf(lines[0].Split(','), "since_start_ms")], CultureInfo.InvariantCulture);
        // "# jit,MS,NAME": what the frame thread compiled, from a little before the first tap (the warm-up has had seconds).
        var compiled = lines.Where(l => l.StartsWith("# jit,", StringComparison.Ordinal)).Select(l => l.Split(',', 3))
            .Where(p => double.Parse(p[1], CultureInfo.InvariantCulture) >= start + 2500).Select(p => p[2]).ToList();
        // The warm-up's part: instantiations of generic collections and helpers, and reflection's call stubs.
        // (The game's own methods are compiled ahead when the program is published; a test build compiles
        // interface methods at first call, which the runtime's preparation leaves out.)
        var missed = compiled.Where(n => n.Contains('`', StringComparison.Ordinal) || n.Contains(" generic ", StringComparison.Ordinal) || n.Contains("InvokeStub_", StringComparison.Ordinal)).ToList();
        Assert.True(missed.Count == 0, "compiled on the frame thread during play: " + string.Join("; ", missed));
    }

    /// <summary>Mean colour of a band of rows (fractions of the height, from the top), or of the part of it between two fractions of the width.</summary>
    private static (double r, double g, double b, double a) Mean(SKBitmap bitmap, double from, double to, double left = 0, double right = 1)
    {
        double r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        for (int y = (int)(from * bitmap.Height); y < (int)(to * bitmap.Height); y += 4)
            for (int x = (int)(left * bitmap.Width); x < (int)(right * bitmap.Width); x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue; a += c.Alpha; n++;
            }
        return (r / n, g / n, b / n, a / n);
    }
}
