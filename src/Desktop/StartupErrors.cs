using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// What the program says when it cannot start or has to stop: one line in the log and one
/// sentence for the person at the terminal, with the exit code the program ends with.
/// </summary>
internal sealed class StartupErrors
{
    private readonly GameLog _log;
    private readonly TextWriter _error;
    private readonly Func<string> _logPath;

    public StartupErrors(GameLog log, TextWriter error, Func<string> logPath)
    {
        _log = log;
        _error = error;
        _logPath = logPath;
    }

    /// <summary>Says a sentence without a log line (the log may not be open yet).</summary>
    public int Say(string sentence)
    {
        _error.WriteLine(sentence);
        return 1;
    }

    /// <summary>A problem the game runs on with: logged as a warning and said once.</summary>
    public void Warn(string sentence)
    {
        _log.Warning(sentence);
        _error.WriteLine(sentence);
    }

    public int NoDisplay()
    {
        _log.Warning("No display: the window cannot open");
        _error.WriteLine(Platform.DisplayProbe.NoDisplayMessage);
        return 1;
    }

    public int WindowDidNotOpen()
    {
        _log.Warning("The window could not be opened");
        _error.WriteLine(Platform.DisplayProbe.NoDisplayMessage);
        return 1;
    }

    public int GameDidNotStart(Exception e)
    {
        _log.Warning("The game could not start: " + e);
        _error.WriteLine($"ScoopKitchen could not start the game; details are in {_logPath()}.");
        return 1;
    }

    /// <summary>The first scene is not in the content: a usage error when the player named it with --scene.</summary>
    public int SceneMissing(string scene, string contentDir, bool named)
    {
        _log.Warning($"Scene {scene} not found in {contentDir}");
        _error.WriteLine($"ScoopKitchen found no scene {scene} in {contentDir}.");
        if (!named) return 1;
        _error.WriteLine(Cli.CommandLine.UsageLine);
        return Cli.CommandLine.BadUsage;
    }

    public int Stopped(Exception e)
    {
        _log.Warning("ScoopKitchen stopped: " + e);
        return Unexpected();
    }

    public int FramesKeptFailing(int count)
    {
        _log.Warning($"{count} frames in a row failed; stopping");
        return Unexpected();
    }

    public int ScreenshotNotSaved(string? path)
    {
        _error.WriteLine($"ScoopKitchen could not save the screenshot to {path}; details are in {_logPath()}.");
        return 1;
    }

    private int Unexpected()
    {
        _error.WriteLine($"ScoopKitchen stopped because of an unexpected problem; details are in {_logPath()}.");
        return 1;
    }
}
