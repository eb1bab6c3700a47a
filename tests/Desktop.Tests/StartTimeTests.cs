using System.Globalization;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The start to the first frame (the splash) against the floor, a bare window with the game's flags
/// (tools/perf/Floor), both started as this build runs them ("dotnet X.dll", compiled as they run).
/// The two take turns, five rounds, and the best start of each counts, so a load on the machine
/// weighs on both. Runs by itself after the parallel tests.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class StartTimeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-start-").FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public StartTimeTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Starts of each, in turns; the best of each counts.</summary>
    private const int Rounds = 5;

    /// <summary>
    /// How much later than the floor the game may ask for its window, as a multiple of the floor's
    /// time (which grows with the machine's load as the game's does): the game reads its options and
    /// its stored settings first, and makes the rest (the engine, the host, the splash's picture)
    /// while the window opens. Measured at 1280 × 720 under Xvfb with software GL, best of three
    /// rounds, this build: the floor asks 32 to 39 ms after the start, the game 1.7 to 2.0 × that on a quiet
    /// machine, 2.2 × at a load of 38 on 15 cores (with the rest made before the window: 2.6 to 2.9 ×).
    /// </summary>
    private const double WindowAskedRatioCeiling = 2.4;

    /// <summary>
    /// How much later than the floor's the game's first frame may come: a wide margin, for what comes
    /// after the window opens (the splash's picture, the font, the first frame's drawing). Same
    /// measure: the floor's at 173 to 223 ms, the game's at 1.30 to 1.35 × that on a quiet machine,
    /// 1.53 to 1.62 × at a load of 30 to 38 (before: 1.57 to 1.65 × on a quiet one, the splash's
    /// picture waiting for the SVG code to be compiled; the published game, compiled ahead, 1.1 to 1.2 ×).
    /// Since both windows open without multisampling, the floor's first frame comes 45 to 70 ms sooner
    /// (149 to 169 ms at a load of 34 to 75) and the game's as much sooner or less, so the same
    /// difference is a larger share: the game's at 1.99 to 2.03 × (the published game 1.51 × at a load
    /// of 48, against 1.34 × with multisampling, at 221 instead of 293 ms).
    /// </summary>
    private const double FirstFrameRatioCeiling = 2.2;

    [XvfbFact]
    public void The_game_asks_for_its_window_and_shows_its_splash_within_a_margin_of_a_bare_window()
    {
        var script = Path.Combine(_data, "quit.script");
        File.WriteAllText(script, "wait 0.2\nquit\n");
        Start floor = new(double.MaxValue, double.MaxValue), game = new(double.MaxValue, double.MaxValue);
        var seen = new List<string>();
        for (int round = 0; round < Rounds; round++)
        {
            var floorCsv = Path.Combine(_data, $"floor-{round}.csv");
            Run(Path.Combine(AppContext.BaseDirectory, "PerfFloor.dll"), "--size", "1280x720", "--frames", "3", "--perf", floorCsv);
            var gameCsv = Path.Combine(_data, $"game-{round}.csv");
            Run(ProgramRun.ProgramDll, "--size", "1280x720", "--ads", "on", "--data-dir", Path.Combine(_data, $"data-{round}"),
                "--script", script, "--perf", gameCsv);
            var (f, _) = StartOf(floorCsv);
            var (g, scene) = StartOf(gameCsv);
            Assert.Equal("(splash)", scene);
            seen.Add($"floor {f.WindowAsked:0} / {f.FirstFrame:0} ms, game {g.WindowAsked:0} / {g.FirstFrame:0} ms");
            floor = new(Math.Min(floor.WindowAsked, f.WindowAsked), Math.Min(floor.FirstFrame, f.FirstFrame));
            game = new(Math.Min(game.WindowAsked, g.WindowAsked), Math.Min(game.FirstFrame, g.FirstFrame));
        }
        var rounds = "window asked / first frame per round: " + string.Join("; ", seen);
        _output.WriteLine($"best: floor {floor.WindowAsked:0} / {floor.FirstFrame:0} ms, game {game.WindowAsked:0} / {game.FirstFrame:0} ms ({game.WindowAsked / floor.WindowAsked:0.00} / {game.FirstFrame / floor.FirstFrame:0.00} x); {rounds}");
        Assert.True(game.WindowAsked <= floor.WindowAsked * WindowAskedRatioCeiling,
            $"the window was asked for {game.WindowAsked:0} ms after the start, {game.WindowAsked / floor.WindowAsked:0.00} x the floor's {floor.WindowAsked:0} ms (ceiling {WindowAskedRatioCeiling} x); {rounds}");
        Assert.True(game.FirstFrame <= floor.FirstFrame * FirstFrameRatioCeiling,
            $"first frame {game.FirstFrame:0} ms after the start, {game.FirstFrame / floor.FirstFrame:0.00} x the floor's {floor.FirstFrame:0} ms (ceiling {FirstFrameRatioCeiling} x); {rounds}");
    }

    /// <summary>Milliseconds since the process started: the window asked for, and the first frame shown.</summary>
    private readonly record struct Start(double WindowAsked, double FirstFrame);

    private static void Run(string dll, params string[] args)
    {
        var psi = ProgramRun.UnderXvfb(new[] { "dotnet", dll }.Concat(args).ToArray());
        var result = ProgramRun.Execute(psi, 120, Path.GetFileName(dll));
        Assert.True(result.ExitCode == 0, $"{Path.GetFileName(dll)} exit {result.ExitCode}: {result.Error}");
    }

    /// <summary>The start's moments from a --perf file, and the first frame's scene.</summary>
    private static (Start Start, string Scene) StartOf(string csv)
    {
        var lines = File.ReadAllLines(csv);
        var header = lines[0].Split(',');
        var first = lines[1].Split(',');
        var window = lines.Single(l => l.StartsWith("# window_ms,", StringComparison.Ordinal)).Split(',');
        static double Ms(string text) => double.Parse(text, CultureInfo.InvariantCulture);
        return (new Start(Ms(window[1]), Ms(first[Array.IndexOf(header, "since_start_ms")])), first[Array.IndexOf(header, "scene")]);
    }
}
