namespace ScoopKitchen.Desktop.Cli;

/// <summary>
/// Whether the data folder can hold the game's files. A folder that cannot be created or written
/// does not stop the game: it runs without persistence (settings in memory, no photos) and its log
/// goes to a fresh private folder in the temporary folder instead.
/// </summary>
public sealed record DataFolderAccess(string DataDir, bool Writable, string? Problem, string LogDir)
{
    public static DataFolderAccess Check(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            Directory.CreateDirectory(Path.Combine(dataDir, DataFolders.ScreenshotFolderName));
            // A folder can exist and still refuse new files (read-only mounts, permissions).
            var probe = Path.Combine(dataDir, ".write-check-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return new DataFolderAccess(dataDir, true, null, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string logDir;
            try { logDir = Directory.CreateTempSubdirectory("ScoopKitchen-").FullName; }
            catch (Exception t) when (t is IOException or UnauthorizedAccessException) { logDir = ""; }
            return new DataFolderAccess(dataDir, false, Reason(dataDir, e), logDir);
        }
    }

    /// <summary>Says plainly when a file stands where a folder of the path should be.</summary>
    private static string Reason(string dataDir, Exception e)
    {
        for (var dir = Path.GetFullPath(dataDir); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        return e.Message;
    }

    /// <summary>The one sentence for the terminal and the log when the folder cannot be used.</summary>
    public string Sentence =>
        $"ScoopKitchen cannot save in the data folder {DataDir} ({Problem}), so it runs without saving settings or photos" +
        (LogDir.Length > 0 ? $"; its log is in {Path.Combine(LogDir, DataFolders.LogFileName)}." : ".");

    /// <summary>Said when the player asks for a photo and there is nowhere to keep it.</summary>
    public string PhotoSentence => $"Photos cannot be saved: the data folder {DataDir} cannot be written.";
}
