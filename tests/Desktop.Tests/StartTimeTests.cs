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
    /// How much more CPU time the game's main thread may have used than the floor's when it asks for
    /// its window: the game reads its options and its stored settings first, and makes the rest (the
    /// engine, the host, the splash's picture) on other threads while the window opens. CPU time, not
    /// the moment: the moment also waits for the side threads that the start sets going, and so
    /// depends on how many cores the machine gives them (this build, at 1280 × 720 under Xvfb: the
    /// moment at 1.6 to 1.9 × the floor's on 8 to 15 cores, 2.2 × on 2, 2.6 × on a CI machine and
    /// 2.7 to 3.0 × on 1), while the CPU time stays at 1.6 to 2.0 × the floor's 23 to 34 ms on 1 to
    /// 15 cores. With the engine made before the window it is over 3 ×.
    /// </summary>
    private const double WindowAskedCpuRatioCeiling = 2.5;

    /// <summary>
    /// How much more CPU time the whole game may have used than the floor when its first frame (the
    /// splash) is shown: the engine, the host, the splash's and overlays' pictures and the font atlas
    /// are made on side threads while the window opens, and in this build the code is compiled as it
    /// first runs. Measured: 3.0 to 3.3 × the floor's 108 to 172 ms on 1 to 15 cores.
    /// </summary>
    private const double FirstFrameCpuRatioCeiling = 4.0;

    /// <summary>
    /// How much later than the floor's the game's first frame may come, wall time: a wide margin, as
    /// the game's start is spread over threads and comes sooner with more cores (this build: 1.7 to
    /// 1.8 × on 4 to 15 cores, 1.9 × on 2, 2.0 × on a CI machine, 2.9 × on 1). It catches a start
    /// that waits for something; the CPU-time ceilings catch one that does more.
    /// </summary>
    private const double FirstFrameRatioCeiling = 3.2;

    [XvfbFact]
    public void The_game_asks_for_its_window_and_shows_its_splash_within_a_margin_of_a_bare_window()
    {
        var script = Path.Combine(_data, "quit.script");
        File.WriteAllText(script, "wait 0.2\nquit\n");
        var floor = Start.Worst;
        var game = Start.Worst;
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
            seen.Add($"floor {f}, game {g}");
            floor = floor.Best(f);
            game = game.Best(g);
        }
        var rounds = "window asked / first frame, wall ms (main thread's / process's CPU ms), per round: " + string.Join("; ", seen);
        _output.WriteLine($"best: floor {floor}, game {game}; {rounds}");
        Assert.True(game.MainCpuAtAsk <= floor.MainCpuAtAsk * WindowAskedCpuRatioCeiling,
            $"the main thread had used {game.MainCpuAtAsk:0} ms of CPU when it asked for the window, {game.MainCpuAtAsk / floor.MainCpuAtAsk:0.00} x the floor's {floor.MainCpuAtAsk:0} ms (ceiling {WindowAskedCpuRatioCeiling} x); {rounds}");
        Assert.True(game.ProcessCpuAtFirstFrame <= floor.ProcessCpuAtFirstFrame * FirstFrameCpuRatioCeiling,
            $"the game had used {game.ProcessCpuAtFirstFrame:0} ms of CPU at its first frame, {game.ProcessCpuAtFirstFrame / floor.ProcessCpuAtFirstFrame:0.00} x the floor's {floor.ProcessCpuAtFirstFrame:0} ms (ceiling {FirstFrameCpuRatioCeiling} x); {rounds}");
        Assert.True(game.FirstFrame <= floor.FirstFrame * FirstFrameRatioCeiling,
            $"first frame {game.FirstFrame:0} ms after the start, {game.FirstFrame / floor.FirstFrame:0.00} x the floor's {floor.FirstFrame:0} ms (ceiling {FirstFrameRatioCeiling} x); {rounds}");
    }

    /// <summary>
    /// A start's figures: milliseconds since the process started when the window was asked for and
    /// when the first frame was shown, the main thread's CPU time at the ask and the process's at the
    /// first frame.
    /// </summary>
    private readonly record struct Start(double WindowAsked, double FirstFrame, double MainCpuAtAsk, double ProcessCpuAtFirstFrame)
    {
        public static Start Worst => new(double.MaxValue, double.MaxValue, double.MaxValue, double.MaxValue);

        /// <summary>The best of each figure, each from whichever round had it.</summary>
        public Start Best(Start other) => new(Math.Min(WindowAsked, other.WindowAsked), Math.Min(FirstFrame, other.FirstFrame),
            Math.Min(MainCpuAtAsk, other.MainCpuAtAsk), Math.Min(ProcessCpuAtFirstFrame, other.ProcessCpuAtFirstFrame));

        public override string ToString() => $"{WindowAsked:0} / {FirstFrame:0} ms ({MainCpuAtAsk:0} / {ProcessCpuAtFirstFrame:0})";
    }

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
        string[] Line(string name) => lines.Single(l => l.StartsWith("# " + name + ",", StringComparison.Ordinal)).Split(',');
        var window = Line("window_ms");
        var cpu = Line("start_cpu_ms");
        static double Ms(string text) => double.Parse(text, CultureInfo.InvariantCulture);
        return (new Start(Ms(window[1]), Ms(first[Array.IndexOf(header, "since_start_ms")]), Ms(cpu[1]), Ms(cpu[2])), first[Array.IndexOf(header, "scene")]);
    }
}
