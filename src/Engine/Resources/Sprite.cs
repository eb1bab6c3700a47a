namespace ScoopKitchen.Engine;

/// <summary>
/// A picture by resource path. Width and height are its nominal pixel size (an SVG's width/height,
/// a PNG's pixel size). The encoded data stays with the sprite; the renderer rasterises it.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public string Path { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>"svg" or "png"; empty for sprites made in code.</summary>
    public string Format { get; }
    public byte[] Data { get; }
    /// <summary>Renderer-side cache (texture); the engine never looks at it.</summary>
    public object? RendererData { get; set; }
    /// <summary>The picture of a sprite made from a texture (a photo); null for sprites from files.</summary>
    public Texture? Texture { get; }
    /// <summary>Pixels read from the sprite's data at its nominal size, kept once read (see <see cref="SpritePixels.Read"/>).</summary>
    internal Texture? readable;

    public Sprite(string path, float width, float height, string format = "", byte[]? data = null)
    {
        Path = path;
        var slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        Width = width;
        Height = height;
        Format = format;
        Data = data ?? Array.Empty<byte>();
    }

    /// <summary>A sprite showing a whole texture (its pixel size is the texture's).</summary>
    public Sprite(Texture texture, string name = "texture") : this(name, texture.Width, texture.Height)
    {
        Texture = texture;
    }

    public override string ToString() => Path;
}

/// <summary>Turns encoded sprite data into pixels; the desktop supplies one. Returns RGBA rows, top first.</summary>
public interface ISpriteRasterizer
{
    byte[]? Rasterize(Sprite sprite, int width, int height);
}
