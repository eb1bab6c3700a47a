using System.Numerics;
using ScoopKitchen.Desktop.Host;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Shapes the program draws itself keep soft edges in a window without multisampling.</summary>
public sealed class SmoothEdgeWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-edges-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public void The_gates_round_button_has_partly_covered_pixels_all_along_its_edge()
    {
        var shot = Path.Combine(_data, "gate.png");
        var script = Path.Combine(_data, "gate.script");
        File.WriteAllText(script, $"wait 2.0\ntap Canvas/Parents\nwait 0.6\nshot {shot}\nquit\n");
        var run = ProgramRun.Run(["--scene", "Main", "--size", "1280x720", "--data-dir", _data, "--script", script], underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        // Where the button is in a window of this size.
        var host = new DesktopHost(false, new ScoopKitchen.Engine.GameLog(), () => { }, () => { });
        host.Overlays.SetScreenSize(1280, 720);
        host.Overlays.ShowParents();
        var box = host.Overlays.GateHoldBox;
        var c = box.Centre;
        float r = box.W / 2;

        using var bitmap = SKBitmap.Decode(shot);
        // The slate button (red 0x37) on the cream card (red 0xFF): how far each pixel is from card to button.
        float Share(Vector2 p) => (255 - bitmap.GetPixel((int)p.X, (int)p.Y).Red) / (255f - 0x37);
        int soft = 0, angles = 0;
        // Its upper left quarter, where no shadow lies beside it. Hard edges pass through none; where
        // the edge runs nearly along a pixel row or column, the step may miss the one soft pixel.
        for (float deg = 190; deg <= 260; deg += 1, angles++)
        {
            var d = new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            Assert.InRange(Share(c + d * (r - 3)), 0.9f, 1.1f);
            Assert.InRange(Share(c + d * (r + 4)), -0.1f, 0.1f);
            bool between = false;
            for (float t = r - 2; t <= r + 2; t += 0.25f)
                between |= Share(c + d * t) is > 0.15f and < 0.85f;
            if (between) soft++;
        }
        Assert.True(soft >= angles / 2, $"only {soft} of {angles} steps across the edge pass through a partly covered pixel");
    }
}
