using System.Globalization;
using ScoopKitchen.Desktop.Rendering;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Resident memory of the real window over the whole game (the demo's playthrough, boot to the
/// photo of the eaten ice cream), and the sprite textures each scene holds once the one before is gone.
/// Runs by itself after the parallel tests: the playthrough takes minutes of the machine, which the
/// timing-sensitive window tests beside it would feel.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class MemoryWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-memory-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The ceiling for the peak of the whole playthrough. Measured at 1280 × 720 under Xvfb with
    /// software GL: 270 to 292 MB with the eaten area held as one channel and the photo left on the
    /// card until it is saved (before: 282 to 299 MB; with block-compressed sprites and the heap
    /// compacted at each switch about 310 MB; before the texture work: 405 to 422 MB; a bare raylib
    /// window with the game's flags: 164 MB). The margin covers the collector's timing from run to run.
    /// </summary>
    private const double PeakCeilingMb = 320;

    /// <summary>
    /// Sprite textures a scene holds once the textures of the scene before it are released: block-compressed,
    /// the largest (DecorationScene) holds about 10 MB (as RGBA it was about 45 MB).
    /// </summary>
    private const double SceneTexturesCeilingMb = 14;

    [XvfbFact]
    public void The_whole_game_stays_under_its_memory_ceiling_and_each_scene_releases_the_textures_of_the_one_before_a_few_a_frame()
    {
        var script = Path.Combine(_data, "Full.script");
        var shots = Path.Combine(_data, "shots") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(shots);
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "demo", "Full.script")).Replace("OUT/", shots, StringComparison.Ordinal));
        var csv = Path.Combine(_data, "perf.csv");
        var run = ProgramRun.Run(new[]
        {
            "--size", "1280x720", "--ads", "on", "--data-dir", Path.Combine(_data, "data"), "--script", script, "--perf", csv,
        }, underXvfb: true, timeoutSeconds: 400);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var lines = File.ReadAllLines(csv);
        var peak = lines.Single(l => l.StartsWith("# peak_rss_mb,", StringComparison.Ordinal));
        double peakMb = double.Parse(peak.Split(',')[1], CultureInfo.InvariantCulture);
        Assert.True(peakMb < PeakCeilingMb, $"peak resident memory {peakMb} MB, ceiling {PeakCeilingMb} MB");

        var header = lines[0].Split(',');
        int scene = Array.IndexOf(header, "scene"), textures = Array.IndexOf(header, "textures"), bytes = Array.IndexOf(header, "texture_bytes");
        var rows = lines.Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
        // Each stretch of frames in one scene, from its first frame.
        var starts = Enumerable.Range(0, rows.Count).Where(i => i == 0 || rows[i][scene] != rows[i - 1][scene]).ToList();
        var scenes = new List<string>();
        foreach (int start in starts)
        {
            string name = rows[start][scene];
            int end = Enumerable.Range(start, rows.Count - start).TakeWhile(i => rows[i][scene] == name).Last();
            // Long enough for the release after the switch (half a second) and a few frames more.
            if (end - start < 60 || !name.EndsWith("Scene", StringComparison.Ordinal)) continue;
            scenes.Add(name);
            int afterRelease = start + 45;
            double held = long.Parse(rows[afterRelease][bytes], CultureInfo.InvariantCulture) / 1048576.0;
            Assert.True(held < SceneTexturesCeilingMb, $"{name} holds {held:0.0} MB of sprite textures after the switch");
            if (start > 0)
                Assert.True(int.Parse(rows[afterRelease][textures], CultureInfo.InvariantCulture) < int.Parse(rows[start][textures], CultureInfo.InvariantCulture),
                    $"{name}: the textures of {rows[start - 1][scene]} were not released");
            // They go a few in each frame, not all in one.
            for (int i = start + 1; i <= end; i++)
            {
                int drop = int.Parse(rows[i - 1][textures], CultureInfo.InvariantCulture) - int.Parse(rows[i][textures], CultureInfo.InvariantCulture);
                Assert.True(drop <= SpriteTextures.UnloadsPerFrame, $"{name}: {drop} textures were unloaded in one frame");
            }
        }
        Assert.Equal(new[] { "FridgeScene", "MixScene", "FruitScene", "BeatingScene", "IcecreamScene", "DecorationScene", "EatScene" }, scenes);
    }
}
