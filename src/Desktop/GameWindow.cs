using Raylib_cs;
using ScoopKitchen.Desktop.Audio;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Profiling;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Desktop.Scripting;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The window and its frame loop: opens the window with its renderer, font, sound and input,
/// starts the first scene, and runs frames (input, host overlays, one engine frame, sound,
/// drawing) until the game or the player closes it; then releases everything it opened.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    /// <summary>After this many frames in a row that fail, the game stops.</summary>
    private const int FatalFailureRun = 30;
    private const float FixedStep = 1f / 60f;
    private const string FontFile = "Fonts/Quicksand-Bold.ttf";
    private static readonly Raylib_cs.Color Backdrop = new(255, 244, 236, 255);

    private readonly LaunchOptions _options;
    private readonly GameLog _log;
    private readonly StartupErrors _errors;
    private readonly DataFolderAccess? _access;
    private readonly Func<string> _logPath;
    private readonly FrameGuard _guard;
    private BootDamage? _damage;
    private ScriptedRun? _run;
    private FrameProfiler? _profiler;
    private PerfOverlay? _overlay;

    public GameWindow(LaunchOptions options, GameLog log, StartupErrors errors, DataFolderAccess? access, Func<string> logPath)
    {
        _options = options;
        _log = log;
        _errors = errors;
        _access = access;
        _logPath = logPath;
        _guard = new FrameGuard(log);
    }

    private bool Guard(string stage, Action action) => _guard.Run(stage, action);

    /// <summary>Closes the frame profiler's file if <see cref="Run"/> did not get to it.</summary>
    public void Dispose()
    {
        _profiler?.Dispose();
        _profiler = null;
    }

    /// <summary>Ctrl+C in a terminal and a polite kill close the game as its own quit does.</summary>
    private static IDisposable[] QuitOnSignals(GameEngine engine)
    {
        var list = new List<IDisposable>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try
            {
                list.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    engine.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list.ToArray();
    }

    /// <summary>The window's icon: the splash logo when the illustrator's art is there.</summary>
    private static unsafe void SetIcon(GameEngine engine, SpriteRasterizer rasterizer)
    {
        var logo = engine.Resources.Load<Sprite>("Host/splash");
        if (logo is null) return;
        const int size = 128;
        var pixels = rasterizer.Rasterize(logo, size, size);
        if (pixels is null) return;
        fixed (byte* p = pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>
    /// Opens the window, plays the game in it and closes it; the program's exit code. The game is
    /// made (<see cref="GameStart"/>) while the window opens; <paramref name="displayCheck"/>, the display
    /// check's open connection, is closed once the window has its own.
    /// </summary>
    public int Run(GameStart start, IDisposable? displayCheck = null)
    {
        bool screenshot = _options.Screenshot != null;
        NativeLogs.RouteRaylib(_log);
        // No multisampling: its colour and depth buffers cost tens of MB under software GL, and the
        // sprites are antialiased where they are rasterised; drawn shapes feather their own edges.
        var flags = ConfigFlags.ResizableWindow;
        if (!screenshot) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var placement = WindowPlacement.Load(start.Settings);
        var (startW, startH) = placement.StartSize(_options.Width, _options.Height, _options.SizeGiven);
        // The splash logo and the font atlas are made by workers while the window opens (only their uploads wait for it).
        // The texture store starts its rasteriser threads there too.
        SpriteTextures? made = null;
        bool splash = _options.Scene is null;
        start.Begin(engine =>
        {
            made = new SpriteTextures(start.Rasterizer, _log) { Reserve = new UploadReserve(enabled: true) };
            if (splash) HostPainter.PrepareSplash(made, engine.Resources, startW, startH);
            else HostPainter.PrepareOverlays(made, engine.Resources, startH / GameEngine.CanvasHeight);
        });
        string[] fontFiles = [Path.Combine(_options.ContentDir, FontFile), Path.Combine(DataFolders.DefaultContentDir(), FontFile)];
        var fontReady = Task.Run(() => GameFont.Prepare(fontFiles));
        long windowAsked = System.Diagnostics.Stopwatch.GetTimestamp(), mainCpuAtAsk = ThreadClock.NowNs();
        Raylib.InitWindow(startW, startH, "ScoopKitchen");
        long windowOpen = System.Diagnostics.Stopwatch.GetTimestamp();
        // The window has its own connection now; the display check's kept the X server from resetting meanwhile.
        displayCheck?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            start.Wait();
            made?.Dispose();
            return _errors.WindowDidNotOpen();
        }
        GameEngine engine;
        DesktopHost host;
        try { (engine, host) = start.Finish(); }
        catch (Exception e)
        {
            made?.Dispose();
            Raylib.CloseWindow();
            return _errors.GameDidNotStart(e);
        }
        var textures = made!;
        Raylib.SetExitKey(KeyboardKey.Null);
        textures.CompressTextures = GlDirect.SupportsBlockTextures();
        textures.UseAtlas();
        var signals = QuitOnSignals(engine);
        SoundDevice? device = null;
        DesktopWindow? window = null;
        GameFont? font = null;
        SceneLookahead? lookahead = null;
        _profiler = new FrameProfiler(_options.Perf);
        _profiler.WindowOpened(windowAsked, windowOpen, mainCpuAtAsk);
        _overlay = new PerfOverlay(_profiler);
        int exit = 0;
        try
        {
            Raylib.SetWindowMinSize(320, 240);
            window = new DesktopWindow(placement, _log);
            window.Restore(placement.StartFullscreen(_options.Fullscreen, _options.SizeGiven));
            int targetFps = screenshot ? 0 : engine.Time.targetFrameRate;
            // With the profiler on, the loop keeps the rate itself so the wait is not measured.
            Raylib.SetTargetFPS(_options.Perf != null ? 0 : targetFps);

            // Starting with the splash, the first frame does not wait for the font (only its text does).
            font = _options.Scene is null ? GameFont.Pending() : GameFont.Finish(fontReady.Result, _log);
            var renderer = new SceneRenderer(textures, font, _log);
            // A coming scene's textures are made while its background load holds; a left scene's are released.
            lookahead = new SceneLookahead(engine.Resources, (SpriteRasterizer)engine.Rasterizer!, textures.CompressTextures);
            var preparer = new ScenePreparer(engine.Resources, textures, static () => Raylib.GetRenderHeight() / GameEngine.CanvasHeight, lookahead);
            engine.Scenes.Prepare = preparer.Prepare;
            engine.Scenes.SceneActivated += scene =>
            {
                textures.SceneStarted();
                // The heap is compacted once the scene's first frame is shown, on a thread of its own.
                _compactDue = true;
                if (engine.Resources.Load<SceneFile>("Scenes/" + scene.Name) is { } file)
                    lookahead.SceneStarted(file, Raylib.GetRenderHeight() / GameEngine.CanvasHeight);
                var trim = Task.Run(NativeHeap.Trim);
                textures.Reserve?.Trimming(trim);
            };
            engine.Capture = new WindowCapture(engine, renderer, Backdrop);
            var overlays = host.Overlays;
            var painter = new HostPainter(overlays, renderer, engine.Resources);
            var input = new WindowInput(new PointerRouter(overlays, engine.Input), overlays, engine.Input);

            var first = _options.Scene ?? GameConnection.FirstScene;
            if (_options.Scene is null)
            {
                overlays.ShowSplash();
                _profiler.BeginFrame();
                DrawFrame(engine, renderer, painter, overlays, 0, null);
                _profiler.EndFrame("(splash)", "", renderer.DrawCalls, textures.Count, textures.Bytes);
            }
            font.Complete(fontReady.Result, _log);
            if (_options.Scene is null) HostPainter.PrepareOverlays(textures, engine.Resources, startH / GameEngine.CanvasHeight);
            // The icon and the sound device wait until the first frame is up: the splash needs neither.
            SetIcon(engine, (SpriteRasterizer)engine.Rasterizer!);
            var sound = new FadingSound(GameConnection.SoundOf(engine));
            sound.Muted = _options.Mute;
            device = SoundDevice.Open(sound, _log);
            engine.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _damage = new BootDamage(engine, GameConnection.FirstScene);
            if (engine.Scenes.Damaged(first) is { } damaged) _damage.Show(first, damaged);
            else if (!engine.Scenes.Exists(first)) return _errors.SceneMissing(first, _options.ContentDir, named: _options.Scene != null);
            if (!_damage.Shown)
            {
                if (engine.Resources.Load<SceneFile>("Scenes/" + first) is { } firstFile) preparer.PrepareNow(firstFile);
                try { engine.Scenes.LoadNow(first); }
                catch (InvalidOperationException) when (_damage.Shown) { }
            }
            _run = new ScriptedRun(_options, engine, renderer, input, _log, _access, _errors);
            exit = Loop(engine, renderer, painter, overlays, input, device, textures, ref targetFps, window, sound);
        }
        catch (Exception e)
        {
            exit = _errors.Stopped(e);
        }
        finally
        {
            // Photos still being written are finished before the program ends.
            engine.Background.WaitIdle(TimeSpan.FromSeconds(5));
            foreach (var s in signals) s.Dispose();
            _run?.Recorder?.Save(_log);
            Guard("window settings", () => window?.Save(engine.Settings));
            device?.Dispose();
            lookahead?.Dispose();
            textures.Dispose();
            font?.Dispose();
            _profiler.Dispose();
            _profiler = null;
            Raylib.CloseWindow();
        }
        return exit;
    }
}
