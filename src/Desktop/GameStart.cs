using System.Runtime.ExceptionServices;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The part of the start that the window does not need to open: the engine with the game, the host
/// and its connection to the game, and the start of the splash logo's picture. Opening the window
/// takes most of the start and must happen on the main thread, so this runs on a thread of its own
/// meanwhile (<see cref="Begin"/>); the window takes the result before its first frame
/// (<see cref="Finish"/>). What opens the window (options, stored settings) is ready before.
/// </summary>
internal sealed class GameStart
{
    private readonly string _contentDir;
    private readonly string? _dataDir;
    private readonly bool _adsOn;
    private readonly string? _lang;
    private readonly GameLog _log;
    private Thread? _thread, _svg;
    private ExceptionDispatchInfo? _failure;
    private GameEngine? _made;
    private DesktopHost? _madeHost;

    /// <param name="dataDir">Where photos are kept; null keeps none.</param>
    public GameStart(string contentDir, string? dataDir, StoredSettings settings, bool adsOn, string? lang, GameLog log)
    {
        _contentDir = contentDir;
        _dataDir = dataDir;
        Settings = settings;
        _adsOn = adsOn;
        _lang = lang;
        _log = log;
        Rasterizer = new SpriteRasterizer(log);
    }

    /// <summary>The stored settings the game runs on, read before the window opens (its size and place are in them).</summary>
    public StoredSettings Settings { get; }
    public SpriteRasterizer Rasterizer { get; }

    /// <summary>Starts the work; <paramref name="afterEngine"/> runs on the same thread once the engine exists (the splash's picture).</summary>
    public void Begin(Action<GameEngine> afterEngine)
    {
        _thread = new Thread(() =>
        {
            try { Make(afterEngine); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "game start" };
        _thread.Start();
        // The SVG code is compiled meanwhile on another, ahead of the splash's picture and the first scene's.
        _svg = new Thread(SpriteRasterizer.WarmUp) { IsBackground = true, Name = "svg warm-up" };
        _svg.Start();
    }

    private void Make(Action<GameEngine> afterEngine)
    {
        var engine = GameConnection.CreateEngine(_contentDir, _dataDir, Settings, _log);
        engine.Rasterizer = Rasterizer;
        _made = engine;
        afterEngine(engine);
        var host = new DesktopHost(_adsOn, _log, engine.Quit, () => GameConnection.DeliverReward(engine, _log));
        GameConnection.InstallHost(engine, host);
        _madeHost = host;
        GameParentChoices.Connect(host, engine, _lang, _log);
    }

    /// <summary>
    /// Waits for the work (at once when it was never begun, it runs here) and binds the engine to the
    /// calling thread, the one that drives it. Throws what stopped the game from starting.
    /// </summary>
    public (GameEngine Engine, DesktopHost Host) Finish()
    {
        if (_thread is null) Make(static _ => { });
        else _thread.Join();
        _failure?.Throw();
        _made!.BindToCurrentThread();
        return (_made, _madeHost!);
    }

    /// <summary>Waits for the work without taking its result (the window did not open: nothing may run on behind it).</summary>
    public void Wait()
    {
        _thread?.Join();
        _svg?.Join();
    }

    /// <summary>The engine and the host as far as they were made (after <see cref="Wait"/>), for taking them apart at the end.</summary>
    public (GameEngine? Engine, DesktopHost? Host) Made => (_made, _madeHost);
}
