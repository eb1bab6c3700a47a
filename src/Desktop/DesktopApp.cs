using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The desktop program's start: checks the screenshot target, the data folder and the display,
/// opens the log, reads the stored settings and the ads choice, and hands over to the window
/// (<see cref="GameWindow"/>), which has the game made with its host (<see cref="GameStart"/>)
/// while it opens. What it says when something is wrong is in <see cref="StartupErrors"/>; the
/// meeting point with the game is <see cref="GameConnection"/>.
/// </summary>
internal sealed class DesktopApp
{
    private readonly LaunchOptions _options;
    private readonly GameLog _log = new();
    private readonly StartupErrors _errors;
    private readonly StartAhead _ahead;
    private DataFolderAccess? _access;

    public DesktopApp(LaunchOptions options, TextWriter error, StartAhead ahead)
    {
        _options = options;
        _ahead = ahead;
        _errors = new StartupErrors(_log, error, () => LogPath);
    }

    public string LogPath => Path.Combine(_access?.LogDir ?? _options.DataDir, DataFolders.LogFileName);

    public int Run()
    {
        _ahead.HeapConfigured();
        if (_options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } shotProblem) return _errors.Say(shotProblem);
        _access = DataFolderAccess.Check(_options.DataDir);
        if (_access.LogDir.Length > 0)
        {
            RotateLog();
            _log.OpenFile(LogPath);
        }
        _log.Info($"ScoopKitchen starting: content {_options.ContentDir}, data {_options.DataDir}");
        if (!_access.Writable) _errors.Warn(_access.Sentence);

        if (!DisplayProbe.HasDisplay(out var display)) return _errors.NoDisplay();

        // The stored settings are read once, for the window and the game. Without persistence they are
        // still read, and kept in memory only. A given --ads choice is stored by the settings' writer.
        var settingsPath = Path.Combine(_options.DataDir, DataFolders.SettingsFileName);
        var settings = new StoredSettings(settingsPath, _log, writable: _access.Writable);
        bool adsOn = AdsChoice.Resolve(_options.Ads, settings);
        settings.EndFrame();

        var start = new GameStart(_options.ContentDir, _access.Writable ? _options.DataDir : null, settings, adsOn, _options.Lang, _log);
        try
        {
            using var window = new GameWindow(_options, _log, _errors, _access, () => LogPath);
            return window.Run(start, display);
        }
        finally
        {
            display?.Dispose();
            start.Wait();
            var (engine, host) = start.Made;
            if (engine != null && host != null) GameConnection.RemoveHost(engine, host);
            if (!settings.Flush()) _log.Warning("Stored settings were still being written when the game closed");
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
}
