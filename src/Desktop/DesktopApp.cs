using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The desktop program's start: checks the screenshot target, the data folder and the display,
/// opens the log, reads the stored ads choice, starts the game with its host, and hands over to
/// the window (<see cref="GameWindow"/>). What it says when something is wrong is in
/// <see cref="StartupErrors"/>; the meeting point with the game is <see cref="GameConnection"/>.
/// </summary>
internal sealed class DesktopApp
{
    private readonly LaunchOptions _options;
    private readonly GameLog _log = new();
    private readonly StartupErrors _errors;
    private DataFolderAccess? _access;

    public DesktopApp(LaunchOptions options, TextWriter error)
    {
        _options = options;
        _errors = new StartupErrors(_log, error, () => LogPath);
    }

    public string LogPath => Path.Combine(_access?.LogDir ?? _options.DataDir, DataFolders.LogFileName);

    public int Run()
    {
        NativeHeap.Configure();
        if (_options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } shotProblem) return _errors.Say(shotProblem);
        _access = DataFolderAccess.Check(_options.DataDir);
        if (_access.LogDir.Length > 0)
        {
            RotateLog();
            _log.OpenFile(LogPath);
        }
        _log.Info($"ScoopKitchen starting: content {_options.ContentDir}, data {_options.DataDir}");
        if (!_access.Writable) _errors.Warn(_access.Sentence);

        if (!DisplayProbe.HasDisplay()) return _errors.NoDisplay();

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
            return _errors.GameDidNotStart(e);
        }
        engine.Rasterizer = new SpriteRasterizer(_log);

        var host = new DesktopHost(adsOn, _log, engine.Quit, () => GameConnection.DeliverReward(engine, _log));
        GameConnection.InstallHost(engine, host);
        GameParentChoices.Connect(host, engine, _options.Lang, _log);
        try
        {
            using var window = new GameWindow(_options, _log, _errors, _access, () => LogPath);
            return window.Run(engine, host);
        }
        finally
        {
            GameConnection.RemoveHost(engine, host);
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
}
