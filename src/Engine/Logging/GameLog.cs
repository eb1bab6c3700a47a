namespace ScoopKitchen.Engine;

public enum LogLevel { Information, Warning }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: lines at information and warning level go to the console (optional), a log file
/// (optional) and a bounded in-memory list that tests read.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The log lives for the whole run; its owner closes the file with CloseFile when the run ends")]
public sealed class GameLog
{
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;

    public bool WriteToConsole { get; set; }
    public int MemoryLimit { get; set; } = 10_000;
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Appends the log to a file (created with its folder when needed).</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"Log file {path} could not be opened: {e.Message}");
        }
    }

    public void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes one line; safe from several threads (the window's rasterisers report from workers).</summary>
    public void Write(LogLevel level, string text)
    {
        var stamped = $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Warning ? "WARN" : "INFO")} {text}";
        lock (_lines)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
            _lines.Add(new LogLine(level, text));
            if (WriteToConsole) (level == LogLevel.Warning ? Console.Error : Console.Out).WriteLine(stamped);
            try { _file?.WriteLine(stamped); } catch (IOException) { }
        }
    }

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);
    public int Count(string text) => _lines.Count(l => l.Text == text);
    public void Clear() => _lines.Clear();
}
