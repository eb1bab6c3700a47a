using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// The game's font: a TTF rendered once into a large glyph atlas (premultiplied alpha, mipmaps,
/// trilinear filtering) and laid out by this class, so text follows the label's full transform.
/// Without the font file, or when the file is damaged, raylib's built-in font stands in.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int AtlasSize = 96;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private Font _font;
    private bool _owned;
    private readonly List<string> _words = new();
    private readonly List<string> _lines = new();

    public Texture2D Texture => _font.Texture;
    public float BaseSize => _font.BaseSize;

    /// <summary>False for a font still being made (<see cref="Pending"/>): it lays out no text and measures 0.</summary>
    public bool Ready => _font.Glyphs != null;

    /// <summary>
    /// A font that draws nothing until <see cref="Complete"/>: the splash's first frame is shown
    /// without waiting for the atlas upload, and its text comes with the next frame.
    /// </summary>
    public static GameFont Pending() => new(default, owned: false);

    /// <summary>Turns a <see cref="Pending"/> font into the prepared one (as <see cref="Finish"/> makes it).</summary>
    public void Complete(Prepared prepared, GameLog log)
    {
        if (Ready) return;
        var done = Finish(prepared, log);
        _font = done._font;
        _owned = done._owned;
        done._font = default;
    }

    private GameFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
    }

    /// <summary>Loads the first font file that exists; the built-in font when none does.</summary>
    public static GameFont Load(IEnumerable<string> files, GameLog log)
    {
        foreach (var file in files.Distinct(StringComparer.Ordinal))
        {
            if (!File.Exists(file)) continue;
            if (FontProblem(file) is { } problem)
            {
                log.Warning($"Font {file} is damaged ({problem}); using the next one");
                continue;
            }
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(file, AtlasSize, codepoints, codepoints.Length);
            // On failure raylib hands back its own built-in font, which must not be unloaded as ours.
            if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                log.Warning($"Font {file} could not be loaded; using the next one");
                continue;
            }
            var original = font.Texture;
            font.Texture = PremultipliedCopy(original);
            Raylib.UnloadTexture(original);
            return new GameFont(font, owned: true);
        }
        log.Warning("No usable game font was found; using the built-in font");
        var builtIn = Raylib.GetFontDefault();
        builtIn.Texture = PremultipliedCopy(builtIn.Texture);
        return new GameFont(builtIn, owned: false);
    }

    /// <summary>
    /// Checks the file with Skia's font reader before raylib's, which trusts the file's tables.
    /// Null when it is a usable font.
    /// </summary>
    public static string? FontProblem(string file)
    {
        try
        {
            var head = new byte[4];
            using (var f = File.OpenRead(file))
                if (f.Read(head, 0, 4) < 4) return "too short";
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "not a TrueType or OpenType font";
            using var typeface = SkiaSharp.SKTypeface.FromFile(file);
            if (typeface is null || typeface.GlyphCount == 0) return "its tables do not read";
            using var skFont = new SkiaSharp.SKFont(typeface);
            if (skFont.GetGlyph('A') == 0) return "it has no Latin letters";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Latin letters with accents and the punctuation a children's game uses.</summary>
    /// <summary>A font's glyphs and atlas image, made without the window (stb_truetype on a worker thread).</summary>
    public sealed class Prepared
    {
        internal Font Font;
        internal Raylib_cs.Image Atlas;
        internal string File = "";
        /// <summary>Files passed over on the way, to be logged on the frame thread.</summary>
        internal readonly List<string> Warnings = new();
        internal bool Found => Font.Glyphs != null;
    }

    /// <summary>Reads the first font file that exists and lays out its atlas; runs before the window opens. Null when none could be read.</summary>
    public static Prepared Prepare(IEnumerable<string> files)
    {
        var result = new Prepared();
        foreach (var file in files.Distinct(StringComparer.Ordinal))
        {
            if (!System.IO.File.Exists(file)) continue;
            if (FontProblem(file) is { } problem)
            {
                result.Warnings.Add($"Font {file} is damaged ({problem}); using the next one");
                continue;
            }
            byte[] data;
            try { data = System.IO.File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var codepoints = Codepoints();
            var font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                font.Glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
            if (font.Glyphs == null)
            {
                result.Warnings.Add($"Font {file} could not be loaded; using the next one");
                continue;
            }
            // As raylib's own loader lays the atlas out.
            font.GlyphPadding = 4;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, AtlasSize, font.GlyphPadding, 0);
            font.Recs = recs;
            DropGlyphImages(ref font);
            if (atlas.Data == null)
            {
                Raylib.UnloadFont(font);
                result.Warnings.Add($"Font {file} could not be loaded; using the next one");
                continue;
            }
            result.Font = font;
            result.Atlas = atlas;
            result.File = file;
            return result;
        }
        return result;
    }

    /// <summary>Uploads a prepared font (the window is open), else loads one as <see cref="Load"/> does.</summary>
    public static GameFont Finish(Prepared prepared, GameLog log)
    {
        foreach (var w in prepared.Warnings) log.Warning(w);
        if (!prepared.Found) return Load(Array.Empty<string>(), log);
        var font = prepared.Font;
        font.Texture = UploadAtlas(prepared.Atlas);
        if (font.Texture.Id == 0)
        {
            log.Warning($"Font {prepared.File} could not be loaded");
            Raylib.UnloadFont(font);
            return Load(Array.Empty<string>(), log);
        }
        return new GameFont(font, owned: true);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>
    /// The atlas comes as white with coverage in alpha. Premultiplied, white is the coverage itself in
    /// all four channels, so the texture keeps one byte a pixel and the GL reads it back as coverage,
    /// coverage, coverage, coverage: the same colours drawn, a quarter of RGBA's memory. Where the GL
    /// cannot be told to read it so, it keeps two bytes (grey and alpha); other formats go up as
    /// premultiplied RGBA.
    /// </summary>
    internal static Texture2D UploadAtlas(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return SpriteTextures.UploadPremultiplied(atlas);
        var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        atlas.Mipmaps = 1;
        if (GlDirect.SupportsAlphaFromRed())
        {
            // In place, front to back: byte i takes pixel i's alpha, which lies at 2i + 1, ahead of it.
            int n = pixels.Length / 2;
            for (int i = 0; i < n; i++) pixels[i] = pixels[2 * i + 1];
            var tex = SpriteTextures.UploadCoverage((byte*)atlas.Data, atlas.Width, atlas.Height, mipmaps: true);
            if (tex.Id != 0)
            {
                Raylib.UnloadImage(atlas);
                return tex;
            }
            // Back to grey and alpha, back to front so no byte is overwritten before it is read.
            for (int i = n - 1; i >= 0; i--) pixels[2 * i] = pixels[2 * i + 1] = pixels[i];
        }
        else for (int i = 0; i < pixels.Length; i += 2) pixels[i] = (byte)((pixels[i] * pixels[i + 1] + 127) / 255);
        return SpriteTextures.UploadWithMipmaps(atlas);
    }

    /// <summary>
    /// Frees the glyphs' own pictures: text is drawn from the atlas, and only the glyphs' metrics are
    /// read after it is made (a few hundred pictures of the atlas size).
    /// </summary>
    private static void DropGlyphImages(ref Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>The atlas comes as white with coverage in alpha; it becomes premultiplied RGBA with mipmaps.</summary>
    private static Texture2D PremultipliedCopy(Texture2D source)
    {
        return SpriteTextures.UploadPremultiplied(Raylib.LoadImageFromTexture(source));
    }

    private float Advance(int index, float k)
    {
        var g = _font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[index].Width) * k;
    }

    /// <summary>Width of one line of text at the font size, in the label's units.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (!Ready) return 0;
        float k = fontSize / _font.BaseSize, w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(Raylib.GetGlyphIndex(_font, rune.Value), k);
        return w;
    }

    /// <summary>
    /// Breaks text at newlines, and at spaces where a line would overflow <paramref name="width"/> (0: no limit).
    /// The list is reused: it holds the lines until the next call. A single line that fits costs no allocation,
    /// so overlay texts drawn every frame (the ad mark) allocate nothing; a text broken into lines is broken
    /// once and its lines kept, so a dialog's question drawn every frame allocates nothing either.
    /// </summary>
    public List<string> Lines(string text, float fontSize, float width)
    {
        var lines = _lines;
        lines.Clear();
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0 && (width <= 0 || Measure(text, fontSize) <= width))
        {
            lines.Add(text);
            return lines;
        }
        var key = (text, fontSize, width);
        if (_broken.TryGetValue(key, out var known))
        {
            lines.AddRange(known);
            return lines;
        }
        Break(lines, text, fontSize, width);
        // A handful of texts are on screen at once; a window resized many times must not keep every width.
        if (_broken.Count >= 64) _broken.Clear();
        _broken[key] = lines.ToArray();
        return lines;
    }

    private readonly Dictionary<(string Text, float Size, float Width), string[]> _broken = new();

    private void Break(List<string> lines, string text, float fontSize, float width)
    {
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (width <= 0 || Measure(paragraph, fontSize) <= width) { lines.Add(paragraph); continue; }
            _words.Clear();
            _words.AddRange(paragraph.Split(' '));
            var line = "";
            foreach (var word in _words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, fontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
    }

    /// <summary>
    /// Appends the triangles of the text laid out in the rectangle (local units, y up): lines
    /// centred vertically as a block, each aligned left, centre or right.
    /// </summary>
    public void Layout(List<TexVertex> into, string text, float fontSize, TextAlign align, LocalRect r)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || !Ready) return;
        float k = fontSize / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        var lines = Lines(text, fontSize, r.W);
        float lineAdvance = fontSize * LineSpacing;
        float blockH = fontSize + (lines.Count - 1) * lineAdvance;
        float top = r.Y + r.H / 2 + blockH / 2;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float width = Measure(line, fontSize);
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.W - width,
                _ => r.X + (r.W - width) / 2,
            };
            float lineTop = top - li * lineAdvance;
            foreach (var rune in line.EnumerateRunes())
            {
                int gi = Raylib.GetGlyphIndex(_font, rune.Value);
                var rec = _font.Recs[gi];
                var g = _font.Glyphs[gi];
                if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    float x0 = x + (g.OffsetX - pad) * k, x1 = x0 + (rec.Width + 2 * pad) * k;
                    float y1 = lineTop - (g.OffsetY - pad) * k, y0 = y1 - (rec.Height + 2 * pad) * k;
                    float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                    float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                    var a = new TexVertex(new Vector2(x0, y0), new Vector2(u0, v1));
                    var b = new TexVertex(new Vector2(x1, y0), new Vector2(u1, v1));
                    var c = new TexVertex(new Vector2(x1, y1), new Vector2(u1, v0));
                    var d = new TexVertex(new Vector2(x0, y1), new Vector2(u0, v0));
                    into.Add(a); into.Add(b); into.Add(c);
                    into.Add(a); into.Add(c); into.Add(d);
                }
                x += Advance(gi, k);
            }
        }
    }

    public void Dispose()
    {
        // The atlas texture is always this class's own copy; the built-in font's glyph tables are raylib's.
        if (_owned) Raylib.UnloadFont(_font);
        else if (_font.Texture.Id != 0) Raylib.UnloadTexture(_font.Texture);
        _font = default;
    }
}
