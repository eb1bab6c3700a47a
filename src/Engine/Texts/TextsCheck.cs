namespace ScoopKitchen.Engine;

/// <summary>
/// The validator of the game's texts: every language has a file that reads, with every key the
/// English one has and no other, none of them empty; every key the content uses is there.
/// </summary>
public static class TextsCheck
{
    public static List<string> Check(IResourceProvider provider, IEnumerable<string>? usedKeys = null)
    {
        var problems = new List<string>();
        var tables = new Dictionary<string, TextTable>();
        foreach (var code in GameTexts.Languages)
        {
            var path = GameTexts.Folder + "/" + code;
            try
            {
                if (provider.Load(path, typeof(TextTable)) is TextTable t) tables[code] = t;
                else problems.Add($"{path}: missing");
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or IOException)
            {
                problems.Add($"{path}: does not read ({e.Message})");
            }
        }
        if (!tables.TryGetValue(GameTexts.Fallback, out var english)) return problems;
        foreach (var (code, table) in tables)
        {
            foreach (var key in english.Texts.Keys)
                if (!table.TryGet(key, out var text)) problems.Add($"{table.Path}: no text for {key}");
                else if (string.IsNullOrWhiteSpace(text)) problems.Add($"{table.Path}: the text of {key} is empty");
            foreach (var key in table.Texts.Keys)
                if (!english.Texts.ContainsKey(key)) problems.Add($"{table.Path}: {key} is not an English key");
        }
        if (usedKeys != null)
            foreach (var key in usedKeys.Distinct(StringComparer.Ordinal))
                if (!english.Texts.ContainsKey(key)) problems.Add($"{english.Path}: the content uses {key}, which has no text");
        return problems;
    }
}
