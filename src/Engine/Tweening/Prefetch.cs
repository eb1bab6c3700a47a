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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Slot<T>(ref T at, int bytes) where T : struct
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref at);
        Sse.Prefetch0(p);
        if (bytes > 64) Sse.Prefetch0(p + 64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        if (bytes > 64) Sse.Prefetch0(p + 64);
        if (bytes > 128) Sse.Prefetch0(p + 128);
        if (bytes > 192) Sse.Prefetch0(p + 192);
    }
}
