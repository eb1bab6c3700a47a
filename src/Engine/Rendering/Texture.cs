namespace ScoopKitchen.Engine;

/// <summary>How a texture's pixels are meant: with alpha (RGBA or ARGB, 8 bits a channel) or opaque RGB.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24 }

/// <summary>
/// A texture made by size, with pixels in memory that code reads and writes. Pixel (0, 0) is the
/// bottom-left corner, like the pointer's window position; rows are stored bottom first, four
/// bytes a pixel (red, green, blue, alpha whatever the format; an RGB texture keeps alpha at 255).
/// Writing pixels changes only memory; <see cref="Apply"/> asks the renderer to upload them once.
/// A picture nobody writes (a capture) may keep its pixels outside the managed heap, or on the card
/// until they are first read; they come into <see cref="Pixels"/> only when someone asks for them.
/// </summary>
public sealed class Texture
{
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public bool HasAlpha => Format != TextureFormat.RGB24;

    private byte[]? _pixels;
    /// <summary>Pixels kept outside the managed heap (a capture), until someone asks for <see cref="Pixels"/>.</summary>
    private PixelSnapshot? _held;
    /// <summary>Reads the pixels from where they were drawn (a capture on the card), the first time they are needed.</summary>
    private Func<PixelSnapshot>? _readBack;

    /// <summary>
    /// The pixels, rows bottom first, to read and write. A texture made from a snapshot gets them
    /// here on first use (copied once, the snapshot let go); reading through <see cref="GetPixel"/>,
    /// <see cref="Alpha"/> and <see cref="Row"/> does not need them.
    /// </summary>
    public byte[] Pixels => _pixels ?? (Released ? throw new ObjectDisposedException(nameof(Texture), "The picture was released") : TakeHeld());

    /// <summary>Whether the game let the picture go (<see cref="Release"/>).</summary>
    public bool Released { get; private set; }

    /// <summary>
    /// The game is done with this picture (a photo replaced by the next one): the renderer drops its
    /// copy on the card at its next frame, and the pixels held here are freed now instead of at the
    /// next collection (a save already under way keeps its own share of them). It is not drawn or read again.
    /// </summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        _readBack = null;
        _pixels = null;
        var held = _held;
        _held = null;
        held?.Dispose();
    }

    /// <summary>The snapshot that holds the pixels, while no managed copy was asked for.</summary>
    internal PixelSnapshot? Held => _readBack is null ? _held : FetchHeld();

    /// <summary>Whether the pixels are still only where they were drawn (see <see cref="ReadBack"/>).</summary>
    public bool PixelsOnCard => _readBack != null;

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
        _pixels = new byte[width * height * 4];
        if (!HasAlpha) for (int i = 3; i < _pixels.Length; i += 4) _pixels[i] = 255;
    }

    /// <summary>
    /// A texture whose pixels are the snapshot's, which it keeps (the caller gives it up): a picture
    /// read back once (a capture) is held once, and saving it shares the same memory.
    /// </summary>
    public Texture(PixelSnapshot pixels, TextureFormat format)
    {
        Width = pixels.Width;
        Height = pixels.Height;
        Format = format;
        _held = pixels;
    }

    /// <summary>
    /// A texture whose pixels were drawn on the card (a capture): <paramref name="readBack"/> reads
    /// them once into a snapshot the texture keeps, on the frame thread, when they are first needed
    /// (read, saved, or the card's copy about to be let go). A photo never saved is never read back.
    /// </summary>
    public Texture(int width, int height, TextureFormat format, Func<PixelSnapshot> readBack)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Format = format;
        _readBack = readBack;
    }

    /// <summary>Reads pixels that are still only on the card into memory now (nothing when they are already there).</summary>
    public void ReadBack()
    {
        if (_readBack != null) FetchHeld();
    }

    private PixelSnapshot FetchHeld()
    {
        var held = _readBack!();
        _readBack = null;
        if (held.Width != Width || held.Height != Height) { held.Dispose(); throw new InvalidOperationException($"A read-back of {held.Width} x {held.Height} for a texture of {Width} x {Height}"); }
        _held = held;
        return held;
    }

    /// <summary>Row y (counted from the bottom) of the pixels, RGBA, wherever they are kept.</summary>
    public ReadOnlySpan<byte> Row(int y)
    {
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), $"row {y} lies outside {Width} x {Height}");
        return _pixels is { } p ? p.AsSpan(y * Width * 4, Width * 4) : Held!.Row(y);
    }

    private byte[] TakeHeld()
    {
        var held = Held!;
        var pixels = GC.AllocateUninitializedArray<byte>(Width * Height * 4);
        int row = Width * 4;
        for (int y = 0; y < Height; y++) held.Row(y).CopyTo(pixels.AsSpan(y * row, row));
        _pixels = pixels;
        _held = null;
        held.Dispose();
        return pixels;
    }

    public Color GetPixel(int x, int y)
    {
        Index(x, y);
        var p = Row(y).Slice(x * 4, 4);
        return new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = HasAlpha ? ToByte(c.a) : (byte)255;
    }

    /// <summary>The alpha byte of a pixel (0 to 255).</summary>
    public byte Alpha(int x, int y)
    {
        Index(x, y);
        return Row(y)[x * 4 + 3];
    }

    // The region changed since the renderer last took it: x0..x1, y0..y1 exclusive; empty when x1 <= x0.
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    /// <summary>Asks for one upload of the current pixels.</summary>
    public void Apply() => Apply(0, 0, Width, Height);

    /// <summary>
    /// Asks for one upload, saying that only the given rectangle (bottom-left x, y) changed since
    /// the last one, so the renderer may send just that part. An empty rectangle still counts.
    /// </summary>
    public void Apply(int x, int y, int width, int height)
    {
        Version++;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        if (x1 <= x0 || y1 <= y0) return;
        if (_dirtyX1 <= _dirtyX0) (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
        else
        {
            _dirtyX0 = Math.Min(_dirtyX0, x0); _dirtyY0 = Math.Min(_dirtyY0, y0);
            _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyY1 = Math.Max(_dirtyY1, y1);
        }
    }

    /// <summary>For the renderer: the region changed since the last call (x, y bottom-left), and forgets it.</summary>
    public (int x, int y, int width, int height) TakeDirtyRegion()
    {
        var r = _dirtyX1 <= _dirtyX0 ? (0, 0, 0, 0) : (_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;
        return r;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
