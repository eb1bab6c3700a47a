/*
 * Checks the language choice at three depths: CommandLine.Parse alone, the real program on a
 * virtual display, and the glyphs the texts need. For the last, LettersUsed gathers the code
 * points of the JSON texts and FontCharacters reads the font file's own character map; both that
 * map and GameFont.Codepoints must cover them. Texts and font come from the content folder beside
 * the test assembly.
 */
using System.Buffers.Binary;
using System.Text.Json;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The language option, the Spanish texts in the real window, and the font covering every letter of every language.</summary>
public sealed class LanguageTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _data = Directory.CreateTempSubdirectory("sk-lang-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("es", "es")]
    [InlineData("de", "de")]
    [InlineData(null, null)]
    public void The_lang_option_takes_one_of_the_six_codes(string? code, string? expected)
    {
        var args = code is null ? Array.Empty<string>() : new[] { "--lang", code };
        var result = CommandLine.Parse(args, TextWriter.Null, TextWriter.Null, () => _data, () => Content);
        Assert.Equal(expected, result.Options!.Lang);
    }

    [Fact]
    public void An_unknown_language_is_bad_usage_that_lists_the_codes()
    {
        var error = new StringWriter();
        var result = CommandLine.Parse(new[] { "--lang", "xx" }, TextWriter.Null, error, () => _data, () => Content);
        Assert.Equal(CommandLine.BadUsage, result.ExitCode);
        Assert.Contains("--lang", error.ToString());
    }

    [XvfbFact]
    public void With_lang_es_the_window_runs_in_Spanish_and_the_privacy_text_is_the_Spanish_one()
    {
        var shot = Path.Combine(_data, "es.png");
        var run = ProgramRun.Run(new[] { "--lang", "es", "--scene", "Main", "--screenshot", shot, "--frames", "5", "--data-dir", _data }, underXvfb: true);
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(_data, "ScoopKitchen.log"));
        Assert.Contains("Texts: es", log);
        // A second engine reads the same texts here, because the program's log tells which
        // language is in use but not the wording.
        var engine = new GameEngine(new FolderResources(Content));
        engine.Texts.Use("es");
        Assert.StartsWith("ScoopKitchen no recoge nada sobre ti.", engine.Texts["privacy.text"]);
    }

    /// <summary>Every character of every text file.</summary>
    private static SortedSet<int> LettersUsed()
    {
        var used = new SortedSet<int>();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Texts"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Runes rather than chars, so that a surrogate pair counts as one code point. Each
            // value must be a JSON string, or GetString throws.
            foreach (var p in doc.RootElement.EnumerateObject())
                foreach (var rune in p.Value.GetString()!.EnumerateRunes())
                    if (rune.Value != '\n') used.Add(rune.Value);
        }
        return used;
    }

    [Fact]
    public void The_font_has_a_glyph_for_every_letter_of_every_language_and_the_atlas_holds_them()
    {
        var used = LettersUsed();
        // Shows that the texts were really read; an empty set would pass the checks below.
        Assert.Contains('ñ', used);
        Assert.Contains('ß', used);
        var font = FontCharacters(File.ReadAllBytes(Path.Combine(Content, "Fonts", "Quicksand-Bold.ttf")));
        Assert.DoesNotContain(0x6F22, font); // a letter it lacks is told apart
        Assert.Empty(used.Where(c => !font.Contains(c)).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}"));
        // A glyph in the font is not enough: a letter missing from the atlas's code points fails
        // too.
        var atlas = GameFont.Codepoints().ToHashSet();
        Assert.Empty(used.Where(c => !atlas.Contains(c)).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}"));
    }

    /// <summary>The characters a TrueType font maps to glyphs: its Unicode cmap subtable (format 4 or 12).</summary>
    private static HashSet<int> FontCharacters(byte[] ttf)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at));
        // Table records of 16 bytes follow a 12-byte header, with the table's offset 8 bytes in:
        // record 2 starts at 44 and its offset is at 52.
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(ttf, 12 + 16 * i, 4) == "cmap") cmap = (int)U32(12 + 16 * i + 8);
        Assert.True(cmap >= 0, "the font has no cmap table");
        var chars = new HashSet<int>();
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 4 + 8 * i + 2);
            int sub = cmap + (int)U32(cmap + 4 + 8 * i + 4);
            // Keeps Unicode subtables: platform 0, or Windows (3) with encoding 1 for the basic
            // plane or 10 for the full range.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            int format = U16(sub);
            if (format == 4)
            {
                int segs = U16(sub + 6) / 2;
                // Four parallel arrays, with 2 bytes of padding after the first. For 3 segments
                // they start at sub + 14, + 22, + 28 and + 34.
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                for (int g = 0; g < segs; g++)
                {
                    int end = U16(ends + 2 * g), start = U16(starts + 2 * g), delta = (short)U16(deltas + 2 * g), offset = U16(offsets + 2 * g);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With offset 0 the glyph is c + delta modulo 65536: 65 with delta -29
                        // gives 36. Otherwise offset counts bytes from its own entry in the array
                        // to the glyph number.
                        int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * g + offset + 2 * (c - start));
                        // Glyph 0 means no glyph, so it must not be shifted into a valid number.
                        if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph != 0) chars.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = U32(sub + 12);
                for (int g = 0; g < groups; g++)
                {
                    int at = sub + 16 + 12 * g;
                    // A group holds its first and last character, then a glyph number; the range
                    // is added whole without reading that number.
                    for (uint c = U32(at); c <= U32(at + 4); c++) chars.Add((int)c);
                }
            }
        }
        return chars;
    }
}
