using System.Text.Json;
using System.Text.Json.Nodes;

namespace ScoopKitchen.Engine;

/// <summary>
/// The stored settings: integer and string values by key, kept in one JSON file and written
/// atomically (temporary file, flush, rename) on every change. A file that cannot be read is moved
/// aside, never deleted, and the store starts empty. Without a file path the store lives in memory.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly GameLog? _log;

    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    public StoredSettings(string? filePath = null, GameLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        if (filePath != null) Read(filePath);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) Save();
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    private void Read(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            var values = root["values"] as JsonObject ?? throw new JsonException("no values");
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject entry) throw new JsonException($"bad entry {key}");
                if (entry["int"] is JsonValue iv && iv.TryGetValue<int>(out var i)) _ints[key] = i;
                else if (entry["string"] is JsonValue sv && sv.TryGetValue<string>(out var s)) _strings[key] = s;
                else throw new JsonException($"bad entry {key}");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _ints.Clear();
            _strings.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: false);
                SetAsidePath = aside;
            }
            catch (Exception) { aside = "(could not move it)"; }
            _log?.Warning($"Stored settings in {path} could not be read ({e.Message}); kept as {aside}, starting with defaults");
        }
    }

    private void Save()
    {
        if (FilePath is null) return;
        var values = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) values[k] = new JsonObject { ["int"] = v };
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) values[k] = new JsonObject { ["string"] = v };
        var text = new JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var temp = FilePath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Stored settings could not be written to {FilePath}: {e.Message}");
        }
    }
}
