using System.Runtime;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Gives the managed heap back to the system at a scene switch. Preparing a scene parses its SVGs and
/// builds its objects, which leaves tens of megabytes of garbage and of committed heap the collector
/// would otherwise keep for later; one compacting collection (a few milliseconds, on a pool thread
/// once the new scene's first frame is shown) returns it, so the heap does not grow scene after scene.
/// </summary>
internal static class ManagedHeap
{
    public static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
