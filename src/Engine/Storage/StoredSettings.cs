using System.Collections.Immutable;

namespace ScoopKitchen.Engine;

/// <summary>
/// The stored settings: integer and string values by key, kept in one JSON file (<see cref="SettingsFile"/>).
/// Changes stay in memory during a frame; <see cref="EndFrame"/> hands the frame's changes, as one
/// snapshot, to a background writer that writes them atomically. A burst of changes is one write,
/// the frame never waits for the disk, and a write that fails keeps the values in memory, warns
/// once and is tried again with the next change. A file that cannot be read is moved aside, never
/// deleted, and the store starts empty. Without a file path the store lives in memory only.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    private ImmutableDictionary<string, StoredValue> _values = ImmutableDictionary.Create<string, StoredValue>(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private readonly SettingsWriter? _writer;
    private bool _dirty;
    private bool _warned;

    /// <summary>The file the values are written to; null when they are kept in memory only.</summary>
    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    /// <param name="filePath">The settings file; null keeps the values in memory.</param>
    /// <param name="writable">False reads the file but never writes it (a data folder that refuses writes).</param>
    public StoredSettings(string? filePath = null, GameLog? log = null, bool writable = true)
    {
        _log = log;
        if (filePath is null) return;
        Read(filePath, writable);
        if (!writable) return;
        FilePath = filePath;
        // A write cut off by a kill leaves its temporary file; the stored file itself is whole.
        try { if (File.Exists(filePath + ".tmp")) File.Delete(filePath + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _writer = new SettingsWriter(filePath);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v.IsInt ? v.Int : fallback;

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : fallback;

    public void SetInt(string key, int value)
    {
        // A value set again as it is makes nothing (some are set every frame).
        if (_values.TryGetValue(key, out var old) && old.IsInt && old.Int == value) return;
        Set(key, StoredValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && !old.IsInt && old.Text == value) return;
        Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (!_values.ContainsKey(key)) return;
        _values = _values.Remove(key);
        _dirty = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>True while changes wait for the end of the frame or for the writer.</summary>
    public bool HasUnsavedChanges => _dirty || (_writer?.Busy ?? false);

    /// <summary>Writes that reached the disk so far.</summary>
    public int WriteCount => _writer?.WriteCount ?? 0;

    private void Set(string key, StoredValue value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values = _values.SetItem(key, value);
        _dirty = true;
    }

    /// <summary>Ends the frame: the changes made since the last call go to the writer as one write. Cheap: no disk, no text.</summary>
    public void EndFrame()
    {
        ReportWriteResult();
        if (!_dirty) return;
        _dirty = false;
        _writer?.Post(_values);
    }

    /// <summary>Writes what is pending and waits for the writer (clean exit, tests). False when the time ran out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        EndFrame();
        bool done = _writer?.WaitIdle(timeout ?? TimeSpan.FromSeconds(10)) ?? true;
        ReportWriteResult();
        return done;
    }

    public void Dispose() => Flush();

    private void ReportWriteResult()
    {
        if (_writer is null) return;
        var (failure, succeeded) = _writer.TakeResult();
        if (succeeded) _warned = false;
        if (failure != null && !_warned)
        {
            _warned = true;
            _log?.Warning($"Stored settings could not be written to {FilePath} ({failure}); the game goes on with its values in memory and tries again with the next change");
        }
    }

    private void Read(string path, bool writable)
    {
        var values = SettingsFile.Read(path, out var problem);
        if (values != null) { _values = values; return; }
        if (problem is null) return;
        string kept;
        if (writable && SettingsFile.MoveAside(path) is { } aside)
        {
            SetAsidePath = aside;
            kept = "kept as " + aside;
        }
        else kept = "left where it is";
        _log?.Warning($"Stored settings in {path} could not be read ({problem}); {kept}, starting with defaults");
    }
}
