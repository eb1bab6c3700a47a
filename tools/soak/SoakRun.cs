using System.Diagnostics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;
using ScoopKitchen.Tools.Monkey;

namespace ScoopKitchen.Tools.Soak;

/// <summary>LogLines: lines the in-memory log holds (it keeps at most 10,000, then halves).</summary>
public readonly record struct SoakSample(long HeapBytes, int LiveObjects, int LiveTweens, int LogLines);

public sealed record SoakFigures(string Mode, int Playthroughs, int Failed, SoakSample Start, SoakSample End, double MeanSeconds, double MaxSeconds, IReadOnlyList<string> Failures);

/// <summary>
/// Many playthroughs in one process: with a fresh engine each time, or with one engine that goes
/// home to the menu after each. Heap (after a full collection), live objects and live tweens are
/// sampled at the menu before the first counted playthrough and after the last.
/// </summary>
public static class SoakRun
{
    public static SoakSample Sample(GameEngine? engine)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new SoakSample(GC.GetTotalMemory(true), engine is null ? 0 : Invariants.LiveObjects(engine), engine?.Tweens.ActiveCount ?? 0, engine?.Log.Lines.Count ?? 0);
    }

    /// <summary>An engine and its driver. Held in one reference, so that dropping it leaves nothing of the engine on the stack.</summary>
    private sealed record Session(GameEngine Engine, HeadlessDriver Driver);

    private static Session Boot(string contentDir)
    {
        HostActivity.current = new RecordingHost { answers = { ["isAdOpen"] = false } };
        var engine = GameBoot.Create(new FolderResources(contentDir), settingsFile: null, adsOn: false);
        var driver = new HeadlessDriver(engine) { FrameTime = 1f / 60f };
        engine.Scenes.LoadNow("Main");
        driver.Frames(30);
        return new Session(engine, driver);
    }

    /// <summary>Back to the menu the way a child goes: the home button, else a switch by name.</summary>
    private static void GoHome(Session session)
    {
        var (engine, d) = (session.Engine, session.Driver);
        d.Frames(60);
        var home = d.FindByName("HomeButton");
        if (home is { ActiveInHierarchy: true }) d.Tap(d.ScreenCentreOf(home));
        if (!d.WaitUntil(() => d.SceneName == "Main", 3f)) engine.Scenes.LoadScene("Main");
        d.WaitUntil(() => d.SceneName == "Main", 3f);
        d.Frames(30);
    }

    /// <summary>
    /// The current session, in a box on the heap. The loop below only ever holds the box and every
    /// use of the engine is in a method of its own, so no stack slot of the loop (the JIT's on-stack
    /// replacement keeps old ones) can keep a dropped engine alive and spoil the heap figures.
    /// </summary>
    private sealed class Box
    {
        public Session? Current;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Renew(Box box, string contentDir)
    {
        box.Current = null;
        box.Current = Boot(contentDir);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SoakSample Sample(Box box) => Sample(box.Current!.Engine);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void GoHome(Box box) => GoHome(box.Current!);

    /// <summary>One playthrough; null when it completed, else where it stopped.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string? PlayOnce(Box box, int i)
    {
        var session = box.Current!;
        var play = new Playthrough(session.Engine, session.Driver, i);
        try { return play.Play() ? null : play.FailedAt ?? "stopped"; }
        catch (Exception e) when (e is not OutOfMemoryException) { return e.Message; }
    }

    public static SoakFigures Run(string contentDir, int count, bool freshEngine, TextWriter? output = null)
    {
        var box = new Box();
        Renew(box, contentDir);
        // One playthrough first, not counted: the runtime's one-off work (compiled code, shared
        // buffer pools, type caches) is then done, and start and end are measured alike, at the menu.
        PlayOnce(box, 0);
        if (freshEngine) Renew(box, contentDir);
        else GoHome(box);
        var start = Sample(box);
        var failures = new List<string>();
        double total = 0, max = 0;
        int failed = 0;
        for (int i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            if (freshEngine) Renew(box, contentDir);
            var failure = PlayOnce(box, i);
            if (failure != null)
            {
                failed++;
                if (failures.Count < 20) failures.Add($"playthrough {i}: {failure}");
            }
            if (!freshEngine) GoHome(box);
            double s = clock.Elapsed.TotalSeconds;
            total += s;
            max = Math.Max(max, s);
            if (output != null && (i + 1) % Math.Max(1, count / 10) == 0)
            {
                var now = Sample(box);
                output.WriteLine($"  {i + 1} playthroughs, {s * 1000:F0} ms the last, heap {now.HeapBytes / 1024.0 / 1024:F1} MB, {now.LiveObjects} objects, {now.LiveTweens} tweens");
            }
        }
        if (freshEngine) Renew(box, contentDir);
        var end = Sample(box);
        return new SoakFigures(freshEngine ? "fresh engine each time" : "one engine going home", count, failed, start, end, total / Math.Max(1, count), max, failures);
    }
}
