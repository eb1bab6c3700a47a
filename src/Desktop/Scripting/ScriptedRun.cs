using Raylib_cs;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// The scripted and captured side of a run: the input script (--script), the demo and the
/// recorder (--demo, --record), the picture after a number of frames (--screenshot, --frames)
/// and the pictures a developer takes with F12. The window loop asks it what to run before each
/// frame, which picture to save with the frame drawn, and whether the run is over.
/// </summary>
internal sealed class ScriptedRun
{
    private readonly LaunchOptions _options;
    private readonly GameLog _log;
    private readonly StartupErrors _errors;
    private readonly DataFolderAccess? _access;
    private readonly InputScript? _script;
    private readonly PlayModes _play;
    private string? _pendingShot;
    private int _frames;

    public ScriptedRun(LaunchOptions options, GameEngine engine, SceneRenderer renderer, WindowInput input, GameLog log, DataFolderAccess? access, StartupErrors errors)
    {
        _options = options;
        _log = log;
        _errors = errors;
        _access = access;
        _script = options.Script is { } scriptFile ? InputScript.Load(scriptFile, log) : null;
        if (_script != null) _script.Window = input;
        _play = new PlayModes(options, engine, renderer, input, log);
    }

    /// <summary>The run ends after a number of frames with a picture (--screenshot).</summary>
    public bool Screenshot => _options.Screenshot != null;

    /// <summary>Scripts, screenshots and the demo step the game in fixed frames, so they play the same every time.</summary>
    public bool FixedSteps => Screenshot || _script != null || _play.FixedSteps;

    /// <summary>Only a person's run pauses when the window is left.</summary>
    public bool MayPause => !Screenshot && _script == null;

    public InputRecorder? Recorder => _play.Recorder;

    /// <summary>Draws what the demo shows over the game (its pointer).</summary>
    public void Paint(int screenW, int screenH) => _play.Paint(screenW, screenH);

    /// <summary>True while the demo plays: the player's input only hands the game back.</summary>
    public bool HandsOver() => _play.HandsOver();

    /// <summary>The script's and the demo's steps before the engine's frame; false when one failed.</summary>
    public bool BeforeFrame(FrameGuard guard, GameEngine engine, float dt)
    {
        // Static callbacks with their state passed in: the loop allocates nothing per frame.
        bool ok = true;
        if (_script != null) ok &= guard.Run("script", (_script, engine), static s => s._script.BeforeFrame(s.engine));
        ok &= guard.Run("demo", (_play, dt), static s => s._play.BeforeFrame(s.dt));
        return ok;
    }

    /// <summary>F12 saves a picture of the window in the data folder's Screenshot folder (full screen: see <see cref="Platform.DesktopWindow"/>).</summary>
    public void ReadKeys()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F12)) return;
        if (_access is { Writable: false } access)
        {
            _errors.Warn(access.PhotoSentence);
            return;
        }
        _pendingShot = Path.Combine(_options.DataDir, DataFolders.ScreenshotFolderName, $"ScoopKitchen-{DateTime.Now:yyyyMMdd-HHmmss}.png");
    }

    /// <summary>Counts a frame and gives the path its picture goes to, if any; <paramref name="last"/> when it is the --screenshot frame.</summary>
    public string? ShotForFrame(out bool last)
    {
        _frames++;
        last = Screenshot && _frames >= _options.Frames;
        string? path = last ? _options.Screenshot : _pendingShot ?? _script?.PendingShot;
        _pendingShot = null;
        if (_script != null) _script.PendingShot = null;
        return path;
    }

    /// <summary>After a frame: the exit code when the run is over, else null.</summary>
    public int? Ended(bool last, string? shotPath)
    {
        if (last) return File.Exists(shotPath) ? 0 : _errors.ScreenshotNotSaved(shotPath);
        if (_script != null && !Screenshot && (_script.QuitAsked || _script.Finished))
        {
            _log.Info("Script finished");
            return 0;
        }
        return null;
    }

    public void Save(string path) => ScreenCapture.Save(path, _log);
}
