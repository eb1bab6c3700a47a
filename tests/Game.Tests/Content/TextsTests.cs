/*
 * Covers the translated texts from three sides. TextsCheck must find nothing wrong in the real
 * tables, and must name the fault in small tables built with one. GameTexts.Pick must choose the
 * language from the request, the system culture and the environment, in that order. The last test
 * runs an engine on the real folder, to see that a label gets its text in the language in use.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests;

/// <summary>The texts in six languages: the validator, the language chosen at start, and the texts a label shows.</summary>
public class TextsTests
{
    private static readonly FolderResources Folder = new(RealGame.ContentDir);

    /// <summary>Every "textKey" the scenes and templates use.</summary>
    private static IEnumerable<string> KeysUsedByContent()
    {
        // Matches the raw text, with or without spaces around the colon; an empty value isn't
        // matched, since the key needs at least one character.
        var key = new Regex("\"textKey\"\\s*:\\s*\"([^\"]+)\"");
        foreach (var file in Directory.EnumerateFiles(RealGame.ContentDir, "*.*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".scene", StringComparison.Ordinal) && !file.EndsWith(".template", StringComparison.Ordinal)) continue;
            foreach (Match m in key.Matches(File.ReadAllText(file))) yield return m.Groups[1].Value;
        }
    }

    [Fact]
    public void Every_language_of_the_game_has_every_key_and_every_key_the_content_uses()
    {
        var used = KeysUsedByContent().ToList();
        // Guards the search itself: if the pattern stopped matching, the key list would be empty
        // and the check below would pass without testing the content.
        Assert.Contains("unlock.caption", used);
        Assert.Empty(TextsCheck.Check(Folder, used));
    }

    /// <summary>
    /// Makes one table per supported language, so a test spells out only the languages that differ
    /// and gives the rest a default.
    /// </summary>
    private static MemoryResources Languages(Func<string, Dictionary<string, string>> texts)
    {
        var r = new MemoryResources();
        foreach (var code in GameTexts.Languages) r.Add("Texts/" + code, new TextTable("Texts/" + code, texts(code)));
        return r;
    }

    [Fact]
    public void The_validator_names_the_language_and_key_that_is_missing_and_the_key_only_one_language_has()
    {
        var fixture = Languages(code => code switch
        {
            "fr" => new() { ["a"] = "un" },
            "de" => new() { ["a"] = "eins", ["b"] = "zwei", ["c"] = "drei" },
            _ => new() { ["a"] = "one", ["b"] = "two" },
        });
        // English holds a and b, so French lacks b and German has c too many. The content's z is
        // in no table, yet it is reported once, against English.
        var problems = TextsCheck.Check(fixture, new[] { "a", "z" });
        // The sort makes the result independent of the order in which problems are found: false
        // sorts before true, so English comes last, and the descending order puts fr before de.
        Assert.Equal(new[]
        {
            "Texts/fr: no text for b",
            "Texts/de: c is not an English key",
            "Texts/en: the content uses z, which has no text",
        }, problems.OrderBy(p => p.StartsWith("Texts/en", StringComparison.Ordinal)).ThenByDescending(p => p, StringComparer.Ordinal));
    }

    [Fact]
    public void A_language_file_that_is_missing_empty_or_broken_is_reported()
    {
        // Italian gets a single space, which must count as empty.
        var fixture = Languages(code => code == "it" ? new() { ["a"] = " " } : new() { ["a"] = "x" });
        var folder = Directory.CreateTempSubdirectory("texts");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Texts"));
            // Writes no file for pt, and for es a number where a text belongs. These two faults
            // need real files, as the in-memory tables are already parsed.
            foreach (var code in GameTexts.Languages.Where(c => c != "pt"))
                File.WriteAllText(Path.Combine(folder.FullName, "Texts", code + ".json"), code == "es" ? "{ \"a\": 3 }" : "{ \"a\": \"x\" }");
            var onDisk = TextsCheck.Check(new FolderResources(folder.FullName));
            Assert.Contains(onDisk, p => p.StartsWith("Texts/es: does not read", StringComparison.Ordinal));
            Assert.Contains("Texts/pt: missing", onDisk);
        }
        finally { folder.Delete(true); }
        Assert.Equal(new[] { "Texts/it: the text of a is empty" }, TextsCheck.Check(fixture));
    }

    /// <summary>
    /// The rows go from strongest source to weakest. A request wins in either letter case, but the
    /// unknown "xx" falls through to the culture. A region is dropped, so es-MX gives es. The empty
    /// name is the invariant culture, which names no language, so LANG decides: de_DE.UTF-8 gives
    /// de, while C.UTF-8 gives en.
    /// </summary>
    [Theory]
    [InlineData("es", "en-US", null, "es")]
    [InlineData("ES", "fr-FR", null, "es")]
    [InlineData(null, "es-MX", null, "es")]
    [InlineData(null, "pt-BR", null, "pt")]
    [InlineData(null, "ja-JP", null, "en")]
    [InlineData(null, "", "de_DE.UTF-8", "de")]
    [InlineData(null, "", "C.UTF-8", "en")]
    [InlineData("xx", "it-IT", null, "it")]
    public void The_language_is_the_one_asked_for_else_the_systems_else_English(string? asked, string culture, string? lang, string expected)
        => Assert.Equal(expected, GameTexts.Pick(asked, new CultureInfo(culture), name => name == "LANG" ? lang : null));

    [Fact]
    public void Spanish_gives_the_Spanish_privacy_text_and_labels_take_their_key_at_creation()
    {
        var engine = new GameEngine(Folder);
        Assert.True(engine.Texts.Use("es"));
        Assert.StartsWith("ScoopKitchen no recoge nada", engine.Texts["privacy.text"]);
        var label = engine.CreateObject("Caption", ui: true);
        // The language is chosen before this point, because the label takes its text when it is
        // added.
        var l = (Label)label.AddComponent(new Label { textKey = "unlock.caption" });
        Assert.Equal("Mira un vídeo corto para desbloquear", l.text);
        // An unknown code returns false and also moves the engine from Spanish to English; it
        // doesn't keep the previous language.
        Assert.False(engine.Texts.Use("xx"));
        Assert.Equal("en", engine.Texts.Language);
        // A key without a text comes back as itself.
        Assert.Equal("no.such.key", engine.Texts["no.such.key"]);
    }
}
