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

    /// <summary>One playthrough; null when it completed, else where it stopped.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string? PlayOnce(Session session, int i)
    {
        var play = new Playthrough(session.Engine, session.Driver, i);
        try { return play.Play() ? null : play.FailedAt ?? "stopped"; }
        catch (Exception e) when (e is not OutOfMemoryException) { return e.Message; }
    }

    public static SoakFigures Run(string contentDir, int count, bool freshEngine, TextWriter? output = null)
    {
        var session = Boot(contentDir);
        // One playthrough first, not counted: the runtime's one-off work (compiled code, shared
        // buffer pools, type caches) is then done, and start and end are measured alike, at the menu.
        PlayOnce(session, 0);
        if (freshEngine) session = Boot(contentDir);
        else GoHome(session);
        var start = Sample(session.Engine);
        var failures = new List<string>();
        double total = 0, max = 0;
        int failed = 0;
        for (int i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            if (freshEngine) session = Boot(contentDir);
            var failure = PlayOnce(session, i);
            if (failure != null)
            {
                failed++;
                if (failures.Count < 20) failures.Add($"playthrough {i}: {failure}");
            }
            if (!freshEngine) GoHome(session);
            double s = clock.Elapsed.TotalSeconds;
            total += s;
            max = Math.Max(max, s);
            if (output != null && (i + 1) % Math.Max(1, count / 10) == 0)
            {
                var now = Sample(session.Engine);
                output.WriteLine($"  {i + 1} playthroughs, {s * 1000:F0} ms the last, heap {now.HeapBytes / 1024.0 / 1024:F1} MB, {now.LiveObjects} objects, {now.LiveTweens} tweens");
            }
        }
        if (freshEngine) session = Boot(contentDir);
        var end = Sample(session.Engine);
        return new SoakFigures(freshEngine ? "fresh engine each time" : "one engine going home", count, failed, start, end, total / Math.Max(1, count), max, failures);
    }
}
