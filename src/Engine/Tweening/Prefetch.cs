using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace ScoopKitchen.Engine;

/// <summary>
/// Asks the processor to bring memory into its cache ahead of use. With tens of thousands of
/// players their slots and targets do not fit the cache, and the update would otherwise wait for
/// each one in turn. Only a hint: nothing is read, so a stale address does no harm.
/// </summary>
internal static unsafe class Prefetch
{
    /// <summary>Every cache line of an array element (or any struct in managed memory).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Slot<T>(ref T at) where T : struct
    {
        if (Sse.IsSupported) Lines((byte*)Unsafe.AsPointer(ref at), Unsafe.SizeOf<T>());
    }

    /// <summary>Every cache line of the first <paramref name="bytes"/> of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int bytes)
    {
        if (Sse.IsSupported && o is not null) Lines((byte*)Unsafe.As<object, nint>(ref o), bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lines(byte* p, int bytes)
    {
        // The range rarely starts on a line, so its last byte may lie one line further.
        for (int offset = 0; offset < bytes; offset += 64) Sse.Prefetch0(p + offset);
        Sse.Prefetch0(p + bytes - 1);
    }
}
