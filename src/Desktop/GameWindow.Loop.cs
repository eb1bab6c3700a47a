using Raylib_cs;
using ScoopKitchen.Desktop.Audio;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Profiling;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Desktop.Scripting;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>The frame loop of the window and the drawing of one frame.</summary>
internal sealed partial class GameWindow
{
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
                if (!overlays.FreezesGame && _damage?.Shown != true) failed |= !_guard.Run("frame", frame, static f =>
                {
                    f.Engine.RunFrame(f.Dt);
                    // A scene that became ready is switched to now and drawn in this frame.
                    f.Engine.RunHandoverFrames();
                });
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
            profiler.OffScreen(renderer.RedrawnPixels, textures.SentPixels, renderer.TargetSwitches);
            textures.EndFrame();
            renderer.EndFrame();
            profiler.EndFrame(engine.ActiveScene?.Name ?? "", engine.Scenes.Pending?.SceneName ?? "", renderer.DrawCalls, textures.Count, textures.Bytes, shotPath != null);
            if (_compactDue)
            {
                // A scene started in this frame: the garbage its building left is collected now that
                // the frame is shown. The collection pauses this thread only when it runs managed code
                // meanwhile, so most of it falls in the wait for the next frame.
                _compactDue = false;
                ThreadPool.UnsafeQueueUserWorkItem(static _ => ManagedHeap.Compact(), null);
            }
            // Once the first frame is shown, the game's code is compiled ahead on a background thread.
            if (!_warmUpStarted)
            {
                _warmUpStarted = true;
                CodeWarmup.StartForGame(_log);
            }
            if (profiler.Writes && !screenshot) pacer.Wait(targetFps);
            if (run.Ended(last, shotPath) is int done) return done;

            failuresInRow = failed ? failuresInRow + 1 : 0;
            if (failuresInRow >= FatalFailureRun) return _errors.FramesKeptFailing(FatalFailureRun);
        }
    }

    private bool _warmUpStarted;
    /// <summary>A scene started in the frame being drawn: the managed heap is compacted once it is shown.</summary>
    private bool _compactDue;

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

    /// <summary>The scene's draw list of the frame being drawn (none: the scene is not drawn).</summary>
    private IReadOnlyList<DrawItem>? _items;

    /// <summary>Draws the game and the host's overlays; saves the picture first when asked. False when drawing failed.</summary>
    private bool DrawFrame(GameEngine engine, SceneRenderer renderer, HostPainter painter, HostOverlays overlays, float clock, string? screenshotPath)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        overlays.SetScreenSize(w, h);
        renderer.ResetCounts();
        _items = null;
        // Outlined labels that show something new, and a cut-out group that changed, are drawn into
        // their targets before the window's frame begins.
        bool ok = _damage?.Shown == true || engine.ActiveScene is null || _guard.Run("groups", (owner: this, engine, renderer, w, h), static s =>
        {
            s.owner._items = s.engine.BuildDrawList();
            s.renderer.PrepareLabels(s.owner._items, s.w, s.h);
            s.renderer.PrepareGroups(s.owner._items, s.w, s.h);
        });
        Raylib.BeginDrawing();
        _profiler?.DrawStage(DrawPart.Scene);
        // The host's pictures that must be drawn again go first, before the window holds anything.
        if (_damage?.Shown != true) _guard.Run("host pictures", painter, static p => p.PreparePictures());
        _profiler?.DrawStage(DrawPart.Host);
        Raylib.ClearBackground(Backdrop);
        ok &= _guard.Run("drawing", (owner: this, engine, renderer, painter, clock, w, h), static s =>
        {
            s.renderer.Begin(s.w, s.h);
            try
            {
                if (s.owner._damage?.Shown == true) s.painter.PaintDamaged(s.clock, s.owner._logPath());
                else
                {
                    if (s.owner._items is { } items) s.renderer.Draw(items);
                    s.owner._profiler?.DrawStage(DrawPart.Scene);
                    s.renderer.DrawFocusRing(s.engine.Focus, s.engine.Time.unscaledTime);
                    s.painter.Paint(s.clock);
                    s.owner._run?.Paint(s.w, s.h);
                    s.owner._profiler?.DrawStage(DrawPart.Host);
                }
            }
            finally
            {
                s.renderer.End();
                s.owner._profiler?.DrawStage(DrawPart.Flush);
            }
        });
        if (screenshotPath != null) ok &= _guard.Run("screenshot", (run: _run!, screenshotPath), static s => s.run.Save(s.screenshotPath));
        _overlay?.Draw();
        _profiler?.DrawDone();
        Raylib.EndDrawing();
        return ok;
    }
}
