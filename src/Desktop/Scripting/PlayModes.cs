using Raylib_cs;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// The frame loop's view of the demo (--demo) and the input recorder (--record): whether frames
/// run at fixed steps, the demo's input and pointer, and the hand-over to the player.
/// </summary>
internal sealed class PlayModes
{
    private readonly GameEngine _engine;
    private readonly DemoPlayer? _demo;
    private readonly DemoPointerPainter? _pointer;

    public InputRecorder? Recorder { get; }

    public PlayModes(LaunchOptions options, GameEngine engine, SceneRenderer renderer, WindowInput input, GameLog log)
    {
        _engine = engine;
        if (options.Demo && options.Script is null)
        {
            _demo = DemoPlayer.Load(DemoPlayer.DefaultScriptPath, log, GameConnection.FirstScene);
            if (_demo != null) _pointer = new DemoPointerPainter(renderer, engine.Resources);
        }
        if (options.Record is { } file)
        {
            Recorder = new InputRecorder(file, options.Scene ?? GameConnection.FirstScene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), options.Ads, DateTime.Now);
            input.Router.Observer = Recorder.Pointer;
            input.KeyObserver = Recorder.Key;
            log.Info($"Recording input to {file}");
        }
    }

    /// <summary>The demo and a recording run at fixed 1/60 s steps, as their scripts replay.</summary>
    public bool FixedSteps => _demo is { Playing: true } || Recorder != null;

    /// <summary>A key, click or touch during the demo hands the game over; that input itself is not passed on.</summary>
    public bool HandsOver()
    {
        if (_demo is not { Playing: true }) return false;
        bool asked = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) ||
            Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle) ||
            Raylib.GetTouchPointCount() > 0;
        if (asked) _demo.HandOver(_engine);
        return asked;
    }

    public void BeforeFrame(float dt) => _demo?.BeforeFrame(_engine, dt);

    public void Paint(int screenW, int screenH)
    {
        if (_demo?.Script is { } script) _pointer?.Paint(script, screenW, screenH);
    }
}
