using System.Collections.Immutable;
using System.Text;
using System.Text.Json;

namespace ScoopKitchen.Engine;

/// <summary>
/// One stored value: an integer or a string. A class, so that the dictionaries of values use the
/// shared code the runtime ships compiled ahead, instead of compiling their own at the start.
/// </summary>
public sealed record StoredValue(bool IsInt, int Int, string? Text)
{
    public static StoredValue Of(int value) => new(true, value, null);
    public static StoredValue Of(string value) => new(false, 0, value);
}

/// <summary>
/// The stored settings file: <c>{"version":1,"values":{"key":{"int":1},"other":{"string":"x"}}}</c>.
/// The reader takes a file as a whole or not at all: duplicate keys, a value that is neither an int
/// nor a string, or anything else it does not expect rejects the file.
/// </summary>
public static class SettingsFile
{
    public static ImmutableDictionary<string, StoredValue> Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        JsonElement? valuesElement = null;
        foreach (var top in doc.RootElement.EnumerateObject())
        {
            if (top.NameEquals("values"))
            {
                if (valuesElement != null) throw new InvalidDataException("\"values\" appears twice");
                valuesElement = top.Value;
            }
        }
        if (valuesElement is not { ValueKind: JsonValueKind.Object } values) throw new InvalidDataException("no \"values\" object");
        var result = ImmutableDictionary.CreateBuilder<string, StoredValue>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            if (result.ContainsKey(entry.Name)) throw new InvalidDataException($"the key \"{entry.Name}\" appears twice");
            result[entry.Name] = Entry(entry.Name, entry.Value);
        }
        return result.ToImmutable();
    }

    private static StoredValue Entry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the value of \"{key}\" is not an object");
        StoredValue? found = null;
        foreach (var p in e.EnumerateObject())
        {
            if (found != null) throw new InvalidDataException($"the value of \"{key}\" holds more than one entry");
            if (p.NameEquals("int") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) found = StoredValue.Of(i);
            else if (p.NameEquals("string") && p.Value.ValueKind == JsonValueKind.String) found = StoredValue.Of(p.Value.GetString()!);
            else throw new InvalidDataException($"the value of \"{key}\" is not an int or a string");
        }
        return found ?? throw new InvalidDataException($"the value of \"{key}\" is empty");
    }

    /// <summary>Writes the file's text for the values to the stream, keys in ordinal order, indented as before.</summary>
    public static void Format(ImmutableDictionary<string, StoredValue> values, Stream into)
    {
        // Streamed, not built in memory first: a large file would otherwise cost several buffers of its size.
        using (var w = new Utf8JsonWriter(into, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = values[k];
                w.WriteStartObject(k);
                if (v.IsInt) w.WriteNumber("int", v.Int);
                else w.WriteString("string", v.Text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
    }

    /// <summary>
    /// Reads the file at the path. Null with no reason when there is none; null with a reason when
    /// it cannot be taken (it is then still in place for the caller to move aside).
    /// </summary>
    public static ImmutableDictionary<string, StoredValue>? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "a folder stands where the file should be"; return null; }
            if (!File.Exists(path)) return null;
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Moves a damaged file or folder aside under a new name; the new name, or null when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = path + ".damaged-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (!File.Exists(aside) && !Directory.Exists(aside)) return null; }
        }
        return null;
    }

    /// <summary>Writes the values atomically: a temporary file beside the target, flushed to disk, renamed over it.</summary>
    public static void WriteAtomically(string path, ImmutableDictionary<string, StoredValue> values)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                Format(values, fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // A failed write leaves nothing behind.
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
