namespace ScoopKitchen.Engine;

/// <summary>How a texture's pixels are meant: with alpha (RGBA or ARGB, 8 bits a channel) or opaque RGB.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24 }

/// <summary>
/// A texture made by size, with pixels in memory that code reads and writes. Pixel (0, 0) is the
/// bottom-left corner, like the pointer's window position; rows are stored bottom first, four
/// bytes a pixel (red, green, blue, alpha whatever the format; an RGB texture keeps alpha at 255).
/// Writing pixels changes only memory; <see cref="Apply"/> asks the renderer to upload them once.
/// </summary>
public sealed class Texture
{
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public bool HasAlpha => Format != TextureFormat.RGB24;
    public byte[] Pixels { get; }
    /// <summary>Bumped by every <see cref="Apply"/>, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Uploads asked for so far (one per <see cref="Apply"/>).</summary>
    public int UploadCount => Version;
    public object? RendererData { get; set; }

    public Texture(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * 4];
        if (!HasAlpha) for (int i = 3; i < Pixels.Length; i += 4) Pixels[i] = 255;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = HasAlpha ? ToByte(c.a) : (byte)255;
    }

    /// <summary>The alpha byte of a pixel (0 to 255).</summary>
    public byte Alpha(int x, int y) => Pixels[Index(x, y) + 3];

    /// <summary>Asks for one upload of the current pixels.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
