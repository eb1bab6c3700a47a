using System.Globalization;

namespace ScoopKitchen.Engine;

/// <summary>
/// The texts the game shows, in the language chosen at start: read from "Texts/" + code, with
/// English behind it for any key a language lacks (the validator makes sure none does). A key
/// found nowhere shows as itself, so a missing text is visible rather than blank.
/// </summary>
public sealed class GameTexts
{
    public const string Folder = "Texts";
    public const string Fallback = "en";
    /// <summary>The languages the game ships texts for, English first.</summary>
    public static readonly string[] Languages = { "en", "es", "fr", "de", "pt", "it" };

    private readonly ResourceStore _resources;
    private TextTable? _table;
    private TextTable? _fallback;

    public string Language { get; private set; } = Fallback;

    public GameTexts(ResourceStore resources) => _resources = resources;

    /// <summary>Switches to a language the game has; false (and English) for one it has not.</summary>
    public bool Use(string? code)
    {
        var chosen = Normalise(code);
        Language = chosen ?? Fallback;
        _table = _resources.Load<TextTable>(Folder + "/" + Language);
        _fallback = Language == Fallback ? _table : _resources.Load<TextTable>(Folder + "/" + Fallback);
        return chosen != null;
    }

    /// <summary>The text of a key in the current language.</summary>
    public string Get(string key)
    {
        if (_table is null && _fallback is null) Use(Language);
        if (_table != null && _table.TryGet(key, out var t)) return t;
        if (_fallback != null && _fallback.TryGet(key, out var f)) return f;
        return key;
    }

    public string this[string key] => Get(key);

    /// <summary>"es", "ES", "es-MX" or "es_MX.UTF-8" give "es" when the game has it; null otherwise.</summary>
    public static string? Normalise(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var c = code.Trim();
        int cut = c.IndexOfAny(new[] { '-', '_', '.', '@' });
        if (cut >= 0) c = c[..cut];
        c = c.ToLowerInvariant();
        return Array.IndexOf(Languages, c) >= 0 ? c : null;
    }

    /// <summary>
    /// The language to start in: the one asked for, else the system's (the UI culture, then the
    /// LC_ALL, LC_MESSAGES and LANG variables a Linux desktop sets), else English.
    /// </summary>
    public static string Pick(string? asked, CultureInfo? culture = null, Func<string, string?>? environment = null)
    {
        if (Normalise(asked) is { } a) return a;
        culture ??= CultureInfo.CurrentUICulture;
        if (culture.Name.Length > 0 && Normalise(culture.Name) is { } c) return c;
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Normalise(environment(name)) is { } e) return e;
        return Fallback;
    }
}
