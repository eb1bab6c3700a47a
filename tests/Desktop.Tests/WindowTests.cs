/*
 * Runs the whole program as a child process and judges it from outside, by exit code, error
 * output, log, settings and the pixels of the screenshot it saves. WindowTests feeds it small test
 * content through --content, while RealGameWindowTests leaves that option out and so plays the
 * shipped game. Tests that need a picture run under Xvfb; those for a missing display or a bad
 * option run without it and expect an early exit. Each test has its own data folder, which Dispose
 * deletes.
 */
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The real program in a real (virtual) window, checked by its picture.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly TestContent _content = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so the log and settings written here never mix
    /// with those of another test.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("sk-data-").FullName;

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private string[] Args(string shot, string size = "1280x720", string scene = "Look") =>
        new[] { "--screenshot", shot, "--frames", "30", "--size", size, "--data-dir", _data, "--content", _content.Root, "--scene", scene };

    private static SKColor Pixel(SKBitmap b, float x, float y) => b.GetPixel((int)x, (int)y);

    /// <summary>
    /// The tolerance is for the three channel differences added up, not for each one. Against
    /// 0xBFE6FF (191, 230, 255) a pixel of (190, 220, 250) differs by 1 + 10 + 5 = 16 and passes.
    /// </summary>
    private static bool Near(SKColor c, uint rgb, int tolerance = 40) =>
        Math.Abs(c.Red - (int)((rgb >> 16) & 0xFF)) + Math.Abs(c.Green - (int)((rgb >> 8) & 0xFF)) + Math.Abs(c.Blue - (int)(rgb & 0xFF)) <= tolerance;

    [XvfbFact]
    public void The_screenshot_shows_the_scene_the_right_way_up()
    {
        var shot = Path.Combine(_data, "look.png");
        var run = ProgramRun.Run(Args(shot), underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot));
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));

        var colours = new HashSet<uint>();
        // Every third pixel each way is enough to tell a drawn scene from a blank one, at a ninth
        // of the reads.
        for (int y = 0; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the picture is blank");

        // Canvas units to pixels at 720 high: 0.75 px per unit, origin at the centre, y up.
        static (float x, float y) At(float ux, float uy) => (640 + ux * 0.75f, 360 - uy * 0.75f);
        Assert.True(Near(Pixel(bitmap, 20, 20), 0xBFE6FF), "the sky half of the background belongs at the top");
        Assert.True(Near(Pixel(bitmap, 20, 700), 0xF7C9A3), "the floor half of the background belongs at the bottom");

        // The arrow points right; turned +90 degrees it points up: its wide head is above its centre.
        var (hx, hy) = At(-425, 50);
        // The two points fall on pixels (321, 322) and (321, 397), equally far above and below the
        // centre line at 360. A picture saved upside down would swap them and fail both checks.
        var (tx, ty) = At(-425, -50);
        Assert.True(Near(Pixel(bitmap, hx, hy), 0xFF3D7F), $"arrow head expected above the centre, found {Pixel(bitmap, hx, hy)}");
        Assert.False(Near(Pixel(bitmap, tx, ty), 0xFF3D7F), "below the centre there is only the arrow's thin tail");

        // Half filled from the left.
        var (lx, ly) = At(-50, 0);
        // The points are at x 602 and 677, either side of the disc's centre at 640, so a fill from
        // the right would fail both checks.
        var (rx, ry) = At(50, 0);
        Assert.True(Near(Pixel(bitmap, lx, ly), 0x1E88E5), "the left half of the disc shows");
        Assert.False(Near(Pixel(bitmap, rx, ry), 0x1E88E5), "the right half of the disc is cut away");

        // The missing sprite draws nothing: the background shows through (looked at above the
        // horizon, which runs through its middle).
        var (mx, my) = At(400, 40);
        // Either background colour will do, because the test is about nothing being drawn here,
        // not about where the horizon lies.
        Assert.True(Near(Pixel(bitmap, mx, my), 0xBFE6FF) || Near(Pixel(bitmap, mx, my), 0xF7C9A3), "a missing sprite leaves its place empty");

        // The label: white letters with a dark outline around (0, -300).
        int white = 0, dark = 0;
        // The centre comes to pixel (640, 585), so the loops search columns 440 to 839 and rows
        // 545 to 624.
        var (cx, cy) = At(0, -300);
        for (int y = (int)cy - 40; y < cy + 40; y++)
            for (int x = (int)cx - 200; x < cx + 200; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 240 && c.Green > 240 && c.Blue > 240) white++;
                // The floor colour behind the label (247, 201, 163) meets neither test: its blue
                // is too low for white and all its channels are too high for the outline. Only the
                // label's own pixels are counted.
                if (c.Red < 120 && c.Green < 90 && c.Blue < 80) dark++;
            }
        Assert.True(white > 500 && dark > 300, $"label pixels: {white} white, {dark} outline");
        var log = File.ReadAllText(Path.Combine(_data, "ScoopKitchen.log"));
        // The empty place in the picture must also leave a trace, so the log has to name the
        // missing sprite.
        Assert.Contains("Test/not-there", log);
        // Without a sound device (as on a build machine) the game says so once and goes on silently.
        Assert.True(log.Split('\n').Count(l => l.Contains("AUDIO", StringComparison.OrdinalIgnoreCase) || l.Contains("Audio device")) <= 1, log);
        Assert.Equal("", run.Error);
    }

    [XvfbFact]
    public void The_screenshot_has_the_window_size_asked_for()
    {
        var shot = Path.Combine(_data, "wide.png");
        var run = ProgramRun.Run(Args(shot, size: "1680x720"), underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        using var bitmap = SKBitmap.Decode(shot);
        // At 720 high a unit is 0.75 pixels, so 1680 pixels span 2240 units.
        Assert.Equal((1680, 720), (bitmap.Width, bitmap.Height));
        // The 2400-unit background still covers a 21:9 window edge to edge.
        Assert.True(Near(bitmap.GetPixel(2, 20), 0xBFE6FF) && Near(bitmap.GetPixel(1677, 700), 0xF7C9A3));
    }

    [XvfbFact]
    public void A_normal_start_shows_the_splash_over_the_first_scene()
    {
        // No --scene is passed below, so the program takes its normal way in and the test content
        // needs a first scene to start.
        _content.AddFirstScene();
        var shot = Path.Combine(_data, "splash.png");
        var run = ProgramRun.Run(new[] { "--screenshot", shot, "--frames", "10", "--data-dir", _data, "--content", _content.Root }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        using var bitmap = SKBitmap.Decode(shot);
        // The splash's pastel pink at the top, where the scene has its sky blue.
        Assert.True(Near(bitmap.GetPixel(640, 8), 0xFFD6E7, 30), $"found {bitmap.GetPixel(640, 8)}");
        // The picture shows only the splash; the log proves that the scene had started beneath it.
        Assert.Contains("Scene Boot started", File.ReadAllText(Path.Combine(_data, "ScoopKitchen.log")));
    }

    [XvfbFact]
    public void A_scene_that_does_not_exist_exits_2_with_one_sentence_and_the_usage_line()
    {
        var run = ProgramRun.Run(Args(Path.Combine(_data, "none.png"), scene: "NoSuchScene"), underXvfb: true);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("NoSuchScene", run.Error);
        Assert.Contains(Cli.CommandLine.UsageLine, run.Error);
        // Lines of a .NET stack trace begin this way, so this keeps a raw exception out of what
        // the player reads.
        Assert.DoesNotContain("   at ", run.Error);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var run = ProgramRun.Run(Args(Path.Combine(_data, "never.png")),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        // Comparing the whole output, not just searching it, also rules out a stack trace or a
        // second message.
        Assert.Equal("ScoopKitchen needs a display to open its window.", run.Error.Trim());
        Assert.False(File.Exists(Path.Combine(_data, "never.png")));
    }

    [Fact]
    public void Without_a_reachable_x_server_the_program_says_so_and_exits_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Here DISPLAY is set but names a server that should not exist, so looking at the variable
        // is not enough: the failed connection itself must lead to the same message.
        var run = ProgramRun.Run(Args(Path.Combine(_data, "never.png")),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("ScoopKitchen needs a display to open its window.", run.Error.Trim());
    }

    [Fact]
    public void An_unknown_option_exits_2_with_the_usage_line()
    {
        // Run without Xvfb, as a bad option must be turned down with code 2 whether or not there
        // is a display, which would give 1.
        var run = ProgramRun.Run(new[] { "--colour", "pink" });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(Cli.CommandLine.UsageLine, run.Error);
    }
}

/// <summary>The real game, with the content that ships beside the program.</summary>
public sealed class RealGameWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-real-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Counts distinct colours on every fourth pixel each way, 320 x 180 samples at 1280 x 720. A
    /// failed or empty scene shows few, while shaded art gives hundreds.
    /// </summary>
    private static int Colours(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    [XvfbFact]
    public void The_game_boots_for_about_three_seconds_then_shows_main_with_its_music()
    {
        var shot = Path.Combine(_data, "main.png");
        // No --scene is given, so the run goes through Boot. At 60 frames a second, 240 frames are
        // 4 seconds, which leaves about one for Main after the boot.
        var run = ProgramRun.Run(new[] { "--screenshot", shot, "--frames", "240", "--size", "1280x720", "--data-dir", _data }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        using (var bitmap = SKBitmap.Decode(shot)) Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        Assert.True(Colours(shot) > 200, "the picture is nearly blank");
        var log = File.ReadAllLines(Path.Combine(_data, "ScoopKitchen.log"));
        int boot = Array.FindIndex(log, l => l.EndsWith("Scene Boot started", StringComparison.Ordinal));
        int main = Array.FindIndex(log, l => l.EndsWith("Scene Main started", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is missing, so the two comparisons check both that
        // each scene started and that they came in this order.
        Assert.True(boot >= 0 && main > boot, string.Join('\n', log));
        Assert.DoesNotContain(log, l => l.Contains("PlayBGMError") || l.Contains("Scene data:"));
        // The music switch is stored on the first run, as the audio service does.
        Assert.Contains("bgmKey", File.ReadAllText(Path.Combine(_data, "settings.json")));
    }

    [XvfbFact]
    public void Every_built_scene_draws_a_full_picture_at_4_3_16_9_and_21_9()
    {
        // Eight scenes at three sizes make 24 program runs. The sizes share a height of 720, so
        // only the width the layout must fill changes.
        foreach (var scene in new[] { "Main", "FridgeScene", "MixScene", "FruitScene", "BeatingScene", "IcecreamScene", "DecorationScene", "EatScene" })
            foreach (var size in new[] { "960x720", "1280x720", "1680x720" })
            {
                // Scene and size are in the name, so a run that saves nothing cannot pass on the
                // picture of an earlier one.
                var shot = Path.Combine(_data, $"{scene}-{size}.png");
                var run = ProgramRun.Run(new[] { "--screenshot", shot, "--frames", "20", "--size", size, "--data-dir", _data, "--scene", scene }, underXvfb: true);
                Assert.True(run.ExitCode == 0, $"{scene} at {size}: exit {run.ExitCode}: {run.Error}");
                Assert.True(Colours(shot) > 200, $"{scene} at {size} is nearly blank");
            }
        Assert.DoesNotContain("Scene data:", File.ReadAllText(Path.Combine(_data, "ScoopKitchen.log")));
    }
}
