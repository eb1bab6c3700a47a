using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Outlined labels that show something new (the album's title and its empty note as the album
/// opens) get their textures before the window's frame begins: no frame binds a render target in
/// the middle of its drawing, and the labels still show with their outlines.
/// </summary>
public sealed class OutlinedLabelWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-labels-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public void The_albums_outlined_labels_are_drawn_before_the_frame_and_show_with_their_outlines()
    {
        var shot = Path.Combine(_data, "album.png");
        var script = Path.Combine(_data, "album.script");
        File.WriteAllText(script, $"wait 1.0\ntap Canvas/AlbumButton\nwait 1.5\nshot {shot}\ntap Canvas/Album/Panel/Close\nwait 0.5\nquit\n");
        var csv = Path.Combine(_data, "album.csv");
        var run = ProgramRun.Run(["--scene", "Main", "--size", "1280x720", "--ads", "off", "--data-dir", _data, "--script", script, "--perf", csv], underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var lines = File.ReadAllLines(csv).Where(l => !l.StartsWith('#')).ToList();
        int binds = Array.IndexOf(lines[0].Split(','), "target_binds");
        var bound = lines.Skip(1).Select(l => l.Split(',')).Where(r => r[binds] != "0").Select(r => $"frame {r[0]}: {r[binds]}").ToList();
        Assert.True(bound.Count == 0, "render targets bound during the window's drawing: " + string.Join(", ", bound));

        // The title is white in a brown outline; the empty note pink in a white one.
        using var bitmap = SKBitmap.Decode(shot);
        Assert.True(Count(bitmap, 540, 55, 740, 110, 0x5A3A2E) > 300, "the title's outline");
        Assert.True(Count(bitmap, 540, 55, 740, 110, 0xFFFFFF) > 300, "the title's text");
        Assert.True(Count(bitmap, 515, 488, 765, 532, 0xE8688F) > 300, "the empty note's text");
    }

    private static int Count(SKBitmap bitmap, int x0, int y0, int x1, int y1, uint rgb) => ScreenPixels.Count(bitmap, x0, y0, x1, y1, rgb, tolerance: 24);
}
