using System.Text.Json;

namespace ScoopKitchen.Engine;

/// <summary>
/// The texts of one language: a flat JSON object of key to text, as in "Texts/en.json".
/// Keys are dotted names ("parents.title"); values are plain text, "\n" for a line break.
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> _texts;

    public string Path { get; }
    public IReadOnlyDictionary<string, string> Texts => _texts;

    public TextTable(string path, Dictionary<string, string> texts)
    {
        Path = path;
        _texts = texts;
    }

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>Reads a table; anything but an object of strings is refused with a message naming the key.</summary>
    public static TextTable Parse(string path, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: the texts must be one JSON object of key to text");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{path}: the text of {p.Name} is not a string");
            texts[p.Name] = p.Value.GetString()!;
        }
        return new TextTable(path, texts);
    }
}
