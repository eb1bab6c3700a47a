namespace ScoopKitchen.Desktop.Cli;

/// <summary>Checks before the window opens that the --screenshot file can be written.</summary>
public static class ScreenshotTarget
{
    /// <summary>Null when the file can be written; else the sentence to print.</summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path)) return $"ScoopKitchen cannot save the screenshot to {path}: it is a folder.";
        bool existed = File.Exists(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"ScoopKitchen cannot save the screenshot to {path}: {e.Message}";
        }
    }
}
