namespace ScoopKitchen.Desktop.Cli;

/// <summary>Where the game keeps its stored settings, its log and the pictures the player saves.</summary>
public static class DataFolders
{
    public const string LogFileName = "ScoopKitchen.log";
    public const string SettingsFileName = "settings.json";
    public const string ScreenshotFolderName = "Screenshot";

    /// <summary>
    /// $XDG_DATA_HOME/ScoopKitchen when XDG_DATA_HOME is an absolute path (relative ones are
    /// ignored, as the XDG rules say), else ~/.local/share/ScoopKitchen.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ScoopKitchen");
        return Path.Combine(home, ".local", "share", "ScoopKitchen");
    }

    /// <remarks>The home folder is taken even when it does not exist yet (it is then made): checking it
    /// would give an empty path, and the data would land in whatever folder the program was started from.</remarks>
    public static string DefaultDataDir() =>
        DefaultDataDir(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The content folder that the build copies beside the program.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");
}
