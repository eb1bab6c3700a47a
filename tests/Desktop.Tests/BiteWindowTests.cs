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
