using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Bytes outside the managed heap for the length of one upload: a copy on its way to the card
/// costs no garbage collection and is given back as soon as the card has it.
/// </summary>
internal unsafe struct NativeBuffer : IDisposable
{
    public byte* Pointer { get; private set; }
    public int Length { get; }

    public NativeBuffer(int length)
    {
        Length = length;
        Pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    public readonly Span<byte> Span => new(Pointer, Length);

    public void Dispose()
    {
        if (Pointer == null) return;
        NativeMemory.Free(Pointer);
        Pointer = null;
    }
}
