using System.Diagnostics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The real program is killed with SIGKILL at random moments while the player toggles the sound
/// and music switches or chooses a fruit. After every kill the stored settings must read as a
/// whole and hold the last or the previous complete change: never half a switch, never a
/// choice older than what was already on disk.
/// SCOOPKITCHEN_KILLS sets the number of kills (50 by default).
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-kill-").FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public KillTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    private const string Switches = "wait 0.2\n" + "tap Canvas/Sound\nwait 0.1\ntap Canvas/Music\nwait 0.1\ntap Canvas/Sound\nwait 0.1\ntap Canvas/Sound\nwait 0.1\ntap Canvas/Music\nwait 0.1\n";

    /// <summary>Waits (up to a minute) until the run's log, past <paramref name="from"/>, says that the scene started.</summary>
    private static void WaitForStart(string log, long from, string scene, Process p)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                // A log that started afresh is read from its beginning.
                stream.Seek(stream.Length < from ? 0 : from, SeekOrigin.Begin);
                if (new StreamReader(stream).ReadToEnd().Contains($"Scene {scene} started", StringComparison.Ordinal)) return;
            }
            Thread.Sleep(50);
        }
    }

    private static IReadOnlyDictionary<string, StoredValue>? ReadWhole(string file)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return File.Exists(file) ? SettingsFile.Parse(File.ReadAllBytes(file)) : null; }
            catch (IOException) when (attempt < 5) { Thread.Sleep(5); }
        }
    }

    private static string Describe(IReadOnlyDictionary<string, StoredValue>? s) =>
        s is null ? "(none)" : string.Join(", ", s.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={(p.Value.IsInt ? p.Value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.Value.Text)}"));

    private static int Int(IReadOnlyDictionary<string, StoredValue>? s, string key) => s != null && s.TryGetValue(key, out var v) && v.IsInt ? v.Int : -1;
    private static string? Text(IReadOnlyDictionary<string, StoredValue>? s, string key) => s != null && s.TryGetValue(key, out var v) && !v.IsInt ? v.Text : null;

    /// <summary>States one switch tap away (or none away) from the state seen on disk just before the kill.</summary>
    private static bool OneStepFrom(IReadOnlyDictionary<string, StoredValue>? before, IReadOnlyDictionary<string, StoredValue> after)
    {
        if (before is null) return true;
        int changed = 0;
        foreach (var key in before.Keys.Union(after.Keys))
        {
            before.TryGetValue(key, out var b);
            after.TryGetValue(key, out var a);
            if (a != b) changed++;
        }
        bool sound = Int(before, "shortClipKey") != Int(after, "shortClipKey");
        // One tap of the sound switch changes its two keys together; the music switch one key.
        return changed == 0 || (sound ? changed <= 2 : changed <= 1);
    }

    [XvfbFact]
    public void Kills_at_random_moments_leave_a_whole_file_with_the_last_or_previous_change()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SCOOPKITCHEN_KILLS"), out var n) && n > 0 ? n : 50;
        using var display = VirtualDisplay.Start();
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int workers = Math.Clamp(Environment.ProcessorCount, 2, 6);
        int done = 0, changed = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var random = new Random(1000 + w);
            var data = Path.Combine(_tmp, "data" + w);
            Directory.CreateDirectory(data);
            var settings = Path.Combine(data, "settings.json");
            for (int k = w; k < kills; k += workers)
            {
                bool fruit = k % 3 == 2;
                int choice = random.Next(12);
                var scriptFile = Path.Combine(_tmp, $"play{w}.script");
                File.WriteAllText(scriptFile, fruit
                    ? $"wait 1.1\ntap Canvas/Panel/Fruit_{choice}\nwait 10\n"
                    : string.Concat(Enumerable.Repeat(Switches, 30)));
                var log = Path.Combine(data, "ScoopKitchen.log");
                long logFrom = File.Exists(log) ? new FileInfo(log).Length : 0;
                var before = ReadWhole(settings);
                var writtenBefore = File.Exists(settings) ? File.GetLastWriteTimeUtc(settings) : default;
                var psi = new ProcessStartInfo("dotnet")
                {
                    ArgumentList = { ProgramRun.ProgramDll, "--data-dir", data, "--script", scriptFile, "--scene", fruit ? "FruitScene" : "Main", "--size", "640x360" },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.Environment["DISPLAY"] = display.Display;
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Killed at a random moment of the first seconds of play, counted from the scene's start
                // (a loaded machine takes seconds more to start the game).
                WaitForStart(log, logFrom, fruit ? "FruitScene" : "Main", p);
                Thread.Sleep(random.Next(0, 2700));
                var seen = ReadWhole(settings);
                p.Kill(); // SIGKILL
                p.WaitForExit();
                Interlocked.Increment(ref done);

                IReadOnlyDictionary<string, StoredValue>? after;
                try { after = ReadWhole(settings); }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
                {
                    problems.Enqueue($"kill {k}: the file does not read: {e.Message}");
                    continue;
                }
                if (Directory.GetFiles(data, "settings.json.damaged-*").Length > 0) problems.Enqueue($"kill {k}: a file was set aside as damaged");
                if (after is null) { if (before != null) problems.Enqueue($"kill {k}: the file is gone"); continue; }
                if (File.GetLastWriteTimeUtc(settings) != writtenBefore) Interlocked.Increment(ref changed);
                if (Int(after, "shortClipKey") != Int(after, "longClipKey")) problems.Enqueue($"kill {k}: half a sound switch: {Describe(after)}");
                if (!OneStepFrom(seen, after)) problems.Enqueue($"kill {k}: on disk before the kill {Describe(seen)}, after {Describe(after)}");
                if (fruit && Text(after, "fruitId") is var f && f != Text(before, "fruitId") && f != choice.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    problems.Enqueue($"kill {k}: fruitId {f}, neither the previous {Text(before, "fruitId")} nor the chosen {choice}");
            }
        });
        _output.WriteLine($"{done} kills, {changed} of them after the run had written the file, {problems.Count} problems");
        Assert.Equal(kills, done);
        // The kills fell while the game was changing its settings, not only before it started.
        Assert.True(changed >= kills / 4, $"only {changed} of {kills} runs wrote the settings before the kill");
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
    }
}
