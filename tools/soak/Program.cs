/*
 * Runs SoakRun once for each selected mode, with the same count and content folder, and prints the
 * timings and the start and end samples of each. The exit code is 0 when all playthroughs
 * completed, 1 when some failed and 2 for an unknown option.
 */
using System.Globalization;
using ScoopKitchen.Tools.Monkey;
using ScoopKitchen.Tools.Soak;

// Usage: dotnet run -c Release --project tools/soak -- [--count N] [--mode fresh|home|both] [--content DIR]
int count = 50;
string mode = "both";
string? content = null;
// Options are read as name and value pairs; the bound keeps args[i + 1] in range.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--mode": mode = args[i + 1]; break;
        case "--content": content = args[i + 1]; break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
    }
}
var dir = ContentFolder.Find(content);
bool ok = true;
// Any mode other than fresh or home runs both, fresh first.
foreach (var fresh in mode switch { "fresh" => new[] { true }, "home" => new[] { false }, _ => new[] { true, false } })
{
    Console.WriteLine($"Soak: {count} playthroughs, {(fresh ? "a fresh engine each time" : "one engine going home each time")}");
    var f = SoakRun.Run(dir, count, fresh, Console.Out);
    static string Mb(long b) => (b / 1024.0 / 1024).ToString("F1", CultureInfo.InvariantCulture);
    Console.WriteLine($"  {f.Playthroughs - f.Failed} of {f.Playthroughs} completed; {f.MeanSeconds * 1000:F0} ms per playthrough (max {f.MaxSeconds * 1000:F0} ms)");
    Console.WriteLine($"  start: heap {Mb(f.Start.HeapBytes)} MB, {f.Start.LiveObjects} live objects, {f.Start.LiveTweens} live tweens, {f.Start.LogLines} log lines in memory");
    Console.WriteLine($"  end:   heap {Mb(f.End.HeapBytes)} MB, {f.End.LiveObjects} live objects, {f.End.LiveTweens} live tweens, {f.End.LogLines} log lines in memory");
    foreach (var failure in f.Failures) Console.WriteLine("  " + failure);
    // A failure in the first mode stays recorded even if the second completes.
    ok &= f.Failed == 0;
}
return ok ? 0 : 1;
