/*
 * Boots the whole game over its content folder without a window, so tests can load a scene, reach
 * a component by its path and check which clips sounded. The constructor installs a recording
 * host, creates the engine and puts a driver on it; Load then makes a scene current and runs one
 * frame. Clips reach the played list through a subscription that is made as soon as an audio
 * manager exists, and PlayedSince reads them back from there.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>The real game over the real resource folder, driven headless.</summary>
internal sealed class RealGame
{
    public readonly GameEngine engine;
    public readonly HeadlessDriver driver;
    public readonly RecordingHost host = new();
    /// <summary>Short clips played, with the scaled time they started at.</summary>
    public readonly List<(double time, string clip)> played = new();

    public static string ContentDir { get; } = FindContent();

    private static string FindContent()
    {
        // Climbs from the test binaries towards the drive root. A folder named content counts only
        // when it holds Scenes, so a like-named build folder on the way is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Scenes"))) return c;
        }
        throw new DirectoryNotFoundException("The game's content folder was not found above " + AppContext.BaseDirectory);
    }

    public RealGame(bool adsOpen = true, string? settingsFile = null, int width = 1280, int height = 720, string? contentDir = null)
    {
        // The host and its answer are in place before the engine is created, so that they already
        // hold during boot.
        host.answers["isAdOpen"] = adsOpen;
        HostActivity.current = host;
        engine = GameBoot.Create(new FolderResources(contentDir ?? ContentDir), settingsFile, adsOpen);
        driver = new HeadlessDriver(engine, width, height) { FrameTime = 1f / 60f };
        engine.Scenes.SceneActivated += _ => Hook();
    }

    private AudioManager? _hooked;
    private void Hook()
    {
        var audio = AudioManager.instance;
        // Hook runs on scene activation and twice in Load. Comparing with the last manager keeps
        // it to one subscription, as a second one would record each clip twice.
        if (audio is null || audio == _hooked) return;
        _hooked = audio;
        audio.ShortClipStarted += clip => played.Add((engine.Time.time, clip));
    }

    public RealGame Load(string scene)
    {
        engine.Scenes.LoadNow(scene);
        Hook();
        driver.Frame();
        Hook();
        return this;
    }

    public T Station<T>(string path) where T : class => driver.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>The clips played since the given time, with times relative to it.</summary>
    public List<(double t, string clip)> PlayedSince(double since) => played.Where(p => p.time >= since - 1e-6).Select(p => (Math.Round(p.time - since, 3), p.clip)).ToList();

    /// <summary>Window point of a point in the local space of an object's parent.</summary>
    public Vector2 Screen(SceneObject o, Vector3 local) => driver.ScreenPointInParent(o, local);
}
