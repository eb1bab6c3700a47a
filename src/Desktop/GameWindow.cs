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
internal sealed class GameWindow : IDisposable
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

    /// <summary>Opens the window, plays the game in it and closes it; the program's exit code.</summary>
    public int Run(GameEngine engine, DesktopHost host)
    {
        bool screenshot = _options.Screenshot != null;
        NativeLogs.RouteRaylib(_log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!screenshot) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var placement = WindowPlacement.Load(engine.Settings);
        var (startW, startH) = placement.StartSize(_options.Width, _options.Height, _options.SizeGiven);
        // The splash logo and the font atlas are made by workers while the window opens (only their uploads wait for it).
        var textures = new SpriteTextures((SpriteRasterizer)engine.Rasterizer!, _log);
        if (_options.Scene is null) HostPainter.PrepareSplash(textures, engine.Resources, startW, startH);
        else HostPainter.PrepareOverlays(textures, engine.Resources, startH / GameEngine.CanvasHeight);
        string[] fontFiles = [Path.Combine(_options.ContentDir, FontFile), Path.Combine(DataFolders.DefaultContentDir(), FontFile)];
        var fontReady = Task.Run(() => GameFont.Prepare(fontFiles));
        Raylib.InitWindow(startW, startH, "ScoopKitchen");
        if (!Raylib.IsWindowReady())
        {
            textures.Dispose();
            return _errors.WindowDidNotOpen();
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var signals = QuitOnSignals(engine);
        SoundDevice? device = null;
        DesktopWindow? window = null;
        GameFont? font = null;
        _profiler = new FrameProfiler(_options.Perf);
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

            font = GameFont.Finish(fontReady.Result, _log);
            var renderer = new SceneRenderer(textures, font, _log);
            // A coming scene's textures are made while its background load holds; a left scene's are released.
            var preparer = new ScenePreparer(engine.Resources, textures, static () => Raylib.GetRenderHeight() / GameEngine.CanvasHeight);
            engine.Scenes.Prepare = preparer.Prepare;
            engine.Scenes.SceneActivated += scene =>
            {
                textures.SceneStarted();
                _ = Task.Run(NativeHeap.Trim);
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
            textures.Dispose();
            font?.Dispose();
            _profiler.Dispose();
            _profiler = null;
            Raylib.CloseWindow();
        }
        return exit;
    }

    private int Loop(GameEngine engine, SceneRenderer renderer, HostPainter painter, HostOverlays overlays,
        WindowInput input, SoundDevice? device, SpriteTextures textures, ref int targetFps, DesktopWindow window, FadingSound sound)
    {
        var run = _run!;
        bool screenshot = run.Screenshot;
        var pause = new WindowPause(sound, _log) { Enabled = run.MayPause };
        int failuresInRow = 0;
        float clock = 0;
        bool heldLastFrame = false;
        var pacer = new FramePacer();
        var profiler = _profiler!;
        var frame = new FrameState(this, engine, input, overlays, run, window);
        while (true)
        {
            profiler.BeginFrame();
            if (Raylib.WindowShouldClose()) { _log.Info("Window closed"); return 0; }
            if (engine.QuitRequested) { _log.Info("The game closed itself"); return 0; }
            bool failed = false;
            float dt = run.FixedSteps ? FixedStep : MathF.Min(Raylib.GetFrameTime(), 0.25f);
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            overlays.SetScreenSize(w, h);
            bool minimised = DesktopWindow.IsMinimised;
            bool runs = pause.Step(DesktopWindow.IsFocused, minimised);
            // The first frame after a pause does not make up for the time away.
            if (runs && heldLastFrame) dt = MathF.Min(dt, FixedStep);
            heldLastFrame = !runs;
            if (minimised && !screenshot)
            {
                if (device != null) Guard("sound", device.Pump);
                DesktopWindow.IdleWhileMinimised();
                continue;
            }

            // Static callbacks with their state passed in: the loop allocates nothing per frame.
            frame.W = w;
            frame.H = h;
            frame.Dt = dt;
            failed |= !_guard.Run("input", frame, static f =>
            {
                if (f.Run.HandsOver()) return;
                f.Run.Recorder?.SetScreenSize(f.W, f.H);
                f.Input.Read(f.W, f.H);
                f.Owner.DeveloperKeys();
                f.Run.ReadKeys();
                f.Window.ReadKeys();
                f.Window.Track();
            });
            if (runs)
            {
                clock += dt;
                failed |= !run.BeforeFrame(_guard, engine, dt);
                failed |= !_guard.Run("host", frame, static f => f.Overlays.Update(f.Dt));
                engine.SetScreenSize(w, h);
                if (!overlays.FreezesGame && _damage?.Shown != true) failed |= !_guard.Run("frame", frame, static f => f.Engine.RunFrame(f.Dt));
                run.Recorder?.FrameRan();
            }
            if (device != null)
            {
                device.Paused = overlays.FreezesGame;
                failed |= !_guard.Run("sound", device, static d => d.Pump());
            }
            if (!screenshot && engine.Time.targetFrameRate != targetFps)
            {
                targetFps = engine.Time.targetFrameRate;
                if (!profiler.Writes) Raylib.SetTargetFPS(targetFps);
            }
            profiler.UpdateDone();

            string? shotPath = run.ShotForFrame(out bool last);
            failed |= !DrawFrame(engine, renderer, painter, overlays, clock, shotPath);
            textures.EndFrame();
            renderer.EndFrame();
            profiler.EndFrame(engine.ActiveScene?.Name ?? "", engine.Scenes.Pending?.SceneName ?? "", renderer.DrawCalls, textures.Count, textures.Bytes, shotPath != null);
            if (profiler.Writes && !screenshot) pacer.Wait(targetFps);
            if (run.Ended(last, shotPath) is int done) return done;

            failuresInRow = failed ? failuresInRow + 1 : 0;
            if (failuresInRow >= FatalFailureRun) return _errors.FramesKeptFailing(FatalFailureRun);
        }
    }

    /// <summary>F3 shows or hides the frame profiler's overlay.</summary>
    private void DeveloperKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay?.Toggle();
    }

    /// <summary>What the frame's stages need, held in one object made once, so the loop makes no closures.</summary>
    private sealed class FrameState(GameWindow owner, GameEngine engine, WindowInput input, HostOverlays overlays, ScriptedRun run, DesktopWindow window)
    {
        public readonly GameWindow Owner = owner;
        public readonly GameEngine Engine = engine;
        public readonly WindowInput Input = input;
        public readonly HostOverlays Overlays = overlays;
        public readonly ScriptedRun Run = run;
        public readonly DesktopWindow Window = window;
        public int W, H;
        public float Dt;
    }

    /// <summary>Draws the game and the host's overlays; saves the picture first when asked. False when drawing failed.</summary>
    private bool DrawFrame(GameEngine engine, SceneRenderer renderer, HostPainter painter, HostOverlays overlays, float clock, string? screenshotPath)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        overlays.SetScreenSize(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        bool ok = _guard.Run("drawing", (owner: this, engine, renderer, painter, clock, w, h), static s =>
        {
            s.renderer.Begin(s.w, s.h);
            try
            {
                if (s.owner._damage?.Shown == true) s.painter.PaintDamaged(s.clock, s.owner._logPath());
                else
                {
                    if (s.engine.ActiveScene != null) s.renderer.Draw(s.engine.BuildDrawList());
                    s.renderer.DrawFocusRing(s.engine.Focus, s.engine.Time.unscaledTime);
                    s.painter.Paint(s.clock);
                    s.owner._run?.Paint(s.w, s.h);
                }
            }
            finally { s.renderer.End(); }
        });
        if (screenshotPath != null) ok &= _guard.Run("screenshot", (run: _run!, screenshotPath), static s => s.run.Save(s.screenshotPath));
        _overlay?.Draw();
        _profiler?.DrawDone();
        Raylib.EndDrawing();
        return ok;
    }
}
