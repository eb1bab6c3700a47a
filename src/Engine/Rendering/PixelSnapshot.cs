using System.Runtime.InteropServices;

namespace ScoopKitchen.Engine;

/// <summary>
/// RGBA pixels outside the managed heap, for work on another thread (writing a photo): later
/// changes to the texture cannot tear them, and the memory goes back to the system as soon as the
/// last holder is disposed instead of staying with the collector's large-object heap. A picture
/// that never changes (a capture) keeps its pixels in one of these, and a save shares them
/// instead of copying them again.
/// </summary>
public sealed unsafe class PixelSnapshot : IDisposable
{
    /// <summary>The native pixels, freed when the last snapshot sharing them lets go (or, forgotten, by the collector).</summary>
    private sealed class Block
    {
        public byte* Pixels;
        private int _holders = 1;

        public Block(int length) => Pixels = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));

        public void Hold() => Interlocked.Increment(ref _holders);

        public void Release()
        {
            if (Interlocked.Decrement(ref _holders) == 0) Free();
        }

        private void Free()
        {
            if (Pixels == null) return;
            NativeMemory.Free(Pixels);
            Pixels = null;
        }

        ~Block() => Free();
    }

    private Block? _block;

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha { get; }
    public int Length { get; }
    /// <summary>Whether the rows run top first (as a GL read of a capture gives them) instead of bottom first, as textures keep them.</summary>
    public bool RowsTopFirst { get; }

    /// <summary>The texture's pixels: shared when the texture keeps them in a snapshot of its own, copied otherwise.</summary>
    public PixelSnapshot(Texture texture)
    {
        Width = texture.Width;
        Height = texture.Height;
        HasAlpha = texture.HasAlpha;
        Length = Width * Height * 4;
        if (texture.Held is { _block: { } shared } held)
        {
            shared.Hold();
            _block = shared;
            RowsTopFirst = held.RowsTopFirst;
            return;
        }
        _block = new Block(Length);
        texture.Pixels.CopyTo(new Span<byte>(_block.Pixels, Length));
    }

    /// <summary>Room for a picture of this size, to be filled through <see cref="Writable"/> before it is shared.</summary>
    public PixelSnapshot(int width, int height, bool hasAlpha, bool rowsTopFirst)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        Width = width;
        Height = height;
        HasAlpha = hasAlpha;
        RowsTopFirst = rowsTopFirst;
        Length = width * height * 4;
        _block = new Block(Length);
    }

    /// <summary>The pixels, RGBA, rows in the order <see cref="RowsTopFirst"/> says.</summary>
    public ReadOnlySpan<byte> Pixels => new(Pointer, Length);

    /// <summary>The pixels to fill, by the one who made the room; nobody writes once they are shared.</summary>
    public Span<byte> Writable => new(Pointer, Length);

    /// <summary>Row y counted from the bottom, as textures count them.</summary>
    public ReadOnlySpan<byte> Row(int y) => Pixels.Slice((RowsTopFirst ? Height - 1 - y : y) * Width * 4, Width * 4);

    private byte* Pointer => _block is { Pixels: var p } && p != null ? p : throw new ObjectDisposedException(nameof(PixelSnapshot));

    public void Dispose()
    {
        var block = Interlocked.Exchange(ref _block, null);
        block?.Release();
    }
}
