/*
 * Command line front of the monkey: it reads option pairs, splits the event budget over the
 * starting scenes and plays a new MonkeyRun for each in turn with the same seed. Each run's
 * failures are printed as it ends and its figures added to the totals. The exit code is 0 for no
 * exceptions or broken invariants, 1 for some, and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using ScoopKitchen.Tools.Monkey;

// Usage: dotnet run -c Release --project tools/monkey -- [--events N] [--seed S] [--scene NAME|all] [--content DIR] [--every N]
long events = 100_000, every = 0;
int seed = 1;
string scene = "all";
string? content = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--events": events = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--scene": scene = args[i + 1]; break;
        case "--content": content = args[i + 1]; break;
        case "--every": every = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
    }
}
var dir = ContentFolder.Find(content);
var starts = scene == "all" ? ContentFolder.Scenes(dir) : new List<string> { scene };
// 100 events over 7 scenes give 14 each, and the first 2 runs take one of the extra events. With
// more scenes than events each still gets one, and extra is negative and adds nothing.
long perScene = Math.Max(1, events / starts.Count);
if (every == 0) every = Math.Max(1, perScene / 5);
long extra = events - perScene * starts.Count;
Console.WriteLine($"Monkey: {events} events over {starts.Count} starting scenes ({string.Join(", ", starts)}), seed {seed}");
int exceptions = 0, broken = 0;
long frames = 0, total = 0;
var clock = Stopwatch.StartNew();
foreach (var start in starts)
{
    var run = new MonkeyRun(dir, start, seed, Console.Out);
    var f = run.Run(perScene + (extra-- > 0 ? 1 : 0), every);
    exceptions += f.Exceptions;
    broken += f.BrokenInvariants;
    frames += f.Frames;
    total += f.Events;
    foreach (var failure in f.Failures) Console.WriteLine("  " + failure);
}
Console.WriteLine($"Total: {total} events, {frames} frames, {exceptions} exceptions, {broken} broken invariants, heap {GC.GetTotalMemory(true) / 1024 / 1024} MB, {clock.Elapsed.TotalSeconds:F0} s");
return exceptions + broken == 0 ? 0 : 1;
