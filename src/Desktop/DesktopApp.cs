using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Audio;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Profiling;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using SkiaSharp;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The desktop program: opens the window, starts the game, and runs the frame loop (input, host
/// overlays, one engine frame, sound, drawing) until the game or the player closes it.
/// </summary>
internal sealed class DesktopApp
{
    /// <summary>After this many frames in a row that fail, the game stops.</summary>
    private const int FatalFailureRun = 30;
    private const float FixedStep = 1f / 60f;
    private const string FontFile = "Fonts/Quicksand-Bold.ttf";
    private static readonly Raylib_cs.Color Backdrop = new(255, 244, 236, 255);

    private readonly LaunchOptions _options;
    private readonly TextWriter _error;
    private readonly GameLog _log = new();

    public DesktopApp(LaunchOptions options, TextWriter error)
    {
        _options = options;
        _error = error;
    }

    private DataFolderAccess? _access;
    private BootDamage? _damage;

    public string LogPath => Path.Combine(_access?.LogDir ?? _options.DataDir, DataFolders.LogFileName);

    public int Run()
    {
        NativeHeap.Configure();
        if (_options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } shotProblem)
        {
            _error.WriteLine(shotProblem);
            return 1;
        }
        _access = DataFolderAccess.Check(_options.DataDir);
        if (_access.LogDir.Length > 0)
        {
            RotateLog();
            _log.OpenFile(LogPath);
        }
        _log.Info($"ScoopKitchen starting: content {_options.ContentDir}, data {_options.DataDir}");
        if (!_access.Writable)
        {
            _log.Warning(_access.Sentence);
            _error.WriteLine(_access.Sentence);
        }

        if (!DisplayProbe.HasDisplay())
        {
            _log.Warning("No display: the window cannot open");
            _error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }

        var settingsPath = Path.Combine(_options.DataDir, DataFolders.SettingsFileName);
        bool adsOn;
        // Without persistence the stored values are still read, once, and kept in memory only.
        var memoryOnly = _access.Writable ? null : new StoredSettings(settingsPath, _log, writable: false);
        if (memoryOnly != null) adsOn = AdsChoice.Resolve(_options.Ads, memoryOnly);
        else using (var adsSettings = new StoredSettings(settingsPath, _log)) adsOn = AdsChoice.Resolve(_options.Ads, adsSettings);

        GameEngine engine;
        try
        {
            engine = GameConnection.CreateEngine(_options.ContentDir, memoryOnly is null ? _options.DataDir : null, adsOn, _log);
            if (memoryOnly != null) engine.Settings = memoryOnly;
        }
        catch (Exception e)
        {
            _log.Warning("The game could not start: " + e);
            _error.WriteLine($"ScoopKitchen could not start the game; details are in {LogPath}.");
            return 1;
        }
        engine.Rasterizer = new SpriteRasterizer(_log);
        // Compiles the SVG code while the window opens and the splash shows.
        _ = Task.Run(SpriteRasterizer.WarmUp);

        var host = new DesktopHost(adsOn, _log, engine.Quit, () => GameConnection.DeliverReward(_log));
        GameConnection.InstallHost(host);
        GameParentChoices.Connect(host, engine, _options.Lang, _log);
        try
        {
            return RunWindow(engine, host);
        }
        finally
        {
            GameConnection.RemoveHost(host);
            if (!engine.Settings.Flush()) _log.Warning("Stored settings were still being written when the game closed");
            _log.Info("ScoopKitchen closed");
            _log.CloseFile();
        }
    }

    /// <summary>Past a megabyte the log starts afresh; the previous one is kept as ScoopKitchen.log.1.</summary>
    private void RotateLog()
    {
        try
        {
            var file = new FileInfo(LogPath);
            if (file.Exists && file.Length > 1 << 20) File.Move(LogPath, LogPath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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

    private int RunWindow(GameEngine engine, DesktopHost host)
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
            _log.Warning("The window could not be opened");
            _error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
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
            var painter = new HostPainter(overlays, renderer, engine.Resources, engine.Texts);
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
            else if (!engine.Scenes.Exists(first))
            {
                _log.Warning($"Scene {first} not found in {_options.ContentDir}");
                _error.WriteLine($"ScoopKitchen found no scene {first} in {_options.ContentDir}.");
                if (_options.Scene != null) _error.WriteLine(Cli.CommandLine.UsageLine);
                return _options.Scene != null ? Cli.CommandLine.BadUsage : 1;
            }
            if (!_damage.Shown)
            {
                if (engine.Resources.Load<SceneFile>("Scenes/" + first) is { } firstFile) preparer.PrepareNow(firstFile);
                try { engine.Scenes.LoadNow(first); }
                catch (InvalidOperationException) when (_damage.Shown) { }
            }
            exit = Loop(engine, renderer, painter, overlays, input, device, textures, ref targetFps, new WindowParts(window, sound));
        }
        catch (Exception e)
        {
            _log.Warning("ScoopKitchen stopped: " + e);
            _error.WriteLine($"ScoopKitchen stopped because of an unexpected problem; details are in {LogPath}.");
            exit = 1;
        }
        finally
        {
            // Photos still being written are finished before the program ends.
            engine.Background.WaitIdle(TimeSpan.FromSeconds(5));
            foreach (var s in signals) s.Dispose();
            _recorder?.Save(_log);
            Guard("window settings", () => window?.Save(engine.Settings));
            device?.Dispose();
            textures.Dispose();
            font?.Dispose();
            _profiler.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private int Loop(GameEngine engine, SceneRenderer renderer, HostPainter painter, HostOverlays overlays,
        WindowInput input, SoundDevice? device, SpriteTextures textures, ref int targetFps, WindowParts parts)
    {
        bool screenshot = _options.Screenshot != null;
        var script = _options.Script is { } scriptFile ? Scripting.InputScript.Load(scriptFile, _log) : null;
        if (script != null) script.Window = input;
        var play = new Scripting.PlayModes(_options, engine, renderer, input, _log);
        _recorder = play.Recorder;
        _extraPaint = play.Paint;
        var pause = new WindowPause(parts.Sound, _log) { Enabled = !screenshot && script == null };
        int frames = 0, failuresInRow = 0;
        float clock = 0;
        bool heldLastFrame = false;
        var pacer = new FramePacer();
        var profiler = _profiler!;
        var frame = new FrameState(this, engine, input, overlays, play, parts, script);
        while (true)
        {
            profiler.BeginFrame();
            if (Raylib.WindowShouldClose()) { _log.Info("Window closed"); return 0; }
            if (engine.QuitRequested) { _log.Info("The game closed itself"); return 0; }
            bool failed = false;
            bool fixedSteps = screenshot || script != null || play.FixedSteps;
            float dt = fixedSteps ? FixedStep : MathF.Min(Raylib.GetFrameTime(), 0.25f);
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
            failed |= !Guard("input", frame, static f =>
            {
                if (f.Play.HandsOver()) return;
                f.Play.Recorder?.SetScreenSize(f.W, f.H);
                f.Input.Read(f.W, f.H);
                f.App.DeveloperKeys();
                f.Parts.Window.ReadKeys();
                f.Parts.Window.Track();
            });
            if (runs)
            {
                clock += dt;
                if (script != null) failed |= !Guard("script", frame, static f => f.Script!.BeforeFrame(f.Engine));
                failed |= !Guard("demo", frame, static f => f.Play.BeforeFrame(f.Dt));
                failed |= !Guard("host", frame, static f => f.Overlays.Update(f.Dt));
                engine.SetScreenSize(w, h);
                if (!overlays.FreezesGame && _damage?.Shown != true) failed |= !Guard("frame", frame, static f => f.Engine.RunFrame(f.Dt));
                play.Recorder?.FrameRan();
            }
            if (device != null)
            {
                device.Paused = overlays.FreezesGame;
                failed |= !Guard("sound", device, static d => d.Pump());
            }
            if (!screenshot && engine.Time.targetFrameRate != targetFps)
            {
                targetFps = engine.Time.targetFrameRate;
                if (!profiler.Writes) Raylib.SetTargetFPS(targetFps);
            }
            profiler.UpdateDone();

            frames++;
            bool last = screenshot && frames >= _options.Frames;
            string? shotPath = last ? _options.Screenshot : _pendingShot ?? script?.PendingShot;
            _pendingShot = null;
            if (script != null) script.PendingShot = null;
            failed |= !DrawFrame(engine, renderer, painter, overlays, clock, shotPath);
            textures.EndFrame();
            renderer.EndFrame();
            profiler.EndFrame(engine.ActiveScene?.Name ?? "", engine.Scenes.Pending?.SceneName ?? "", renderer.DrawCalls, textures.Count, textures.Bytes, shotPath != null);
            if (profiler.Writes && !screenshot) pacer.Wait(targetFps);
            if (last)
            {
                if (File.Exists(shotPath)) return 0;
                _error.WriteLine($"ScoopKitchen could not save the screenshot to {shotPath}; details are in {LogPath}.");
                return 1;
            }
            if (script != null && !screenshot && (script.QuitAsked || script.Finished)) { _log.Info("Script finished"); return 0; }

            failuresInRow = failed ? failuresInRow + 1 : 0;
            if (failuresInRow >= FatalFailureRun)
            {
                _log.Warning($"{FatalFailureRun} frames in a row failed; stopping");
                _error.WriteLine($"ScoopKitchen stopped because of an unexpected problem; details are in {LogPath}.");
                return 1;
            }
        }
    }

    /// <summary>Draws the game and the host's overlays; saves the picture first when asked. False when drawing failed.</summary>
    private bool DrawFrame(GameEngine engine, SceneRenderer renderer, HostPainter painter, HostOverlays overlays, float clock, string? screenshotPath)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        overlays.SetScreenSize(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        bool ok = Guard("drawing", (app: this, engine, renderer, painter, clock, w, h), static s =>
        {
            s.renderer.Begin(s.w, s.h);
            try
            {
                if (s.app._damage?.Shown == true) s.painter.PaintDamaged(s.clock, s.app.LogPath);
                else
                {
                    if (s.engine.ActiveScene != null) s.renderer.Draw(s.engine.BuildDrawList());
                    s.renderer.DrawFocusRing(s.engine.Focus, s.engine.Time.unscaledTime);
                    s.painter.Paint(s.clock);
                    s.app._extraPaint?.Invoke(s.w, s.h);
                }
            }
            finally { s.renderer.End(); }
        });
        if (screenshotPath != null) ok &= Guard("screenshot", (app: this, screenshotPath), static s => s.app.SaveScreenshot(s.screenshotPath));
        _overlay?.Draw();
        _profiler?.DrawDone();
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>F12 saves a picture of the window in the data folder's Screenshot folder (full screen: see <see cref="DesktopWindow"/>).</summary>
    private void DeveloperKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay?.Toggle();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            if (_access is { Writable: false } access)
            {
                _log.Warning(access.PhotoSentence);
                _error.WriteLine(access.PhotoSentence);
                return;
            }
            var path = Path.Combine(_options.DataDir, DataFolders.ScreenshotFolderName, $"ScoopKitchen-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            _pendingShot = path;
        }
    }

    private string? _pendingShot;
    private Scripting.InputRecorder? _recorder;
    private Action<int, int>? _extraPaint;

    private sealed record WindowParts(DesktopWindow Window, FadingSound Sound);
    private FrameProfiler? _profiler;
    private PerfOverlay? _overlay;

    /// <summary>What the frame's stages need, held in one object made once, so the loop makes no closures.</summary>
    private sealed class FrameState(DesktopApp app, GameEngine engine, WindowInput input, HostOverlays overlays,
        Scripting.PlayModes play, WindowParts parts, Scripting.InputScript? script)
    {
        public readonly DesktopApp App = app;
        public readonly GameEngine Engine = engine;
        public readonly WindowInput Input = input;
        public readonly HostOverlays Overlays = overlays;
        public readonly Scripting.PlayModes Play = play;
        public readonly WindowParts Parts = parts;
        public readonly Scripting.InputScript? Script = script;
        public int W, H;
        public float Dt;
    }

    /// <summary>Reads the frame drawn so far (before it is shown) and writes it as PNG.</summary>
    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            WritePng(image, path);
            _log.Info($"Screenshot saved: {path} ({image.Width}x{image.Height})");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe void WritePng(Raylib_cs.Image image, string path)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        var src = new Span<byte>(image.Data, image.Width * image.Height * 4);
        var dst = bitmap.GetPixelSpan();
        src.CopyTo(dst);
        for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private bool Guard(string stage, Action action) => Guard(stage, action, static a => a());

    /// <summary>Runs one stage of the frame; an exception is logged (once per stage and message) and the game goes on.</summary>
    private bool Guard<TState>(string stage, TState state, Action<TState> action)
    {
        try
        {
            action(state);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var key = stage + ": " + e.GetType().Name + ": " + e.Message;
            if (_reported.Add(key)) _log.Warning($"The {stage} step failed: {e}");
            return false;
        }
    }

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
}

/// <summary>Whether the stand-in shows ads: the --ads option when given (and then stored), else the stored choice, else on.</summary>
public static class AdsChoice
{
    public const string SettingKey = "adsOpen";

    public static bool Resolve(bool? option, StoredSettings settings)
    {
        if (option is bool chosen)
        {
            settings.SetInt(SettingKey, chosen ? 1 : 0);
            return chosen;
        }
        return !settings.HasKey(SettingKey) || settings.GetInt(SettingKey, 1) != 0;
    }
}
