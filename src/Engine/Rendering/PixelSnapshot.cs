using System.Runtime.InteropServices;

namespace ScoopKitchen.Engine;

/// <summary>
/// A copy of a texture's pixels outside the managed heap, for work on another thread (writing a
/// photo): later changes to the texture cannot tear it, and the memory goes back to the system as
/// soon as it is disposed instead of staying with the collector's large-object heap.
/// </summary>
public sealed unsafe class PixelSnapshot : IDisposable
{
    private byte* _pixels;

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha { get; }
    public int Length { get; }

    public PixelSnapshot(Texture texture)
    {
        Width = texture.Width;
        Height = texture.Height;
        HasAlpha = texture.HasAlpha;
        Length = texture.Pixels.Length;
        _pixels = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, Length));
        texture.Pixels.CopyTo(new Span<byte>(_pixels, Length));
    }

    /// <summary>The pixels, RGBA with rows bottom first as the texture keeps them.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels == null ? throw new ObjectDisposedException(nameof(PixelSnapshot)) : new(_pixels, Length);

    public void Dispose()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
