using System.Globalization;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The ice cream is a cut-out group that the window keeps drawn while nothing in it changes. A bite
/// taken after it has stood still shows in the window, and stays as it is in the frames after.
/// </summary>
public sealed class BiteWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sk-bite-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void A_bite_after_the_ice_cream_stood_still_shows_and_stays()
    {
        const string text = """
            wait 1.0
            tap Canvas/StartButton
            wait 1.5
            shot OUT/held.png
            tapat Canvas/Cone/IceCream 0 150
            wait 1.5
            shot OUT/bitten.png
            wait 0.5
            shot OUT/later.png
            quit
            """;
        var script = Path.Combine(_dir, "bite.script");
        File.WriteAllText(script, text.Replace("OUT/", _dir + "/", StringComparison.Ordinal));
        var run = ProgramRun.Run(new[]
        {
            "--scene", "EatScene", "--size", "1280x720", "--ads", "off", "--mute", "--data-dir", Path.Combine(_dir, "data"), "--script", script,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        using var held = SKBitmap.Decode(Path.Combine(_dir, "held.png"));
        using var bitten = SKBitmap.Decode(Path.Combine(_dir, "bitten.png"));
        using var later = SKBitmap.Decode(Path.Combine(_dir, "later.png"));
        // The ice cream's upper half, where the bite is taken.
        int bite = Changed(held, bitten), after = Changed(bitten, later);
        Assert.True(bite > 300, $"only {bite} pixels of the ice cream changed with the bite");
        Assert.True(after < 20, $"{after} pixels of the bitten ice cream changed in the half second after");
    }

    [XvfbFact]
    public void A_bite_draws_again_only_its_own_part_before_the_frame_and_sends_only_the_mask()
    {
        const string text = """
            wait 1.0
            tap Canvas/StartButton
            wait 0.5
            tapat Canvas/Cone/IceCream 0 150
            wait 0.5
            tapat Canvas/Cone/IceCream -60 120
            wait 0.5
            quit
            """;
        var script = Path.Combine(_dir, "bites.script");
        var csv = Path.Combine(_dir, "bites.csv");
        File.WriteAllText(script, text);
        var run = ProgramRun.Run(new[]
        {
            "--scene", "EatScene", "--size", "1280x720", "--ads", "off", "--mute", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--perf", csv,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var lines = File.ReadAllLines(csv).Where(l => !l.StartsWith('#')).ToList();
        var header = lines[0].Split(',');
        int Column(string name) => Array.IndexOf(header, name);
        var rows = lines.Skip(1).Select(l => l.Split(',')).Where(r => r[Column("scene")] == "EatScene")
            .Select(r => (frame: long.Parse(r[0], CultureInfo.InvariantCulture), group: long.Parse(r[Column("group_px")], CultureInfo.InvariantCulture),
                raw: long.Parse(r[Column("raw_px")], CultureInfo.InvariantCulture), binds: int.Parse(r[Column("target_binds")], CultureInfo.InvariantCulture)))
            .ToList();
        // The scene's first frame draws the whole group and sends the whole eaten area (1706 x 960).
        var first = rows[0];
        Assert.True(first.group > 100_000, $"the first frame drew {first.group} pixels of the group");
        Assert.Equal(1706L * 960, first.raw);
        // Never is a target bound in the middle of the window's drawing.
        Assert.All(rows, r => Assert.True(r.binds == 0, $"frame {r.frame} bound {r.binds} render targets while the window was drawn"));
        // Each bite sends the mask's square (128 x 128) and draws again a part of the group around it,
        // a small share of the whole; no other frame draws or sends anything.
        var bites = rows.Skip(1).Where(r => r.group > 0 || r.raw > 0).ToList();
        Assert.Equal(2, bites.Count);
        Assert.All(bites, b =>
        {
            Assert.Equal(128L * 128, b.raw);
            Assert.True(b.group > 128 * 128 / 4 && b.group * 8 < first.group, $"frame {b.frame} drew {b.group} pixels of the group again, of {first.group}");
        });
    }

    /// <summary>Pixels of the middle of the picture's upper half that differ clearly between the two.</summary>
    private static int Changed(SKBitmap a, SKBitmap b)
    {
        int n = 0;
        for (int y = (int)(0.10 * a.Height); y < (int)(0.50 * a.Height); y++)
            for (int x = (int)(0.40 * a.Width); x < (int)(0.60 * a.Width); x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }
}
