/*
 * Turns a relative path and a resource kind into an object read from one root folder. Loading
 * first goes through the path check and extension search, then hands the file's content to the
 * parser for that kind, with sprites measured here from their PNG header or SVG root element.
 * Listing is separate: it walks the disk once per kind, keeps the result, and filters it by
 * folder. A path without a file gives null, while content that cannot be parsed throws, which the
 * resource store catches and records as damage.
 */
using System.Xml;

namespace ScoopKitchen.Engine;

/// <summary>
/// Resources from a folder on disk. Kinds by extension: sprites .svg and .png, clips .wav,
/// templates .template, scenes .scene. Paths are relative, '/'-separated, without extension; a
/// path that is absolute or climbs out of the folder ("..") finds nothing.
/// </summary>
public sealed class FolderResources : IResourceProvider
{
    private readonly string _root;
    /// <summary>
    /// Filled by the first List call for a kind and not refreshed, so a file added later can be
    /// loaded but stays out of that kind's list.
    /// </summary>
    private readonly Dictionary<Type, List<string>> _listing = new();

    public string Root => _root;

    public FolderResources(string root) => _root = Path.GetFullPath(root);

    /// <summary>
    /// Order matters: FileOf takes the first file that exists, so an .svg wins over a .png of the
    /// same path. An unknown kind has no extensions and so finds nothing.
    /// </summary>
    private static string[] Extensions(Type kind) =>
        kind == typeof(Sprite) ? new[] { ".svg", ".png" } :
        kind == typeof(AudioClip) ? new[] { ".wav" } :
        kind == typeof(Template) ? new[] { ".template" } :
        kind == typeof(SceneFile) ? new[] { ".scene" } :
        kind == typeof(TextTable) ? new[] { ".json" } :
        Array.Empty<string>();

    /// <summary>The file behind a path and kind, or null.</summary>
    public string? FileOf(string path, Type kind)
    {
        // Checked before combining, because Path.Combine drops the root when its second part is
        // rooted. A backslash is refused since Windows separates folders by it, and the split on
        // '/' below would miss "a\..\b".
        if (path.Length == 0 || path.Contains('\\') || path.StartsWith('/') || Path.IsPathRooted(path)) return null;
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return null;
        foreach (var ext in Extensions(kind))
        {
            var f = Path.Combine(_root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public object? Load(string path, Type kind)
    {
        var file = FileOf(path, kind);
        if (file is null) return null;
        if (kind == typeof(Sprite)) return LoadSprite(path, file);
        if (kind == typeof(AudioClip))
        {
            // "audio/pop" gives "pop"; without a slash LastIndexOf is -1, so the slice starts at 0
            // and keeps the whole path.
            var name = path[(path.LastIndexOf('/') + 1)..];
            return WavReader.Read(name, File.ReadAllBytes(file));
        }
        if (kind == typeof(Template)) return Template.Parse(path, File.ReadAllText(file));
        if (kind == typeof(SceneFile)) return SceneFile.Parse(path, File.ReadAllText(file));
        if (kind == typeof(TextTable)) return TextTable.Parse(path, File.ReadAllText(file));
        return null;
    }

    public IReadOnlyList<string> List(string folder, Type kind)
    {
        if (!_listing.TryGetValue(kind, out var all))
        {
            var exts = Extensions(kind);
            // Distinct merges a picture present as both .svg and .png into one path.
            all = Directory.Exists(_root)
                ? Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
                    .Where(f => exts.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                    .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
                    .Select(r => r[..^Path.GetExtension(r).Length])
                    .Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList()
                : new List<string>();
            _listing[kind] = all;
        }
        // The closing slash keeps "food" from also matching "foods/pie".
        var prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        return all.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    private static Sprite LoadSprite(string path, string file)
    {
        var data = File.ReadAllBytes(file);
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // Width and height sit big-endian at bytes 16 and 20, hence the minimum of 24; bytes
            // 0, 0, 1, 44 make 300.
            if (data.Length < 24 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path}: not a PNG");
            int w = (data[16] << 24) | (data[17] << 16) | (data[18] << 8) | data[19];
            int h = (data[20] << 24) | (data[21] << 16) | (data[22] << 8) | data[23];
            return new Sprite(path, w, h, "png", data);
        }
        var (sw, sh) = SvgSize(path, data);
        return new Sprite(path, sw, sh, "svg", data);
    }

    /// <summary>An SVG's nominal size: its width and height, else its view box.</summary>
    public static (float w, float h) SvgSize(string path, byte[] data)
    {
        try
        {
            // The default settings throw on a DOCTYPE; ignoring it lets such SVGs load, and the
            // null resolver keeps external references from being fetched.
            using var reader = XmlReader.Create(new MemoryStream(data), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") break;
                float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
                // One missing side is enough to replace both: "0 0 64 32" gives 64 by 32.
                if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is string vb)
                {
                    var parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4) { w = Length(parts[2]); h = Length(parts[3]); }
                }
                if (w > 0 && h > 0) return (w, h);
                break;
            }
        }
        catch (XmlException e)
        {
            // ResourceStore.Load strips this leading path and colon from the message, so keep the
            // form.
            throw new InvalidDataException($"{path}: {e.Message}");
        }
        throw new InvalidDataException($"{path}: an SVG needs a width and height or a viewBox");
    }

    private static float Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        var t = text.Trim();
        if (t.EndsWith("px")) t = t[..^2];
        // "48px" gives 48, while "100%" fails to parse and gives 0, which sends SvgSize to the
        // view box.
        return float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
